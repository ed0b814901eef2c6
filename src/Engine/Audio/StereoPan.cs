namespace KnockoutColumn.Engine;

/// <summary>How a mono sound is placed between two speakers.</summary>
public static class StereoPan
{
    /// <summary>
    /// The gains a mono sound gets on the left and right speaker at <paramref name="pan"/> (−1 left,
    /// 0 centre, 1 right): a constant-power sine law scaled so the centre is the sound itself, 1 on
    /// each side, and a pan moves loudness from one speaker to the other without changing the sum of
    /// their powers.
    /// </summary>
    public static (float Left, float Right) Gains(float pan)
    {
        var a = (Math.Clamp(float.IsNaN(pan) ? 0f : pan, -1f, 1f) + 1f) * MathF.PI / 4f;
        return (MathF.Sqrt(2f) * MathF.Cos(a), MathF.Sqrt(2f) * MathF.Sin(a));
    }
}
