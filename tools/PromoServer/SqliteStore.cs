/*
 * Supplies the SQLite side of a store whose shared logic lives in PromoStore: how to open a
 * connection, build the schema, recognise a constraint failure and serialise writes.
 * CreateSchemaAsync brings a new or older database file up to date, ending with the scripts in
 * Migrations, which it hands over through MigrateAsync. WriteAsync and TakeUseAsync share one
 * semaphore, so within one instance their work runs one at a time. Disposal ends the use of that
 * semaphore, so it belongs after the last write.
 */
using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace KnockoutColumn.PromoServer;

public sealed class SqliteStore : PromoStore
{
    private readonly string connectionString;
    private readonly string path;
    // SQLite takes one writer at a time; queueing ours here keeps them off the busy-retry loop, and the
    // busy timeout still covers other processes on the same file.
    private readonly SemaphoreSlim writer = new(1, 1);

    public SqliteStore(string path)
    {
        this.path = path;
        // ReadWriteCreate makes a missing database file on first open. The timeout is in seconds
        // and bounds how long a command keeps retrying on a locked database.
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
    }

    public override string Description => $"SQLite {path}";

    /// <summary>
    /// The caller owns the open connection; with pooling on, disposing it keeps the underlying
    /// handle for reuse.
    /// </summary>
    protected override async ValueTask<DbConnection> OpenAsync(CancellationToken ct)
    {
        var c = new SqliteConnection(connectionString);
        await c.OpenAsync(ct);
        return c;
    }

    protected override async Task CreateSchemaAsync(DbConnection c, CancellationToken ct)
    {
        // Runs outside the transaction below because SQLite can't switch to WAL inside one.
        await ExecuteAsync(c, null, "PRAGMA journal_mode = WAL", ct);
        await ExecuteAsync(c, null, """
            CREATE TABLE IF NOT EXISTS codes (
                code TEXT PRIMARY KEY,
                prize TEXT NOT NULL,
                uses INTEGER NOT NULL CHECK (uses > 0),
                uses_left INTEGER NOT NULL CHECK (uses_left >= 0),
                revoked INTEGER NOT NULL DEFAULT 0,
                created_at TEXT NOT NULL);
            CREATE TABLE IF NOT EXISTS redemptions (
                id INTEGER PRIMARY KEY,
                code TEXT NOT NULL REFERENCES codes (code),
                redeemed_at TEXT NOT NULL,
                client TEXT NOT NULL,
                request_id TEXT);
            CREATE INDEX IF NOT EXISTS redemptions_code ON redemptions (code);
            """, ct);
        // A database made before request ids gets the column; its old rows have none.
        await using (var has = Command(c, null, "SELECT COUNT(*) FROM pragma_table_info('redemptions') WHERE name = 'request_id'"))
            if (Convert.ToInt64(await has.ExecuteScalarAsync(ct), System.Globalization.CultureInfo.InvariantCulture) == 0)
                await ExecuteAsync(c, null, "ALTER TABLE redemptions ADD COLUMN request_id TEXT", ct);
        // Has to follow the column check, since the index names request_id. A second row with the
        // same code, client and request id is refused, while rows with a null request id may
        // repeat freely.
        await ExecuteAsync(c, null,
            "CREATE UNIQUE INDEX IF NOT EXISTS redemptions_request ON redemptions (code, client, request_id) WHERE request_id IS NOT NULL", ct);
        await using var tx = await c.BeginTransactionAsync(ct);
        await MigrateAsync(c, tx, ct);
        await tx.CommitAsync(ct);
    }

    /// <summary>
    /// These are plain CREATE statements, so running a script twice on one database fails on the
    /// existing table. In best_rank, equal scores sort by the lower entry_id.
    /// </summary>
    protected override IReadOnlyList<string> Migrations { get; } =
    [
        """
        CREATE TABLE players (
            player_id TEXT PRIMARY KEY,
            secret BLOB NOT NULL,
            name TEXT NOT NULL,
            created_at BIGINT NOT NULL,
            client TEXT NOT NULL);
        CREATE TABLE entries (
            id INTEGER PRIMARY KEY,
            player_id TEXT NOT NULL REFERENCES players (player_id),
            replay_sha256 TEXT NOT NULL UNIQUE,
            game_version TEXT NOT NULL,
            skin INTEGER NOT NULL,
            score BIGINT NOT NULL,
            knockouts BIGINT NOT NULL,
            frames INTEGER NOT NULL,
            submitted_at BIGINT NOT NULL,
            client TEXT NOT NULL,
            replay BLOB NOT NULL);
        CREATE INDEX entries_player ON entries (player_id);
        CREATE TABLE best (
            board TEXT NOT NULL,
            skin INTEGER NOT NULL,
            player_id TEXT NOT NULL REFERENCES players (player_id),
            entry_id BIGINT NOT NULL REFERENCES entries (id),
            score BIGINT NOT NULL,
            PRIMARY KEY (board, skin, player_id));
        CREATE INDEX best_rank ON best (board, skin, score DESC, entry_id);
        CREATE TABLE request_nonces (
            player_id TEXT NOT NULL,
            nonce TEXT NOT NULL,
            seen_at BIGINT NOT NULL,
            PRIMARY KEY (player_id, nonce));
        CREATE TABLE player_windows (
            player_id TEXT NOT NULL,
            window_start BIGINT NOT NULL,
            requests INTEGER NOT NULL,
            PRIMARY KEY (player_id, window_start));
        """,
    ];

    protected override async Task<T> WriteAsync<T>(Func<Task<T>> write, CancellationToken ct)
    {
        // Waits outside the try so that a cancelled wait, which took nothing, doesn't release. The
        // semaphore isn't reentrant: a write delegate that calls WriteAsync or TakeUseAsync on
        // this store would wait on itself.
        await writer.WaitAsync(ct);
        try { return await write(); }
        finally { writer.Release(); }
    }

    /// <summary>
    /// 19 is the primary code SQLite shares among its constraint kinds; a busy database reports 5
    /// and gives false.
    /// </summary>
    protected override bool IsDuplicate(DbException e) => e is SqliteException { SqliteErrorCode: 19 }; // SQLITE_CONSTRAINT

    // BeginTransaction on SQLite is BEGIN IMMEDIATE: the write lock is taken before the use is read.
    protected override async Task<string?> TakeUseAsync(string code, string client, string? request, CancellationToken ct)
    {
        await writer.WaitAsync(ct);
        try { return await base.TakeUseAsync(code, client, request, ct); }
        finally { writer.Release(); }
    }

    public override ValueTask DisposeAsync()
    {
        writer.Dispose();
        // Closes idle pooled handles, which would otherwise keep the file open. It acts on the
        // SQLite pools of the whole process, not just this store's.
        SqliteConnection.ClearAllPools();
        return ValueTask.CompletedTask;
    }
}
