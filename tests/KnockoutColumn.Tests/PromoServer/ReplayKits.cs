using KnockoutColumn.PromoServer.Scores;
using KnockoutColumn.Game.Replay;

namespace KnockoutColumn.Tests.PromoServer;

/// <summary>Replays for the score server's tests: valid ones, each kind of tampering, and the verifier that judges them.</summary>
public interface IReplayKit
{
    IReplayVerifier Verifier { get; }
    /// <summary>The <paramref name="n"/>th of a series of distinct valid replays.</summary>
    byte[] Valid(int n);
    long ScoreOf(byte[] replay);
    int SkinOf(byte[] replay);
    byte[] Tampered(byte[] valid, LoadTamper how);
    /// <summary>The reason the server must give for a replay tampered so.</summary>
    string ReasonFor(LoadTamper how);
    /// <summary>A replay past the format's limits that still fits in a request.</summary>
    byte[] OverLimits();
}

/// <summary>
/// The game's own replays: matches the replay bot plays and records on the bare simulation (kept once made,
/// for every test of the run), tampered with as a cheat would, and the server's verifier of the game.
/// </summary>
public sealed class GameReplayKit : IReplayKit
{
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<int, byte[]> Made = new();
    private readonly GameLoadReplays tamper = new();

    public IReplayVerifier Verifier { get; } = new GameReplayVerifier();

    public byte[] Valid(int n) => Made.GetOrAdd(n, seed => ReplayFormat.Write(ReplayBot.Record(100 + seed, StepPattern.Fixed60, missRate: 0.06f, maxSeconds: 40)));

    public long ScoreOf(byte[] replay) => ReplayFormat.Read(replay).Score;
    public int SkinOf(byte[] replay) => ReplayFormat.Read(replay).Skin;

    public byte[] Tampered(byte[] valid, LoadTamper how) =>
        tamper.Tamper(valid, how) ?? throw new InvalidOperationException($"this match cannot be tampered as {how}");

    public string ReasonFor(LoadTamper how) => tamper.ReasonFor(how);

    public byte[] OverLimits()
    {
        // A header claiming more frames than any match may have, before the body.
        var bytes = Valid(0).ToArray();
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(12), ReplayFormat.MaxFrames + 1);
        return bytes;
    }
}

/// <summary>A verifier that never ends on its own: only its budget stops it.</summary>
public sealed class EndlessVerifier : IReplayVerifier
{
    public string GameVersion => GameReplayVerifier.Version;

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
