/*
 * Counts each fetch, then either answers it or holds its callbacks until Release; either way the
 * answer is queued for Tick.
 */
using KnockoutColumn.Game.Platform.Analytics;

namespace KnockoutColumn.Game.Platform.Fakes;

/// <summary>Opt-out fetches for tests: answered at the next tick with <see cref="Url"/>, or failing while offline.</summary>
public sealed class FakeAnalyticsOptOut : IAnalyticsOptOut, IFrameService
{
    private readonly PendingEvents frame = new();

    public bool Online { get; set; } = true;
    public string Url { get; set; } = "file:///data/analytics-opt-out.html";
    public int Fetches { get; private set; }
    /// <summary>While true, fetches wait for <see cref="Release"/>.</summary>
    public bool Hold { get; set; }
    private readonly List<(Action<string> Success, Action<string> Failure)> held = new();

    public void Tick(float unscaledDeltaTime) => frame.Deliver();

    public void FetchOptOutUrl(Action<string> onSuccess, Action<string> onFailure)
    {
        Fetches++;
        if (Hold) held.Add((onSuccess, onFailure));
        else Answer(onSuccess, onFailure);
    }

    public void Release()
    {
        // Held fetches are answered from Online and Url as they stand now, not as they were when
        // the fetch was made.
        foreach (var (s, f) in held) Answer(s, f);
        held.Clear();
    }

    private void Answer(Action<string> s, Action<string> f)
    {
        // Copied before queueing, so changing Online or Url before the tick does not alter this
        // answer.
        var online = Online;
        var url = Url;
        frame.Post(online ? () => s(url) : () => f("no connection"));
    }
}
