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

/// <summary>
/// Keyframed float properties by name, and events at times of the clip. Property names are bound by the
/// <see cref="Animator"/> that plays the clip (see <see cref="Animator.Bind"/> for the built-in ones).
/// </summary>
public sealed class AnimationClip
{
    internal readonly List<(string Property, Keyframe[] Keys)> Curves = new();
    internal readonly List<ClipEvent> Events = new();

    public AnimationClip(string name, float length, bool loop = false)
    {
        if (!(length >= 0) || !float.IsFinite(length)) throw new ArgumentOutOfRangeException(nameof(length), "A clip length is zero or more seconds.");
        Name = name; Length = length; Loop = loop;
    }

    public string Name { get; }
    public float Length { get; }
    public bool Loop { get; }

    /// <summary>Adds (or replaces) the curve of a property; keys are sorted by time.</summary>
    public AnimationClip Curve(string property, params Keyframe[] keys)
    {
        ArgumentException.ThrowIfNullOrEmpty(property);
        if (keys.Length == 0) throw new ArgumentException("A curve needs at least one key.", nameof(keys));
        var sorted = keys.OrderBy(k => k.Time).ToArray();
        var i = Curves.FindIndex(c => c.Property == property);
        if (i >= 0) Curves[i] = (property, sorted); else Curves.Add((property, sorted));
        return this;
    }

    /// <summary>Calls the animator's event binding of that name, or the first of its object's <see cref="IAnimationEventReceiver"/> components that answers it.</summary>
    public AnimationClip Event(float time, string functionName)
    {
        ArgumentException.ThrowIfNullOrEmpty(functionName);
        Events.Add(new ClipEvent(ClampTime(time), functionName, null));
        Events.Sort((a, b) => a.Time.CompareTo(b.Time));
        return this;
    }

    public AnimationClip Event(float time, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        Events.Add(new ClipEvent(ClampTime(time), null, action));
        Events.Sort((a, b) => a.Time.CompareTo(b.Time));
        return this;
    }

    /// <summary>Value of a property's curve at a clip time; NaN when the clip has no such curve.</summary>
    public float Sample(string property, float time)
    {
        foreach (var c in Curves) if (c.Property == property) return Evaluate(c.Keys, time);
        return float.NaN;
    }

    private float ClampTime(float t) => float.IsFinite(t) ? Math.Clamp(t, 0f, Length) : 0f;

    internal static float Evaluate(Keyframe[] keys, float time)
    {
        if (time <= keys[0].Time) return keys[0].Value;
        for (var i = 0; i < keys.Length - 1; i++)
        {
            var a = keys[i];
            var b = keys[i + 1];
            if (time >= b.Time) continue;
            if (a.Hold) return a.Value;
            var span = b.Time - a.Time;
            var f = span <= 0 ? 1f : (time - a.Time) / span;
            return a.Value + (b.Value - a.Value) * Easing.Evaluate(a.EaseToNext, f);
        }
        return keys[^1].Value;
    }

    internal readonly record struct ClipEvent(float Time, string? Name, Action? Action);
}
