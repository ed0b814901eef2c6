using System.Globalization;
using KnockoutColumn.Engine.Diagnostics;
using KnockoutColumn.Engine.Storage;
using Microsoft.Data.Sqlite;

namespace KnockoutColumn.Game.Platform.GameService;

/// <summary>One kept report of a leaderboard.</summary>
public readonly record struct LeaderboardEntry(string Player, long Score, DateTime ReportedUtc);

/// <summary>
/// The local leaderboards (leaderboards.db, SQLite, in the user data folder): every report is kept with
/// its time. A damaged database is kept aside as leaderboards.db.damaged-N and a fresh one started.
/// </summary>
public sealed class LeaderboardDatabase
{
    public const string FileName = "leaderboards.db";
    private const string TIME_FORMAT = "yyyy-MM-dd'T'HH:mm:ss.fff'Z'";

    private readonly string connectionString;
    private bool ready;
    private bool failing;
    private bool refused;

    public LeaderboardDatabase(string path)
    {
        FilePath = path;
        // No pooling: a connection left open would hold the file when a damaged one has to be moved aside.
        // A second's wait on another program's lock (SQLite's default is 30 s), then the work is given up.
        connectionString = new SqliteConnectionStringBuilder { DataSource = path, Pooling = false, DefaultTimeout = 1 }.ToString();
    }

    public string FilePath { get; }

    /// <summary>False while the file is refused, locked by another program or failing.</summary>
    public bool Available => ready && !failing;

    /// <summary>Where a damaged database found at start was moved, or null.</summary>
    public string? DamagedCopyPath { get; private set; }

    /// <summary>Creates the table when missing and checks the file; safe to call again.</summary>
    public void Open()
    {
        if (ready || refused) return;
        // SQLite opens through a link and waits on a FIFO: only a regular file (or nothing yet) is ours.
        var kind = FileKind.Of(FilePath);
        if (kind is not (EntryKind.Missing or EntryKind.File))
        {
            refused = true;
            Log.Error($"Leaderboard database {FilePath} {FileKind.Describe(kind)}; it is left alone, and scores will not be kept this session");
            return;
        }
        try
        {
            CreateSchema();
            ready = true;
            failing = false;
        }
        catch (SqliteException e) when (IsDamage(e))
        {
            DamagedCopyPath = StateFile.SetAside(FilePath, out var problem);
            if (DamagedCopyPath == null)
            {
                Log.Error($"Leaderboard database {FilePath} is damaged ({e.Message}) and could not be kept aside ({problem}); scores will not be kept this session");
                failing = true;
                return;
            }
            Log.Error($"Leaderboard database {FilePath} was damaged ({e.Message}); kept it as {DamagedCopyPath} and started a new one");
            foreach (var side in new[] { "-wal", "-shm", "-journal" })
                if (File.Exists(FilePath + side)) StateFile.SetAside(FilePath + side, out _);
            try
            {
                CreateSchema();
                ready = true;
            }
            catch (SqliteException e2) { Fail(e2); }
        }
        catch (SqliteException e) { Fail(e); }
    }

    public void Add(string leaderboard, string player, long score, DateTime reportedUtc)
    {
        Open();
        if (!ready) return;
        try
        {
            using var c = Connect();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "INSERT INTO scores (leaderboard, player, score, reported_at) VALUES ($board, $player, $score, $time)";
            cmd.Parameters.AddWithValue("$board", leaderboard);
            cmd.Parameters.AddWithValue("$player", player);
            cmd.Parameters.AddWithValue("$score", score);
            cmd.Parameters.AddWithValue("$time", reportedUtc.ToUniversalTime().ToString(TIME_FORMAT, CultureInfo.InvariantCulture));
            cmd.ExecuteNonQuery();
            failing = false;
        }
        catch (SqliteException e) { Fail(e); }
    }

    /// <summary>
    /// Each player's best report on a board, highest first; a player's best is the first report of their
    /// highest score, and equal scores rank by who got there first. Every report stays stored.
    /// </summary>
    public List<LeaderboardEntry> Top(string leaderboard, int count)
    {
        var list = new List<LeaderboardEntry>();
        Open();
        if (!ready) return list;
        try
        {
            using var c = Connect();
            using var cmd = c.CreateCommand();
            cmd.CommandText =
                "SELECT player, score, reported_at FROM (" +
                "SELECT player, score, reported_at, id, ROW_NUMBER() OVER (PARTITION BY player ORDER BY score DESC, reported_at ASC, id ASC) AS n " +
                "FROM scores WHERE leaderboard = $board) WHERE n = 1 ORDER BY score DESC, reported_at ASC, id ASC LIMIT $count";
            cmd.Parameters.AddWithValue("$board", leaderboard);
            cmd.Parameters.AddWithValue("$count", count);
            using var r = cmd.ExecuteReader();
            while (r.Read())
            {
                var time = DateTime.ParseExact(r.GetString(2), TIME_FORMAT, CultureInfo.InvariantCulture,
                    DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal);
                list.Add(new LeaderboardEntry(r.GetString(0), r.GetInt64(1), time));
            }
            failing = false;
        }
        catch (Exception e) when (e is SqliteException or FormatException) { Fail(e); }
        return list;
    }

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
        if (ForeignSchema(cmd) is { } foreign) throw new SqliteException($"not a leaderboard database ({foreign})", 26);
        cmd.CommandText =
            "CREATE TABLE IF NOT EXISTS scores (id INTEGER PRIMARY KEY AUTOINCREMENT, leaderboard TEXT NOT NULL, player TEXT NOT NULL, score INTEGER NOT NULL, reported_at TEXT NOT NULL);" +
            "CREATE INDEX IF NOT EXISTS scores_by_board ON scores (leaderboard, score DESC);";
        cmd.ExecuteNonQuery();
        cmd.CommandText = "PRAGMA quick_check";
        var check = cmd.ExecuteScalar() as string;
        if (check != "ok") throw new SqliteException($"integrity check: {check}", 11);
    }

    private static readonly string[] Columns = ["id", "leaderboard", "player", "score", "reported_at"];

    // Null when the file holds nothing, or only our table, its index and SQLite's own bookkeeping.
    private static string? ForeignSchema(SqliteCommand cmd)
    {
        cmd.CommandText = "SELECT type, name FROM sqlite_master WHERE name NOT LIKE 'sqlite_%'";
        using (var r = cmd.ExecuteReader())
            while (r.Read())
                if ((r.GetString(0), r.GetString(1)) is not (("table", "scores") or ("index", "scores_by_board")))
                    return $"it holds the {r.GetString(0)} {r.GetString(1)}";
        cmd.CommandText = "SELECT name FROM pragma_table_info('scores') ORDER BY cid";
        var columns = new List<string>();
        using (var r = cmd.ExecuteReader())
            while (r.Read()) columns.Add(r.GetString(0));
        return columns.Count == 0 || columns.SequenceEqual(Columns) ? null : $"its scores table has the columns {string.Join(", ", columns)}";
    }

    // SQLITE_CORRUPT (11) and SQLITE_NOTADB (26).
    private static bool IsDamage(SqliteException e) => e.SqliteErrorCode is 11 or 26;

    private void Fail(Exception e)
    {
        if (!failing) Log.Error($"Leaderboard database {FilePath} failed: {e.Message}");
        failing = true;
    }
}
