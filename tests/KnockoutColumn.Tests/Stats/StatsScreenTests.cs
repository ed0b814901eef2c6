/*
 * Plays whole headless games and compares the stats screen with what the run visibly did, then
 * checks unusable database files and the ways to close the screen. Stats are written and read by a
 * worker, so a test opens the screen, waits for the worker in wall time through AwaitRead and
 * steps a few more frames until the result shows. Watched keeps an independent tally from the
 * panels and game state, which serves as the expected value.
 */
using System.Globalization;
using KnockoutColumn.Engine;
using KnockoutColumn.Game.Data;
using KnockoutColumn.Game.Economy;
using KnockoutColumn.Game.Frontend;
using KnockoutColumn.Game.Hosting;
using KnockoutColumn.Game.Match;
using KnockoutColumn.Game.Scenes;
using KnockoutColumn.Game.Stats;
using Microsoft.Data.Sqlite;
using static KnockoutColumn.Tests.Scenes.FlowKit;
using Figure = KnockoutColumn.Game.Stats.StatsScreen.Figure;

namespace KnockoutColumn.Tests.Stats;

/// <summary>The stats screen against what a seeded run did, and a stats database that cannot be used.</summary>
public class StatsScreenTests
{
    // What the run did, as a watcher of the panels and the wallet sees it, not as the stats count it.
    private sealed class Watched
    {
        public readonly List<(int Skin, int Score)> Matches = new();
        public int Continues;
        private bool gameOverUp, continued;

        /// <summary>
        /// Must run after every frame, because matches and continues are recognised by a change
        /// since the previous call; a skipped frame could hide one.
        /// </summary>
        public void Look(HeadlessHost host)
        {
            var up = host.Refs.guiHandler.GameOver_UI!.ActiveSelf;
            // Recorded only on the frame the game-over panel comes up, so a panel that stays up
            // for many frames is still one match.
            if (up && !gameOverUp) Matches.Add(((int)PlayerPrefsManager.getSelectedSkin(), host.Refs.scoreHandler.currentScore));
            gameOverUp = up;
            // A continue counts on the frame the flag is first seen set, and only if the state is
            // not GAMEOVER then. A flag first seen during GAMEOVER is remembered below and not
            // counted later; it must drop before another can count.
            var c = host.Refs.gameStateHandler.hasAlreadyShownContinue && host.Refs.gameStateHandler.getCurrentState() != GameStateHandler.STATE.GAMEOVER;
            if (c && !continued) Continues++;
            continued = host.Refs.gameStateHandler.hasAlreadyShownContinue;
        }
    }

    /// <summary>
    /// Waits (in wall time, not game time: a loaded machine may take longer than a few headless frames) until
    /// the stats' worker has answered the read the screen asked for; the screen shows it on the next frame.
    /// </summary>
    internal static void AwaitRead(HeadlessHost host) =>
        Assert.True(host.App.Context.Stats!.WaitForWrites(TimeSpan.FromSeconds(30)), "the stats' worker never answered");

    [Fact]
    public void After_a_seeded_autoplay_run_the_screen_shows_the_matches_knock_outs_coins_continues_and_bests_the_run_made()
    {
        using var host = HeadlessHost.Create(seed: 1, autoplay: true, missRate: 0.05f);
        var watched = new Watched();
        // 20,000 frames are about five and a half minutes at 60 frames a second, enough for the
        // five matches demanded below.
        for (var i = 0; i < 20_000; i++) { host.Step(); watched.Look(host); }
        // On the menu between two matches, once every coin has reached the wallet: then press the button.
        var screen = host.Refs.guiHandler.statsScreen!;
        Assert.True(host.StepUntil(() =>
        {
            // Frames stepped while waiting for the menu can still end a match, so the watching
            // goes on here.
            watched.Look(host);
            // A coin away from its initial position is still in flight and not yet in the wallet;
            // opening now would make the wallet and the stats differ.
            if (host.Refs.coins.Any(c => c.Transform.Position != c.initialPosition)) return false;
            // Comes last because it acts: it presses the button when that is possible and returns
            // false otherwise, so the wait goes on.
            return host.Press(nameof(GUI_Handler.GUI_OpenStats));
        }, 30f), "the stats button was never pressable between matches");
        host.Step();
        Assert.True(screen.IsOpen);
        // The wallet, bests and defeated count are taken while the screen is open, to compare with
        // the summary it is about to show.
        var wallet = host.Refs.scoreHandler.coins;
        var bests = Enumerable.Range(0, UtilsKestrun.IMPLEMENTED_SKINS).Select(s => PlayerPrefsManager.getSkinHighscore(s)).ToArray();
        var defeated = PlayerPrefsManager.getDefeatedEnemies();
        AwaitRead(host);
        Assert.True(host.StepUntil(() => screen.Shown != null, 0.1f), "the stats never arrived: " + screen.Message);
        var s = screen.Shown!;

        Assert.True(watched.Matches.Count >= 5, $"the run ended only {watched.Matches.Count} matches");
        Assert.Equal(watched.Matches.Count, s.Matches);
        Assert.Equal(watched.Matches.Sum(m => m.Score), s.KnockOuts);
        // The saved counter of defeated enemies is a second source, kept apart from both the
        // watcher and the database.
        Assert.Equal(defeated, s.KnockOuts);
        Assert.Equal(watched.Continues, s.Continues);
        // Coins only came from the matches and went only on continues: the wallet started empty.
        Assert.Equal(wallet, s.CoinsEarned - s.CoinsSpent);
        // Each continue costs 500 coins.
        Assert.Equal(500L * watched.Continues, s.CoinsSpent);
        Assert.Equal(bests, s.BestPerSkin);
        // Works the bests out once more from the watched matches; a skin that was never played
        // falls back to 0.
        Assert.Equal(Enumerable.Range(0, UtilsKestrun.IMPLEMENTED_SKINS).Select(k => watched.Matches.Where(m => m.Skin == k).Select(m => m.Score).DefaultIfEmpty(0).Max()), s.BestPerSkin);
        Assert.Equal(watched.Matches.TakeLast(StatsDatabase.LastScoresShown).Select(m => m.Score), s.LastScores);
        Assert.Equal(watched.Matches.Count, s.KnockOutsPerMinute.Sum(p => p.Matches));

        // What the player reads.
        string Shown(Figure f) => screen.figures[(int)f].Text;
        var inv = CultureInfo.InvariantCulture;
        Assert.Equal(watched.Matches.Count.ToString(inv), Shown(Figure.Matches));
        Assert.Equal(defeated.ToString(inv), Shown(Figure.KnockOuts));
        Assert.Equal(watched.Continues.ToString(inv), Shown(Figure.Continues));
        Assert.Equal(s.CoinsEarned.ToString(inv), Shown(Figure.CoinsEarned));
        Assert.Equal(s.CoinsSpent.ToString(inv), Shown(Figure.CoinsSpent));
        // A skin without a best shows a dash instead of 0.
        Assert.Equal(bests.Select(b => b > 0 ? b.ToString(inv) : "-"), screen.skinBars.Select(b => b.Value.Text));
        Assert.Equal(watched.Matches.TakeLast(50).Select(m => (float)m.Score), screen.scores.Values);
        var best = watched.Matches.TakeLast(50).Max(m => m.Score);
        // Compares the marked score and not its index, so the test holds whichever of several
        // equal bests is marked.
        Assert.Equal(best, (int)screen.scores.Values[screen.scores.Marked]);
        Assert.Equal("BEST " + best.ToString(inv), screen.bestMark.Text);
        Assert.Equal("", screen.Message);
        NoHookThrew(host);
    }

    public static TheoryData<string> UnusableFiles() => new() { "garbage", "foreign database", "folder" };

    [Theory]
    [MemberData(nameof(UnusableFiles))]
    public void A_stats_database_that_cannot_be_used_costs_the_stats_never_the_game(string kind)
    {
        using var dir = new TempFolder("kc-stats-");
        var path = dir.File(StatsDatabase.FileName);
        switch (kind)
        {
            case "garbage":
                // A fixed pattern beginning 11, 48, 85, which is not how an SQLite file starts.
                File.WriteAllBytes(path, Enumerable.Range(0, 9000).Select(i => (byte)(i * 37 + 11)).ToArray());
                break;
            case "foreign database":
                using (var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString()))
                {
                    c.Open();
                    using var cmd = c.CreateCommand();
                    // A valid SQLite file with a table of the expected name but other columns, so
                    // it opens normally and only its structure is wrong.
                    cmd.CommandText = "CREATE TABLE matches (id INTEGER PRIMARY KEY, what TEXT); INSERT INTO matches (what) VALUES ('not ours')";
                    cmd.ExecuteNonQuery();
                }
                break;
            default:
                // A folder in the file's place, which SQLite cannot open as a database.
                Directory.CreateDirectory(path);
                break;
        }
        // The bytes from before the game starts, to compare with the copy set aside; a folder has
        // none.
        var before = kind == "folder" ? null : File.ReadAllBytes(path);

        // The host is disposed at the end of this block, before the log is read below.
        using (var host = HeadlessHost.FromOptions(new GameOptions
        {
            Headless = true,
            Seed = 3,
            DataDir = dir.Path,
            AssetsDir = TestPaths.Assets,
            SkipFirstRun = true,
            Autoplay = true,
            AutoplayMissRate = 0.1f,
        }))
        {
            Assert.True(host.StepUntil(() => host.Runtime.Scenes.ActiveSceneIndex == MainScene.Index, 5f));
            var panels = host.App.Panels;
            // Three finished matches show that the game plays on whatever became of the stats.
            Assert.True(host.StepUntil(() => panels.GameOvers >= 3, 300f), "the game stopped playing");
            Assert.True(PlayerPrefsManager.getDefeatedEnemies() > 0);
            var stats = host.App.Context.Stats!;
            // Waits until the worker has written the matches, so the summary read next includes
            // them.
            Assert.True(stats.WaitForWrites(TimeSpan.FromSeconds(10)));
            var summary = stats.Database.Read();
            if (kind == "folder")
            {
                // Nothing can be set aside: the stats stay off this session, and the screen says so.
                Assert.Null(summary);
                Assert.True(Directory.Exists(path));
                var screen = host.Refs.guiHandler.statsScreen!;
                var unavailable = LocalizationManager.Instance!.getText(LocalizationManager.STATS_UNAVAILABLE);
                // Called directly and not through Press, because autoplay may be in the middle of
                // a match with no menu button to press.
                host.Refs.guiHandler.GUI_OpenStats();
                AwaitRead(host);
                Assert.True(host.StepUntil(() => screen.Message == unavailable, 0.1f), "the screen said: " + screen.Message);
                Assert.Null(screen.Shown);
            }
            else
            {
                // The damaged file is kept as it was, and fresh stats count this session's matches.
                Assert.Equal(dir.File(StatsDatabase.FileName + ".damaged-1"), stats.Database.DamagedCopyPath);
                Assert.Equal(before, File.ReadAllBytes(stats.Database.DamagedCopyPath!));
                Assert.NotNull(summary);
                // At least three and not exactly three, as the requirement above was also only a
                // minimum.
                Assert.True(summary.Matches >= 3);
            }
            NoHookThrew(host);
        }
        // Both outcomes, set aside or switched off, must leave a mention in the game's log.
        Assert.Contains("Stats database", File.ReadAllText(dir.File("game.log")), StringComparison.Ordinal);
    }

    [Fact]
    public void The_screen_closes_on_the_back_key_the_pad_s_back_button_and_its_close_button_reached_by_the_focus_keys()
    {
        using var host = HeadlessHost.Create(seed: 2);
        var screen = host.Refs.guiHandler.statsScreen!;
        var ui = host.Runtime.GetSystem<KnockoutColumn.Engine.Ui.UiSystem>();
        // Three ways to close, each run on a newly opened screen by the loop below.
        var closes = new Action[]
        {
            () => host.ReleaseKey(Key.Escape),
            () => host.ReleaseButton(GamepadButton.Start),
            () =>
            {
                // The only button on the screen is the one the focus keys reach; the press key presses it.
                host.ReleaseKey(Key.Tab);
                // The focus moves during a frame, so one has to pass before the focused widget is
                // checked.
                host.Step();
                Assert.Equal("Close Button", ui.FocusedWidget?.Object.Name);
                host.ReleaseKey(Key.Enter);
            },
        };
        // Opening again after each close also shows that the previous one left the menu button
        // working.
        foreach (var close in closes)
        {
            Assert.True(host.Press(nameof(GUI_Handler.GUI_OpenStats)));
            host.Step(2);
            Assert.True(screen.IsOpen);
            AwaitRead(host);
            Assert.True(host.StepUntil(() => screen.Shown != null, 0.1f));
            // No match has been played in this run, so the screen shows its message for empty
            // stats.
            Assert.Equal(LocalizationManager.Instance!.getText(LocalizationManager.STATS_EMPTY), screen.Message);
            close();
            host.Step(2);
            Assert.False(screen.IsOpen);
            // The menu is still there, and the back key did not open the exit question.
            Assert.True(host.Refs.guiHandler.MainMenu_UI!.ActiveSelf);
        }
        NoHookThrew(host);
    }
}
