using KnockoutColumn.Engine.Net;
using KnockoutColumn.Game.Platform.Connectivity;

namespace KnockoutColumn.Game.Platform.Fakes;

/// <summary>Scripted reachability and probe replies (tests, headless).</summary>
public sealed class FakeConnectivity : IConnectivity
{
    public FakeConnectivity(string probeAddress = "https://probe.test/?format=0") { ProbeAddress = probeAddress; }

    public string ProbeAddress { get; }
    public bool NetworkReachable { get; set; } = true;
    /// <summary>Replies for the probes; by default every probe succeeds at once.</summary>
    public FakeHttpClient Http { get; } = new() { DefaultReply = FakeHttpReply.Ok("") };
    public int ProbesStarted { get; private set; }

    public bool IsNetworkReachable => NetworkReachable;

    public HttpRequest StartProbe()
    {
        ProbesStarted++;
        return Http.Get(ProbeAddress, TimeSpan.FromSeconds(5));
    }
}
