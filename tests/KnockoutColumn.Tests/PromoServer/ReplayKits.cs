using System.Security.Cryptography;
using System.Text;
using KnockoutColumn.PromoServer.Scores;
using KnockoutColumn.Wire;

namespace KnockoutColumn.Tests.PromoServer;

public enum Tamper { EditedScore, EditedInput, EditedHash, Truncated, OtherVersion }

/// <summary>Replays for the score server's tests: valid ones, each kind of tampering, and the verifier that judges them.</summary>
public interface IReplayKit
{
    IReplayVerifier Verifier { get; }
    /// <summary>The <paramref name="n"/>th of a series of distinct valid replays.</summary>
    byte[] Valid(int n);
    long ScoreOf(byte[] replay);
    int SkinOf(byte[] replay);
    byte[] Tampered(byte[] valid, Tamper how);
    /// <summary>The reason the server must give for a replay tampered so.</summary>
    string ReasonFor(Tamper how);
    /// <summary>A replay past the format's limits that still fits in a request.</summary>
    byte[] OverLimits();
}

/// <summary>
/// A small replay of the tests' own: a seed and inputs whose score and hash follow from them. It stands
/// in for the game's replays where a test is about the server's handling, not the game's simulation.
/// </summary>
public sealed class StandInReplayKit : IReplayKit
{
    public const string VERSION = "stand-in-1";
    private const int MAX_INPUTS = 4096;

    public IReplayVerifier Verifier { get; } = new StandInVerifier();

    public byte[] Valid(int n)
    {
        var inputs = new byte[64 + n % 32];
        new Random(n).NextBytes(inputs);
        return Write(VERSION, n % 20, n, inputs, null, null);
    }

    public long ScoreOf(byte[] replay) => long.Parse(Fields(replay)[5], System.Globalization.CultureInfo.InvariantCulture);
    public int SkinOf(byte[] replay) => int.Parse(Fields(replay)[2], System.Globalization.CultureInfo.InvariantCulture);

    public byte[] Tampered(byte[] valid, Tamper how)
    {
        var f = Fields(valid);
        var inputs = Convert.FromHexString(f[4]);
        int skin = int.Parse(f[2], System.Globalization.CultureInfo.InvariantCulture), seed = int.Parse(f[3], System.Globalization.CultureInfo.InvariantCulture);
        switch (how)
        {
            case Tamper.EditedScore: return Write(VERSION, skin, seed, inputs, ScoreOf(valid) + 50, null);
            case Tamper.EditedInput: inputs[3] ^= 0x5a; return Write(VERSION, skin, seed, inputs, ScoreOf(valid), f[6]);
            case Tamper.EditedHash: return Write(VERSION, skin, seed, inputs, null, "00" + f[6][2..]);
            case Tamper.Truncated: return valid[..(valid.Length / 2)];
            default: return Write("stand-in-0", skin, seed, inputs, null, null);
        }
    }

    public string ReasonFor(Tamper how) => how switch
    {
        Tamper.EditedScore => WorldScores.Reasons.SCORE_MISMATCH,
        Tamper.EditedInput or Tamper.EditedHash => WorldScores.Reasons.HASH_MISMATCH,
        Tamper.Truncated => WorldScores.Reasons.MALFORMED,
        _ => WorldScores.Reasons.OTHER_VERSION,
    };

    public byte[] OverLimits() => Write(VERSION, 0, 1, new byte[MAX_INPUTS + 1], null, null);

    private static string[] Fields(byte[] replay) => Encoding.ASCII.GetString(replay).Split('|');

    private static long Score(int seed, byte[] inputs) => inputs.Sum(b => (long)((b ^ seed) % 3));
    private static string Hash(int seed, byte[] inputs) => Convert.ToHexStringLower(SHA256.HashData([.. BitConverter.GetBytes(seed), .. inputs]));

    private static byte[] Write(string version, int skin, int seed, byte[] inputs, long? score, string? hash) =>
        Encoding.ASCII.GetBytes($"TOY|{version}|{skin}|{seed}|{Convert.ToHexString(inputs)}|{score ?? Score(seed, inputs)}|{hash ?? Hash(seed, inputs)}|END");

    private sealed class StandInVerifier : IReplayVerifier
    {
        public string GameVersion => VERSION;

        public ReplayCheck Verify(byte[] replay, ReplayBudget budget)
        {
            var f = Fields(replay);
            if (f.Length != 8 || f[0] != "TOY" || f[7] != "END") return ReplayCheck.Refused(WorldScores.Reasons.MALFORMED, "not a replay");
            if (f[1] != VERSION) return ReplayCheck.Refused(WorldScores.Reasons.OTHER_VERSION, $"made by {f[1]}");
            var inputs = Convert.FromHexString(f[4]);
            if (inputs.Length > MAX_INPUTS) return ReplayCheck.Refused(WorldScores.Reasons.OVER_LIMITS, "too many frames");
            int seed = int.Parse(f[3], System.Globalization.CultureInfo.InvariantCulture);
            budget.Check();
            if (Hash(seed, inputs) != f[6]) return ReplayCheck.Refused(WorldScores.Reasons.HASH_MISMATCH, "a state hash differs");
            if (Score(seed, inputs).ToString(System.Globalization.CultureInfo.InvariantCulture) != f[5]) return ReplayCheck.Refused(WorldScores.Reasons.SCORE_MISMATCH, "another score");
            return ReplayCheck.Verified(new VerifiedMatch(VERSION, int.Parse(f[2], System.Globalization.CultureInfo.InvariantCulture), Score(seed, inputs), inputs.Length % 7, inputs.Length));
        }
    }
}

/// <summary>A verifier that never ends on its own: only its budget stops it.</summary>
public sealed class EndlessVerifier : IReplayVerifier
{
    public string GameVersion => StandInReplayKit.VERSION;

    public ReplayCheck Verify(byte[] replay, ReplayBudget budget)
    {
        var hoard = new List<byte[]>();
        while (true)
        {
            budget.Check();
            // A megabyte a round reaches the memory budget long before the time one, however loaded the machine.
            if (replay.Length > 1) hoard.Add(new byte[1024 * 1024]);
            else Thread.SpinWait(1000);
        }
    }
}
