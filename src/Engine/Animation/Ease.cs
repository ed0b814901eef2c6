namespace KnockoutColumn.Engine.Animation;

public enum Ease { Linear, InQuad, OutQuad, InOutQuad, OutBack, OutBounce, Flash }

/// <summary>Easing curves over progress t in 0..1 (0 at the start value, 1 at the target).</summary>
public static class Easing
{
    public const float DefaultBackOvershoot = 1.70158f;

    /// <summary>
    /// Eased progress. <paramref name="overshoot"/> is the back amount for <see cref="Ease.OutBack"/>
    /// (NaN = 1.70158) and the number of flashes for <see cref="Ease.Flash"/> (NaN = 1);
    /// <paramref name="period"/> only shapes <see cref="Ease.Flash"/>.
    /// <para>
    /// Flash: with n = max(1, round(overshoot)) steps and p = clamp(period, 0, 1), step i = min(floor(t·n), n − 1)
    /// and f = t·n − i. Even steps go toward the target (s = f), odd steps come back (s = 1 − f). Each
    /// out-and-back pair j = floor(i / 2) reaches weight w = 1 − p·2j/n, so with a period the flashes
    /// weaken; the final rising step of an odd n has w = 1. The value is s·w: an even count ends back at
    /// the start value, an odd count on the target. 4 flashes with period 1 peak at 1, then at 0.5.
    /// </para>
    /// </summary>
    public static float Evaluate(Ease ease, float t, float overshoot = float.NaN, float period = 0f)
    {
        if (float.IsNaN(t)) t = 1f;
        t = Math.Clamp(t, 0f, 1f);
        switch (ease)
        {
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return t * (2f - t);
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - (-2f * t + 2f) * (-2f * t + 2f) / 2f;
            case Ease.OutBack:
                {
                    if (t >= 1f) return 1f;
                    var s = float.IsNaN(overshoot) ? DefaultBackOvershoot : overshoot;
                    var u = t - 1f;
                    return 1f + (s + 1f) * u * u * u + s * u * u;
                }
            case Ease.OutBounce: return OutBounce(t);
            case Ease.Flash: return Flash(t, overshoot, period);
            default: return t;
        }
    }

    private static float OutBounce(float t)
    {
        const float n1 = 7.5625f, d1 = 2.75f;
        if (t < 1f / d1) return n1 * t * t;
        if (t < 2f / d1) { t -= 1.5f / d1; return n1 * t * t + 0.75f; }
        if (t < 2.5f / d1) { t -= 2.25f / d1; return n1 * t * t + 0.9375f; }
        if (t >= 1f) return 1f;
        t -= 2.625f / d1;
        return n1 * t * t + 0.984375f;
    }

    private static float Flash(float t, float overshoot, float period)
    {
        var n = float.IsNaN(overshoot) ? 1 : Math.Max(1, (int)MathF.Round(overshoot));
        var p = float.IsNaN(period) ? 0f : Math.Clamp(period, 0f, 1f);
        var u = t * n;
        var i = Math.Min((int)MathF.Floor(u), n - 1);
        var f = u - i;
        var s = (i & 1) == 0 ? f : 1f - f;
        var lastRise = (n & 1) == 1 && i == n - 1;
        var w = lastRise ? 1f : 1f - p * (2f * (i / 2)) / n;
        return s * Math.Max(0f, w);
    }
}
