using System.Globalization;
using System.Numerics;
using KnockoutColumn.Engine;
using KnockoutColumn.Engine.Ui;
using KnockoutColumn.Game.Kit;
using KnockoutColumn.Game.Platform.World;

namespace KnockoutColumn.Game.Platform.GameService;

/// <summary>
/// The local game service in the window: the leaderboard screen (top ten of each board with dates,
/// modal, closed by its button) and the short welcome after a sign-in. Built on first use, kept across scenes.
/// </summary>
public sealed class GameServiceScreens : IGameServiceScreens
{
    public const string CloseOperation = "Leaderboards_Close";
    public const int SortOrder = 190;
    public const float WelcomeSeconds = 2.5f;

    private static readonly Vector2 Center = new(0.5f, 0.5f);
    // Rank, player, score, date: header, centre x, width, alignment. With the medal left of the rank,
    // everything stays inside the row strips, which stay inside the panel's rim.
    private static readonly (string Header, string Key, float X, float W, TextAlignment Align)[] Columns =
    {
        ("#", "", -365, 56, TextAlignment.MiddleCenter),
        ("PLAYER", "LEADERBOARDS_COLUMN_PLAYER", -105, 450, TextAlignment.MiddleLeft),
        ("SCORE", "LEADERBOARDS_COLUMN_SCORE", 160, 190, TextAlignment.MiddleRight),
        ("DATE", "LEADERBOARDS_COLUMN_DATE", 360, 190, TextAlignment.MiddleRight),
    };
    private const float MEDAL_X = -425, ROW_W = 920;
    private readonly Runtime rt;
    private readonly GameAssets assets;
    private SceneObject? board;
    private readonly List<Label[]> rows = new();
    // Each row's strip and, for the first three, its medal: shown with the row.
    private readonly List<SceneObject[]> rowDecor = new();
    private readonly List<Label> empties = new();
    private SceneObject? welcome;
    private Label? welcomeText;
    // With a score server: the LOCAL and WORLD tabs, and the world's board.
    private SceneObject? localView, worldView;
    private Button? localTab, worldTab;
    private Label? worldName, worldStatus, ownRank;
    private readonly List<Label> worldHeaders = new();
    private readonly List<WorldRow> worldRows = new();
    private int worldRead;

    /// <summary>The online boards; with a server configured the screen shows the WORLD tab.</summary>
    public IWorldScores? World { get; set; }

    /// <summary>Plays a replay in the window (the WATCH buttons); without it they stay hidden.</summary>
    public Action<byte[]>? Watch { get; set; }

    /// <summary>The player's own best replay (the LOCAL tab's WATCH), or null when there is none.</summary>
    public Func<byte[]?>? OwnBestReplay { get; set; }

    /// <summary>Whether the player has a best replay to watch (the LOCAL tab's WATCH shows only then).</summary>
    public Func<bool>? HasOwnBest { get; set; }

    public const string WatchOwnBestOperation = "Leaderboards_Watch_Own_Best";
    private Button? ownBestButton;

    public const string LocalTabOperation = "Leaderboards_Local", WorldTabOperation = "Leaderboards_World", WatchOperation = "Leaderboards_Watch_";
    /// <summary>World rows: the top ten, then the entries around this player.</summary>
    public const int WorldTop = 10, WorldAround = 5;

    private sealed record WorldRow(SceneObject Strip, Label[] Cells, Button Watch)
    {
        public WorldEntry? Entry { get; set; }
    }

    /// <summary>The WORLD tab shows.</summary>
    public bool ShowsWorld => worldView is { IsDestroyed: false, ActiveSelf: true } && LeaderboardsShown;

    /// <summary>The world rows as shown: rank, player, score, date (top ten first, then the rows around this player).</summary>
    public IReadOnlyList<string[]> WorldRowTexts() =>
        worldRows.Where(r => r.Strip.ActiveSelf).Select(r => r.Cells.Select(l => l.Text).ToArray()).ToList();

    /// <summary>What the world tab says instead of rows ("" while rows show).</summary>
    public string WorldStatus => worldStatus is { Object.ActiveSelf: true } ? worldStatus.Text : "";

    /// <param name="text">The game's text for a key in the current language, or null to keep the English one.</param>
    public GameServiceScreens(Runtime rt, GameAssets assets, Func<string, string?>? text = null)
    {
        this.rt = rt;
        this.assets = assets;
        this.text = text;
    }

    private readonly Func<string, string?>? text;
    private Label? title;
    private readonly List<Label> boardNames = new();
    private readonly List<Label> headers = new();

    /// <summary>
    /// English is used both when no lookup was given and when the lookup returns null for the key.
    /// </summary>
    private string Text(string key, string english) => text?.Invoke(key) ?? english;

    /// <summary>
    /// A board not listed here gets an empty key, which tells RefreshTexts to show the board's own
    /// name without a lookup.
    /// </summary>
    private static (string Key, string English) BoardText(string board) => board switch
    {
        Leaderboards.Highscore => ("LEADERBOARD_HIGHSCORE", "High score"),
        Leaderboards.EnemiesDefeated => ("LEADERBOARD_ENEMIES_DEFEATED", "Enemies defeated"),
        _ => ("", board),
    };

    // The language may have changed since the screen was last open.
    private void RefreshTexts(IReadOnlyList<LeaderboardView> boards)
    {
        title!.Text = Text("LEADERBOARDS_TITLE", "LEADERBOARDS");
        for (var b = 0; b < boards.Count && b < boardNames.Count; b++)
        {
            var (key, english) = BoardText(boards[b].Name);
            boardNames[b].Text = (key.Length == 0 ? english : Text(key, english)).ToUpperInvariant();
            empties[b].Text = Text("LEADERBOARDS_EMPTY", "No scores yet. Go and set the first one!");
        }
        for (var h = 0; h < headers.Count; h++)
        {
            var col = h % Columns.Length;
            headers[h].Text = col == 0 ? "#" : Text(Columns[col].Key, Columns[col].Header);
        }
        for (var h = 0; h < worldHeaders.Count; h++) worldHeaders[h].Text = h == 0 ? "#" : Text(Columns[h].Key, Columns[h].Header);
        if (worldName == null) return;
        worldName.Text = Text("LEADERBOARD_HIGHSCORE", "High score").ToUpperInvariant();
        SetCaption(localTab, Text("LEADERBOARDS_TAB_LOCAL", "LOCAL"));
        SetCaption(worldTab, Text("LEADERBOARDS_TAB_WORLD", "WORLD"));
        foreach (var r in worldRows) SetCaption(r.Watch, Text("LEADERBOARDS_WATCH", "WATCH"));
    }

    private static void SetCaption(Button? button, string text)
    {
        if (button?.Object.GetComponentInChildren<Label>() is { } label) label.Text = text;
    }

    /// <summary>True while the screen says the boards cannot be read.</summary>
    public bool ShowsUnavailable { get; private set; }

    public bool LeaderboardsShown => board is { IsDestroyed: false, ActiveSelf: true };
    public bool WelcomeShown => welcome is { IsDestroyed: false, ActiveSelf: true };

    /// <summary>The texts of one board's rows as shown: rank, player, score, date.</summary>
    public IReadOnlyList<string[]> RowTexts(int boardIndex) =>
        rows.Skip(boardIndex * LocalGameService.TopCount).Take(LocalGameService.TopCount)
            .Where(r => r[0].Object.ActiveSelf).Select(r => r.Select(l => l.Text).ToArray()).ToList();

    public void ShowLeaderboards(IReadOnlyList<LeaderboardView> boards)
    {
        if (board == null || board.IsDestroyed) BuildBoard(boards);
        for (var b = 0; b < boards.Count && b < empties.Count; b++)
        {
            var top = boards[b].Top;
            empties[b].Object.SetActive(top.Count == 0);
            for (var i = 0; i < LocalGameService.TopCount; i++)
            {
                var row = rows[b * LocalGameService.TopCount + i];
                var has = i < top.Count;
                foreach (var l in row) l.Object.SetActive(has);
                foreach (var d in rowDecor[b * LocalGameService.TopCount + i]) d.SetActive(has);
                if (!has) continue;
                row[0].Text = (i + 1).ToString(CultureInfo.InvariantCulture);
                row[1].Text = top[i].Player;
                row[2].Text = top[i].Score.ToString(CultureInfo.InvariantCulture);
                row[3].Text = top[i].ReportedUtc.ToLocalTime().ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
            }
        }
        RefreshTexts(boards);
        ShowsUnavailable = false;
        board!.SetActive(true);
        ShowLocal();
    }

    /// <summary>The LOCAL tab: the boards of this machine.</summary>
    public void ShowLocal()
    {
        if (board == null) return;
        worldView?.SetActive(false);
        localView?.SetActive(true);
        ownBestButton?.Object.SetActive(Watch != null && OwnBestReplay != null && HasOwnBest?.Invoke() != false);
        if (ownBestButton != null) SetCaption(ownBestButton, Text("REPLAY_WATCH_BEST", "WATCH MY BEST"));
        bool tabs = World is { IsConfigured: true };
        localTab?.Object.SetActive(tabs);
        worldTab?.Object.SetActive(tabs);
        MarkTab(localTab, worldTab);
    }

    // The tab that shows is bright, the other dimmed; both stay pressable.
    private static void MarkTab(Button? shown, Button? other)
    {
        if (shown?.TargetImage != null) shown.TargetImage.Color = Color.White;
        if (other?.TargetImage != null) other.TargetImage.Color = new Color(0.5f, 0.5f, 0.55f, 1f);
    }

    /// <summary>The WORLD tab: asks the server for the board and shows it when the answer comes.</summary>
    public void ShowWorld()
    {
        if (board == null || World is not { IsConfigured: true } world) return;
        localView?.SetActive(false);
        worldView!.SetActive(true);
        MarkTab(worldTab, localTab);
        foreach (var r in worldRows) r.Strip.SetActive(false);
        ownRank!.Object.SetActive(false);
        SetWorldStatus(Text("LEADERBOARDS_WORLD_LOADING", "Loading the world's scores..."));
        int read = ++worldRead;
        world.ReadBoard(b => { if (read == worldRead) ShowWorldBoard(b); });
    }

    private void SetWorldStatus(string text)
    {
        worldStatus!.Text = text;
        worldStatus.Object.SetActive(text.Length > 0);
    }

    private void ShowWorldBoard(WorldBoard b)
    {
        if (worldView is not { IsDestroyed: false, ActiveSelf: true }) return;
        if (b.Problem != null)
        {
            SetWorldStatus(Text("LEADERBOARDS_WORLD_UNAVAILABLE", "The world leaderboards cannot be reached right now."));
            return;
        }
        SetWorldStatus(b.Top.Count == 0 ? Text("LEADERBOARDS_WORLD_EMPTY", "No world scores yet. Be the first!") : "");
        var me = World?.PlayerId ?? "";
        for (int i = 0; i < worldRows.Count; i++)
        {
            var entry = i < WorldTop ? (i < b.Top.Count ? b.Top[i] : null) : (i - WorldTop < b.Around.Count ? b.Around[i - WorldTop] : null);
            var row = worldRows[i];
            row.Entry = entry;
            row.Strip.SetActive(entry != null);
            if (entry == null) continue;
            row.Cells[0].Text = entry.Rank.ToString(CultureInfo.InvariantCulture);
            row.Cells[1].Text = entry.Name;
            row.Cells[2].Text = entry.Score.ToString(CultureInfo.InvariantCulture);
            row.Cells[3].Text = entry.AtUtc.ToLocalTime().ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
            var own = entry.PlayerId == me;
            foreach (var c in row.Cells) c.Color = own ? new Color(1f, 0.85f, 0.3f, 1f) : Color.White;
            row.Watch.Object.SetActive(Watch != null && entry.ReplayPath.Length > 0);
        }
        ownRank!.Object.SetActive(true);
        ownRank.Text = b.OwnRank is { } rank
            ? Text("LEADERBOARDS_YOUR_RANK", "YOUR WORLD RANK: {0}").Replace("{0}", rank.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal)
            : Text("LEADERBOARDS_NO_RANK", "Finish a match to get a world rank.");
    }

    private void WatchRow(WorldRow row)
    {
        if (row.Entry is not { } entry || World == null || Watch == null) return;
        var watch = Watch;
        World.DownloadReplay(entry, bytes =>
        {
            if (bytes == null) { SetWorldStatus(Text("LEADERBOARDS_REPLAY_FAILED", "That replay could not be downloaded.")); return; }
            Close();
            watch(bytes);
        });
    }

    public void ShowLeaderboardsUnavailable()
    {
        ShowLeaderboards(Leaderboards.All.Select(b => new LeaderboardView(b, [])).ToList());
        foreach (var e in empties) e.Text = Text("LEADERBOARDS_UNAVAILABLE", "The leaderboards are unavailable right now.");
        ShowsUnavailable = true;
    }

    /// <summary>
    /// Only hides the screen, keeping its widgets for the next opening. Does nothing before the
    /// first build.
    /// </summary>
    public void Close()
    {
        if (board is { IsDestroyed: false }) board.SetActive(false);
    }

    public void ShowSignedIn(string player)
    {
        if (welcome == null || welcome.IsDestroyed) BuildWelcome();
        // A plain replacement rather than string.Format, so stray braces in a translation cannot
        // throw; a translation without {0} simply shows no name.
        welcomeText!.Text = Text("SETTINGS_SIGNED_IN_AS", "Signed in as {0}").Replace("{0}", player, StringComparison.Ordinal);
        // The time must be set before the object is activated: a new or expired timer is at zero
        // or below and would hide the bar on its first frame. A second sign-in while the bar shows
        // starts the full time again.
        welcome!.GetComponent<HideAfter>()!.Restart(WelcomeSeconds);
        welcome.SetActive(true);
    }

    private void BuildBoard(IReadOnlyList<LeaderboardView> boards)
    {
        var ui = new GuiUi(rt, assets);
        board = rt.CreateObject("Leaderboards Screen");
        board.KeepAcrossScenes();
        GuiUi.ModalCanvas(board, SortOrder);
        // Back closes the screen, as its close button does; the screens under it leave that key alone.
        board.AddComponent<BackKey>().close = Close;
        ui.Shade(board, new Color(0, 0, 0, 0.7f));
        ui.Image("Panel", board, "panel_dark", anchor: Center, pos: Vector2.Zero, size: new Vector2(1000, 1700));
        ui.Image("Icon", board, "icon_leaderboard", anchor: Center, pos: new Vector2(-330, -760), size: new Vector2(90, 90));
        title = ui.Label("Title", board, "", anchor: Center, pos: new Vector2(0, -760), size: new Vector2(560, 100), fontSize: 80);
        ui.Button("Close Button", board, "button_round", anchor: Center, pos: new Vector2(420, -760), size: new Vector2(110, 110),
            operation: CloseOperation, action: Close, icon: "icon_close");

        const float rowH = 56;
        bool tabs = World is { IsConfigured: true };
        // The tabs sit under the title; the local boards move down to make room.
        var top = tabs ? -590f : -650f;
        localView = ui.Panel("Local", board);
        var parent = localView;
        for (var b = 0; b < boards.Count; b++)
        {
            var name = ui.Label("Board " + b, parent, "", anchor: Center, pos: new Vector2(0, top), size: new Vector2(900, 70), fontSize: 60);
            name.Color = new Color(1f, 0.85f, 0.3f, 1f);
            boardNames.Add(name);
            for (var col = 0; col < Columns.Length; col++)
            {
                var (_, _, x, w, align) = Columns[col];
                var header = ui.Label($"Header {b}.{col}", parent, "", anchor: Center, pos: new Vector2(x, top + 60), size: new Vector2(w, 40), fontSize: 30, align: align, outline: false);
                header.Color = new Color(0.7f, 0.7f, 0.75f, 1f);
                headers.Add(header);
            }
            var y = top + 110;
            empties.Add(ui.Label("Board Empty " + b, parent, "", anchor: Center, pos: new Vector2(0, y + 60), size: new Vector2(900, 56), fontSize: 40, outline: false));
            for (var i = 0; i < LocalGameService.TopCount; i++, y += rowH)
            {
                var strip = ui.Image($"Row {b}.{i}", parent, "list_row", anchor: Center, pos: new Vector2(0, y), size: new Vector2(ROW_W, rowH - 6));
                strip.Color = new Color(1, 1, 1, i % 2 == 0 ? 0.16f : 0.08f);
                var decor = new List<SceneObject> { strip.Object };
                if (i < 3) decor.Add(ui.Image($"Medal {b}.{i}", parent, $"medal_{i + 1}", anchor: Center, pos: new Vector2(MEDAL_X, y), size: new Vector2(rowH - 4, rowH - 4)).Object);
                rowDecor.Add(decor.ToArray());
                var row = new Label[Columns.Length];
                for (var col = 0; col < Columns.Length; col++)
                {
                    var (header, _, x, w, align) = Columns[col];
                    row[col] = ui.Label($"{header} {b}.{i}", parent, "", anchor: Center, pos: new Vector2(x, y), size: new Vector2(w, rowH), fontSize: col == 3 ? 34 : 40, align: align, outline: false);
                }
                rows.Add(row);
            }
            top = y + 40;
        }
        if (tabs) BuildWorld(ui);
        ownBestButton = ui.Button("Watch Own Best", localView, "button_green", anchor: Center, pos: new Vector2(0, 770), size: new Vector2(420, 100),
            operation: WatchOwnBestOperation, action: WatchOwnBest, caption: "");
    }

    private void WatchOwnBest()
    {
        if (Watch is not { } watch || OwnBestReplay?.Invoke() is not { } bytes) return;
        Close();
        watch(bytes);
    }

    // World columns: the local ones made narrower for the WATCH button at the row's end.
    private static readonly (float X, float W, TextAlignment Align)[] WorldColumns =
    {
        (-365, 56, TextAlignment.MiddleCenter), (-160, 330, TextAlignment.MiddleLeft), (95, 150, TextAlignment.MiddleRight), (250, 140, TextAlignment.MiddleRight),
    };

    private void BuildWorld(GuiUi ui)
    {
        localTab = ui.Button("Local Tab", board!, "button_green", anchor: Center, pos: new Vector2(-130, -665), size: new Vector2(240, 76),
            operation: LocalTabOperation, action: ShowLocal, caption: "LOCAL");
        worldTab = ui.Button("World Tab", board!, "button_green", anchor: Center, pos: new Vector2(130, -665), size: new Vector2(240, 76),
            operation: WorldTabOperation, action: ShowWorld, caption: "WORLD");
        worldView = ui.Panel("World", board!);
        worldName = ui.Label("World Board", worldView, "", anchor: Center, pos: new Vector2(0, -580), size: new Vector2(900, 70), fontSize: 60);
        worldName.Color = new Color(1f, 0.85f, 0.3f, 1f);
        for (var col = 0; col < WorldColumns.Length; col++)
        {
            var (x, w, align) = WorldColumns[col];
            var header = ui.Label($"World Header {col}", worldView, "", anchor: Center, pos: new Vector2(x, -520), size: new Vector2(w, 40), fontSize: 30, align: align, outline: false);
            header.Color = new Color(0.7f, 0.7f, 0.75f, 1f);
            worldHeaders.Add(header);
        }
        worldStatus = ui.Label("World Status", worldView, "", anchor: Center, pos: new Vector2(0, -400), size: new Vector2(900, 120), fontSize: 40, outline: false);
        const float rowH = 56;
        var y = -470f;
        for (var i = 0; i < WorldTop + WorldAround; i++, y += rowH)
        {
            if (i == WorldTop)
            {
                ownRank = ui.Label("World Own Rank", worldView, "", anchor: Center, pos: new Vector2(0, y + 30), size: new Vector2(900, 60), fontSize: 44);
                y += 110;
            }
            var strip = ui.Image($"World Row {i}", worldView, "list_row", anchor: Center, pos: new Vector2(0, y), size: new Vector2(ROW_W, rowH - 6));
            strip.Color = new Color(1, 1, 1, i % 2 == 0 ? 0.16f : 0.08f);
            var cells = new Label[WorldColumns.Length];
            for (var col = 0; col < WorldColumns.Length; col++)
            {
                var (x, w, align) = WorldColumns[col];
                cells[col] = ui.Label($"World Cell {i}.{col}", strip.Object, "", anchor: Center, pos: new Vector2(x, 0), size: new Vector2(w, rowH), fontSize: col == 3 ? 32 : 38, align: align, outline: false);
            }
            WorldRow? made = null;
            var watch = ui.Button($"World Watch {i}", strip.Object, "button_green", anchor: Center, pos: new Vector2(395, 0), size: new Vector2(120, rowH - 8),
                operation: WatchOperation + (i + 1).ToString(CultureInfo.InvariantCulture), action: () => WatchRow(made!), caption: "WATCH");
            made = new WorldRow(strip.Object, cells, watch);
            worldRows.Add(made);
            strip.Object.SetActive(false);
        }
        worldView.SetActive(false);
    }

    private void BuildWelcome()
    {
        var ui = new GuiUi(rt, assets);
        welcome = rt.CreateObject("Game Service Welcome");
        welcome.KeepAcrossScenes();
        welcome.AddComponent<Canvas>().SortOrder = SortOrder - 1;
        welcome.AddComponent<HideAfter>();
        var bar = ui.Panel("Bar", welcome, stretch: false);
        // At the foot of the screen: at the top it hid the settings' title and close button, and the banner.
        bar.GetComponent<Widget>()!.SetLayout(new Vector2(0.5f, 1f), new Vector2(0, -150), new Vector2(760, 120));
        ui.Image("Back", bar, "panel_dark", anchor: Center, pos: Vector2.Zero, size: new Vector2(760, 120));
        ui.Image("Icon", bar, "gpgs_login", anchor: Center, pos: new Vector2(-310, 0), size: new Vector2(90, 90));
        welcomeText = ui.Label("Text", bar, "", anchor: Center, pos: new Vector2(50, 0), size: new Vector2(600, 80), fontSize: 44, outline: false);
    }

    /// <summary>Deactivates its object after a number of unscaled seconds.</summary>
    /// <summary>Closes the leaderboards on the back key while they show.</summary>
    public sealed class BackKey : Component, IBackKeyOwner
    {
        /// <summary>
        /// Assigned by BuildBoard right after the component is added.
        /// </summary>
        internal Action? close;

        /// <summary>The frame whose back key closed the screen (whoever reads the key later in that frame leaves it).</summary>
        public long AnsweredFrame { get; private set; } = -1;

        /// <summary>Whether the back key of this frame belongs to the leaderboards.</summary>
        public bool OwnsBackKey => IsActiveAndEnabled || AnsweredFrame == Time.FrameCount;

        protected override void OnFrame()
        {
            if (!Runtime.Input.WasReleased(InputMap.PauseOrBack)) return;
            // Recorded before closing, because closing deactivates this object. OwnsBackKey then
            // still answers true for the rest of this frame, and the same key press does not also
            // act on a screen underneath.
            AnsweredFrame = Time.FrameCount;
            close?.Invoke();
        }
    }

    private sealed class HideAfter : Component
    {
        private float left;

        public void Restart(float seconds) => left = seconds;

        protected override void OnFrame()
        {
            // Unscaled time keeps the countdown running when the game's time scale is zero.
            left -= Runtime.Time.UnscaledDeltaTime;
            // Deactivated, not destroyed, so the next sign-in can reuse the bar.
            if (left <= 0) Object.SetActive(false);
        }
    }
}
