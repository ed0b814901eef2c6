/*
 * Gives the promo server tests a database of their own, either a SQLite file in a temporary folder
 * or a new schema in a PostgreSQL database, and skips the PostgreSQL tests where no server is set
 * up. The stores a backend opens and the options in DatabaseArgs lead to the same data, so a test
 * can mix server, command line and raw SQL. Dispose a backend after its stores, since that removes
 * the data. Skipping happens at discovery: the attributes name the discoverers, which ask
 * BackendSkip about the test class before they let xUnit build the usual test cases.
 */
using KnockoutColumn.PromoServer;
using Npgsql;
using Xunit.Abstractions;
using Xunit.Sdk;

namespace KnockoutColumn.Tests.PromoServer;

/// <summary>One empty code database for one test, and the command-line options that name it.</summary>
public interface IPromoBackend : IAsyncDisposable
{
    string[] DatabaseArgs { get; }
    PromoStore OpenStore();

    /// <summary>Runs SQL on the database directly, as an older server or an operator would have.</summary>
    Task RunSqlAsync(string sql);
}

public sealed class SqliteBackend : IPromoBackend
{
    private readonly TempFolder folder = new("kc-promo-");

    public string[] DatabaseArgs => ["--sqlite", folder.File("codes.db")];

    /// <summary>
    /// A new store over the same file on each call, so two servers in one test share nothing but
    /// the database.
    /// </summary>
    public PromoStore OpenStore() => new SqliteStore(folder.File("codes.db"));

    public async Task RunSqlAsync(string sql)
    {
        await using var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={folder.File("codes.db")}");
        await c.OpenAsync();
        await using var command = c.CreateCommand();
        command.CommandText = sql;
        await command.ExecuteNonQueryAsync();
    }

    public ValueTask DisposeAsync()
    {
        // Pooled connections keep the file open after they are disposed, and Windows will not
        // delete an open file, so the pools are emptied before the folder goes.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        folder.Dispose();
        return ValueTask.CompletedTask;
    }
}

/// <summary>A schema of its own in the database KC_TEST_POSTGRES names, dropped afterwards.</summary>
public sealed class PostgresBackend : IPromoBackend
{
    public const string VARIABLE = "KC_TEST_POSTGRES";
    private readonly string baseConnection;
    /// <summary>
    /// The "N" format gives 32 lower-case hex digits, so with the prefix the name is 35 characters
    /// long, starts with a letter and can stand unquoted in the SQL below.
    /// </summary>
    private readonly string schema = "kc_" + Guid.NewGuid().ToString("N");
    /// <summary>
    /// Its search path makes unqualified table names resolve to this schema, which keeps tests in
    /// one database apart.
    /// </summary>
    private readonly string connection;

    /// <summary>Why the PostgreSQL tests are skipped here; null when they run. On CI they always run.</summary>
    public static string? SkipReason =>
        string.IsNullOrEmpty(Environment.GetEnvironmentVariable(VARIABLE)) && Environment.GetEnvironmentVariable("CI") != "true"
            ? $"{VARIABLE} is not set (source .ci/postgres.sh to set up a local PostgreSQL)" : null;

    public PostgresBackend()
    {
        // With CI set to "true" the tests are not skipped, so a missing variable fails them here
        // instead of going unnoticed.
        baseConnection = Environment.GetEnvironmentVariable(VARIABLE)
            ?? throw new InvalidOperationException($"{VARIABLE} is not set: .ci/run starts PostgreSQL and sets it.");
        using (var c = new NpgsqlConnection(baseConnection))
        {
            c.Open();
            using var create = new NpgsqlCommand($"CREATE SCHEMA {schema}", c);
            create.ExecuteNonQuery();
        }
        // A small pool per test keeps parallel requests well inside the server's connection limit.
        connection = new NpgsqlConnectionStringBuilder(baseConnection) { SearchPath = schema, MaxPoolSize = 20 }.ToString();
    }

    public string[] DatabaseArgs => ["--postgres", connection];

    public PromoStore OpenStore() => new PostgresStore(connection);

    public async Task RunSqlAsync(string sql)
    {
        await using var c = new NpgsqlConnection(connection);
        await c.OpenAsync();
        await using var command = new NpgsqlCommand(sql, c);
        await command.ExecuteNonQueryAsync();
    }

    public async ValueTask DisposeAsync()
    {
        // Npgsql keeps a pool per connection string, and each test's string differs by its schema;
        // left alone, the idle connections of finished tests would add up on the server.
        NpgsqlConnection.ClearAllPools();
        await using var c = new NpgsqlConnection(baseConnection);
        await c.OpenAsync();
        await using var drop = new NpgsqlCommand($"DROP SCHEMA {schema} CASCADE", c);
        await drop.ExecuteNonQueryAsync();
    }
}

/// <summary>Marks a test class whose tests need PostgreSQL.</summary>
public interface INeedsPostgres;

/// <summary>A fact that is skipped, with the reason shown, in a PostgreSQL class where no server is set up.</summary>
[XunitTestCaseDiscoverer("KnockoutColumn.Tests.PromoServer.BackendFactDiscoverer", "KnockoutColumn.Tests")]
[AttributeUsage(AttributeTargets.Method)]
public sealed class BackendFactAttribute : FactAttribute;

/// <summary>
/// xUnit finds the discoverer by these two strings, the full type name and the assembly name, so
/// they must change along with the class or the project.
/// </summary>
[XunitTestCaseDiscoverer("KnockoutColumn.Tests.PromoServer.BackendTheoryDiscoverer", "KnockoutColumn.Tests")]
[AttributeUsage(AttributeTargets.Method)]
public sealed class BackendTheoryAttribute : TheoryAttribute;

internal static class BackendSkip
{
    /// <summary>
    /// Discovery hands out type descriptions rather than types, hence the comparison by full name.
    /// The class is the concrete one being run, so an inherited test can be skipped in the
    /// PostgreSQL class and still run in the SQLite class. Null means run as usual.
    /// </summary>
    public static string? For(ITestMethod method) =>
        method.TestClass.Class.Interfaces.Any(i => i.Name == typeof(INeedsPostgres).FullName) ? PostgresBackend.SkipReason : null;

    public static IXunitTestCase Skipped(IMessageSink sink, ITestFrameworkDiscoveryOptions options, ITestMethod method, string reason) =>
        new XunitSkippedDataRowTestCase(sink, options.MethodDisplayOrDefault(), options.MethodDisplayOptionsOrDefault(), method, reason);
}

public sealed class BackendFactDiscoverer(IMessageSink sink) : FactDiscoverer(sink)
{
    private readonly IMessageSink sink = sink;

    public override IEnumerable<IXunitTestCase> Discover(ITestFrameworkDiscoveryOptions discoveryOptions, ITestMethod testMethod, IAttributeInfo factAttribute) =>
        BackendSkip.For(testMethod) is { } reason ? [BackendSkip.Skipped(sink, discoveryOptions, testMethod, reason)] : base.Discover(discoveryOptions, testMethod, factAttribute);
}

public sealed class BackendTheoryDiscoverer(IMessageSink sink) : TheoryDiscoverer(sink)
{
    private readonly IMessageSink sink = sink;

    /// <summary>
    /// The reason is checked before the data rows are read, so a skipped theory shows up as one
    /// test and not one per row.
    /// </summary>
    public override IEnumerable<IXunitTestCase> Discover(ITestFrameworkDiscoveryOptions discoveryOptions, ITestMethod testMethod, IAttributeInfo theoryAttribute) =>
        BackendSkip.For(testMethod) is { } reason ? [BackendSkip.Skipped(sink, discoveryOptions, testMethod, reason)] : base.Discover(discoveryOptions, testMethod, theoryAttribute);
}
