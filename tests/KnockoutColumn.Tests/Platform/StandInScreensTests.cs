/*
 * Drives the sandbox store sheet and the leaderboard screens through a headless game, pressing
 * their buttons and reading back labels, rows and rectangles. Services are added to the game's
 * ServicePump so that stepping the host ticks them. Leaderboard storage finishes outside the
 * frame, so tests wait for the database and then step once more before they read the screen. Each
 * test has its own host and temporary folder, so purchase journals and score databases are not
 * carried from one test to the next.
 */
using System.Numerics;
using KnockoutColumn.Engine.Ui;
using KnockoutColumn.Game.Frontend;
using KnockoutColumn.Game.Hosting;
using KnockoutColumn.Game.Kit;
using KnockoutColumn.Game.Platform;
using KnockoutColumn.Game.Platform.GameService;
using KnockoutColumn.Game.Platform.Fakes;
using KnockoutColumn.Game.Platform.Purchases;
using KnockoutColumn.Game.Platform.World;

namespace KnockoutColumn.Tests.Platform;

/// <summary>The stand-ins' own screens in a real (headless) game: the store sheet and the leaderboard screen.</summary>
public sealed class StandInScreensTests : IDisposable
{
    private readonly HeadlessHost host = HeadlessHost.Create();
    private readonly TempFolder dir = new("kc-screens-");

    public void Dispose()
    {
        host.Dispose();
        dir.Dispose();
    }

    /// <summary>
    /// Builds a store that is ready to sell, with its sheet and a list that fills as purchases
    /// complete. It asserts initialization itself, so a test that goes on to buy something cannot
    /// fail merely because the store was not ready.
    /// </summary>
    private (SandboxStore Store, SandboxStoreSheet Sheet, List<PurchasedProduct> Completed) Store()
    {
        var sheet = new SandboxStoreSheet(host.Runtime, host.App.Context.Assets);
        var store = new SandboxStore(StoreCatalogue.Load(host.App.Context.Data),
            PurchaseJournal.Open(dir.File(PurchaseJournal.FileName), () => DateTime.UtcNow), sheet);
        host.Runtime.GetSystem<ServicePump>().Add(store);
        var completed = new List<PurchasedProduct>();
        // Subscribed before Initialize so that a completion raised during start-up would be
        // counted too. Each purchase is confirmed as soon as it is recorded, so none stays
        // pending.
        store.PurchaseCompleted += p => { completed.Add(p); store.ConfirmPendingPurchase(p); };
        store.Initialize();
        host.StepSeconds(1.1f);
        Assert.True(store.IsInitialized);
        return (store, sheet, completed);
    }

    /// <summary>
    /// Finds a button by its operation name across the whole game. Single makes a missing or
    /// doubled button fail the test.
    /// </summary>
    private ButtonOperation Button(string operation) =>
        host.FindAll<ButtonOperation>().Single(b => b.Operation == operation);

    [Fact]
    public void The_sheet_says_sandbox_and_shows_the_product_and_its_price()
    {
        var (store, sheet, _) = Store();
        store.Purchase("Large bag of coins");
        host.Step();
        Assert.True(sheet.IsShown);
        var texts = host.FindAll<Label>().Where(l => l.IsActiveAndEnabled).Select(l => l.Text).ToList();
        Assert.Contains("SANDBOX STORE", texts);
        Assert.Contains("Large bag of coins", texts);
        Assert.Contains("USD 6.99", texts);
        // The icon is checked by sprite name, so a sheet with the right words but another
        // product's picture still fails.
        Assert.Equal("coinbag_large", host.FindAll<Image>().Single(i => i.Object.Name == "Product Icon").Sprite!.Name);
    }

    [Fact]
    public void Two_confirm_clicks_in_one_frame_and_one_in_the_next_grant_once()
    {
        var (store, sheet, completed) = Store();
        store.Purchase("Small bag of coins");
        host.Step();
        // The position is read once, while the button is up, because the last tap must land on the
        // same spot after the sheet may have gone.
        var at = Button(SandboxStoreSheet.ConfirmOperation).ScreenCenter;
        host.Tap(at);
        host.Tap(at);
        host.Step();
        host.Tap(at);
        // Several more frames give a second grant time to arrive. Assert.Single then fails on two
        // completions as well as on none.
        host.Step(5);
        Assert.False(sheet.IsShown);
        Assert.Equal("Small bag of coins", Assert.Single(completed).Name);
    }

    [Fact]
    public void The_sheet_keeps_its_clicks_from_the_game_below()
    {
        var (store, _, completed) = Store();
        store.Purchase("Small bag of coins");
        host.Step();
        // The punch halves of the screen belong to the sheet while it is open.
        var ui = host.Runtime.GetSystem<UiSystem>();
        // One point is taken low on the left and one high on the right, so a sheet that covers
        // only part of the screen is caught.
        Assert.True(ui.IsPointerOverUi(new Vector2(270, 1500)));
        Assert.True(ui.IsPointerOverUi(new Vector2(810, 300)));
        // Press returns whether the button could be pressed, so this also shows that cancel is
        // reachable while the sheet holds the clicks. Cancelling must complete no purchase.
        Assert.True(host.Press(SandboxStoreSheet.CancelOperation));
        Assert.Empty(completed);
    }

    [Fact]
    public void The_leaderboard_screen_lists_each_board_with_dates_and_closes()
    {
        var screens = new GameServiceScreens(host.Runtime, host.App.Context.Assets);
        // The clock is fixed, so the date expected in the rows is known and cannot change if the
        // test runs across midnight.
        var day = new DateTime(2026, 12, 20, 12, 0, 0, DateTimeKind.Utc);
        var service = new LocalGameService(dir.Path, () => day, screens, "Ana");
        host.Runtime.GetSystem<ServicePump>().Add(service);
        service.Activate();
        service.ManagedSignIn();
        host.Step();
        Assert.True(screens.WelcomeShown);
        // The best score stands in the middle, so a board that kept the first score or the last
        // one would show 3 or 9 instead of 14.
        foreach (var s in new[] { 3, 14, 9 }) service.ReportScore(s, Leaderboards.Highscore);
        service.ReportScore(26, Leaderboards.EnemiesDefeated);
        // A second profile on the same machine: each player stands once, with their best.
        var other = new LocalGameService(dir.Path, () => day, screens, "Bea");
        other.Activate();
        other.ManagedSignIn();
        // This second service is not in the pump, so nothing ticks it unless the test does.
        other.Tick(0.016f);
        foreach (var s in new[] { 11, 5 }) other.ReportScore(s, Leaderboards.Highscore);
        // Bea's scores must be stored before the first service reads the board, or her row could
        // be missing.
        Assert.True(other.WaitForDatabase(TimeSpan.FromSeconds(10)));

        service.ShowLeaderboards();
        // The wait covers the query and the step after it lets the screen take up the result;
        // neither alone is enough to read the rows.
        Assert.True(service.WaitForDatabase(TimeSpan.FromSeconds(10)));
        host.Step();
        Assert.True(screens.LeaderboardsShown);
        var date = day.ToLocalTime().ToString("yyyy-MM-dd");
        // Columns are rank, name, score and date. Bea keeps 11 out of 11 and 5, and she is absent
        // from the second board because she reported nothing there. The date is expected in local
        // time although the clock gives UTC.
        Assert.Equal(new[] { new[] { "1", "Ana", "14", date }, new[] { "2", "Bea", "11", date } }, screens.RowTexts(0));
        Assert.Equal(new[] { new[] { "1", "Ana", "26", date } }, screens.RowTexts(1));

        Assert.True(host.Press(GameServiceScreens.CloseOperation));
        Assert.False(screens.LeaderboardsShown);
        // The welcome has already been up for the frames stepped above, so one full WelcomeSeconds
        // more outlasts it without a margin.
        host.StepSeconds(GameServiceScreens.WelcomeSeconds);
        Assert.False(screens.WelcomeShown);
    }

    /// <summary>
    /// Makes a world row whose values follow from its rank: rank 1 scores 9999 and rank 41 scores
    /// 9959. Without an id, the rank is written as 32 hex digits, so rows differ from one another
    /// and from the player's own id.
    /// </summary>
    private static WorldEntry Entry(long rank, string name, string id = "") =>
        new(rank, id.Length > 0 ? id : $"{rank:x32}", name, 10_000 - rank, 3, new DateTime(2026, 12, 30, 12, 0, 0, DateTimeKind.Utc), $"/api/v1/replays/{rank}");

    /// <summary>
    /// As many rows as a local board can hold, with scores falling by one so that the order is
    /// unambiguous.
    /// </summary>
    private static readonly List<LeaderboardEntry> FullBoard = Enumerable.Range(0, LocalGameService.TopCount)
        .Select(i => new LeaderboardEntry("Player" + i, 100000 - i, new DateTime(2026, 12, 20, 12, 0, 0, DateTimeKind.Utc))).ToList();

    [Fact]
    public void Without_a_score_server_the_leaderboards_show_no_tabs_and_with_one_the_world_tab_shows_the_top_and_the_rows_around_the_player()
    {
        // A score source is present here but not configured, and that alone must keep the world
        // tab away.
        var plain = new GameServiceScreens(host.Runtime, host.App.Context.Assets) { World = new FakeWorldScores() };
        plain.ShowLeaderboards([new LeaderboardView(Leaderboards.Highscore, FullBoard), new LeaderboardView(Leaderboards.EnemiesDefeated, FullBoard)]);
        host.Step();
        Assert.DoesNotContain(host.FindAll<ButtonOperation>(), b => b.Operation == GameServiceScreens.WorldTabOperation && b.IsActiveAndEnabled);
        plain.Close();

        var me = "0123456789abcdef0123456789abcdef";
        var world = new FakeWorldScores
        {
            IsConfigured = true,
            PlayerId = me,
            Board = new WorldBoard(Enumerable.Range(1, 10).Select(r => Entry(r, "P" + r)).ToList(), 41,
                [Entry(39, "P39"), Entry(40, "P40"), Entry(41, "Me", me), Entry(42, "P42"), Entry(43, "P43")], null),
            Replay = [1, 2, 3],
        };
        var watched = new List<byte[]>();
        var screens = new GameServiceScreens(host.Runtime, host.App.Context.Assets) { World = world, Watch = watched.Add };
        screens.ShowLeaderboards([new LeaderboardView(Leaderboards.Highscore, FullBoard), new LeaderboardView(Leaderboards.EnemiesDefeated, FullBoard)]);
        host.Step();
        Assert.False(screens.ShowsWorld);
        Button(GameServiceScreens.WorldTabOperation).Button!.Click();
        host.Step();

        Assert.True(screens.ShowsWorld);
        var rows = screens.WorldRowTexts();
        // Ten top rows and five around the player make 15. Index 12 is the third row of the second
        // block, after ranks 39 and 40, hence rank 41.
        Assert.Equal(15, rows.Count);
        Assert.Equal(["1", "P1", "9999", "2026-12-30"], rows[0]);
        Assert.Equal(["41", "Me", "9959", "2026-12-30"], rows[12]);
        Assert.Contains(host.FindAll<Label>(), l => l.IsActiveAndEnabled && l.Text == "YOUR WORLD RANK: 41");
        // Everything of the world tab stays inside the panel's rim, as the local boards do.
        var widgets = host.Runtime.FindComponents<Widget>().Where(w => w.IsActiveAndEnabled).ToList();
        var panelImage = widgets.OfType<Image>().Single(i => i.Object.Name == "Panel" && i.Sprite?.Name == "panel_dark");
        // The rim is measured in the sprite's own pixels while the rectangles are scaled, so the
        // 22 pixels are multiplied by the canvas scale before comparing.
        var (panel, inset) = (panelImage.Rect, 22 * panelImage.CanvasScale.X);
        foreach (var w in widgets.Where(w => w.Object.Name.StartsWith("World ", StringComparison.Ordinal)))
            Assert.True(w.Rect.X >= panel.X + inset && w.Rect.Right <= panel.Right - inset && w.Rect.Y >= panel.Y + inset && w.Rect.Bottom <= panel.Bottom - inset,
                $"{w.Object.Name} crosses the rim of the panel");

        // WATCH on the player two rows above: its replay is fetched and played, and the screen gives way.
        Button(GameServiceScreens.WatchOperation + "11").Button!.Click();
        host.Step();
        // Watch is the list's own Add, so this checks both that the bytes are the fake's replay
        // and that they were handed over exactly once.
        Assert.Equal([[1, 2, 3]], watched);
        Assert.False(screens.LeaderboardsShown);
    }

    [Fact]
    public void The_world_tab_says_when_the_server_cannot_be_reached_and_the_local_tab_goes_back_to_the_local_boards()
    {
        var world = new FakeWorldScores { IsConfigured = true, Board = WorldBoard.Failed("connection refused") };
        var screens = new GameServiceScreens(host.Runtime, host.App.Context.Assets) { World = world };
        screens.ShowLeaderboards([new LeaderboardView(Leaderboards.Highscore, FullBoard), new LeaderboardView(Leaderboards.EnemiesDefeated, [])]);
        host.Step();
        Button(GameServiceScreens.WorldTabOperation).Button!.Click();
        host.Step();
        // The player sees a fixed sentence; the reason carried by the failed board does not appear
        // in the status.
        Assert.Equal("The world leaderboards cannot be reached right now.", screens.WorldStatus);
        Assert.Empty(screens.WorldRowTexts());

        Button(GameServiceScreens.LocalTabOperation).Button!.Click();
        host.Step();
        Assert.False(screens.ShowsWorld);
        // The failed world tab must not have emptied or replaced the local rows: the first board
        // is full again after switching back.
        Assert.Equal(LocalGameService.TopCount, screens.RowTexts(0).Count);
    }

    [Fact]
    public void Full_boards_keep_every_row_and_medal_inside_the_panels_rim()
    {
        var screens = new GameServiceScreens(host.Runtime, host.App.Context.Assets);
        var row = Enumerable.Range(0, LocalGameService.TopCount)
            .Select(i => new LeaderboardEntry("Player" + i, 100000 - i, new DateTime(2026, 12, 20, 12, 0, 0, DateTimeKind.Utc))).ToList();
        screens.ShowLeaderboards([new LeaderboardView(Leaderboards.Highscore, row), new LeaderboardView(Leaderboards.EnemiesDefeated, row)]);
        host.Step();
        var widgets = host.Runtime.FindComponents<Widget>().Where(w => w.IsActiveAndEnabled).ToList();
        var panelImage = widgets.OfType<Image>().Single(i => i.Object.Name == "Panel" && i.Sprite?.Name == "panel_dark");
        var panel = panelImage.Rect;
        // The panel's rim is drawn 18 to 22 pixels of its sprite inside its edge; nothing of a row may touch it.
        var inset = 22 * panelImage.CanvasScale.X;
        var medals = widgets.Where(w => w.Object.Name.StartsWith("Medal ", StringComparison.Ordinal)).ToList();
        // Three medals on each of the two boards. The exact counts here and below keep the loops
        // from passing because a renamed object was no longer found.
        Assert.Equal(6, medals.Count);
        var rowParts = widgets.Where(w => w.Object.Name.StartsWith("Row ", StringComparison.Ordinal) || w.Object.Name.StartsWith("Medal ", StringComparison.Ordinal)).ToList();
        Assert.Equal(2 * LocalGameService.TopCount + 6, rowParts.Count);
        foreach (var w in rowParts)
        {
            var r = w.Rect;
            Assert.True(r.X >= panel.X + inset && r.Right <= panel.Right - inset && r.Y >= panel.Y + inset && r.Bottom <= panel.Bottom - inset,
                $"{w.Object.Name} at {r.X:F0}..{r.Right:F0} x {r.Y:F0}..{r.Bottom:F0} crosses the rim of the panel at {panel.X:F0}..{panel.Right:F0}");
        }
        // And each medal sits on its row's strip, not beside it.
        foreach (var m in medals)
        {
            // Medal and row are paired by the rest of their names after the prefix, so the two
            // kinds of object have to keep the same ending.
            var strip = widgets.Single(w => w.Object.Name == "Row " + m.Object.Name["Medal ".Length..]).Rect;
            Assert.True(m.Rect.X >= strip.X && m.Rect.Right <= strip.Right, $"{m.Object.Name} hangs off its row");
        }
    }

    // Another program's exclusive transaction stalled every touch of the database for SQLite's 30-s wait.
    [Fact]
    public void A_database_locked_by_another_program_costs_the_leaderboards_never_a_frame()
    {
        var screens = new GameServiceScreens(host.Runtime, host.App.Context.Assets);
        using var service = new LocalGameService(dir.Path, () => DateTime.UtcNow, screens, "Ana");
        host.Runtime.GetSystem<ServicePump>().Add(service);
        service.Activate();
        service.ManagedSignIn();
        host.Step();
        // The service's start-up work on the database must be finished before the lock is taken,
        // so that the refusal below comes from the report and the query.
        Assert.True(service.WaitForDatabase(TimeSpan.FromSeconds(10)));

        using var log = KnockoutColumn.Engine.Diagnostics.Log.Capture();
        // Without pooling, disposing the connection really closes it and so releases the lock; a
        // pooled one could keep the file held after Dispose.
        var holder = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={dir.File(LeaderboardDatabase.FileName)};Pooling=False");
        holder.Open();
        using (var begin = holder.CreateCommand()) { begin.CommandText = "BEGIN EXCLUSIVE"; begin.ExecuteNonQuery(); }

        service.ReportScore(50, Leaderboards.Highscore);
        service.ShowLeaderboards();
        var slowest = TimeSpan.Zero;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // Frames keep running until the screen gives up on the database. The 20-second cap ends
        // the loop if it never does, and the assertion after it then fails.
        while (!screens.ShowsUnavailable && clock.Elapsed < TimeSpan.FromSeconds(20))
        {
            var frame = System.Diagnostics.Stopwatch.StartNew();
            host.Step();
            // Keeps the worst single frame, since an average over many quick frames would hide one
            // long stall.
            if (frame.Elapsed > slowest) slowest = frame.Elapsed;
        }
        Assert.True(screens.ShowsUnavailable);
        Assert.True(screens.LeaderboardsShown);
        // A generous bound: a frame waiting on the lock took at least a second.
        Assert.True(slowest < TimeSpan.FromSeconds(1), $"a frame took {slowest}");
        // The failed report and the failed query share one error line, and it names the database
        // file.
        Assert.Contains(dir.File(LeaderboardDatabase.FileName), Assert.Single(log.Errors));

        holder.Dispose();
        // With the lock gone, the same service must recover by itself, without being activated or
        // signed in again.
        service.ReportScore(60, Leaderboards.Highscore);
        service.ShowLeaderboards();
        Assert.True(service.WaitForDatabase(TimeSpan.FromSeconds(10)));
        host.Step();
        Assert.False(screens.ShowsUnavailable);
        // Index 2 is the score column. One row with 60 shows that the new score was stored and
        // read back.
        Assert.Equal("60", Assert.Single(screens.RowTexts(0))[2]);
        // Still the one line from the locked period: recovering adds no further error.
        Assert.Single(log.Errors);
    }

    [Fact]
    public void The_back_key_closes_the_leaderboards_and_leaves_the_settings_under_them_open()
    {
        var screens = new GameServiceScreens(host.Runtime, host.App.Context.Assets);
        var service = new LocalGameService(dir.Path, () => DateTime.UtcNow, screens, "Ana");
        host.Runtime.GetSystem<ServicePump>().Add(service);
        service.Activate();
        service.ManagedSignIn();
        host.Step();
        var gui = host.Find<GUI_Handler>();
        // Settings are opened first so that the leaderboards lie on top of them, which gives the
        // back key two things it could close.
        Assert.True(host.Press(nameof(GUI_Handler.GUI_OpenSettings)));
        service.ShowLeaderboards();
        Assert.True(service.WaitForDatabase(TimeSpan.FromSeconds(10)));
        host.Step();
        Assert.True(screens.LeaderboardsShown);

        // The first Escape may be used by only one screen. If it also reached the settings, the
        // popup would be closed already and the check below would fail.
        host.ReleaseKey(KnockoutColumn.Engine.Key.Escape);
        host.Step();
        Assert.False(screens.LeaderboardsShown);
        Assert.True(gui.Settings_Popup!.ActiveSelf);
        // With the leaderboards gone, the key reaches the settings again, so the closed screen no
        // longer swallows it.
        host.ReleaseKey(KnockoutColumn.Engine.Key.Escape);
        host.Step();
        Assert.False(gui.Settings_Popup.ActiveSelf);
    }
}
