using System.Data.Common;

namespace KnockoutColumn.PromoServer;

public sealed record CodeRow(string Code, string Prize, int Uses, int UsesLeft, bool Revoked, long Redemptions, DateTime CreatedAt);

/// <summary>
/// The codes and every redemption. A redemption is one transaction: the use is taken only while one
/// is left and the code is not revoked, and the redemption row is written with it, so concurrent
/// requests (from any number of server processes on one database) never grant more than the uses.
/// </summary>
public abstract partial class PromoStore : IAsyncDisposable
{
    public abstract string Description { get; }

    protected abstract ValueTask<DbConnection> OpenAsync(CancellationToken ct);
    protected abstract Task CreateSchemaAsync(DbConnection connection, CancellationToken ct);

    public async Task InitializeAsync(CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        await CreateSchemaAsync(c, ct);
    }

    /// <summary>Runs the migrations <paramref name="c"/> has not had yet, in order, inside <paramref name="tx"/>.</summary>
    protected async Task MigrateAsync(DbConnection c, DbTransaction tx, CancellationToken ct)
    {
        await ExecuteAsync(c, tx, "CREATE TABLE IF NOT EXISTS schema_migrations (version INTEGER PRIMARY KEY, applied_at BIGINT NOT NULL)", ct);
        long have;
        await using (var max = Command(c, tx, "SELECT COALESCE(MAX(version), 0) FROM schema_migrations"))
            have = Convert.ToInt64(await max.ExecuteScalarAsync(ct), System.Globalization.CultureInfo.InvariantCulture);
        var migrations = Migrations;
        for (int v = (int)have + 1; v <= migrations.Count; v++)
        {
            await ExecuteAsync(c, tx, migrations[v - 1], ct);
            await using var done = Command(c, tx, "INSERT INTO schema_migrations (version, applied_at) VALUES (@v, @at)",
                ("v", v), ("at", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()));
            await done.ExecuteNonQueryAsync(ct);
        }
    }

    /// <summary>The leaderboards' schema, one step per entry, in this database's dialect; never edit a step that shipped.</summary>
    protected abstract IReadOnlyList<string> Migrations { get; }

    /// <summary>The longest request id taken; the game sends 32 hex digits.</summary>
    public const int MaxRequestLength = 64;

    /// <summary>A request id: 1 to 64 ASCII letters, digits, "-" or "_".</summary>
    public static bool IsRequestId(string? id) =>
        id is { Length: > 0 and <= MaxRequestLength } && id.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');

    /// <summary>
    /// The prize of <paramref name="code"/> when a use was left and taken, else null. With a
    /// <paramref name="request"/> id, a repeat of a redemption this client was granted (its answer lost on the
    /// way) answers the same prize and takes nothing more.
    /// </summary>
    public async Task<string?> RedeemAsync(string code, string client, string? request = null, CancellationToken ct = default)
    {
        if (request != null && await GrantedAsync(code, client, request, ct) is { } granted) return granted;
        // Most requests name no open code (guesses, typos, codes used up): answer those from a plain
        // read. Only the update below decides a grant.
        await using (var c = await OpenAsync(ct))
        await using (var open = Command(c, null, "SELECT 1 FROM codes WHERE code = @code AND uses_left > 0 AND NOT revoked", ("code", code)))
            if (await open.ExecuteScalarAsync(ct) == null) return null;
        return await TakeUseAsync(code, client, request, ct);
    }

    private async Task<string?> GrantedAsync(string code, string client, string request, CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        return await GrantedAsync(c, null, code, client, request, ct);
    }

    private static async Task<string?> GrantedAsync(DbConnection c, DbTransaction? tx, string code, string client, string request, CancellationToken ct)
    {
        await using var find = Command(c, tx,
            "SELECT c.prize FROM redemptions r JOIN codes c ON c.code = r.code WHERE r.code = @code AND r.client = @client AND r.request_id = @request",
            ("code", code), ("client", client), ("request", request));
        return await find.ExecuteScalarAsync(ct) as string;
    }

    /// <summary>The database refused a second row for one (code, client, request id).</summary>
    protected abstract bool IsDuplicate(DbException e);

    protected virtual async Task<string?> TakeUseAsync(string code, string client, string? request, CancellationToken ct)
    {
        try { return await TakeUseOnceAsync(code, client, request, ct); }
        catch (DbException e) when (request != null && IsDuplicate(e))
        {
            // The same request ran at the same time and was granted first: its answer is this one's.
            return await GrantedAsync(code, client, request, ct);
        }
    }

    private async Task<string?> TakeUseOnceAsync(string code, string client, string? request, CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        await using var tx = await c.BeginTransactionAsync(ct);
        if (request != null && await GrantedAsync(c, tx, code, client, request, ct) is { } granted)
        {
            await tx.RollbackAsync(ct);
            return granted;
        }
        string? prize;
        await using (var take = Command(c, tx,
            "UPDATE codes SET uses_left = uses_left - 1 WHERE code = @code AND uses_left > 0 AND NOT revoked RETURNING prize",
            ("code", code)))
            prize = await take.ExecuteScalarAsync(ct) as string;
        if (prize == null)
        {
            await tx.RollbackAsync(ct);
            return null;
        }
        await using (var record = Command(c, tx,
            "INSERT INTO redemptions (code, redeemed_at, client, request_id) VALUES (@code, @at, @client, @request)",
            ("code", code), ("at", DateTime.UtcNow), ("client", client), ("request", (object?)request ?? DBNull.Value)))
            await record.ExecuteNonQueryAsync(ct);
        await tx.CommitAsync(ct);
        return prize;
    }

    /// <summary>False when the code exists already (its prize and uses stay as they were).</summary>
    public async Task<bool> AddAsync(string code, string prize, int uses, CancellationToken ct = default)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(uses, 1);
        await using var c = await OpenAsync(ct);
        await using var add = Command(c, null,
            "INSERT INTO codes (code, prize, uses, uses_left, revoked, created_at) VALUES (@code, @prize, @uses, @uses, @revoked, @at) ON CONFLICT (code) DO NOTHING",
            ("code", code), ("prize", prize), ("uses", uses), ("revoked", false), ("at", DateTime.UtcNow));
        return await add.ExecuteNonQueryAsync(ct) == 1;
    }

    /// <summary>False when there is no such code.</summary>
    public async Task<bool> RevokeAsync(string code, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        await using var revoke = Command(c, null, "UPDATE codes SET revoked = @revoked WHERE code = @code", ("code", code), ("revoked", true));
        return await revoke.ExecuteNonQueryAsync(ct) == 1;
    }

    public async Task<IReadOnlyList<CodeRow>> ListAsync(CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        await using var list = Command(c, null,
            "SELECT c.code, c.prize, c.uses, c.uses_left, c.revoked, (SELECT COUNT(*) FROM redemptions r WHERE r.code = c.code), c.created_at FROM codes c ORDER BY c.created_at, c.code");
        await using var r = await list.ExecuteReaderAsync(ct);
        var rows = new List<CodeRow>();
        while (await r.ReadAsync(ct))
            rows.Add(new CodeRow(r.GetString(0), r.GetString(1), r.GetInt32(2), r.GetInt32(3), r.GetBoolean(4), r.GetInt64(5),
                DateTime.SpecifyKind(r.GetDateTime(6), DateTimeKind.Utc)));
        return rows;
    }

    public async Task<IReadOnlyList<(DateTime At, string Client)>> ListRedemptionsAsync(string code, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        await using var list = Command(c, null, "SELECT redeemed_at, client FROM redemptions WHERE code = @code ORDER BY id", ("code", code));
        await using var r = await list.ExecuteReaderAsync(ct);
        var rows = new List<(DateTime, string)>();
        while (await r.ReadAsync(ct)) rows.Add((DateTime.SpecifyKind(r.GetDateTime(0), DateTimeKind.Utc), r.GetString(1)));
        return rows;
    }

    public async Task<long> CountRedemptionsAsync(CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        await using var count = Command(c, null, "SELECT COUNT(*) FROM redemptions");
        return Convert.ToInt64(await count.ExecuteScalarAsync(ct), System.Globalization.CultureInfo.InvariantCulture);
    }

    protected static DbCommand Command(DbConnection c, DbTransaction? tx, string sql, params (string Name, object Value)[] values)
    {
        var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        foreach (var (name, value) in values)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            p.Value = value;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    protected static async Task ExecuteAsync(DbConnection c, DbTransaction? tx, string sql, CancellationToken ct)
    {
        await using var cmd = Command(c, tx, sql);
        await cmd.ExecuteNonQueryAsync(ct);
    }

    public abstract ValueTask DisposeAsync();
}
