/*
 * Checks the stats database directly, without a running game: which match rows it keeps, what its
 * totals and bests are made of, and how it condenses matches into points of a knock-out rate. The
 * first test writes through AddMatch and AddCoins and reads back both the raw table and the
 * summary; the others hand rows straight to Rates.
 */
using KnockoutColumn.Game.Stats;
using Microsoft.Data.Sqlite;

namespace KnockoutColumn.Tests.Stats;

public class StatsDatabaseTests
{
    private static readonly DateTime T0 = new(2026, 5, 1, 12, 0, 0, DateTimeKind.Utc);

    [Fact]
    public void Past_the_bound_the_oldest_rows_go_while_the_totals_and_the_bests_keep_every_match()
    {
        using var dir = new TempFolder("kc-statsdb-");
        var db = new StatsDatabase(dir.File(StatsDatabase.FileName), skins: 4, keep: 10);
        // Skin 3's best comes first and its row is among the dropped ones.
        db.AddMatch(new MatchRecord(T0, 3, 99, 1, 40, 500, 30));
        // Skins 0, 1 and 2 take turns with scores 1 to 24, so their bests are 24, 22 and 23. Of 25
        // rows the last ten stay, scores 15 to 24.
        for (var i = 1; i < 25; i++) db.AddMatch(new MatchRecord(T0.AddMinutes(i), i % 3, i, 0, 5, 0, 10));
        db.AddCoins(100, 250);

        // Looks at the table itself, since the summary does not tell how many rows are left.
        // Without pooling, disposing the connection releases the file.
        using (var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = db.FilePath, Pooling = false }.ToString()))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "SELECT COUNT(*), MIN(score) FROM matches";
            using var r = cmd.ExecuteReader();
            Assert.True(r.Read());
            Assert.Equal((10L, 15L), (r.GetInt64(0), r.GetInt64(1)));
        }
        var s = db.Read()!;
        Assert.Equal(25, s.Matches);
        Assert.Equal(99 + Enumerable.Range(1, 24).Sum(), s.KnockOuts);
        Assert.Equal(1, s.Continues);
        // Coins come only through AddCoins: the rows carry each match's own for the record.
        Assert.Equal((100L, 250L), (s.CoinsEarned, s.CoinsSpent));
        Assert.Equal(30 + 24 * 10, s.Seconds);
        Assert.Equal(new[] { 24, 22, 23, 99 }, s.BestPerSkin);
        Assert.Equal(Enumerable.Range(15, 10), s.LastScores);
    }

    /// <summary>
    /// Matches are grouped in runs of kept / 30, rounded up: 31 gives runs of two and 16 points,
    /// the last holding one match. 5000 gives runs of 167, and 14028 knock-outs in 83.5 minutes
    /// make a first rate of 168.
    /// </summary>
    public static TheoryData<int, int, double> RateCases() => new()
    {
        // matches kept, points drawn, rate of the first point (each match: its index + 1 knock-outs in 30 s)
        { 0, 0, 0 },
        { 1, 1, 2 },
        { 30, 30, 2 },
        { 31, 16, 3 },   // two a point: (1 + 2) knock-outs in a minute
        { 5000, 30, (Enumerable.Range(1, 167).Sum()) / (167 * 0.5) },
    };

    [Theory]
    [MemberData(nameof(RateCases))]
    public void The_knock_out_rate_is_drawn_in_at_most_thirty_runs_of_consecutive_matches(int kept, int points, double first)
    {
        var rows = Enumerable.Range(0, kept).Select(i => (T0.AddMinutes(i), i + 1, 30.0)).ToList();
        var rates = StatsDatabase.Rates(rows);
        Assert.Equal(points, rates.Count);
        Assert.Equal(kept, rates.Sum(p => p.Matches));
        // With no matches there is no first or last point to look at.
        if (kept == 0) return;
        Assert.Equal(first, rates[0].KnockOutsPerMinute, 6);
        Assert.Equal(rows[^1].Item1, rates[^1].EndedUtc);
    }

    [Fact]
    public void A_match_without_playing_time_gives_a_rate_of_zero_not_infinity()
    {
        // Twelve knock-outs divided by zero minutes would be infinity in floating point.
        var rates = StatsDatabase.Rates(new List<(DateTime, int, double)> { (T0, 12, 0) });
        Assert.Equal(0, rates.Single().KnockOutsPerMinute);
    }
}
