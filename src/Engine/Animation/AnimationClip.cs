namespace KnockoutColumn.Engine.Animation;

/// <summary>A key of a float curve; the segment to the next key follows <see cref="EaseToNext"/>, or holds when <see cref="Hold"/>.</summary>
public readonly struct Keyframe
{
    public Keyframe(float time, float value, Ease easeToNext = Ease.Linear) { Time = time; Value = value; EaseToNext = easeToNext; Hold = false; }
    private Keyframe(float time, float value, bool hold) { Time = time; Value = value; EaseToNext = Ease.Linear; Hold = hold; }
    public float Time { get; }
    public float Value { get; }
    public Ease EaseToNext { get; }
    public bool Hold { get; }
    /// <summary>A key whose value holds until the next key (sprite frames, visibility).</summary>
    public static Keyframe Step(float time, float value) => new(time, value, true);
}

/// <summary>Keyframed float properties by name, and events at times of the clip.</summary>
public sealed class AnimationClip
{
    public AnimationClip(string name, float length, bool loop = false) { Name = name; Length = length; Loop = loop; }
    public string Name { get; }
    public float Length { get; }
    public bool Loop { get; }
    public AnimationClip Curve(string property, params Keyframe[] keys) => this;
    public AnimationClip Event(float time, string functionName) => this;
    public AnimationClip Event(float time, Action action) => this;
    public float Sample(string property, float time) => 0f;
}
