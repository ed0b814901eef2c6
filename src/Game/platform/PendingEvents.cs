using KnockoutColumn.Engine.Diagnostics;

namespace KnockoutColumn.Game.Platform;

/// <summary>
/// A stand-in's outgoing events, held until its next <see cref="IFrameService.Tick"/> so they reach the
/// game on the frame loop and never inside the call or click that caused them.
/// </summary>
public sealed class PendingEvents
{
    private readonly object gate = new();
    private readonly List<Action> pending = new();
    private readonly List<Action> running = new();

    public void Post(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        lock (gate) pending.Add(callback);
    }

    /// <summary>Runs what was posted before this call; anything posted while they run waits for the next one.</summary>
    public void Deliver()
    {
        lock (gate)
        {
            if (pending.Count == 0) return;
            running.AddRange(pending);
            pending.Clear();
        }
        for (var i = 0; i < running.Count; i++)
        {
            try { running[i](); }
            catch (Exception e) { Log.Error($"{e.GetType().Name} in a service event handler: {e.Message}\n{e.StackTrace}"); }
        }
        running.Clear();
    }
}
