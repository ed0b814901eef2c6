using BenchmarkDotNet.Attributes;
using KnockoutColumn.Engine.Diagnostics;
using KnockoutColumn.Game.Hosting;

namespace KnockoutColumn.Bench;

/// <summary>
/// The full game as --headless --autoplay runs it (real files in a fresh data folder, a silent audio
/// output, no drawing): 600 frames per operation, ten seconds of game time.
/// </summary>
[MemoryDiagnoser]
public class HeadlessGameBenchmark
{
    public const int Frames = 600;
    private HeadlessHost host = null!;
    private string folder = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.Quiet = true;
        folder = Path.Combine(Path.GetTempPath(), "kc-bench-" + Guid.NewGuid().ToString("N"));
        host = HeadlessHost.FromOptions(new GameOptions { Headless = true, Seed = 1, Autoplay = true, DataDir = folder });
        // Through the first run and into the matches, past the first allocations of every pool.
        host.Step(3600);
    }

    [Benchmark]
    public void TenSeconds() => host.Step(Frames);

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
    }
}
