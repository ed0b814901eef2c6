/*
 * Records one real match, then checks what the verifier says of it untouched, edited, cut off by a
 * budget or replaced by garbage. Tests that change the replay work on a copy made by a round trip
 * through the file format, because the recorded sample is shared by the whole class. Edited copies
 * are written out again as well-formed bytes, so a refusal comes from their content and not from
 * broken encoding. The last test takes the same path through the game's command line and reads its
 * exit code and output.
 */
using KnockoutColumn.Game.Match;
using KnockoutColumn.Game.Replay;
using KnockoutColumn.Tests.Desktop;

namespace KnockoutColumn.Tests.Replay;

/// <summary>The verifier holds a true replay, and refuses each kind of edit with its reason code; nothing it is given hangs it.</summary>
public class ReplayVerifierTests
{
    // A match with punches, a continue and the end-of-match screens' draw in it.
    private static readonly Lazy<Game.Replay.Replay> Sample = new(() =>
    {
        // Seeds are tried upwards from 40 until a match has everything the tests reach for; there
        // is no upper limit. Without a Continue action the second-continue test would have no
        // index to insert at, and the edits to the middle and first hash need hashes to exist.
        // Lazy keeps the result, so the search runs once.
        for (var seed = 40; ; seed++)
        {
            var r = ReplayBot.Record(seed, StepPattern.WindowJitter, missRate: 0.02f);
            if (r.Actions.Contains((byte)MatchAction.Continue) && r.ReseedStates.Count > 0 && r.Hashes.Count >= 10) return r;
        }
    });

    /// <summary>
    /// Use this for any test that edits; changing Sample.Value itself would spoil the replay for
    /// the tests that run later.
    /// </summary>
    private static Game.Replay.Replay Copy() => ReplayFormat.Read(ReplayFormat.Write(Sample.Value));

    [Fact]
    public void A_true_replay_verifies_with_its_score_and_every_hash()
    {
        var r = Sample.Value;
        var result = ReplayVerifier.Verify(ReplayFormat.Write(r));
        Assert.True(result.Verified, result.Message);
        Assert.True(result.HashesMatched);
        Assert.Equal((r.Score, r.KnockOuts, r.Coins), (result.Score, result.KnockOuts, result.Coins));
        Assert.Equal(r.FrameCount, result.FramesPlayed);
    }

    /// <summary>
    /// Each row is a name for the failure message, an edit in place and the expected reason. Raised
    /// totals leave the actions and hashes true, so only the final claim disagrees. Changes to
    /// punches, steps, colours, random state or hashes show up during play as Diverged. Flipping a
    /// bit with ^= 1 is sure to change the value, whatever it was.
    /// </summary>
    public static TheoryData<string, Action<Game.Replay.Replay>, ReplayRefusal> Edits() => new()
    {
        { "score raised by one", r => r.Score++, ReplayRefusal.ClaimsAnotherScore },
        { "knock-outs raised", r => r.KnockOuts += 10, ReplayRefusal.ClaimsAnotherScore },
        { "coins raised", r => r.Coins += 5, ReplayRefusal.ClaimsAnotherScore },
        { "a punch with the other glove", r => FlipPunch(r, 3), ReplayRefusal.Diverged },
        { "a late punch with the other glove", r => FlipPunch(r, 25), ReplayRefusal.Diverged },
        { "a hash edited", r => r.Hashes[r.Hashes.Count / 2] ^= 1, ReplayRefusal.Diverged },
        { "slower steps", r => { for (var i = 0; i < r.Steps.Count; i++) r.Steps[i] *= 0.9f; }, ReplayRefusal.Diverged },
        { "another opponent colour", r => r.Column[2] ^= 1, ReplayRefusal.Diverged },
        { "another random state", r => r.Random0 ^= 1, ReplayRefusal.Diverged },
        { "another version", r => r.GameVersion = "0.9.0", ReplayRefusal.OtherVersion },
    };

    [Theory]
    [MemberData(nameof(Edits))]
    public void An_edited_replay_is_refused_with_its_reason(string what, Action<Game.Replay.Replay> edit, ReplayRefusal reason)
    {
        var r = Copy();
        edit(r);
        var result = ReplayVerifier.Verify(ReplayFormat.Write(r));
        Assert.Equal(reason, result.Reason);
        Assert.False(result.Verified, what);
        Assert.DoesNotContain('\n', result.Message);
    }

    [Fact]
    public void A_punch_added_before_the_match_takes_punches_is_refused()
    {
        var r = Copy();
        // Frame 2 is inside the half second before READY.
        r.Actions.Insert(r.ActionEnds[1], (byte)MatchAction.Right);
        // ActionEnds[i] is the exclusive end of frame i's actions in the flat list. Inserting at
        // ActionEnds[1] and raising the ends from index 2 on gives the new punch to frame 2 alone:
        // ends 0, 0, 0, 1 become 0, 0, 1, 2.
        for (var i = 1; i < r.ActionEnds.Count; i++) r.ActionEnds[i]++;
        var result = ReplayVerifier.Verify(ReplayFormat.Write(r));
        Assert.Equal(ReplayRefusal.Diverged, result.Reason);
        Assert.Contains("frame 2", result.Message);
    }

    [Fact]
    public void A_second_continue_is_refused()
    {
        var r = Copy();
        var at = r.Actions.IndexOf((byte)MatchAction.Continue);
        r.Actions.Insert(at, (byte)MatchAction.Continue);
        // Only ends past the insertion point move, so both continues fall in the same frame. With
        // the continue at index 12, a frame ending at 12 keeps its end and the one ending at 13
        // now ends at 14.
        for (var i = 0; i < r.ActionEnds.Count; i++) if (r.ActionEnds[i] > at) r.ActionEnds[i]++;
        var result = ReplayVerifier.Verify(ReplayFormat.Write(r));
        Assert.Equal(ReplayRefusal.Diverged, result.Reason);
        Assert.Contains("continue", result.Message);
    }

    [Fact]
    public void A_replay_over_the_frame_budget_is_refused_before_it_is_played()
    {
        var r = Sample.Value;
        // One frame fewer than the replay holds is enough to refuse it, and the zero frames played
        // show that the length is checked first.
        var result = ReplayVerifier.Verify(ReplayFormat.Write(r), new VerificationBudget(r.FrameCount - 1, TimeSpan.FromSeconds(10)));
        Assert.Equal(ReplayRefusal.OverBudget, result.Reason);
        Assert.Equal(0, result.FramesPlayed);
    }

    [Fact]
    public void A_replay_over_the_time_budget_stops_where_the_time_ran_out()
    {
        var r = Sample.Value;
        // The frame limit is set to the format's maximum so that only time can run out. Even with
        // no time at all 256 frames are played, because the clock is not consulted on every frame.
        var result = ReplayVerifier.Verify(ReplayFormat.Write(r), new VerificationBudget(ReplayFormat.MaxFrames, TimeSpan.Zero));
        Assert.Equal(ReplayRefusal.OverBudget, result.Reason);
        Assert.Equal(256, result.FramesPlayed);
    }

    [Fact]
    public void Damaged_bytes_are_refused_without_playing()
    {
        var result = ReplayVerifier.Verify("not a replay"u8);
        Assert.Equal(ReplayRefusal.Damaged, result.Reason);
        Assert.Null(result.Replay);
    }

    /// <summary>The command line: the score and the hashes, exit 0; an edited replay exit 1 with its reason.</summary>
    [Fact]
    public void The_command_line_verifies_a_replay_and_exits_1_on_an_edited_one()
    {
        using var work = new TempFolder("kc-verify-");
        var good = work.File("good.kcr");
        File.WriteAllBytes(good, ReplayFormat.Write(Sample.Value));
        var edited = Copy();
        // The first hash belongs to frame 60, which is why the output below must name that frame.
        edited.Hashes[0] ^= 1;
        var bad = work.File("bad.kcr");
        File.WriteAllBytes(bad, ReplayFormat.Write(edited));
        var damaged = work.File("damaged.kcr");
        File.WriteAllText(damaged, "score 99999, trust me");

        var (code, stdout, stderr) = GameProcess.Run($"--headless --replay {good} --verify");
        // The condition is checked with a message instead of Assert.Equal, so a failure shows what
        // the process printed.
        Assert.True(code == 0, $"exit {code}\n{stdout}\n{stderr}");
        var r = Sample.Value;
        Assert.Contains($"score {r.Score} knock-outs {r.KnockOuts} coins {r.Coins}", stdout);
        Assert.Contains($"state hashes: all {r.Hashes.Count} matched", stdout);

        (code, stdout, stderr) = GameProcess.Run($"--headless --replay {bad} --verify");
        Assert.True(code == 1, $"exit {code}\n{stdout}\n{stderr}");
        Assert.Contains("state hashes: differ from frame 60", stdout);
        Assert.Contains("refused (Diverged)", stdout);

        (code, stdout, stderr) = GameProcess.Run($"--headless --replay {damaged} --verify");
        Assert.True(code == 1, $"exit {code}\n{stdout}\n{stderr}");
        // Damaged input must give exactly one non-empty line of output, with no score or hash
        // report around it.
        Assert.Single(stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("(Damaged)", stdout);
    }

    /// <summary>
    /// Swaps the glove of one punch, counting from zero, so nth 3 changes the fourth punch.
    /// </summary>
    private static void FlipPunch(Game.Replay.Replay r, int nth)
    {
        var seen = 0;
        for (var i = 0; i < r.Actions.Count; i++)
        {
            var a = (MatchAction)r.Actions[i];
            // Other actions end the test at the first half of the condition, so seen counts
            // punches only. For nth 3 the punches seen at 0, 1 and 2 are skipped and the next is
            // flipped.
            if (a is not (MatchAction.Left or MatchAction.Right) || seen++ < nth) continue;
            r.Actions[i] = (byte)(a == MatchAction.Left ? MatchAction.Right : MatchAction.Left);
            return;
        }
        // Throwing keeps an edit that changed nothing from being passed on as an edited replay.
        throw new InvalidOperationException("The sample has too few punches.");
    }
}
