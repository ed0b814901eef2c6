using System.Numerics;

namespace KnockoutColumn.Engine.Animation;

internal enum TweenKind { PunchScale, ShakePosition, Color, Float }

/// <summary>One tween's state; recycled through the system's pool, so running tweens allocate nothing.</summary>
internal sealed class TweenCore
{
    public int Generation;
    public bool Active;
    public bool Started;
    public TweenKind Kind;
    public SceneObject Owner = null!;
    public Transform? Target;
    public float Duration;
    public float Elapsed;
    public bool Unscaled;
    public Ease Ease;
    public float Overshoot = float.NaN;
    public float Period;
    public Action? Complete;

    // punch and shake
    public Vector3 Start;
    public Vector3 Punch;
    public int Vibrato;
    public float Elasticity;
    public float Strength;
    public float Randomness;
    public bool Snapping;
    public bool FadeOut;
    public uint Seed;
    public Vector2[] Points = Array.Empty<Vector2>();
    public int PointCount;

    // colour and float
    public Func<Color>? GetColor;
    public Action<Color>? SetColor;
    public Color FromColor, ToColor;
    public float FromValue, ToValue;
    public Action<float>? SetValue;

    public void Clear()
    {
        Active = false; Started = false;
        Owner = null!; Target = null; Complete = null;
        GetColor = null; SetColor = null; SetValue = null;
        Ease = Ease.Linear; Overshoot = float.NaN; Period = 0; Unscaled = false; Elapsed = 0;
        PointCount = 0;
    }
}

/// <summary>Handle to a running tween; a stale handle (the tween ended) never touches a later tween.</summary>
public readonly struct TweenHandle
{
    private readonly TweenCore? core;
    private readonly int generation;

    internal TweenHandle(TweenCore core) { this.core = core; generation = core.Generation; }

    private TweenCore? Live => core != null && core.Generation == generation && core.Active ? core : null;

    public bool IsActive => Live != null;

    /// <summary>Runs once when the tween reaches its end (or is killed with complete: true); never after a plain kill.</summary>
    public TweenHandle OnComplete(Action action)
    {
        if (Live is { } c) c.Complete = c.Complete == null ? action : c.Complete + action;
        return this;
    }

    /// <summary>Waits this many seconds before starting; the start value is taken when it starts.</summary>
    public TweenHandle SetDelay(float seconds)
    {
        if (Live is { Started: false } c) c.Elapsed = -Math.Max(0f, float.IsFinite(seconds) ? seconds : 0f);
        return this;
    }

    /// <summary>Runs on real frame time, ignoring the time scale (pause screens).</summary>
    public TweenHandle SetUnscaled()
    {
        if (Live is { } c) c.Unscaled = true;
        return this;
    }

    /// <summary>Easing of colour and float tweens (punch and shake keep their own curves).</summary>
    public TweenHandle SetEase(Ease ease)
    {
        if (Live is { } c) { c.Ease = ease; c.Overshoot = float.NaN; c.Period = 0; }
        return this;
    }

    public TweenHandle SetEase(Ease ease, float overshoot, float period = 0f)
    {
        if (Live is { } c) { c.Ease = ease; c.Overshoot = overshoot; c.Period = period; }
        return this;
    }

    /// <summary>The object whose destruction kills the tween.</summary>
    public TweenHandle SetOwner(SceneObject owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        if (Live is { } c) c.Owner = owner;
        return this;
    }

    /// <summary>Stops it where it is; with <paramref name="complete"/> it jumps to its end value and its completion runs.</summary>
    public void Kill(bool complete = false)
    {
        if (Live is { } c) c.Owner.Runtime.GetSystem<TweenSystem>().Kill(c, complete);
    }
}

/// <summary>
/// Value animations, stepped in frame step 7 by the runtime of their owner (scaled time unless
/// <see cref="TweenHandle.SetUnscaled"/>). A tween dies with its owner. A new punch or shake of a
/// transform first completes the one still running on it, so the rest value never drifts.
/// </summary>
public static class Tween
{
    /// <summary>
    /// Pushes the local scale by <paramref name="punch"/> and springs back, swinging <paramref name="vibrato"/>
    /// times within the duration. Half-swing k of 2·vibrato peaks at (1 − k / (2·vibrato)) of the punch,
    /// outward on even k and back past the rest value by <paramref name="elasticity"/> (0..1) on odd k,
    /// each half-swing a sine arch; it ends exactly on the start scale.
    /// </summary>
    public static TweenHandle PunchScale(Transform target, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
    {
        ArgumentNullException.ThrowIfNull(target);
        var sys = target.Object.Runtime.GetSystem<TweenSystem>();
        sys.CompleteRunning(target, TweenKind.PunchScale);
        var c = sys.Rent(TweenKind.PunchScale, target.Object, duration);
        c.Target = target;
        c.Punch = punch;
        c.Vibrato = Math.Max(1, vibrato);
        c.Elasticity = Math.Clamp(float.IsFinite(elasticity) ? elasticity : 1f, 0f, 1f);
        return new TweenHandle(c);
    }

    /// <summary>
    /// Shakes the local position in x and y through <paramref name="vibrato"/> segments within the duration:
    /// each new point lies at the strength's distance (fading linearly to zero when <paramref name="fadeOut"/>)
    /// in a direction turned 180° ± <paramref name="randomness"/> degrees from the last; the last segment
    /// returns exactly to the start. <paramref name="snapping"/> rounds offsets to whole units. A seed makes
    /// the path repeatable; without one the runtime's tween seed sequence is used.
    /// </summary>
    public static TweenHandle ShakePosition(Transform target, float duration, float strength, int vibrato = 10,
        float randomness = 90f, bool snapping = false, bool fadeOut = true, int? seed = null)
    {
        ArgumentNullException.ThrowIfNull(target);
        var sys = target.Object.Runtime.GetSystem<TweenSystem>();
        sys.CompleteRunning(target, TweenKind.ShakePosition);
        var c = sys.Rent(TweenKind.ShakePosition, target.Object, duration);
        c.Target = target;
        c.Vibrato = Math.Max(2, vibrato); // one segment would go nowhere and straight back
        c.Strength = float.IsFinite(strength) ? strength : 0f;
        c.Randomness = Math.Clamp(float.IsFinite(randomness) ? randomness : 90f, 0f, 180f);
        c.Snapping = snapping;
        c.FadeOut = fadeOut;
        c.Seed = seed is int s ? (uint)s : sys.NextSeed();
        return new TweenHandle(c);
    }

    /// <summary>Tweens a colour from its value at the start toward <paramref name="to"/>; channels stay in 0..1.</summary>
    public static TweenHandle Color(SceneObject owner, Func<Color> get, Action<Color> set, Color to, float duration, Ease ease = Ease.Linear)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(get);
        ArgumentNullException.ThrowIfNull(set);
        var c = owner.Runtime.GetSystem<TweenSystem>().Rent(TweenKind.Color, owner, duration);
        c.GetColor = get;
        c.SetColor = set;
        c.ToColor = to;
        c.Ease = ease;
        return new TweenHandle(c);
    }

    public static TweenHandle Float(SceneObject owner, float from, float to, float duration, Action<float> set, Ease ease = Ease.Linear)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(set);
        var c = owner.Runtime.GetSystem<TweenSystem>().Rent(TweenKind.Float, owner, duration);
        c.FromValue = from;
        c.ToValue = to;
        c.SetValue = set;
        c.Ease = ease;
        return new TweenHandle(c);
    }

    /// <summary>Kills every tween on this transform; returns how many.</summary>
    public static int KillAll(Transform target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        return target.Object.Runtime.GetSystem<TweenSystem>().KillTarget(target, null, complete);
    }

    /// <summary>Kills every tween owned by this object; returns how many.</summary>
    public static int KillAll(SceneObject owner, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(owner);
        return owner.Runtime.GetSystem<TweenSystem>().KillTarget(null, owner, complete);
    }
}

/// <summary>Steps the runtime's tweens in frame step 7.</summary>
public sealed class TweenSystem : RuntimeSystem
{
    private readonly List<TweenCore> active = new();
    private readonly Stack<TweenCore> pool = new();
    private uint seedState = 0x9E3779B9u;

    public int ActiveCount
    {
        get { var n = 0; foreach (var c in active) if (c.Active) n++; return n; }
    }

    internal uint NextSeed()
    {
        seedState = XorShift(seedState);
        return seedState;
    }

    internal TweenCore Rent(TweenKind kind, SceneObject owner, float duration)
    {
        var c = pool.Count > 0 ? pool.Pop() : new TweenCore();
        c.Kind = kind;
        c.Owner = owner;
        c.Duration = float.IsFinite(duration) ? Math.Max(0f, duration) : 0f;
        c.Elapsed = 0;
        c.Active = true;
        active.Add(c);
        return c;
    }

    internal void CompleteRunning(Transform target, TweenKind kind)
    {
        for (var i = 0; i < active.Count; i++)
        {
            var c = active[i];
            if (c.Active && c.Kind == kind && c.Target == target) Kill(c, complete: true);
        }
    }

    internal int KillTarget(Transform? target, SceneObject? owner, bool complete)
    {
        var n = 0;
        for (var i = 0; i < active.Count; i++)
        {
            var c = active[i];
            if (!c.Active) continue;
            if ((target != null && c.Target == target) || (owner != null && c.Owner == owner)) { Kill(c, complete); n++; }
        }
        return n;
    }

    internal void Kill(TweenCore c, bool complete)
    {
        if (!c.Active) return;
        if (complete && !Dead(c))
        {
            if (!c.Started) Begin(c);
            Apply(c, 1f);
        }
        c.Active = false;
        if (complete) RunComplete(c);
    }

    public override void Animate(float deltaTime)
    {
        var unscaled = Runtime.Time.UnscaledDeltaTime;
        // Tweens started by completion callbacks join the list and first move next frame.
        var n = active.Count;
        for (var i = 0; i < n; i++)
        {
            var c = active[i];
            if (!c.Active) continue;
            if (Dead(c)) { c.Active = false; continue; }
            c.Elapsed += c.Unscaled ? unscaled : deltaTime;
            if (c.Elapsed < 0) continue;
            if (!c.Started) Begin(c);
            // Frame times summed in floats land a hair short of the end; that frame is the last.
            var p = c.Duration <= 0 || c.Elapsed >= c.Duration - 1e-5f ? 1f : c.Elapsed / c.Duration;
            try
            {
                Apply(c, p);
            }
            catch (Exception e)
            {
                c.Active = false;
                Runtime.ReportException(null, e);
                continue;
            }
            if (p >= 1f)
            {
                c.Active = false;
                RunComplete(c);
            }
        }
        Compact();
    }

    public override void SceneSwapped()
    {
        foreach (var c in active) if (c.Active && Dead(c)) c.Active = false;
        Compact();
    }

    private static bool Dead(TweenCore c) => c.Owner.IsDestroyed || (c.Target != null && c.Target.Object.IsDestroyed);

    private void RunComplete(TweenCore c)
    {
        var done = c.Complete;
        c.Complete = null;
        if (done == null) return;
        try { done(); }
        catch (Exception e) { Runtime.ReportException(null, e); }
    }

    private void Compact()
    {
        var w = 0;
        for (var r = 0; r < active.Count; r++)
        {
            var c = active[r];
            if (c.Active) { active[w++] = c; continue; }
            c.Generation++;
            c.Clear();
            pool.Push(c);
        }
        if (w < active.Count) active.RemoveRange(w, active.Count - w);
    }

    private static void Begin(TweenCore c)
    {
        c.Started = true;
        switch (c.Kind)
        {
            case TweenKind.PunchScale: c.Start = c.Target!.LocalScale; break;
            case TweenKind.ShakePosition: c.Start = c.Target!.LocalPosition; BuildShake(c); break;
            case TweenKind.Color: c.FromColor = c.GetColor!(); break;
        }
    }

    private static void Apply(TweenCore c, float p)
    {
        switch (c.Kind)
        {
            case TweenKind.PunchScale:
                c.Target!.LocalScale = p >= 1f ? c.Start : c.Start + c.Punch * PunchWave(p, c.Vibrato, c.Elasticity);
                break;
            case TweenKind.ShakePosition:
                c.Target!.LocalPosition = p >= 1f ? c.Start : c.Start + ShakeOffset(c, p);
                break;
            case TweenKind.Color:
                {
                    var e = Easing.Evaluate(c.Ease, p, c.Overshoot, c.Period);
                    var v = Engine.Color.LerpUnclamped(c.FromColor, c.ToColor, e);
                    c.SetColor!(new Color(Math.Clamp(v.R, 0f, 1f), Math.Clamp(v.G, 0f, 1f), Math.Clamp(v.B, 0f, 1f), Math.Clamp(v.A, 0f, 1f)));
                    break;
                }
            case TweenKind.Float:
                {
                    var e = Easing.Evaluate(c.Ease, p, c.Overshoot, c.Period);
                    c.SetValue!(p >= 1f && e == 1f ? c.ToValue : c.FromValue + (c.ToValue - c.FromValue) * e);
                    break;
                }
        }
    }

    internal static float PunchWave(float p, int vibrato, float elasticity)
    {
        var halves = 2 * vibrato;
        var u = p * halves;
        var k = Math.Min((int)u, halves - 1);
        var f = u - k;
        var amplitude = 1f - (float)k / halves;
        var sign = (k & 1) == 0 ? 1f : -elasticity;
        return sign * amplitude * MathF.Sin(MathF.PI * f);
    }

    // Points 1..n-1 around the start; point 0 and point n are the start itself.
    private static void BuildShake(TweenCore c)
    {
        var n = c.Vibrato;
        if (c.Points.Length < n + 1) c.Points = new Vector2[n + 1];
        c.PointCount = n + 1;
        var state = c.Seed == 0 ? 0x2545F491u : c.Seed;
        state = XorShift(state);
        var angle = Unit(state) * 360f;
        c.Points[0] = Vector2.Zero;
        for (var k = 1; k < n; k++)
        {
            state = XorShift(state);
            if (k > 1) angle += 180f + (Unit(state) * 2f - 1f) * c.Randomness;
            var strength = c.FadeOut ? c.Strength * (1f - (float)k / n) : c.Strength;
            var (s, co) = MathF.SinCos(angle * (MathF.PI / 180f));
            var point = new Vector2(co * strength, s * strength);
            if (c.Snapping) point = new Vector2(MathF.Round(point.X), MathF.Round(point.Y));
            c.Points[k] = point;
        }
        c.Points[n] = Vector2.Zero;
    }

    private static Vector3 ShakeOffset(TweenCore c, float p)
    {
        var segments = c.PointCount - 1;
        var u = p * segments;
        var k = Math.Min((int)u, segments - 1);
        var f = u - k;
        var v = Vector2.Lerp(c.Points[k], c.Points[k + 1], f);
        if (c.Snapping) v = new Vector2(MathF.Round(v.X), MathF.Round(v.Y));
        return new Vector3(v.X, v.Y, 0f);
    }

    private static uint XorShift(uint x)
    {
        x ^= x << 13; x ^= x >> 17; x ^= x << 5;
        return x;
    }

    private static float Unit(uint x) => (x >> 8) * (1f / 16777216f);
}
