using KnockoutColumn.Game.Match;
using KnockoutColumn.Game.Replay;
using KnockoutColumn.Wire;

namespace KnockoutColumn.PromoServer.Scores;

/// <summary>The game's own verifier: the replay played again on a bare match of the game, within the budget.</summary>
public sealed class GameReplayVerifier : IReplayVerifier
{
    public static string Version => ReplayVerifier.GameVersion;
    public string GameVersion => Version;

    public ReplayCheck Verify(byte[] replay, ReplayBudget budget)
    {
        var result = ReplayVerifier.Verify(replay, new VerificationBudget(ReplayFormat.MaxFrames, budget.Time));
        // The frame limit bounds what one replay can allocate; past the budget it is refused all the same.
        budget.Check();
        if (result.Verified)
            return ReplayCheck.Verified(new VerifiedMatch(result.Replay!.GameVersion, result.Replay.Skin, result.Score, result.KnockOuts, result.FramesPlayed));
        return ReplayCheck.Refused(result.Reason switch
        {
            ReplayRefusal.OtherVersion => WorldScores.Reasons.OTHER_VERSION,
            ReplayRefusal.OverLimits => WorldScores.Reasons.OVER_LIMITS,
            ReplayRefusal.Diverged => WorldScores.Reasons.DIVERGED,
            ReplayRefusal.ClaimsAnotherScore => WorldScores.Reasons.SCORE_MISMATCH,
            ReplayRefusal.OverBudget => WorldScores.Reasons.BUDGET_EXCEEDED,
            _ => WorldScores.Reasons.MALFORMED,
        }, result.Message);
    }
}

/// <summary>Matches for the load run, played and recorded by the game's replay bot on the bare simulation, and their tamperings.</summary>
public sealed class GameLoadReplays : ILoadReplays
{
    public byte[] Record(int seed) =>
        // A quick loser now and then, a long match now and then: the mix a board sees.
        ReplayFormat.Write(ReplayBot.Record(seed, (StepPattern)(seed % 3 == 0 ? 2 : 0), missRate: seed % 5 == 0 ? 0.02f : 0.12f, maxSeconds: 120));

    public byte[] Tamper(byte[] valid, LoadTamper how)
    {
        if (how == LoadTamper.Truncated) return valid[..(valid.Length * 2 / 3)];
        var replay = ReplayFormat.Read(valid);
        switch (how)
        {
            case LoadTamper.EditedScore:
                replay.Score += 10;
                break;
            case LoadTamper.EditedHash:
                replay.Hashes[replay.Hashes.Count / 2] ^= 0x5a5a;
                break;
            case LoadTamper.EditedInput:
                // A punch half-way through thrown with the other glove.
                var punches = Enumerable.Range(0, replay.Actions.Count).Where(i => (replay.Actions[i] & 0x7f) is (byte)MatchAction.Left or (byte)MatchAction.Right).ToList();
                var at = punches[punches.Count / 2];
                replay.Actions[at] ^= 1;
                break;
            case LoadTamper.OtherVersion:
                replay.GameVersion = "0.9.0";
                break;
        }
        return ReplayFormat.Write(replay);
    }

    public string ReasonFor(LoadTamper how) => how switch
    {
        LoadTamper.EditedScore => WorldScores.Reasons.SCORE_MISMATCH,
        LoadTamper.EditedInput or LoadTamper.EditedHash => WorldScores.Reasons.DIVERGED,
        LoadTamper.Truncated => WorldScores.Reasons.MALFORMED,
        _ => WorldScores.Reasons.OTHER_VERSION,
    };
}
