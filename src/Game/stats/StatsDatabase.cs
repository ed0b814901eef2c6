using System.Globalization;
using KnockoutColumn.Game.Platform;

namespace KnockoutColumn.Game.Stats;

/// <summary>One finished match as the stats keep it. The score is the match's knock-outs.</summary>
public readonly record struct MatchRecord(DateTime EndedUtc, int Skin, int Score, int Continues, int CoinsEarned, int CoinsSpent, double Seconds);

/// <summary>One point of the knock-outs per minute: a run of consecutive matches, dated by its last.</summary>
public readonly record struct RatePoint(DateTime EndedUtc, int Matches, double KnockOutsPerMinute);

/// <summary>Everything the stats screen shows, read in one go.</summary>
public sealed record StatsSummary(
    long Matches, long KnockOuts, long CoinsEarned, long CoinsSpent, long Continues, double Seconds,
    IReadOnlyList<int> BestPerSkin, IReadOnlyList<int> LastScores, IReadOnlyList<RatePoint> KnockOutsPerMinute);

/// <summary>
/// The player's stats (stats.db, SQLite, in the user data folder beside leaderboards.db): one row per
/// finished match, the newest <see cref="MaxMatches"/> kept, and the lifetime totals and best per skin,
/// which outlive the rows. A damaged file is kept aside as stats.db.damaged-N and a fresh one started;
/// one that cannot be opened costs the stats of this session, nothing else.
/// </summary>
public sealed class StatsDatabase
{
    public const string FileName = "stats.db";
    public const int MaxMatches = 5000;
    public const int LastScoresShown = 50;
    public const int RatePoints = 30;
    private const string TIME_FORMAT = "yyyy-MM-dd'T'HH:mm:ss.fff'Z'";

    private readonly LocalDatabase db;
    private readonly int skins;
    private readonly int keep;

    /// <param name="keep">Match rows kept (<see cref="MaxMatches"/>); the totals and bests count every match.</param>
    public StatsDatabase(string path, int skins, int keep = MaxMatches)
    {
        this.skins = skins;
        this.keep = Math.Max(1, keep);
        db = new LocalDatabase(path, "stats",
            "CREATE TABLE IF NOT EXISTS matches (id INTEGER PRIMARY KEY AUTOINCREMENT, ended_at TEXT NOT NULL, skin INTEGER NOT NULL, score INTEGER NOT NULL, continues INTEGER NOT NULL, coins_earned INTEGER NOT NULL, coins_spent INTEGER NOT NULL, seconds REAL NOT NULL);" +
            "CREATE TABLE IF NOT EXISTS totals (id INTEGER PRIMARY KEY CHECK (id = 1), matches INTEGER NOT NULL, knock_outs INTEGER NOT NULL, coins_earned INTEGER NOT NULL, coins_spent INTEGER NOT NULL, continues INTEGER NOT NULL, seconds REAL NOT NULL);" +
            "CREATE TABLE IF NOT EXISTS skin_best (skin INTEGER PRIMARY KEY, best INTEGER NOT NULL, matches INTEGER NOT NULL);" +
            "INSERT OR IGNORE INTO totals VALUES (1, 0, 0, 0, 0, 0, 0);",
            new Dictionary<string, string[]>
            {
                ["matches"] = ["id", "ended_at", "skin", "score", "continues", "coins_earned", "coins_spent", "seconds"],
                ["totals"] = ["id", "matches", "knock_outs", "coins_earned", "coins_spent", "continues", "seconds"],
                ["skin_best"] = ["skin", "best", "matches"],
            });
    }

    public string FilePath => db.FilePath;

    /// <summary>False while the file is refused, locked by another program or failing.</summary>
    public bool Available => db.Available;

    /// <summary>Where a damaged database found at start was moved, or null.</summary>
    public string? DamagedCopyPath => db.DamagedCopyPath;

    /// <summary>Creates the tables when missing and checks the file; safe to call again.</summary>
    public void Open() => db.Open();

    /// <summary>Adds a finished match to the rows, the totals and its skin's best; the oldest rows past the bound go.</summary>
    public void AddMatch(MatchRecord m) =>
        db.Write(c =>
        {
            using var cmd = c.CreateCommand();
            cmd.CommandText =
                "INSERT INTO matches (ended_at, skin, score, continues, coins_earned, coins_spent, seconds) VALUES ($at, $skin, $score, $continues, $earned, $spent, $seconds);" +
                "UPDATE totals SET matches = matches + 1, knock_outs = knock_outs + $score, continues = continues + $continues, seconds = seconds + $seconds WHERE id = 1;" +
                "INSERT INTO skin_best (skin, best, matches) VALUES ($skin, $score, 1) ON CONFLICT (skin) DO UPDATE SET best = MAX(best, excluded.best), matches = matches + 1;" +
                "DELETE FROM matches WHERE id <= (SELECT MAX(id) FROM matches) - $keep;";
            cmd.Parameters.AddWithValue("$at", m.EndedUtc.ToUniversalTime().ToString(TIME_FORMAT, CultureInfo.InvariantCulture));
            cmd.Parameters.AddWithValue("$skin", m.Skin);
            cmd.Parameters.AddWithValue("$score", Math.Max(0, m.Score));
            cmd.Parameters.AddWithValue("$continues", Math.Max(0, m.Continues));
            cmd.Parameters.AddWithValue("$earned", Math.Max(0, m.CoinsEarned));
            cmd.Parameters.AddWithValue("$spent", Math.Max(0, m.CoinsSpent));
            cmd.Parameters.AddWithValue("$seconds", double.IsFinite(m.Seconds) ? Math.Max(0, m.Seconds) : 0);
            cmd.Parameters.AddWithValue("$keep", keep);
            cmd.ExecuteNonQuery();
        }, transaction: true);

    /// <summary>Adds coins that came into or left the wallet, in a match or out of one (the shop, a skin, a prize).</summary>
    public void AddCoins(long earned, long spent)
    {
        if (earned == 0 && spent == 0) return;
        db.Write(c =>
        {
            using var cmd = c.CreateCommand();
            cmd.CommandText = "UPDATE totals SET coins_earned = coins_earned + $earned, coins_spent = coins_spent + $spent WHERE id = 1";
            cmd.Parameters.AddWithValue("$earned", Math.Max(0, earned));
            cmd.Parameters.AddWithValue("$spent", Math.Max(0, spent));
            cmd.ExecuteNonQuery();
        }, transaction: true);
    }

    /// <summary>The totals, the best per skin, the last scores and the knock-out rate; null while the stats cannot be read.</summary>
    public StatsSummary? Read() =>
        db.Run(c =>
        {
            using var cmd = c.CreateCommand();
            cmd.CommandText = "SELECT matches, knock_outs, coins_earned, coins_spent, continues, seconds FROM totals WHERE id = 1";
            long matches = 0, knockOuts = 0, earned = 0, spent = 0, continues = 0;
            double seconds = 0;
            using (var r = cmd.ExecuteReader())
                if (r.Read())
                    (matches, knockOuts, earned, spent, continues, seconds) = (r.GetInt64(0), r.GetInt64(1), r.GetInt64(2), r.GetInt64(3), r.GetInt64(4), r.GetDouble(5));
            var best = new int[skins];
            cmd.CommandText = "SELECT skin, best FROM skin_best";
            using (var r = cmd.ExecuteReader())
                while (r.Read())
                    if (r.GetInt64(0) is var s && s >= 0 && s < skins) best[s] = (int)Math.Clamp(r.GetInt64(1), 0, int.MaxValue);
            // Oldest first: the whole kept history, for the scores' tail and the rate over time.
            var rows = new List<(DateTime At, int Score, double Seconds)>();
            cmd.CommandText = "SELECT ended_at, score, seconds FROM matches ORDER BY id";
            using (var r = cmd.ExecuteReader())
                while (r.Read())
                    rows.Add((ParseTime(r.GetString(0)), (int)Math.Clamp(r.GetInt64(1), 0, int.MaxValue), r.GetDouble(2)));
            var last = rows.Skip(Math.Max(0, rows.Count - LastScoresShown)).Select(x => x.Score).ToList();
            return new StatsSummary(matches, knockOuts, earned, spent, continues, seconds, best, last, Rates(rows));
        });

    // The kept matches in at most RatePoints runs of equal length, each its knock-outs over its minutes played.
    internal static List<RatePoint> Rates(IReadOnlyList<(DateTime At, int Score, double Seconds)> rows)
    {
        var points = new List<RatePoint>();
        if (rows.Count == 0) return points;
        var per = (rows.Count + RatePoints - 1) / RatePoints;
        for (var start = 0; start < rows.Count; start += per)
        {
            var end = Math.Min(rows.Count, start + per);
            double ko = 0, secs = 0;
            for (var i = start; i < end; i++) { ko += rows[i].Score; secs += rows[i].Seconds; }
            points.Add(new RatePoint(rows[end - 1].At, end - start, secs > 0 ? ko * 60 / secs : 0));
        }
        return points;
    }

    private static DateTime ParseTime(string s) =>
        DateTime.ParseExact(s, TIME_FORMAT, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal);
}
