using System.Numerics;
using KnockoutColumn.Engine.Ui;
using KnockoutColumn.Game.Frontend;
using KnockoutColumn.Game.Hosting;
using KnockoutColumn.Game.Kit;
using KnockoutColumn.Game.Platform;
using KnockoutColumn.Game.Platform.GameService;
using KnockoutColumn.Game.Platform.Purchases;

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

    private (SandboxStore Store, SandboxStoreSheet Sheet, List<PurchasedProduct> Completed) Store()
    {
        var sheet = new SandboxStoreSheet(host.Runtime, host.App.Context.Assets);
        var store = new SandboxStore(StoreCatalogue.Load(host.App.Context.Data),
            PurchaseJournal.Open(dir.File(PurchaseJournal.FileName), () => DateTime.UtcNow), sheet);
        host.Runtime.GetSystem<ServicePump>().Add(store);
        var completed = new List<PurchasedProduct>();
        store.PurchaseCompleted += p => { completed.Add(p); store.ConfirmPendingPurchase(p); };
        store.Initialize();
        host.StepSeconds(1.1f);
        Assert.True(store.IsInitialized);
        return (store, sheet, completed);
    }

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
        Assert.Equal("coinbag_large", host.FindAll<Image>().Single(i => i.Object.Name == "Product Icon").Sprite!.Name);
    }

    [Fact]
    public void Two_confirm_clicks_in_one_frame_and_one_in_the_next_grant_once()
    {
        var (store, sheet, completed) = Store();
        store.Purchase("Small bag of coins");
        host.Step();
        var at = Button(SandboxStoreSheet.ConfirmOperation).ScreenCenter;
        host.Tap(at);
        host.Tap(at);
        host.Step();
        host.Tap(at);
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
        Assert.True(ui.IsPointerOverUi(new Vector2(270, 1500)));
        Assert.True(ui.IsPointerOverUi(new Vector2(810, 300)));
        Assert.True(host.Press(SandboxStoreSheet.CancelOperation));
        Assert.Empty(completed);
    }

    [Fact]
    public void The_leaderboard_screen_lists_each_board_with_dates_and_closes()
    {
        var screens = new GameServiceScreens(host.Runtime, host.App.Context.Assets);
        var day = new DateTime(2026, 12, 20, 12, 0, 0, DateTimeKind.Utc);
        var service = new LocalGameService(dir.Path, () => day, screens, "Ana");
        host.Runtime.GetSystem<ServicePump>().Add(service);
        service.Activate();
        service.ManagedSignIn();
        host.Step();
        Assert.True(screens.WelcomeShown);
        foreach (var s in new[] { 3, 14, 9 }) service.ReportScore(s, Leaderboards.Highscore);
        service.ReportScore(26, Leaderboards.EnemiesDefeated);
        // A second profile on the same machine: each player stands once, with their best.
        var other = new LocalGameService(dir.Path, () => day, screens, "Bea");
        other.Activate();
        other.ManagedSignIn();
        other.Tick(0.016f);
        foreach (var s in new[] { 11, 5 }) other.ReportScore(s, Leaderboards.Highscore);
        Assert.True(other.WaitForDatabase(TimeSpan.FromSeconds(10)));

        service.ShowLeaderboards();
        Assert.True(service.WaitForDatabase(TimeSpan.FromSeconds(10)));
        host.Step();
        Assert.True(screens.LeaderboardsShown);
        var date = day.ToLocalTime().ToString("yyyy-MM-dd");
        Assert.Equal(new[] { new[] { "1", "Ana", "14", date }, new[] { "2", "Bea", "11", date } }, screens.RowTexts(0));
        Assert.Equal(new[] { new[] { "1", "Ana", "26", date } }, screens.RowTexts(1));

        Assert.True(host.Press(GameServiceScreens.CloseOperation));
        Assert.False(screens.LeaderboardsShown);
        host.StepSeconds(GameServiceScreens.WelcomeSeconds);
        Assert.False(screens.WelcomeShown);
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
        Assert.True(service.WaitForDatabase(TimeSpan.FromSeconds(10)));

        using var log = KnockoutColumn.Engine.Diagnostics.Log.Capture();
        var holder = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={dir.File(LeaderboardDatabase.FileName)};Pooling=False");
        holder.Open();
        using (var begin = holder.CreateCommand()) { begin.CommandText = "BEGIN EXCLUSIVE"; begin.ExecuteNonQuery(); }

        service.ReportScore(50, Leaderboards.Highscore);
        service.ShowLeaderboards();
        var slowest = TimeSpan.Zero;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!screens.ShowsUnavailable && clock.Elapsed < TimeSpan.FromSeconds(20))
        {
            var frame = System.Diagnostics.Stopwatch.StartNew();
            host.Step();
            if (frame.Elapsed > slowest) slowest = frame.Elapsed;
        }
        Assert.True(screens.ShowsUnavailable);
        Assert.True(screens.LeaderboardsShown);
        // A generous bound: a frame waiting on the lock took at least a second.
        Assert.True(slowest < TimeSpan.FromSeconds(1), $"a frame took {slowest}");
        Assert.Contains(dir.File(LeaderboardDatabase.FileName), Assert.Single(log.Errors));

        holder.Dispose();
        service.ReportScore(60, Leaderboards.Highscore);
        service.ShowLeaderboards();
        Assert.True(service.WaitForDatabase(TimeSpan.FromSeconds(10)));
        host.Step();
        Assert.False(screens.ShowsUnavailable);
        Assert.Equal("60", Assert.Single(screens.RowTexts(0))[2]);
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
        Assert.True(host.Press(nameof(GUI_Handler.GUI_OpenSettings)));
        service.ShowLeaderboards();
        Assert.True(service.WaitForDatabase(TimeSpan.FromSeconds(10)));
        host.Step();
        Assert.True(screens.LeaderboardsShown);

        host.ReleaseKey(KnockoutColumn.Engine.Key.Escape);
        host.Step();
        Assert.False(screens.LeaderboardsShown);
        Assert.True(gui.Settings_Popup!.ActiveSelf);
        host.ReleaseKey(KnockoutColumn.Engine.Key.Escape);
        host.Step();
        Assert.False(gui.Settings_Popup.ActiveSelf);
    }
}
