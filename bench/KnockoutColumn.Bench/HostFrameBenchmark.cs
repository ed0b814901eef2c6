using BenchmarkDotNet.Attributes;
using KnockoutColumn.Engine;
using KnockoutColumn.Game.Hosting;

namespace KnockoutColumn.Bench;

/// <summary>One main-scene frame (update and draw list) of a headless host that a subclass brings into a match.</summary>
[MemoryDiagnoser]
public abstract class HostFrameBenchmark
{
    protected HeadlessHost host = null!;
    protected readonly DrawList list = new();

    [Benchmark]
    public void Frame() => host.StepDrawn(list);

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();
}
