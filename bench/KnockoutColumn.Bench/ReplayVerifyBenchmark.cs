using BenchmarkDotNet.Attributes;
using KnockoutColumn.Engine.Diagnostics;
using KnockoutColumn.Game.Replay;

namespace KnockoutColumn.Bench;

/// <summary>
/// A two-minute replay (about 7,200 frames at 60 a second: two spells of play and a minute of
/// advertisement and its wait before the continue) checked as the score server checks it: the file read, a bare
/// simulation built, every frame played and every state hash compared. Frames per second is the frame
/// count over the time per replay.
/// </summary>
[MemoryDiagnoser]
public class ReplayVerifyBenchmark
{
    private byte[] file = null!;

    /// <summary>Frames in the replay (the harness prints it once at set-up).</summary>
    public int Frames { get; private set; }

    [GlobalSetup]
    public void Setup()
    {
        Log.Quiet = true;
        file = ReplayFormat.Write(TwoMinuteReplay());
        var check = ReplayVerifier.Verify(file);
        if (!check.Verified) throw new InvalidOperationException("The two-minute replay does not verify: " + check.Message);
        Frames = check.FramesPlayed;
        Console.WriteLine($"// two-minute replay: {Frames} frames, {file.Length} bytes, score {check.Score}");
    }

    [Benchmark]
    public int VerifyTwoMinuteReplay() => ReplayVerifier.Verify(file).FramesPlayed;

    /// <summary>The first seed whose recorded session lasts two minutes, give or take ten seconds.</summary>
    internal static Replay TwoMinuteReplay()
    {
        for (var seed = 1; ; seed++)
        {
            var r = ReplayBot.Record(seed, StepPattern.Fixed60, missRate: 0f, punchInterval: 0.15f, continueDelay: 60f, continueChance: 1f);
            if (Math.Abs(r.FrameCount - 7200) <= 600) return r;
        }
    }
}
