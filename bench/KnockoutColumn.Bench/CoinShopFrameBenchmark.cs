using BenchmarkDotNet.Attributes;
using KnockoutColumn.Engine.Diagnostics;
using KnockoutColumn.Game.Frontend;
using KnockoutColumn.Game.Hosting;
using KnockoutColumn.Game.Platform.Fakes;

namespace KnockoutColumn.Bench;

/// <summary>A steady frame with the coin shop open, online and offline, the probe running (target: 0 bytes allocated).</summary>
public class CoinShopFrameBenchmark : HostFrameBenchmark
{
    [Params("online", "offline")]
    public string Connection { get; set; } = "online";

    [GlobalSetup]
    public void Setup()
    {
        Log.Quiet = true;
        host = HeadlessHost.Create(seed: 1);
        if (Connection == "offline") ((FakeConnectivity)host.Services.Connectivity).NetworkReachable = false;
        // Past the first probe and the store's start.
        for (var i = 0; i < 400; i++) host.StepDrawn(list);
        if (!host.Press(nameof(GUI_Handler.GUI_OpenCoinShopUI))) throw new InvalidOperationException("no shop button");
        for (var i = 0; i < 300; i++) host.StepDrawn(list);
    }
}
