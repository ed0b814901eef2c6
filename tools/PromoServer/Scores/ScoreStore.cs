using System.Data.Common;
using System.Globalization;
using System.Security.Cryptography;

namespace KnockoutColumn.PromoServer;

/// <summary>One row of a board: the player's best verified entry there.</summary>
public sealed record BoardRow(long Rank, string PlayerId, string Name, long Score, int Skin, long SubmittedAtMs, long EntryId);

public enum Registration { Registered, AlreadyRegistered, Taken }

/// <summary>What storing a verified entry came to.</summary>
public readonly record struct StoredEntry(long Id, bool Duplicate, string PlayerId);

/// <summary>
/// The online leaderboards: players (id, secret, name), every verified entry with its replay, and per
/// board (and skin for the high score) each player's best entry. A replay is keyed by its SHA-256, so
/// one replay is never counted twice, by any number of servers on one database.
/// </summary>
public abstract partial class PromoStore
{
    /// <summary>A board's rows for every skin at once.</summary>
    public const int ALL_SKINS = -1;

    /// <summary>Writes go through here; SQLite queues them on one writer.</summary>
    protected virtual Task<T> WriteAsync<T>(Func<Task<T>> write, CancellationToken ct) => write();

    public Task<Registration> RegisterAsync(string playerId, byte[] secret, string name, string client, long nowMs, CancellationToken ct = default) =>
        WriteAsync(async () =>
        {
            await using var c = await OpenAsync(ct);
            await using (var add = Command(c, null,
                "INSERT INTO players (player_id, secret, name, created_at, client) VALUES (@id, @secret, @name, @at, @client) ON CONFLICT (player_id) DO NOTHING",
                ("id", playerId), ("secret", secret), ("name", name), ("at", nowMs), ("client", client)))
                if (await add.ExecuteNonQueryAsync(ct) == 1) return Registration.Registered;
            var known = await SecretAsync(c, playerId, ct);
            if (known == null || !CryptographicOperations.FixedTimeEquals(known, secret)) return Registration.Taken;
            // The same player again: a lost answer, or a new name.
            await using (var rename = Command(c, null, "UPDATE players SET name = @name WHERE player_id = @id", ("name", name), ("id", playerId)))
                await rename.ExecuteNonQueryAsync(ct);
            return Registration.AlreadyRegistered;
        }, ct);

    public async Task<byte[]?> PlayerSecretAsync(string playerId, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        return await SecretAsync(c, playerId, ct);
    }

    private static async Task<byte[]?> SecretAsync(DbConnection c, string playerId, CancellationToken ct)
    {
        await using var find = Command(c, null, "SELECT secret FROM players WHERE player_id = @id", ("id", playerId));
        return await find.ExecuteScalarAsync(ct) as byte[];
    }

    /// <summary>False when this player used <paramref name="nonce"/> before (a copied request).</summary>
    public Task<bool> UseNonceAsync(string playerId, string nonce, long nowMs, CancellationToken ct = default) =>
        WriteAsync(async () =>
        {
            await using var c = await OpenAsync(ct);
            await using var add = Command(c, null,
                "INSERT INTO request_nonces (player_id, nonce, seen_at) VALUES (@id, @nonce, @at) ON CONFLICT (player_id, nonce) DO NOTHING",
                ("id", playerId), ("nonce", nonce), ("at", nowMs));
            return await add.ExecuteNonQueryAsync(ct) == 1;
        }, ct);

    /// <summary>Counts one request of the player in the window starting at <paramref name="windowStartMs"/>; the count so far, this one included.</summary>
    public Task<int> CountPlayerRequestAsync(string playerId, long windowStartMs, CancellationToken ct = default) =>
        WriteAsync(async () =>
        {
            await using var c = await OpenAsync(ct);
            await using var count = Command(c, null,
                "INSERT INTO player_windows (player_id, window_start, requests) VALUES (@id, @start, 1) "
                + "ON CONFLICT (player_id, window_start) DO UPDATE SET requests = player_windows.requests + 1 RETURNING requests",
                ("id", playerId), ("start", windowStartMs));
            return Convert.ToInt32(await count.ExecuteScalarAsync(ct), CultureInfo.InvariantCulture);
        }, ct);

    /// <summary>Forgets nonces seen before <paramref name="noncesBeforeMs"/> (a request that old is refused by its time anyway) and rate windows that ended.</summary>
    public Task<int> PruneRequestsAsync(long noncesBeforeMs, long windowsBeforeMs, CancellationToken ct = default) =>
        WriteAsync(async () =>
        {
            await using var c = await OpenAsync(ct);
            int n = 0;
            await using (var nonces = Command(c, null, "DELETE FROM request_nonces WHERE seen_at < @before", ("before", noncesBeforeMs)))
                n += await nonces.ExecuteNonQueryAsync(ct);
            await using (var windows = Command(c, null, "DELETE FROM player_windows WHERE window_start < @before", ("before", windowsBeforeMs)))
                n += await windows.ExecuteNonQueryAsync(ct);
            return n;
        }, ct);

    /// <summary>The entry already stored for this replay, if any.</summary>
    public async Task<StoredEntry?> FindReplayAsync(string replaySha256, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        return await FindReplayAsync(c, null, replaySha256, ct);
    }

    private static async Task<StoredEntry?> FindReplayAsync(DbConnection c, DbTransaction? tx, string replaySha256, CancellationToken ct)
    {
        await using var find = Command(c, tx, "SELECT id, player_id FROM entries WHERE replay_sha256 = @sha", ("sha", replaySha256));
        await using var r = await find.ExecuteReaderAsync(ct);
        return await r.ReadAsync(ct) ? new StoredEntry(r.GetInt64(0), true, r.GetString(1)) : null;
    }

    /// <summary>
    /// Stores a verified entry and makes it the player's best where it beats the one before, in one
    /// transaction; a replay stored before (also by a concurrent request) is answered as that entry.
    /// </summary>
    public Task<StoredEntry> AddEntryAsync(string playerId, string name, string replaySha256, string gameVersion, int skin, long score,
        long knockouts, int frames, string client, byte[] replay, long nowMs, CancellationToken ct = default) =>
        WriteAsync(async () =>
        {
            try { return await AddEntryOnceAsync(playerId, name, replaySha256, gameVersion, skin, score, knockouts, frames, client, replay, nowMs, ct); }
            catch (DbException e) when (IsDuplicate(e))
            {
                return await FindReplayAsync(replaySha256, ct) ?? throw new InvalidOperationException("a duplicate replay vanished", e);
            }
        }, ct);

    private async Task<StoredEntry> AddEntryOnceAsync(string playerId, string name, string replaySha256, string gameVersion, int skin, long score,
        long knockouts, int frames, string client, byte[] replay, long nowMs, CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        await using var tx = await c.BeginTransactionAsync(ct);
        if (await FindReplayAsync(c, tx, replaySha256, ct) is { } known)
        {
            await tx.RollbackAsync(ct);
            return known;
        }
        long id;
        await using (var add = Command(c, tx,
            "INSERT INTO entries (player_id, replay_sha256, game_version, skin, score, knockouts, frames, submitted_at, client, replay) "
            + "VALUES (@player, @sha, @version, @skin, @score, @knockouts, @frames, @at, @client, @replay) RETURNING id",
            ("player", playerId), ("sha", replaySha256), ("version", gameVersion), ("skin", skin), ("score", score),
            ("knockouts", knockouts), ("frames", frames), ("at", nowMs), ("client", client), ("replay", replay)))
            id = Convert.ToInt64(await add.ExecuteScalarAsync(ct), CultureInfo.InvariantCulture);
        foreach (var (board, boardSkin, value) in new[] { (Wire.WorldScores.HIGHSCORE, ALL_SKINS, score), (Wire.WorldScores.HIGHSCORE, skin, score), (Wire.WorldScores.ENEMIES_DEFEATED, ALL_SKINS, knockouts) })
        {
            await using var best = Command(c, tx,
                "INSERT INTO best (board, skin, player_id, entry_id, score) VALUES (@board, @skin, @player, @entry, @score) "
                + "ON CONFLICT (board, skin, player_id) DO UPDATE SET entry_id = excluded.entry_id, score = excluded.score WHERE excluded.score > best.score",
                ("board", board), ("skin", boardSkin), ("player", playerId), ("entry", id), ("score", value));
            await best.ExecuteNonQueryAsync(ct);
        }
        await using (var rename = Command(c, tx, "UPDATE players SET name = @name WHERE player_id = @player", ("name", name), ("player", playerId)))
            await rename.ExecuteNonQueryAsync(ct);
        await tx.CommitAsync(ct);
        return new StoredEntry(id, false, playerId);
    }

    private const string BOARD_SELECT =
        "SELECT b.player_id, p.name, b.score, e.skin, e.submitted_at, b.entry_id FROM best b "
        + "JOIN players p ON p.player_id = b.player_id JOIN entries e ON e.id = b.entry_id "
        + "WHERE b.board = @board AND b.skin = @skin ORDER BY b.score DESC, b.entry_id LIMIT @count OFFSET @offset";

    /// <summary>Rows <paramref name="offset"/>+1 to <paramref name="offset"/>+<paramref name="count"/> of a board, best first (ties: the earlier entry first).</summary>
    public async Task<IReadOnlyList<BoardRow>> BoardAsync(string board, int skin, int offset, int count, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        await using var list = Command(c, null, BOARD_SELECT, ("board", board), ("skin", skin), ("count", count), ("offset", offset));
        await using var r = await list.ExecuteReaderAsync(ct);
        var rows = new List<BoardRow>();
        while (await r.ReadAsync(ct))
            rows.Add(new BoardRow(offset + rows.Count + 1, r.GetString(0), r.GetString(1), r.GetInt64(2), r.GetInt32(3), r.GetInt64(4), r.GetInt64(5)));
        return rows;
    }

    /// <summary>The player's rank on a board (1 = best), or null when they have no entry there.</summary>
    public async Task<long?> RankAsync(string board, int skin, string playerId, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        long score, entry;
        await using (var own = Command(c, null, "SELECT score, entry_id FROM best WHERE board = @board AND skin = @skin AND player_id = @player",
            ("board", board), ("skin", skin), ("player", playerId)))
        await using (var r = await own.ExecuteReaderAsync(ct))
        {
            if (!await r.ReadAsync(ct)) return null;
            (score, entry) = (r.GetInt64(0), r.GetInt64(1));
        }
        await using var above = Command(c, null,
            "SELECT COUNT(*) FROM best WHERE board = @board AND skin = @skin AND (score > @score OR (score = @score AND entry_id < @entry))",
            ("board", board), ("skin", skin), ("score", score), ("entry", entry));
        return Convert.ToInt64(await above.ExecuteScalarAsync(ct), CultureInfo.InvariantCulture) + 1;
    }

    public async Task<byte[]?> ReplayAsync(long entryId, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        await using var find = Command(c, null, "SELECT replay FROM entries WHERE id = @id", ("id", entryId));
        return await find.ExecuteScalarAsync(ct) as byte[];
    }

    /// <summary>How many entries and players are stored.</summary>
    public async Task<(long Entries, long Players)> CountEntriesAsync(CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        await using var count = Command(c, null, "SELECT (SELECT COUNT(*) FROM entries), (SELECT COUNT(*) FROM players)");
        await using var r = await count.ExecuteReaderAsync(ct);
        await r.ReadAsync(ct);
        return (r.GetInt64(0), r.GetInt64(1));
    }
}
