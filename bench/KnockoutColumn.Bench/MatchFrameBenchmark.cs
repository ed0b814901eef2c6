using BenchmarkDotNet.Attributes;
using KnockoutColumn.Engine.Diagnostics;
using KnockoutColumn.Game.Hosting;

namespace KnockoutColumn.Bench;

/// <summary>
/// One main-scene frame (update and draw list) of an autoplay match, headless. Autoplay punches every
/// 0.22 s, so the figure averages punch frames with quiet ones; QuietMatchFrameBenchmark has the latter alone.
/// </summary>
public class MatchFrameBenchmark : HostFrameBenchmark
{
    [GlobalSetup]
    public void Setup()
    {
        Log.Quiet = true;
        host = HeadlessHost.Create(seed: 1, autoplay: true);
        // Into a running match, past the first allocations of every pool.
        for (var i = 0; i < 900; i++) host.StepDrawn(list);
    }
}
