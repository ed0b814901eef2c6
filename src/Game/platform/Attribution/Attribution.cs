using KnockoutColumn.Game.Platform.Analytics;

namespace KnockoutColumn.Game.Platform.Attribution;

/// <summary>The install-attribution service.</summary>
public interface IAttribution
{
    /// <summary>The service's instance for this app; null when it cannot start (no key).</summary>
    IAttributionInstance? GetInstance(string apiKey);
}

public interface IAttributionInstance
{
    void OptIn();
    void OptOut();
    void Connect();
}

/// <summary>
/// Records every call in its file (attribution.jsonl on the desktop). The key is checked for being
/// there, never written: a line says "set" or "missing".
/// </summary>
public sealed class AttributionStandIn : IAttribution
{
    public const string FileName = "attribution.jsonl";
    private readonly Instance instance;

    public AttributionStandIn(IServiceCallSink calls)
    {
        Calls = calls;
        instance = new Instance(this);
    }

    public IServiceCallSink Calls { get; }
    /// <summary>The last opt-in (true) or opt-out (false); null before either.</summary>
    public bool? OptedIn { get; private set; }
    public int Connections { get; private set; }

    public IAttributionInstance? GetInstance(string apiKey)
    {
        if (string.IsNullOrEmpty(apiKey))
        {
            Calls.Record("getInstance", ("key", ServiceCallLine.KeyMissing), ("result", ServiceCallLine.NoKey));
            return null;
        }
        Calls.Record("getInstance", ("key", ServiceCallLine.KeySet));
        return instance;
    }

    private sealed class Instance(AttributionStandIn owner) : IAttributionInstance
    {
        public void OptIn()
        {
            owner.OptedIn = true;
            owner.Calls.Record("optIn");
        }

        public void OptOut()
        {
            owner.OptedIn = false;
            owner.Calls.Record("optOut");
        }

        public void Connect()
        {
            owner.Connections++;
            owner.Calls.Record("connect", ("optIn", owner.OptedIn == true));
        }
    }
}
