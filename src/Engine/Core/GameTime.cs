namespace KnockoutColumn.Engine;

/// <summary>Frame time of one runtime.</summary>
public sealed class GameTime
{
    /// <summary>Longest frame the game simulates at once; a longer hitch is slowed down, not skipped.</summary>
    public const float MaxDelta = 0.1f;

    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public float TimeScale { get; set; } = 1f;
    /// <summary>Scaled seconds since the runtime started.</summary>
    public double Time { get; private set; }
    public double UnscaledTime { get; private set; }
    public long FrameCount { get; private set; }

    internal void Advance(float rawDelta)
    {
        if (!float.IsFinite(rawDelta) || rawDelta < 0) rawDelta = 0;
        UnscaledDeltaTime = Math.Min(rawDelta, MaxDelta);
        DeltaTime = UnscaledDeltaTime * Math.Max(0f, TimeScale);
        Time += DeltaTime;
        UnscaledTime += UnscaledDeltaTime;
        FrameCount++;
    }
}
