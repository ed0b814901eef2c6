namespace KnockoutColumn.Game.Platform.World;

/// <summary>One row of a world board as the leaderboards screen shows it.</summary>
public sealed record WorldEntry(long Rank, string PlayerId, string Name, long Score, int Skin, DateTime AtUtc, string ReplayPath);

/// <summary>The world's high-score board as read: the top, this player's rank and the entries around it; or why it could not be read.</summary>
public sealed record WorldBoard(IReadOnlyList<WorldEntry> Top, long? OwnRank, IReadOnlyList<WorldEntry> Around, string? Problem)
{
    public static WorldBoard Failed(string problem) => new([], null, [], problem);
}

/// <summary>
/// The online leaderboards, when a score server is configured: this player's id and name, the journal
/// of replays waiting to be sent, and the boards. Nothing here waits on the network; answers arrive on
/// the frame loop.
/// </summary>
public interface IWorldScores
{
    /// <summary>A server is configured (and its address may be used).</summary>
    bool IsConfigured { get; }

    /// <summary>This player's id on the server, made on first use.</summary>
    string PlayerId { get; }

    /// <summary>The name the world boards show for this player; a name the server would refuse is not taken.</summary>
    string DisplayName { get; }

    /// <summary>Sets the name (checked and trimmed); false when it is not a name the boards can show.</summary>
    bool SetDisplayName(string name);

    /// <summary>Replays in the journal, not yet answered by the server.</summary>
    int Pending { get; }

    /// <summary>Keeps a finished match's replay in the journal; it is sent when online, once. May be called from any thread.</summary>
    void Submit(byte[] replay);

    /// <summary>Reads the high-score board; <paramref name="done"/> runs on a later frame.</summary>
    void ReadBoard(Action<WorldBoard> done);

    /// <summary>Downloads an entry's replay; <paramref name="done"/> runs on a later frame with null when it could not be had.</summary>
    void DownloadReplay(WorldEntry entry, Action<byte[]?> done);
}
