/*
 * Tests the local game service on a temporary folder that holds its state file and its SQLite
 * database. Sign-in is requested first and completed by Tick, and reports and leaderboards are
 * taken only while signed in. Making a second service on the same folder plays the next start of
 * the game, which is how remembered sign-outs are checked. Time comes from a field the tests move
 * by hand, and a recording class stands in for the screens.
 */
using KnockoutColumn.Engine.Diagnostics;
using Microsoft.Data.Sqlite;
using KnockoutColumn.Game.Platform.GameService;

namespace KnockoutColumn.Tests.Platform;

/// <summary>The local game service through its interface: the profile's sign-in rules and the SQLite leaderboards.</summary>
public sealed class LocalGameServiceTests : IDisposable
{
    private readonly TempFolder dir = new("kc-gs-");
    /// <summary>
    /// The service reads this through a lambda, so moving it forward between reports gives them
    /// different, known times.
    /// </summary>
    private DateTime now = new(2026, 12, 24, 8, 0, 0, DateTimeKind.Utc);

    public void Dispose() => dir.Dispose();

    private sealed class Screens : IGameServiceScreens
    {
        public List<IReadOnlyList<LeaderboardView>> Shown = new();
        public List<string> Welcomes = new();
        public void ShowLeaderboards(IReadOnlyList<LeaderboardView> boards) => Shown.Add(boards);
        public int Unavailable { get; private set; }
        public void ShowLeaderboardsUnavailable() => Unavailable++;
        public void ShowSignedIn(string player) => Welcomes.Add(player);
    }

    /// <summary>
    /// May be called several times in a test: the folder is shared, while the screens and the event
    /// list are new for that start.
    /// </summary>
    private (LocalGameService Service, Screens Screens, List<int> Events) Start(string player = "Tester", bool activate = true)
    {
        var screens = new Screens();
        var s = new LocalGameService(dir.Path, () => now, screens, player);
        var events = new List<int>();
        s.SignInSucceeded += () => events.Add(1);
        if (activate) s.Activate();
        return (s, screens, events);
    }

    /// <summary>
    /// Relies on managed sign-in, so it fails on a folder where a sign-out is remembered. The check
    /// inside makes such a failure show here and not later in the test.
    /// </summary>
    private LocalGameService SignedIn(string player = "Tester")
    {
        var (s, _, _) = Start(player);
        s.ManagedSignIn();
        s.Tick(0.016f);
        Assert.True(s.IsInitialized);
        return s;
    }

    [Fact]
    public void Managed_sign_in_completes_on_the_next_tick_with_one_event_and_a_welcome()
    {
        var (s, screens, events) = Start();
        s.ManagedSignIn();
        Assert.False(s.IsInitialized);
        s.Tick(0.016f);
        Assert.True(s.IsInitialized);
        Assert.Single(events);
        Assert.Equal(new[] { "Tester" }, screens.Welcomes);
        // Already signed in, so this request must bring neither a second event nor a second
        // welcome.
        s.ManagedSignIn();
        s.Tick(0.016f);
        Assert.Single(events);
    }

    [Fact]
    public void A_sign_out_is_remembered_across_starts_until_the_player_signs_in()
    {
        var first = SignedIn();
        first.SignOut();
        Assert.False(first.IsInitialized);

        var (second, _, events) = Start();
        second.ManagedSignIn();
        second.Tick(0.016f);
        Assert.False(second.IsInitialized);
        Assert.Empty(events);

        second.SignIn();
        second.Tick(0.016f);
        Assert.True(second.IsInitialized);
        Assert.Single(events);

        // The explicit sign-in of the second start has wiped out the remembered sign-out, so
        // managed sign-in works again here.
        var (third, _, _) = Start();
        third.ManagedSignIn();
        third.Tick(0.016f);
        Assert.True(third.IsInitialized);
    }

    [Fact]
    public void Sign_in_before_activation_does_nothing_but_warn()
    {
        var (s, _, events) = Start(activate: false);
        using var log = Log.Capture();
        s.ManagedSignIn();
        s.Tick(0.016f);
        Assert.False(s.IsInitialized);
        Assert.Empty(events);
        Assert.Single(log.Warnings);
    }

    [Fact]
    public void Top_ten_of_each_board_highest_first_with_the_time_of_each_report_and_every_report_kept()
    {
        var s = SignedIn();
        // The best score, 99, is the sixth report. At one minute between reports from 8:00 it is
        // stamped 8:05, the time expected below.
        var scores = new long[] { 5, 40, 12, 40, 7, 99, 3, 18, 25, 61, 1, 30 };
        foreach (var score in scores)
        {
            s.ReportScore(score, Leaderboards.Highscore);
            now = now.AddMinutes(1);
        }
        s.ReportScore(321, Leaderboards.EnemiesDefeated);

        var boards = s.Boards();
        Assert.Equal(new[] { Leaderboards.Highscore, Leaderboards.EnemiesDefeated }, boards.Select(b => b.Name));
        // One player: one row, their best, at the time they first reached it.
        var best = Assert.Single(boards[0].Top);
        Assert.Equal(("Tester", 99L, new DateTime(2026, 12, 24, 8, 5, 0, DateTimeKind.Utc)), (best.Player, best.Score, best.ReportedUtc));
        Assert.Equal(321, Assert.Single(boards[1].Top).Score);

        // Without pooling the connection lets go of the file when disposed; a pooled one could
        // keep it open and hinder deleting the folder.
        using var c = new SqliteConnection($"Data Source={dir.File(LeaderboardDatabase.FileName)};Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT COUNT(*) FROM scores";
        // Twelve reports on the first board and one on the second: ranking picks the best but
        // removes no rows.
        Assert.Equal(13L, (long)cmd.ExecuteScalar()!);
    }

    [Fact]
    public void Each_player_stands_once_per_board_with_their_best_the_first_to_reach_a_score_ranking_higher()
    {
        var db = new LeaderboardDatabase(dir.File(LeaderboardDatabase.FileName));
        // A running total reported after every match, as "Enemies Defeated" is, and one-off bests of others.
        (string Player, long Score)[] reports =
        [
            ("Ann", 5), ("Ann", 40), ("Bo", 12), ("Bo", 40), ("Ann", 40), ("Cy", 7), ("Cy", 99), ("Di", 3), ("Ed", 18),
            ("Fay", 25), ("Gus", 61), ("Hal", 1), ("Ivy", 30), ("Jo", 2), ("Kim", 50), ("Kim", 4),
        ];
        foreach (var (player, score) in reports)
        {
            db.Add(Leaderboards.EnemiesDefeated, player, score, now);
            now = now.AddMinutes(1);
        }
        // A far higher score on the other board, which would head the list below if boards were
        // mixed up.
        db.Add(Leaderboards.Highscore, "Ann", 1000, now);

        var top = db.Top(Leaderboards.EnemiesDefeated, LocalGameService.TopCount);
        Assert.Equal(new[] { "Cy 99", "Gus 61", "Kim 50", "Ann 40", "Bo 40", "Ivy 30", "Fay 25", "Ed 18", "Di 3", "Jo 2" },
            top.Select(e => $"{e.Player} {e.Score}"));
        // Ann reached 40 at minute 1 and again at minute 4: the first counts, and ranks her above Bo (minute 3).
        Assert.Equal(new DateTime(2026, 12, 24, 8, 1, 0, DateTimeKind.Utc), top[3].ReportedUtc);
        Assert.Equal(new[] { "Ann 1000" }, db.Top(Leaderboards.Highscore, 10).Select(e => $"{e.Player} {e.Score}"));
    }

    [Fact]
    public void Reports_while_signed_out_or_to_an_unknown_board_are_not_kept()
    {
        var s = SignedIn();
        using var log = Log.Capture();
        s.ReportScore(10, "Fastest Punch");
        s.SignOut();
        s.ReportScore(20, Leaderboards.Highscore);
        s.ShowLeaderboards();
        // One warning for the unknown board, one for the report while signed out and one for
        // opening the leaderboards while signed out.
        Assert.Equal(3, log.Warnings.Count);
        s.SignIn();
        s.Tick(0.016f);
        Assert.All(s.Boards(), b => Assert.Empty(b.Top));
    }

    [Fact]
    public void A_player_name_full_of_sql_is_stored_as_text()
    {
        // The quote would end a text literal if the name were pasted into the statement. The
        // second report and the read afterwards would then fail on a missing table.
        const string name = "Bobby'); DROP TABLE scores;--";
        var s = SignedIn(name);
        s.ReportScore(7, Leaderboards.Highscore);
        s.ReportScore(8, Leaderboards.Highscore);
        var best = Assert.Single(s.Boards()[0].Top);
        Assert.Equal((name, 8L), (best.Player, best.Score));
    }

    [Fact]
    public void Leaderboards_open_their_screen_only_when_signed_in()
    {
        var (s, screens, _) = Start();
        s.ShowLeaderboards();
        Assert.Empty(screens.Shown);
        s.ManagedSignIn();
        s.Tick(0.016f);
        s.ReportScore(4, Leaderboards.Highscore);
        s.ShowLeaderboards();
        // The boards are read apart from the tick, so the test waits for the database first; the
        // next Tick then hands the result to the screens.
        Assert.True(s.WaitForDatabase(TimeSpan.FromSeconds(10)));
        s.Tick(0.016f);
        var shown = Assert.Single(screens.Shown);
        Assert.Equal(4, Assert.Single(shown[0].Top).Score);
    }

    [Fact]
    public void A_damaged_database_is_kept_aside_with_one_error_and_a_new_one_takes_scores()
    {
        var path = dir.File(LeaderboardDatabase.FileName);
        var junk = new byte[4096];
        // The fixed seed gives the same bytes on each run, so the test cannot fail by chance.
        new Random(3).NextBytes(junk);
        File.WriteAllBytes(path, junk);
        using var log = Log.Capture();
        var s = SignedIn();
        // The damage is found by the database work, which may still be running after sign-in, so
        // the log is read only after this wait.
        Assert.True(s.WaitForDatabase(TimeSpan.FromSeconds(10)));
        Assert.Contains(path, Assert.Single(log.Errors));
        Assert.Equal(junk, File.ReadAllBytes(path + ".damaged-1"));

        s.ReportScore(12, Leaderboards.Highscore);
        Assert.Equal(12, Assert.Single(s.Boards()[0].Top).Score);
        Assert.Single(log.Errors);
    }

    /// <summary>
    /// Three kinds of damage: text that breaks off, a value of the wrong type, and valid JSON whose
    /// root is not an object.
    /// </summary>
    [Theory]
    [InlineData("{ \"signedOut\": ")]
    [InlineData("{ \"signedOut\": \"yes\" }")]
    [InlineData("[]")]
    public void A_damaged_state_file_is_kept_aside_with_one_error_and_the_game_goes_on(string content)
    {
        var path = dir.File(LocalGameService.StateFileName);
        File.WriteAllText(path, content);
        using var log = Log.Capture();
        // Managed sign-in succeeds here, so an unreadable state counts as no sign-out remembered.
        var s = SignedIn();
        Assert.Contains(path, Assert.Single(log.Errors));
        Assert.Equal(content, File.ReadAllText(path + ".damaged-1"));

        // Writes a fresh state file where the damaged one was, which the next start must be able
        // to read.
        s.SignOut();
        var (next, _, _) = Start();
        Assert.True(next.SignedOutByPlayer);
    }
}
