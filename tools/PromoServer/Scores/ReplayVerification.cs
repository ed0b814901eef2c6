using System.Diagnostics;
using KnockoutColumn.Wire;

namespace KnockoutColumn.PromoServer.Scores;

/// <summary>What a replay proved when it was played again: its match as the game's simulation ended it.</summary>
public sealed record VerifiedMatch(string GameVersion, int Skin, long Score, long Knockouts, int Frames);

/// <summary>The outcome of one verification: the match, or a reason code (<see cref="WorldScores.Reasons"/>) and a detail line.</summary>
public sealed record ReplayCheck(VerifiedMatch? Match, string? Reason, string Detail)
{
    public static ReplayCheck Verified(VerifiedMatch match) => new(match, null, "");
    public static ReplayCheck Refused(string reason, string detail) => new(null, reason, detail);
}

/// <summary>
/// How much one verification may take. The verifier calls <see cref="Check"/> as it plays (every
/// few frames); past the time or the memory it throws, and the replay is refused.
/// </summary>
public sealed class ReplayBudget(TimeSpan time, long allocatedBytes, CancellationToken ct = default)
{
    private readonly long start = Stopwatch.GetTimestamp();
    private readonly long allocatedAtStart = GC.GetAllocatedBytesForCurrentThread();

    public TimeSpan Time { get; } = time;
    public long AllocatedBytes { get; } = allocatedBytes;

    /// <summary>Throws <see cref="ReplayBudgetExceededException"/> once the time or the memory is spent.</summary>
    public void Check()
    {
        ct.ThrowIfCancellationRequested();
        if (Stopwatch.GetElapsedTime(start) > Time)
            throw new ReplayBudgetExceededException($"took longer than {Time.TotalSeconds:0.#} s");
        if (GC.GetAllocatedBytesForCurrentThread() - allocatedAtStart > AllocatedBytes)
            throw new ReplayBudgetExceededException($"allocated more than {AllocatedBytes / (1024 * 1024)} MB");
    }
}

public sealed class ReplayBudgetExceededException(string message) : Exception(message);

/// <summary>Plays a submitted replay again with the game's own simulation.</summary>
public interface IReplayVerifier
{
    /// <summary>The game version this server verifies; replays of another are refused.</summary>
    string GameVersion { get; }

    /// <summary>Plays <paramref name="replay"/> within <paramref name="budget"/>; never throws for what the bytes hold.</summary>
    ReplayCheck Verify(byte[] replay, ReplayBudget budget);
}

/// <summary>
/// Runs verifications on their own threads, at most a few at once (a queue beyond that is refused as
/// busy rather than growing), each within its budget.
/// </summary>
public sealed class VerificationQueue(IReplayVerifier verifier, int concurrency, int queueLimit, TimeSpan time, long allocatedBytes) : IDisposable
{
    private readonly SemaphoreSlim slots = new(concurrency, concurrency);
    private int waiting;

    public IReplayVerifier Verifier => verifier;

    /// <summary>Null when too many wait already.</summary>
    public async Task<ReplayCheck?> VerifyAsync(byte[] replay, CancellationToken ct)
    {
        if (Interlocked.Increment(ref waiting) > concurrency + queueLimit)
        {
            Interlocked.Decrement(ref waiting);
            return null;
        }
        try
        {
            await slots.WaitAsync(ct);
            try
            {
                // A thread of its own: the simulation is CPU work, and the budget counts this thread's allocations.
                return await Task.Factory.StartNew(() => Run(replay, ct), ct, TaskCreationOptions.LongRunning, TaskScheduler.Default);
            }
            finally { slots.Release(); }
        }
        finally { Interlocked.Decrement(ref waiting); }
    }

    private ReplayCheck Run(byte[] replay, CancellationToken ct)
    {
        var budget = new ReplayBudget(time, allocatedBytes, ct);
        try { return verifier.Verify(replay, budget); }
        catch (ReplayBudgetExceededException e) { return ReplayCheck.Refused(WorldScores.Reasons.BUDGET_EXCEEDED, e.Message); }
    }

    public void Dispose() => slots.Dispose();
}
