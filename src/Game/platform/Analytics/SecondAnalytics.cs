namespace KnockoutColumn.Game.Platform.Analytics;

/// <summary>The second analytics package: started once, or never for a player in the EEA.</summary>
public interface ISecondAnalytics
{
    bool IsInitialized { get; }
    void Initialize();
}

/// <summary>Records the start in its file (gameanalytics.jsonl on the desktop); a second start is recorded and ignored.</summary>
public sealed class SecondAnalyticsStandIn : ISecondAnalytics
{
    public const string FileName = "gameanalytics.jsonl";

    public SecondAnalyticsStandIn(IServiceCallSink calls) => Calls = calls;

    public IServiceCallSink Calls { get; }
    public bool IsInitialized { get; private set; }

    public void Initialize()
    {
        if (IsInitialized)
        {
            Calls.Record("initialize", ("result", "already started"));
            return;
        }
        IsInitialized = true;
        Calls.Record("initialize", ("result", "started"));
    }
}
