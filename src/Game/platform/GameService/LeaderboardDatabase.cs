using System.Globalization;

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

    private readonly LocalDatabase db;

    public LeaderboardDatabase(string path)
    {
        db = new LocalDatabase(path, "leaderboard",
            "CREATE TABLE IF NOT EXISTS scores (id INTEGER PRIMARY KEY AUTOINCREMENT, leaderboard TEXT NOT NULL, player TEXT NOT NULL, score INTEGER NOT NULL, reported_at TEXT NOT NULL);" +
            "CREATE INDEX IF NOT EXISTS scores_by_board ON scores (leaderboard, score DESC);",
            new Dictionary<string, string[]> { ["scores"] = ["id", "leaderboard", "player", "score", "reported_at"] },
            "scores_by_board");
    }

    public string FilePath => db.FilePath;

    /// <summary>False while the file is refused, locked by another program or failing.</summary>
    public bool Available => db.Available;

    /// <summary>Where a damaged database found at start was moved, or null.</summary>
    public string? DamagedCopyPath => db.DamagedCopyPath;

    /// <summary>Creates the table when missing and checks the file; safe to call again.</summary>
    public void Open() => db.Open();

    public void Add(string leaderboard, string player, long score, DateTime reportedUtc) =>
        db.Write(c =>
        {
            using var cmd = c.CreateCommand();
            cmd.CommandText = "INSERT INTO scores (leaderboard, player, score, reported_at) VALUES ($board, $player, $score, $time)";
            cmd.Parameters.AddWithValue("$board", leaderboard);
            cmd.Parameters.AddWithValue("$player", player);
            cmd.Parameters.AddWithValue("$score", score);
            cmd.Parameters.AddWithValue("$time", reportedUtc.ToUniversalTime().ToString(TIME_FORMAT, CultureInfo.InvariantCulture));
            cmd.ExecuteNonQuery();
        });

    /// <summary>
    /// Each player's best report on a board, highest first; a player's best is the first report of their
    /// highest score, and equal scores rank by who got there first. Every report stays stored.
    /// </summary>
    public List<LeaderboardEntry> Top(string leaderboard, int count) =>
        db.Run(c =>
        {
            var list = new List<LeaderboardEntry>();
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
            return list;
        }) ?? [];
}
