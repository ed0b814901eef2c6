using System.Diagnostics;
using KnockoutColumn.Game.Scenes;

namespace KnockoutColumn.Game.Replay;

/// <summary>How much a verification may cost: frames played and wall time.</summary>
/// <param name="Tick">Called every 256 frames played, for the caller's own limits (memory, cancellation): an exception it throws ends the verification and reaches the caller.</param>
public sealed record VerificationBudget(int MaxFrames, TimeSpan MaxTime, Action? Tick = null)
{
    /// <summary>Every frame a replay may have, and ten seconds.</summary>
    public static VerificationBudget Default { get; } = new(ReplayFormat.MaxFrames, TimeSpan.FromSeconds(10));
}

/// <summary>What playing a replay again gave.</summary>
/// <param name="Reason"><see cref="ReplayRefusal.None"/> when the replay holds: same hashes, same score, knock-outs and coins.</param>
/// <param name="Message">One line: what was found, or why it was refused.</param>
/// <param name="Score">The score the simulation reached (0 when it never ran).</param>
/// <param name="HashesMatched">Every state hash checked was equal (false also when none could be checked).</param>
/// <param name="DivergedAtFrame">The first frame (1-based) whose hash differed, or 0.</param>
/// <param name="Replay">The replay as read, or null when the bytes were refused.</param>
public sealed record VerificationResult(ReplayRefusal Reason, string Message, int Score, int KnockOuts, int Coins,
    bool HashesMatched, int FramesPlayed, int DivergedAtFrame, Replay? Replay)
{
    public bool Verified => Reason == ReplayRefusal.None;
}

/// <summary>
/// Plays a replay again on a bare match (no window, no assets, no files) and says whether it holds. Safe to call
/// from any thread, several at once: each call has a world of its own.
/// </summary>
public static class ReplayVerifier
{
    /// <summary>The version this game writes into its replays and accepts from others.</summary>
    public static string GameVersion => SettingsSceneBuilder.AppVersion;

    public static VerificationResult Verify(ReadOnlySpan<byte> file, VerificationBudget? budget = null)
    {
        Replay replay;
        try { replay = ReplayFormat.Read(file); }
        catch (ReplayFormatException e) { return new VerificationResult(e.Reason, e.Message, 0, 0, 0, false, 0, 0, null); }
        return Verify(replay, budget);
    }

    public static VerificationResult Verify(Replay replay, VerificationBudget? budget = null) => Verify(replay, budget, null);

    /// <param name="afterFrame">Sees the simulation after each frame (1-based), for finding where a run parts.</param>
    internal static VerificationResult Verify(Replay replay, VerificationBudget? budget, Action<int, ReplaySimulation>? afterFrame)
    {
        budget ??= VerificationBudget.Default;
        if (replay.GameVersion != GameVersion)
            return Refused(ReplayRefusal.OtherVersion, $"The replay is from version {replay.GameVersion}; this is version {GameVersion}.", replay);
        if (replay.Rules != ReplayFormat.RULES)
            return Refused(ReplayRefusal.OtherVersion, $"The replay was played under match rules {replay.Rules}; this game plays rules {ReplayFormat.RULES}.", replay);
        if (replay.FrameCount > budget.MaxFrames)
            return Refused(ReplayRefusal.OverBudget, $"The replay has {replay.FrameCount} frames, over the {budget.MaxFrames} allowed.", replay);

        var clock = Stopwatch.StartNew();
        using var sim = ReplaySimulation.CreateBare();
        sim.Prepare(replay);
        var feed = new ReplayFeed(replay, sim);
        sim.Match.Input.feed = feed;
        var frames = replay.FrameCount;
        for (var f = 0; f < frames; f++)
        {
            feed.BeginFrame(f);
            if (feed.Failure == null) sim.Step(replay.Steps[f]);
            if (!feed.EndFrame())
                return Result(ReplayRefusal.Diverged, $"The replay does not play: {feed.Failure}.", sim, replay, f + 1, hashesMatched: false, divergedAt: f + 1);
            var played = f + 1;
            afterFrame?.Invoke(played, sim);
            if (played % Replay.HashInterval == 0 && played < frames)
            {
                var expected = replay.Hashes[played / Replay.HashInterval - 1];
                if (sim.Hash() != expected)
                    return Result(ReplayRefusal.Diverged, $"The replay diverged: the match's state differs at frame {played}.", sim, replay, played, hashesMatched: false, divergedAt: played);
            }
            if ((played & 255) != 0) continue;
            budget.Tick?.Invoke();
            if (clock.Elapsed > budget.MaxTime)
                return Result(ReplayRefusal.OverBudget, $"Playing the replay took over {budget.MaxTime.TotalSeconds:0.###} s ({played} of {frames} frames).", sim, replay, played, hashesMatched: false, divergedAt: 0);
        }
        var m = sim.Match;
        var score = m.Score.currentScore;
        var kos = m.Column.deadEnemies;
        var coins = m.Coins.CoinsDropped * m.CoinValue;
        if (score != replay.Score || kos != replay.KnockOuts || coins != replay.Coins)
            return Result(ReplayRefusal.ClaimsAnotherScore,
                $"The replay claims score {replay.Score}, {replay.KnockOuts} knock-outs and {replay.Coins} coins; played again it makes {score}, {kos} and {coins}.",
                sim, replay, frames, hashesMatched: true, divergedAt: 0);
        return Result(ReplayRefusal.None, $"score {score} knock-outs {kos} coins {coins}; all {replay.Hashes.Count} state hashes matched",
            sim, replay, frames, hashesMatched: true, divergedAt: 0);
    }

    private static VerificationResult Refused(ReplayRefusal reason, string message, Replay replay) =>
        new(reason, message, 0, 0, 0, false, 0, 0, replay);

    private static VerificationResult Result(ReplayRefusal reason, string message, ReplaySimulation sim, Replay replay, int played,
        bool hashesMatched, int divergedAt)
    {
        var m = sim.Match;
        return new VerificationResult(reason, message, m.Score.currentScore, m.Column.deadEnemies, m.Coins.CoinsDropped * m.CoinValue,
            hashesMatched, played, divergedAt, replay);
    }
}
