using KnockoutColumn.Engine.Diagnostics;
using KnockoutColumn.Engine.Storage;
using Microsoft.Data.Sqlite;

namespace KnockoutColumn.Game.Platform;

/// <summary>
/// One of our SQLite files in the user data folder (the leaderboards, the stats). Only a regular file
/// (or nothing yet) is opened; a damaged one, or another program's database, is kept aside as
/// NAME.damaged-N and a fresh one started; one that cannot be used costs its data for this session,
/// never the game. Failures after that are logged once until something succeeds again.
/// </summary>
public sealed class LocalDatabase
{
    private readonly string connectionString;
    private readonly string name;
    private readonly string title;
    private readonly string schema;
    private readonly IReadOnlyDictionary<string, string[]> tables;
    private readonly string[] indexes;
    private bool failing;
    private bool refused;

    /// <param name="name">What it keeps, for the log ("leaderboard", "stats").</param>
    /// <param name="schema">The statements that create the tables when missing.</param>
    /// <param name="tables">Our tables and their columns, in order; anything else in the file is foreign.</param>
    /// <param name="indexes">Our indexes.</param>
    public LocalDatabase(string path, string name, string schema, IReadOnlyDictionary<string, string[]> tables, params string[] indexes)
    {
        FilePath = path;
        this.name = name;
        title = char.ToUpperInvariant(name[0]) + name[1..] + " database";
        this.schema = schema;
        this.tables = tables;
        this.indexes = indexes;
        // No pooling: a connection left open would hold the file when a damaged one has to be moved aside.
        // A second's wait on another program's lock (SQLite's default is 30 s), then the work is given up.
        connectionString = new SqliteConnectionStringBuilder { DataSource = path, Pooling = false, DefaultTimeout = 1 }.ToString();
    }

    public string FilePath { get; }

    /// <summary>The file is open and holds our tables.</summary>
    public bool Ready { get; private set; }

    /// <summary>False while the file is refused, locked by another program or failing.</summary>
    public bool Available => Ready && !failing;

    /// <summary>Where a damaged database found at start was moved, or null.</summary>
    public string? DamagedCopyPath { get; private set; }

    /// <summary>Creates the tables when missing and checks the file; safe to call again. True when ready.</summary>
    public bool Open()
    {
        if (Ready || refused) return Ready;
        // SQLite opens through a link and waits on a FIFO: only a regular file (or nothing yet) is ours.
        var kind = FileKind.Of(FilePath);
        if (kind is not (EntryKind.Missing or EntryKind.File))
        {
            refused = true;
            Log.Error($"{title} {FilePath} {FileKind.Describe(kind)}; it is left alone, and {Lost} will not be kept this session");
            return false;
        }
        try
        {
            CreateSchema();
            Ready = true;
            failing = false;
        }
        catch (SqliteException e) when (IsDamage(e))
        {
            DamagedCopyPath = StateFile.SetAside(FilePath, out var problem);
            if (DamagedCopyPath == null)
            {
                refused = true;
                Log.Error($"{title} {FilePath} is damaged ({e.Message}) and could not be kept aside ({problem}); {Lost} will not be kept this session");
                return false;
            }
            Log.Error($"{title} {FilePath} was damaged ({e.Message}); kept it as {DamagedCopyPath} and started a new one");
            foreach (var side in new[] { "-wal", "-shm", "-journal" })
                if (File.Exists(FilePath + side)) StateFile.SetAside(FilePath + side, out _);
            try
            {
                CreateSchema();
                Ready = true;
            }
            catch (SqliteException e2) { Fail(e2); }
        }
        catch (SqliteException e) { Fail(e); }
        return Ready;
    }

    /// <summary>Runs work on a fresh connection (in a transaction when asked); a failure is logged once and gives null.</summary>
    public T? Run<T>(Func<SqliteConnection, T> work, bool transaction = false) where T : class
    {
        if (!Open()) return null;
        try
        {
            using var c = Connect();
            using var tx = transaction ? c.BeginTransaction() : null;
            var result = work(c);
            tx?.Commit();
            failing = false;
            return result;
        }
        catch (Exception e) when (e is SqliteException or FormatException or InvalidCastException)
        {
            Fail(e);
            return null;
        }
    }

    /// <summary>Runs work that reads nothing back; false when it failed.</summary>
    public bool Write(Action<SqliteConnection> work, bool transaction = false) =>
        Run(c => { work(c); return string.Empty; }, transaction) != null;

    private string Lost => name == "leaderboard" ? "scores" : name;

    private SqliteConnection Connect()
    {
        var c = new SqliteConnection(connectionString);
        c.Open();
        return c;
    }

    private void CreateSchema()
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(FilePath));
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        using var c = Connect();
        using var cmd = c.CreateCommand();
        // Another program's database (or ours changed by hand) is kept aside like damage, never written into.
        if (ForeignSchema(cmd) is { } foreign) throw new SqliteException($"not a {name} database ({foreign})", 26);
        cmd.CommandText = schema;
        cmd.ExecuteNonQuery();
        cmd.CommandText = "PRAGMA quick_check";
        var check = cmd.ExecuteScalar() as string;
        if (check != "ok") throw new SqliteException($"integrity check: {check}", 11);
    }

    // Null when the file holds nothing, or only our tables, our indexes and SQLite's own bookkeeping.
    private string? ForeignSchema(SqliteCommand cmd)
    {
        var found = new List<string>();
        cmd.CommandText = "SELECT type, name FROM sqlite_master WHERE name NOT LIKE 'sqlite_%'";
        using (var r = cmd.ExecuteReader())
            while (r.Read())
            {
                var (type, item) = (r.GetString(0), r.GetString(1));
                if (type == "table" && tables.ContainsKey(item)) found.Add(item);
                else if (type != "index" || !indexes.Contains(item)) return $"it holds the {type} {item}";
            }
        foreach (var table in found)
        {
            // The name is one of our own table names, never the file's.
            cmd.CommandText = $"SELECT name FROM pragma_table_info('{table}') ORDER BY cid";
            var columns = new List<string>();
            using (var r = cmd.ExecuteReader())
                while (r.Read()) columns.Add(r.GetString(0));
            if (!columns.SequenceEqual(tables[table])) return $"its {table} table has the columns {string.Join(", ", columns)}";
        }
        return null;
    }

    // SQLITE_CORRUPT (11) and SQLITE_NOTADB (26).
    private static bool IsDamage(SqliteException e) => e.SqliteErrorCode is 11 or 26;

    private void Fail(Exception e)
    {
        if (!failing) Log.Error($"{title} {FilePath} failed: {e.Message}");
        failing = true;
    }
}
