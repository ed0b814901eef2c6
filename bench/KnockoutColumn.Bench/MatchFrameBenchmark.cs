using BenchmarkDotNet.Attributes;
using KnockoutColumn.Engine;
using KnockoutColumn.Engine.Diagnostics;
using KnockoutColumn.Game;

namespace KnockoutColumn.Bench;

/// <summary>
/// One main-scene frame (update and draw list) of an autoplay match, headless. Autoplay punches every
/// 0.22 s, so the figure averages punch frames with quiet ones; QuietMatchFrameBenchmark has the latter alone.
/// </summary>
[MemoryDiagnoser]
public class MatchFrameBenchmark
{
    private HeadlessHost host = null!;
    private readonly DrawList list = new();

    [GlobalSetup]
    public void Setup()
    {
        Log.Quiet = true;
        host = HeadlessHost.Create(seed: 1, autoplay: true);
        // Into a running match, past the first allocations of every pool.
        for (var i = 0; i < 900; i++) host.StepDrawn(list);
    }

    [Benchmark]
    public void Frame() => host.StepDrawn(list);

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();
}
