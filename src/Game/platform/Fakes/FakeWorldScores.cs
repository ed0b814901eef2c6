/*
 * Holds scripted board and replay answers and collects submitted replays, all in memory.
 */
using KnockoutColumn.Game.Platform.World;

namespace KnockoutColumn.Game.Platform.Fakes;

/// <summary>Headless world scores: no server unless a test says so; keeps what it is given.</summary>
public sealed class FakeWorldScores : IWorldScores
{
    public bool IsConfigured { get; set; }
    public string PlayerId { get; set; } = "0123456789abcdef0123456789abcdef";
    public string DisplayName { get; private set; } = "Player";
    public List<byte[]> Submitted { get; } = new();
    public WorldBoard Board { get; set; } = new([], null, [], null);
    public byte[]? Replay { get; set; }
    public int Pending => Submitted.Count;

    public bool SetDisplayName(string name)
    {
        // Uses the game's own name rules; a rejected name returns false and leaves DisplayName
        // unchanged.
        var normal = Wire.WorldScores.NormalizeName(name, out _);
        if (normal == null) return false;
        DisplayName = normal;
        return true;
    }

    public void Submit(byte[] replay) => Submitted.Add(replay);
    /// <summary>
    /// The callback runs before this method returns, so callers must have their state ready first.
    /// </summary>
    public void ReadBoard(Action<WorldBoard> done) => done(Board);
    public void DownloadReplay(WorldEntry entry, Action<byte[]?> done) => done(Replay);
}
