namespace KnockoutColumn.Engine.Animation;

public sealed class AnimatorState
{
    internal AnimatorState(string name, AnimationClip? clip, float speed) { Name = name; Clip = clip; Speed = speed; }
    public string Name { get; }
    public AnimationClip? Clip { get; }
    public float Speed { get; set; }
}

public sealed class AnimatorTransition
{
    internal AnimatorTransition(AnimatorState? from, AnimatorState to, string? trigger, float? exitTime)
    { From = from; To = to; Trigger = trigger; ExitTime = exitTime; }
    /// <summary>Null for a transition from any state.</summary>
    public AnimatorState? From { get; }
    public AnimatorState To { get; }
    public string? Trigger { get; }
    /// <summary>Normalized time of the source state after which the transition may fire.</summary>
    public float? ExitTime { get; }
}

/// <summary>A state machine of clips driven by latched triggers; stepped in frame step 7.</summary>
public sealed class Animator : Component
{
    public string? CurrentState => null;
    public string? DefaultState { get; set; }
    public float StateTime => 0f;
    public float NormalizedTime => 0f;

    public AnimatorState AddState(string name, AnimationClip? clip = null, float speed = 1f) => new(name, clip, speed);
    public AnimatorTransition AddTransition(string from, string to, string? trigger = null, float? exitTime = null) => null!;
    public AnimatorTransition AddAnyStateTransition(string to, string trigger) => null!;
    public void SetTrigger(string name) { }
    public void ResetTrigger(string name) { }
    public bool IsTriggerSet(string name) => false;
    public void Play(string stateName, float normalizedTime = 0f) { }
    public void Bind(string property, Action<float> setter) { }
    public void BindSprites(string property, SpriteRenderer renderer, IReadOnlyList<Sprite> frames) { }
    public void BindEvent(string name, Action action) { }
}

public sealed class AnimatorSystem : RuntimeSystem
{
    public override int Order => -10;
}
