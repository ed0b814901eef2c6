using BenchmarkDotNet.Attributes;
using KnockoutColumn.Engine.Diagnostics;
using KnockoutColumn.Engine.Storage;
using KnockoutColumn.Game.Hosting;
using KnockoutColumn.Game.Match;
using KnockoutColumn.Game.Replay;

namespace KnockoutColumn.Bench;

/// <summary>
/// The verification simulation: one two-minute session (7,200 frames) re-simulated from its inputs,
/// set-up included, as a server checking a submitted match would; and one steady match frame between
/// punches, which must allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class VerificationBenchmark
{
    public const int Frames = 7200;
    private const int SEED = 1;
    private const int STARTING_COINS = 3000;

    private InputHandler.Sides[][] punches = null!;
    private MatchActions[] actions = null!;
    private MatchSimulation steady = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.Quiet = true;
        (punches, actions) = Record();
        replayFile = LongReplay(out var replayFrames);
        var check = ReplayVerifier.Verify(replayFile);
        if (!check.Verified) throw new InvalidOperationException("The bot's replay does not verify: " + check.Message);
        Console.WriteLine($"// replay: {replayFrames} frames, {replayFile.Length} bytes, score {check.Score}");
        steady = MatchSimulation.Create(SEED);
        steady.StartNow();
        steady.Step(MatchSimulation.FrameTime, ReadOnlySpan<InputHandler.Sides>.Empty);
        for (var i = 0; i < 40; i++) steady.Step(MatchSimulation.FrameTime, ReadOnlySpan<InputHandler.Sides>.Empty);
        var timer = steady.Refs.timeHandler;
        timer.timeReductionSpeed = 0;
        timer.timeReductionMultiplier = 0;
        var front = steady.Refs.enemyManager.FrontEnemy.getType();
        steady.Step(MatchSimulation.FrameTime, new[] { front == Enemy.ENEMY_TYPE.RED ? InputHandler.Sides.LEFT : InputHandler.Sides.RIGHT });
        // Past the knock-out's fade, the shake and any coin's flight.
        for (var i = 0; i < 300; i++) steady.Step(MatchSimulation.FrameTime, ReadOnlySpan<InputHandler.Sides>.Empty);
        if (steady.State != GameStateHandler.STATE.GAMEPLAY || steady.Score != 1)
            throw new InvalidOperationException("The steady match did not start with one knock-out.");
    }

    /// <summary>Seven thousand two hundred frames of a recorded session, from a fresh simulation.</summary>
    [Benchmark]
    public int VerifyTwoMinutes()
    {
        using var sim = MatchSimulation.Create(SEED, Saves());
        for (var f = 0; f < Frames; f++) sim.Step(MatchSimulation.FrameTime, punches[f], actions[f]);
        return sim.Score + sim.Coins;
    }

    [Benchmark]
    public void SteadyFrame() => steady.Step(MatchSimulation.FrameTime, ReadOnlySpan<InputHandler.Sides>.Empty);

    /// <summary>The verification over and over, timed, outside the harness.</summary>
    public static int Repeat(int count)
    {
        var bench = new VerificationBenchmark();
        bench.Setup();
        for (var i = 0; i < count; i++)
        {
            var start = System.Diagnostics.Stopwatch.GetTimestamp();
            bench.VerifyTwoMinutes();
            var session = System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            start = System.Diagnostics.Stopwatch.GetTimestamp();
            var frames = bench.VerifyReplay();
            var replay = System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            Console.WriteLine($"session {session:0.0} ms ({Frames / session * 1000:0} frames/s); replay {replay:0.0} ms ({frames / replay * 1000:0} frames/s)");
        }
        bench.Cleanup();
        return 0;
    }

    [GlobalCleanup]
    public void Cleanup() => steady.Dispose();

    /// <summary>The score server's check of a replay: the file read, a bare match built and played, its hashes compared.</summary>
    [Benchmark]
    public int VerifyReplay() => ReplayVerifier.Verify(replayFile).FramesPlayed;

    private byte[] replayFile = null!;

    /// <summary>
    /// The longest of thirty bot sessions (no misses, a continue after 45 s of advertisement): about a
    /// minute and a half of frames; the whole recorded match is checked.
    /// </summary>
    internal static byte[] LongReplay(out int frames)
    {
        Replay? longest = null;
        for (var seed = 1; seed <= 30; seed++)
        {
            var r = ReplayBot.Record(seed, StepPattern.Fixed60, missRate: 0f, punchInterval: 0.15f, continueDelay: 45f, continueChance: 1f);
            if (longest == null || r.FrameCount > longest.FrameCount) longest = r;
        }
        frames = longest!.FrameCount;
        return ReplayFormat.Write(longest);
    }

    private static MemoryPreferenceStore Saves()
    {
        var store = new MemoryPreferenceStore();
        store.SetInt("PLAYER_COINS_KEY", STARTING_COINS);
        return store;
    }

    /// <summary>
    /// A session a player could have played: a start after a second on the menu, a punch of the right
    /// glove ten times a second (a wrong one now and then), continues paid while the coins last.
    /// </summary>
    internal static (InputHandler.Sides[][] Punches, MatchActions[] Actions) Record()
    {
        var none = Array.Empty<InputHandler.Sides>();
        var punches = new InputHandler.Sides[Frames][];
        var actions = new MatchActions[Frames];
        using var sim = MatchSimulation.Create(SEED, Saves());
        var random = new KnockoutColumn.Engine.GameRandom(SEED);
        var idle = 0;
        for (var f = 0; f < Frames; f++)
        {
            punches[f] = none;
            var state = sim.State;
            if (state is GameStateHandler.STATE.READY or GameStateHandler.STATE.GAMEPLAY)
            {
                idle = 0;
                if (f % 6 == 0)
                {
                    var red = sim.Refs.enemyManager.FrontEnemy.getType() == Enemy.ENEMY_TYPE.RED;
                    var wrong = random.Chance(0.01f);
                    punches[f] = new[] { red != wrong ? InputHandler.Sides.LEFT : InputHandler.Sides.RIGHT };
                }
            }
            else if (++idle >= 60)
            {
                idle = 0;
                if (sim.ContinueOffered) actions[f] = sim.Coins >= 500 ? MatchActions.ContinueWithCoins : MatchActions.DeclineContinue;
                else if (sim.Refs.gameOverHandler.isRewardShown) actions[f] = MatchActions.AcceptReward;
                else if (!sim.IsOver || state == GameStateHandler.STATE.NOT_READY) actions[f] = MatchActions.Start;
            }
            sim.Step(MatchSimulation.FrameTime, punches[f], actions[f]);
        }
        return (punches, actions);
    }
}
