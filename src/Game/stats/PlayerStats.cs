using KnockoutColumn.Engine.Diagnostics;
using KnockoutColumn.Engine.Storage;

namespace KnockoutColumn.Game.Stats;

/// <summary>
/// The stats of one game: the database is touched only by a worker of its own, so a slow or locked
/// stats.db costs no frame. Coins moved between writes are added up and written together.
/// </summary>
public sealed class PlayerStats : IDisposable
{
    private readonly StatsDatabase database;
    private readonly SerialWorker worker = new("Stats database", "Stats database work failed");
    private readonly object gate = new();
    private long pendingEarned, pendingSpent;
    private bool coinsQueued;

    public PlayerStats(string path, int skins)
    {
        database = new StatsDatabase(path, skins);
        Queue(database.Open);
    }

    public StatsDatabase Database => database;

    /// <summary>A finished match, written on the worker.</summary>
    public void MatchEnded(MatchRecord match) => Queue(() => { WriteCoins(); database.AddMatch(match); });

    /// <summary>Coins into and out of the wallet; written with the next write, at the latest by the worker's next turn.</summary>
    public void CoinsMoved(int earned, int spent)
    {
        if (earned <= 0 && spent <= 0) return;
        lock (gate)
        {
            pendingEarned += Math.Max(0, earned);
            pendingSpent += Math.Max(0, spent);
            if (coinsQueued) return;
            coinsQueued = true;
        }
        Queue(WriteCoins);
    }

    /// <summary>Reads the stats on the worker; the answer (null when they cannot be read) lands in the returned read.</summary>
    public StatsRead Read()
    {
        var read = new StatsRead();
        if (!Queue(() => { WriteCoins(); read.Finish(database.Read()); })) read.Finish(null);
        return read;
    }

    /// <summary>Waits until the work asked for so far has run (false when it did not within the time); never on the frame loop.</summary>
    public bool WaitForWrites(TimeSpan timeout)
    {
        using var done = new ManualResetEventSlim();
        return Queue(done.Set) && done.Wait(timeout);
    }

    private void WriteCoins()
    {
        long earned, spent;
        lock (gate)
        {
            (earned, spent) = (pendingEarned, pendingSpent);
            pendingEarned = pendingSpent = 0;
            coinsQueued = false;
        }
        database.AddCoins(earned, spent);
    }

    private bool Queue(Action job)
    {
        if (worker.Queue(job)) return true;
        Log.Warning("Stats work asked for after the stats closed; ignored");
        return false;
    }

    /// <summary>Lets the stats asked for reach the file, for a bounded time, then stops the worker.</summary>
    public void Dispose()
    {
        Queue(WriteCoins);
        if (!worker.Close(TimeSpan.FromSeconds(3)))
            Log.Warning($"Stats database {database.FilePath} still busy at quit; stats not yet written are lost");
    }
}

/// <summary>One read of the stats on its way: the frame loop looks at <see cref="Done"/> each frame.</summary>
public sealed class StatsRead
{
    private volatile bool done;
    private StatsSummary? summary;

    public bool Done => done;
    /// <summary>The stats read, or null when they could not be (after <see cref="Done"/>).</summary>
    public StatsSummary? Summary => done ? summary : null;

    internal void Finish(StatsSummary? s)
    {
        summary = s;
        done = true;
    }
}
