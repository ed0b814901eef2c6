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

    /// <summary>
    /// Seconds the previous frame took by itself, from its start to its picture presented, without the wait that paces
    /// frames; set by a host that measures it (the window), 0 otherwise.
    /// </summary>
    public double LastFrameWork { get; set; }

    /// <summary>Sets the scaled clock, as a replay's match found it when it began: the waits of its routines then fall on the same frames.</summary>
    public void SetClock(double time)
    {
        if (!double.IsFinite(time) || time < 0) throw new ArgumentOutOfRangeException(nameof(time), "A clock is a finite, non-negative number of seconds.");
        Time = time;
    }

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
