using KnockoutColumn.Game.Platform.Analytics;

namespace KnockoutColumn.Game.Platform.Mediation;

/// <summary>The ad-mediation service's agent.</summary>
public interface IMediation
{
    /// <summary>False when it cannot start (no key).</summary>
    bool Init(string appKey);
    void OnApplicationPause(bool paused);
}

/// <summary>
/// Records every call in its file (mediation.jsonl on the desktop). The key is checked for being
/// there, never written: a line says "set" or "missing".
/// </summary>
public sealed class MediationStandIn : IMediation
{
    public const string FileName = "mediation.jsonl";

    public MediationStandIn(IServiceCallSink calls) => Calls = calls;

    public IServiceCallSink Calls { get; }
    public bool IsInitialized { get; private set; }
    /// <summary>The last pause flag passed; null before any.</summary>
    public bool? Paused { get; private set; }

    public bool Init(string appKey)
    {
        if (string.IsNullOrEmpty(appKey))
        {
            Calls.Record("init", ("appKey", ServiceCallLine.KeyMissing), ("result", ServiceCallLine.NoKey));
            return false;
        }
        IsInitialized = true;
        Calls.Record("init", ("appKey", ServiceCallLine.KeySet));
        return true;
    }

    public void OnApplicationPause(bool paused)
    {
        Paused = paused;
        Calls.Record("onApplicationPause", ("paused", paused));
    }
}
