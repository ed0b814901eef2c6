using System.Numerics;

namespace KnockoutColumn.Engine.Animation;

/// <summary>Handle to a running tween; a stale handle never touches a later tween.</summary>
public readonly struct TweenHandle
{
    public bool IsActive => false;
    public TweenHandle OnComplete(Action action) => this;
    public TweenHandle SetDelay(float seconds) => this;
    public TweenHandle SetUnscaled() => this;
    public TweenHandle SetEase(Ease ease) => this;
    public TweenHandle SetEase(Ease ease, float overshoot, float period = 0f) => this;
    public TweenHandle SetOwner(SceneObject owner) => this;
    public void Kill(bool complete = false) { }
}

/// <summary>Value animations stepped in frame step 7 by the owner's runtime.</summary>
public static class Tween
{
    public static TweenHandle PunchScale(Transform target, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) => default;
    public static TweenHandle ShakePosition(Transform target, float duration, float strength, int vibrato = 10,
        float randomness = 90f, bool snapping = false, bool fadeOut = true, int? seed = null) => default;
    public static TweenHandle Color(SceneObject owner, Func<Color> get, Action<Color> set, Color to, float duration, Ease ease = Ease.Linear) => default;
    public static TweenHandle Float(SceneObject owner, float from, float to, float duration, Action<float> set, Ease ease = Ease.Linear) => default;
    public static int KillAll(Transform target, bool complete = false) => 0;
}

public sealed class TweenSystem : RuntimeSystem
{
    public int ActiveCount => 0;
    public void SetSeed(int seed) { }
    public override void Animate(float deltaTime) { }
}
