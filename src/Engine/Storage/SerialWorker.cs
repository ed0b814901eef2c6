using System.Collections.Concurrent;
using KnockoutColumn.Engine.Diagnostics;

namespace KnockoutColumn.Engine.Storage;

/// <summary>
/// A thread of its own that runs queued jobs in order, so files and databases are never touched on the
/// frame loop. A job runs in its caller's execution context (it logs to the caller's game.log and, in
/// tests, its capture); one that throws is logged and the next one runs.
/// </summary>
public sealed class SerialWorker
{
    private readonly BlockingCollection<Action> work = new();
    private readonly Thread thread;
    private readonly string failure;

    /// <param name="name">The thread's name.</param>
    /// <param name="failure">What a failed job's log line starts with.</param>
    public SerialWorker(string name, string failure)
    {
        this.failure = failure;
        thread = new Thread(Work) { IsBackground = true, Name = name };
        thread.Start();
    }

    /// <summary>Queues a job; false once the worker is closing.</summary>
    public bool Queue(Action job)
    {
        var context = ExecutionContext.Capture();
        try
        {
            work.Add(context == null ? job : () => ExecutionContext.Run(context, _ => job(), null));
            return true;
        }
        catch (InvalidOperationException) { return false; }
    }

    /// <summary>Takes no more jobs and waits, at most <paramref name="timeout"/>, for the queued ones; true when they ran.</summary>
    public bool Close(TimeSpan timeout)
    {
        work.CompleteAdding();
        if (!thread.Join(timeout)) return false;
        work.Dispose();
        return true;
    }

    private void Work()
    {
        foreach (var job in work.GetConsumingEnumerable())
        {
            try { job(); }
            catch (Exception e) { Log.Error($"{failure}: {e.GetType().Name}: {e.Message}"); }
        }
    }
}
