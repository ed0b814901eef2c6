/*
 * Checks that a match can be judged from its recording alone. One test records seeded matches with
 * the replay bot, the others let the headless game play itself through PlayGame and collect the
 * replays it makes; both write each replay to bytes and hand those to ReplayVerifier, so the file
 * format is tested along the way. Failures are gathered with their seed and timing pattern instead
 * of stopping at the first, and minimum counts keep a run with too few matches from passing.
 */
using System.Collections.Concurrent;
using KnockoutColumn.Engine;
using KnockoutColumn.Game.Hosting;
using KnockoutColumn.Game.Match;
using KnockoutColumn.Game.Replay;

namespace KnockoutColumn.Tests.Replay;

/// <summary>
/// A recorded match played again gives the same score and every state hash equal: on the bare simulation
/// (a thousand seeded matches, four kinds of frame timing) and between the whole game and the bare one.
/// </summary>
public class ReplayDeterminismTests(Xunit.Abstractions.ITestOutputHelper output)
{
    public static readonly StepPattern[] Patterns = Enum.GetValues<StepPattern>();

    [Fact]
    public void A_thousand_seeded_matches_recorded_and_played_again_agree_in_score_and_every_hash()
    {
        var failures = new ConcurrentBag<string>();
        var frames = 0L;
        var continued = 0;
        // The seed alone fixes the case, so a reported failure can be replayed by itself. With
        // four patterns, seed 9 takes index 1 and a miss rate of 0.03 + 2 * 0.01 = 0.05. The
        // iterations run in parallel, hence the Interlocked counters and the ConcurrentBag.
        Parallel.For(0, 1000, seed =>
        {
            var pattern = Patterns[seed % Patterns.Length];
            var recorded = ReplayBot.Record(seed, pattern, missRate: 0.03f + seed % 7 * 0.01f);
            var bytes = ReplayFormat.Write(recorded);
            var result = ReplayVerifier.Verify(bytes);
            Interlocked.Add(ref frames, recorded.FrameCount);
            if (recorded.Actions.Contains((byte)MatchAction.Continue)) Interlocked.Increment(ref continued);
            if (!result.Verified || !result.HashesMatched || result.Score != recorded.Score)
                failures.Add($"seed {seed} ({pattern}): {result.Message}");
        });
        output.WriteLine($"1000 matches, {frames} frames, {continued} continued");
        Assert.True(failures.IsEmpty, string.Join("\n", failures.Take(10)));
        // The set is worth its name: long enough matches, and continues among them.
        Assert.True(frames > 300_000, $"only {frames} frames in all");
        Assert.True(continued > 100, $"only {continued} matches continued");
    }

    public static TheoryData<int, StepPattern> GameRuns()
    {
        var data = new TheoryData<int, StepPattern>();
        // Gives each pattern a seed of its own, starting from 11.
        foreach (var p in Patterns) data.Add(11 + (int)p, p);
        return data;
    }

    /// <summary>The whole game records (menu, panels, continues, advertisements); the bare simulation agrees.</summary>
    [Theory]
    [MemberData(nameof(GameRuns))]
    public void Matches_the_whole_game_recorded_verify_on_the_bare_simulation(int seed, StepPattern pattern)
    {
        var (replays, failures) = PlayGame(seed, pattern, frames: 9000);
        Assert.True(replays >= 4, $"only {replays} matches ended");
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    /// <summary>
    /// Sixteen games with seeds 100 to 115, 36000 frames each, run in parallel; every game has its
    /// own host and list, and only the totals are shared.
    /// </summary>
    [Fact]
    [Trait("Category", "Slow")]
    public void Many_more_matches_of_the_whole_game_verify_on_the_bare_simulation()
    {
        var failures = new ConcurrentBag<string>();
        var total = 0;
        Parallel.For(0, 16, i =>
        {
            var (replays, f) = PlayGame(100 + i, Patterns[i % Patterns.Length], frames: 36000);
            Interlocked.Add(ref total, replays);
            foreach (var x in f) failures.Add(x);
        });
        output.WriteLine($"{total} matches of the whole game");
        Assert.True(total >= 150, $"only {total} matches ended");
        Assert.True(failures.IsEmpty, string.Join("\n", failures.Take(10)));
    }

    /// <summary>
    /// Plays one game for a number of frames and verifies its replays afterwards. Frame times come
    /// from a second generator with the same seed, separate from the host, so a run can be
    /// repeated.
    /// </summary>
    private static (int Replays, List<string> Failures) PlayGame(int seed, StepPattern pattern, int frames)
    {
        using var host = HeadlessHost.Create(seed: seed, autoplay: true, missRate: 0.04f);
        var timing = new GameRandom(seed);
        var input = new InputFrame();
        var seen = new List<Game.Replay.Replay>();
        for (var i = 0; i < frames; i++)
        {
            host.App.Update(StepOf(pattern, timing), input);
            host.App.EndFrame();
            // Last keeps its value over many frames, so a replay is taken only when it differs
            // from the one taken before.
            if (host.App.Replays.Last is { } last && (seen.Count == 0 || seen[^1] != last)) seen.Add(last);
        }
        var failures = new List<string>();
        foreach (var r in seen)
        {
            var result = ReplayVerifier.Verify(ReplayFormat.Write(r));
            if (!result.Verified || result.Score != r.Score) failures.Add($"seed {seed} ({pattern}) match of score {r.Score}: {result.Message}");
        }
        return (seen.Count, failures);
    }

    /// <summary>
    /// Gives the seconds of the next frame. WindowJitter mostly stays within 4 ms of 16.7 ms, with
    /// a hitch of 30 to 200 ms about once in a hundred frames; the last arm spans the range from 1
    /// ms up to MaxDelta.
    /// </summary>
    private static float StepOf(StepPattern pattern, GameRandom r) => pattern switch
    {
        StepPattern.Fixed60 => 1f / 60f,
        StepPattern.Fixed144 => 1f / 144f,
        StepPattern.WindowJitter => r.Chance(0.01f) ? r.Range(0.03f, 0.2f) : 1f / 60f + r.Range(-0.004f, 0.004f),
        _ => r.Range(0.001f, GameTime.MaxDelta),
    };
}
