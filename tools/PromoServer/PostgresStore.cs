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

    protected override async ValueTask<DbConnection> OpenAsync(CancellationToken ct) => await dataSource.OpenConnectionAsync(ct);

    protected override async Task CreateSchemaAsync(DbConnection c, CancellationToken ct)
    {
        // Several servers may start at once on one database; the lock keeps their CREATEs apart.
        await using var tx = await c.BeginTransactionAsync(ct);
        await ExecuteAsync(c, tx, "SELECT pg_advisory_xact_lock(4204)", ct);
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
        await tx.CommitAsync(ct);
    }

    protected override bool IsDuplicate(DbException e) => e is PostgresException { SqlState: PostgresErrorCodes.UniqueViolation };

    public override ValueTask DisposeAsync() => dataSource.DisposeAsync();
}
