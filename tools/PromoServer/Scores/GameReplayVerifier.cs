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
        // The budget's own time and memory are checked as the frames go, the verifier's clock stops it too.
        var result = ReplayVerifier.Verify(replay, new VerificationBudget(ReplayFormat.MaxFrames, budget.Time, budget.Check));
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
        // Short matches and long ones (up to two minutes), in a fixed and a window's jittered step: the mix a board sees.
        ReplayFormat.Write(ReplayBot.Record(seed, seed % 3 == 0 ? StepPattern.WindowJitter : StepPattern.Fixed60,
            missRate: seed % 4 == 0 ? 0.005f : 0.04f, maxSeconds: 120));

    public byte[]? Tamper(byte[] valid, LoadTamper how)
    {
        if (how == LoadTamper.Truncated) return valid[..(valid.Length * 2 / 3)];
        var replay = ReplayFormat.Read(valid);
        var punches = Enumerable.Range(0, replay.Actions.Count).Where(i => (replay.Actions[i] & 0x7f) is (byte)MatchAction.Left or (byte)MatchAction.Right).ToList();
        // A match too short for a hash cannot have one edited; nor can a match of no score have its punches: a
        // punch that landed nothing (before the bell, after the loss) may be turned and the replay still holds.
        if ((how == LoadTamper.EditedHash && replay.Hashes.Count == 0) || (how == LoadTamper.EditedInput && (punches.Count == 0 || replay.Score == 0))) return null;
        switch (how)
        {
            case LoadTamper.EditedScore:
                replay.Score += 10;
                break;
            case LoadTamper.EditedHash:
                replay.Hashes[replay.Hashes.Count / 2] ^= 0x5a5a;
                break;
            case LoadTamper.EditedInput:
                // From half-way on every punch thrown with the other glove: one punch alone may land where either glove
                // does the same (the replay then still holds, and rightly counts), all of them never do.
                foreach (var at in punches.Skip(punches.Count / 2)) replay.Actions[at] ^= 1;
                break;
            case LoadTamper.OtherVersion:
                replay.GameVersion = "0.9.0";
                break;
        }
        return ReplayFormat.Write(replay);
    }

    public int Frames(byte[] replay) => ReplayFormat.Read(replay).FrameCount;

    public string ReasonFor(LoadTamper how) => how switch
    {
        LoadTamper.EditedScore => WorldScores.Reasons.SCORE_MISMATCH,
        LoadTamper.EditedInput or LoadTamper.EditedHash => WorldScores.Reasons.DIVERGED,
        LoadTamper.Truncated => WorldScores.Reasons.MALFORMED,
        _ => WorldScores.Reasons.OTHER_VERSION,
    };
}
