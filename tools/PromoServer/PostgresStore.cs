/*
 * Keeps promo codes, redemptions and the score tables in PostgreSQL, supplying the parts that
 * PromoStore leaves to each database: opening connections, creating the schema and recognising a
 * duplicate key. Connections come from one data source that lives as long as the store. Schema
 * creation runs in a single transaction under a lock, first the base tables and then the
 * migrations.
 */
using System.Data.Common;
using Npgsql;

namespace KnockoutColumn.PromoServer;

public sealed class PostgresStore : PromoStore
{
    private readonly NpgsqlDataSource dataSource;
    private readonly string description;

    public PostgresStore(string connectionString)
    {
        var b = new NpgsqlConnectionStringBuilder(connectionString);
        // Named without the password, for the start-up line.
        description = $"PostgreSQL {b.Username}@{b.Host}{(b.Port != NpgsqlConnection.DefaultPort ? ":" + b.Port : "")}/{b.Database}";
        dataSource = NpgsqlDataSource.Create(b);
    }

    public override string Description => description;

    /// <summary>
    /// Each call takes a connection from the pool; disposing it gives it back.
    /// </summary>
    protected override async ValueTask<DbConnection> OpenAsync(CancellationToken ct) => await dataSource.OpenConnectionAsync(ct);

    protected override async Task CreateSchemaAsync(DbConnection c, CancellationToken ct)
    {
        // Several servers may start at once on one database; the lock keeps their CREATEs apart.
        await using var tx = await c.BeginTransactionAsync(ct);
        // Held until the transaction commits or rolls back, with no unlock call. Servers exclude
        // each other because they ask for the same number, so it must stay the same in all of
        // them.
        await ExecuteAsync(c, tx, "SELECT pg_advisory_xact_lock(4204)", ct);
        // Runs again at later starts, so each statement tolerates what already exists. The ALTER
        // gives request_id to a redemptions table that lacks it, and must precede the index on
        // that column. That index refuses a second row with the same code, client and request id,
        // while rows without an id are not limited.
        await ExecuteAsync(c, tx, """
            CREATE TABLE IF NOT EXISTS codes (
                code text PRIMARY KEY,
                prize text NOT NULL,
                uses integer NOT NULL CHECK (uses > 0),
                uses_left integer NOT NULL CHECK (uses_left >= 0),
                revoked boolean NOT NULL DEFAULT false,
                created_at timestamptz NOT NULL);
            CREATE TABLE IF NOT EXISTS redemptions (
                id bigint GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
                code text NOT NULL REFERENCES codes (code),
                redeemed_at timestamptz NOT NULL,
                client text NOT NULL,
                request_id text);
            CREATE INDEX IF NOT EXISTS redemptions_code ON redemptions (code);
            ALTER TABLE redemptions ADD COLUMN IF NOT EXISTS request_id text;
            CREATE UNIQUE INDEX IF NOT EXISTS redemptions_request ON redemptions (code, client, request_id) WHERE request_id IS NOT NULL;
            """, ct);
        // Shares the transaction and the lock, so a failing migration also rolls back the tables
        // created above.
        await MigrateAsync(c, tx, ct);
        await tx.CommitAsync(ct);
    }

    /// <summary>
    /// Plain CREATE statements, which fail if run twice on one database. Tables come after those
    /// they reference: players, entries, best. A replay hash is unique across all players, and best
    /// holds one row per board, skin and player. Its rank index sorts equal scores by the lower
    /// entry id.
    /// </summary>
    protected override IReadOnlyList<string> Migrations { get; } =
    [
        """
        CREATE TABLE players (
            player_id text PRIMARY KEY,
            secret bytea NOT NULL,
            name text NOT NULL,
            created_at bigint NOT NULL,
            client text NOT NULL);
        CREATE TABLE entries (
            id bigint GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
            player_id text NOT NULL REFERENCES players (player_id),
            replay_sha256 text NOT NULL UNIQUE,
            game_version text NOT NULL,
            skin integer NOT NULL,
            score bigint NOT NULL,
            knockouts bigint NOT NULL,
            frames integer NOT NULL,
            submitted_at bigint NOT NULL,
            client text NOT NULL,
            replay bytea NOT NULL);
        CREATE INDEX entries_player ON entries (player_id);
        CREATE TABLE best (
            board text NOT NULL,
            skin integer NOT NULL,
            player_id text NOT NULL REFERENCES players (player_id),
            entry_id bigint NOT NULL REFERENCES entries (id),
            score bigint NOT NULL,
            PRIMARY KEY (board, skin, player_id));
        CREATE INDEX best_rank ON best (board, skin, score DESC, entry_id);
        CREATE TABLE request_nonces (
            player_id text NOT NULL,
            nonce text NOT NULL,
            seen_at bigint NOT NULL,
            PRIMARY KEY (player_id, nonce));
        CREATE TABLE player_windows (
            player_id text NOT NULL,
            window_start bigint NOT NULL,
            requests integer NOT NULL,
            PRIMARY KEY (player_id, window_start));
        """,
    ];

    /// <summary>
    /// True for any unique index or primary key, whichever table it belongs to.
    /// </summary>
    protected override bool IsDuplicate(DbException e) => e is PostgresException { SqlState: PostgresErrorCodes.UniqueViolation };

    public override ValueTask DisposeAsync() => dataSource.DisposeAsync();
}
