using System.Numerics;

namespace KnockoutColumn.Engine;

/// <summary>
/// Seedable xorshift128+ generator. The same seed gives the same sequence on every run and platform,
/// which replays and tests depend on; System.Random makes no such promise.
/// </summary>
public sealed class GameRandom
{
    private const float MAX24 = (1 << 24) - 1;
    private ulong s0;
    private ulong s1;

    public GameRandom(int seed)
    {
        // Spread the seed with splitmix64 so nearby seeds start far apart and the state is never all zero.
        var x = unchecked((ulong)(uint)seed ^ 0x9E3779B97F4A7C15UL);
        s0 = SplitMix(ref x);
        s1 = SplitMix(ref x);
        if ((s0 | s1) == 0) s1 = 1;
    }

    /// <summary>The generator's whole state: a replay starts a match from it.</summary>
    public (ulong S0, ulong S1) State => (s0, s1);

    /// <summary>Continues from a state <see cref="State"/> gave; the all-zero state is no state of this generator.</summary>
    public void Restore(ulong state0, ulong state1)
    {
        if ((state0 | state1) == 0) throw new ArgumentException("The all-zero state never comes from this generator.");
        s0 = state0;
        s1 = state1;
    }

    public ulong NextUInt64()
    {
        var a = s0;
        var b = s1;
        s0 = b;
        a ^= a << 23;
        a ^= a >> 17;
        a ^= b ^ (b >> 26);
        s1 = a;
        return unchecked(a + b);
    }

    /// <summary>An integer in [minInclusive, maxExclusive); minInclusive when the range is empty.</summary>
    public int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive) return minInclusive;
        var span = (ulong)((long)maxExclusive - minInclusive);
        // Reject the top sliver of values so every result is equally likely.
        var limit = ulong.MaxValue - ulong.MaxValue % span;
        ulong r;
        do r = NextUInt64(); while (r >= limit);
        return (int)(minInclusive + (long)(r % span));
    }

    /// <summary>A float between min and max, both ends included (either order).</summary>
    public float Range(float min, float max)
    {
        var v = min + (max - min) * Value;
        var lo = MathF.Min(min, max);
        var hi = MathF.Max(min, max);
        return v < lo ? lo : v > hi ? hi : v;
    }

    /// <summary>A float in [0, 1], both ends included.</summary>
    public float Value => (NextUInt64() >> 40) / MAX24;

    /// <summary>True with probability <paramref name="p"/>: never for p &lt;= 0, always for p &gt;= 1.</summary>
    public bool Chance(float p)
    {
        if (!(p > 0f)) return false;
        if (p >= 1f) return true;
        return (NextUInt64() >> 40) / (float)(1 << 24) < p;
    }

    /// <summary>A point inside (or on) the sphere of radius 1, uniformly spread.</summary>
    public Vector3 InsideUnitSphere()
    {
        while (true)
        {
            var v = new Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
            if (v.LengthSquared() <= 1f) return v;
        }
    }

    private static ulong SplitMix(ref ulong x)
    {
        unchecked
        {
            var z = x += 0x9E3779B97F4A7C15UL;
            z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
            z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
            return z ^ (z >> 31);
        }
    }
}
