/*
 * Lays out the stats page from fixed coordinates and creates the tracker that feeds it. Build
 * hands the widgets whose content changes to a StatsScreen on the layer, then leaves the layer
 * hidden for the GUI handler to use. Wire is separate because it needs the match's handlers; it
 * reads nothing that Build sets. Page and tracker meet only in the context's Stats, which both are
 * given.
 */
using System.Numerics;
using KnockoutColumn.Engine;
using KnockoutColumn.Engine.Ui;
using KnockoutColumn.Game.Economy;
using KnockoutColumn.Game.Frontend;
using KnockoutColumn.Game.Kit;
using KnockoutColumn.Game.Stats;
using static KnockoutColumn.Game.Scenes.GuiSceneBuilder;

namespace KnockoutColumn.Game.Scenes;

/// <summary>
/// The stats screen over the menu (its corner button): six figures, the best per skin as bars in two
/// columns of ten, the last scores and the knock-outs per minute as lines; and the match's tracker.
/// </summary>
public static class StatsSceneBuilder
{
    /// <summary>
    /// Ranks this layer above the settings pop-up, whose order is 40.
    /// </summary>
    public const int SortOrder = 48;
    private static readonly Color Gold = new(1f, 0.85f, 0.3f, 1f), Dim = new(0.72f, 0.74f, 0.85f, 1f);
    /// <summary>
    /// Heights count from the panel's centre and grow downward, so moving one section means
    /// checking the next. The tenth bar row is centred at -365 + 9 * 33 = -68 and its slot ends at
    /// -51.5, just above the scores heading, which begins at -15 - 28 = -43.
    /// </summary>
    private const float FIGURES_Y = -615, FIGURE_STEP = 118, BARS_HEADING_Y = -410, BARS_Y = -365, BAR_STEP = 33;
    private const float SCORES_HEADING_Y = -15, SCORES_Y = 140, RATES_HEADING_Y = 325, RATES_Y = 480, CHART_H = 240, CHART_W = 860;
    /// <summary>
    /// Name, bar and value add up to 435, so with COLUMN_X at 235 the left column spans -452.5 to
    /// -17.5 and the right one mirrors it, 35 apart.
    /// </summary>
    private const float NAME_W = 175, BAR_W = 200, VALUE_W = 60, COLUMN_X = 235;

    /// <summary>
    /// The order here decides only where a tile stands; its value label is filed under the enum's
    /// number.
    /// </summary>
    private static readonly (StatsScreen.Figure Figure, string Key)[] Figures =
    {
        (StatsScreen.Figure.Matches, LocalizationManager.STATS_MATCHES),
        (StatsScreen.Figure.KnockOuts, LocalizationManager.STATS_KNOCK_OUTS),
        (StatsScreen.Figure.Continues, LocalizationManager.STATS_CONTINUES),
        (StatsScreen.Figure.CoinsEarned, LocalizationManager.STATS_COINS_EARNED),
        (StatsScreen.Figure.CoinsSpent, LocalizationManager.STATS_COINS_SPENT),
        (StatsScreen.Figure.TimePlayed, LocalizationManager.STATS_TIME_PLAYED),
    };

    /// <summary>
    /// Needs refs.sfxManager, refs.labelsHandler and the LocalizationManager to exist already, as
    /// the click sound and captions are taken at once.
    /// </summary>
    public static void Build(Runtime rt, GuiUi ui, GUI_Handler gui, SceneRefs refs)
    {
        var click = refs.sfxManager.UI_PlayMenuClickSfx;
        var layer = ui.ModalLayer("Stats_Screen", SortOrder, out var root);
        ui.Shade(root, new Color(0.05f, 0.04f, 0.1f, 1f), name: "Background");
        ui.Image("Panel", root, "panel_dark", anchor: Center, pos: Vector2.Zero, size: new Vector2(1000, 1700));
        ui.Image("Icon", root, "icon_stats", anchor: Center, pos: new Vector2(-330, -750), size: new Vector2(90, 90));
        // Created empty because Localize writes the text immediately and again after a language
        // change.
        refs.Localize(ui.Label("Title", root, "", anchor: Center, pos: new Vector2(0, -750), size: new Vector2(520, 120), fontSize: 90),
            LocalizationManager.STATS_TITLE);
        ui.Button("Close Button", root, "button_round", anchor: Center, pos: new Vector2(410, -760), size: new Vector2(110, 110),
            operation: nameof(GUI_Handler.GUI_CloseStats), action: gui.GUI_CloseStats, icon: "icon_close", click: click);

        var screen = layer.AddComponent<StatsScreen>();
        screen.stats = refs.Context.Stats;
        screen.page = layer;

        // The figures: three tiles a row, a caption over a number.
        for (var i = 0; i < Figures.Length; i++)
        {
            var (figure, key) = Figures[i];
            // The remainder picks the column and the whole quotient the row: i = 4 gives x = 0 and
            // y = -615 + 118 = -497.
            var pos = new Vector2((i % 3 - 1) * 310, FIGURES_Y + i / 3 * FIGURE_STEP);
            var tile = ui.Image("Tile " + figure, root, "list_row", anchor: Center, pos: pos, size: new Vector2(296, 106));
            tile.Color = new Color(1, 1, 1, 0.14f);
            var caption = refs.Localize(ui.Label(figure + " Caption", root, "", anchor: Center, pos: pos + new Vector2(0, -28), size: new Vector2(280, 40),
                fontSize: 30, outline: false), key);
            caption.Color = Dim;
            screen.figures[(int)figure] = ui.Label(figure + " Value", root, "-", anchor: Center, pos: pos + new Vector2(0, 20), size: new Vector2(280, 60), fontSize: 54);
        }

        Heading(ui, root, refs, "Bars Heading", BARS_HEADING_Y, LocalizationManager.STATS_BEST_PER_SKIN);
        screen.BarWidth = BAR_W;
        for (var s = 0; s < UtilsKestrun.IMPLEMENTED_SKINS; s++)
        {
            // Skins 0 to 9 go left and the rest right. Skin 13 lands at x = 235, y = -365 + 3 * 33
            // = -266; a skin numbered 20 would fall on top of skin 10, so more than twenty need a
            // new layout.
            var x = (s < 10 ? -1 : 1) * COLUMN_X;
            var y = BARS_Y + s % 10 * BAR_STEP;
            var left = x - (NAME_W + BAR_W + VALUE_W) / 2;
            // Catalogue names are not localised, so a language change leaves them alone; the
            // catalogue needs an entry for each implemented skin.
            var name = ui.Label("Skin Name " + s, root, SkinCatalogue.All[s].skinStoreName.ToUpperInvariant(), anchor: Center,
                pos: new Vector2(left + NAME_W / 2, y), size: new Vector2(NAME_W - 10, BAR_STEP), fontSize: 26, align: TextAlignment.MiddleRight, outline: false);
            name.Color = Dim;
            var track = ui.Image("Skin Track " + s, root, "white", anchor: Center, pos: new Vector2(left + NAME_W + BAR_W / 2, y), size: new Vector2(BAR_W, BAR_STEP - 12));
            track.Color = new Color(1, 1, 1, 0.08f);
            var bar = ui.Image("Skin Bar " + s, root, "white", anchor: Center, pos: new Vector2(left + NAME_W, y), size: new Vector2(BAR_W, BAR_STEP - 12));
            // With the pivot on its left edge, the bar's position is the track's left end, so a
            // changed width moves only the right end.
            bar.Pivot = new Vector2(0, 0.5f);
            bar.Color = Gold;
            var value = ui.Label("Skin Best " + s, root, "", anchor: Center, pos: new Vector2(left + NAME_W + BAR_W + VALUE_W / 2 + 4, y),
                size: new Vector2(VALUE_W, BAR_STEP), fontSize: 26, align: TextAlignment.MiddleLeft, outline: false);
            // Added in skin order, so the list index is the skin's number.
            screen.skinBars.Add((bar, value));
        }

        Heading(ui, root, refs, "Scores Heading", SCORES_HEADING_Y, LocalizationManager.STATS_LAST_SCORES);
        screen.scores = Chart(rt, ui, root, "Scores Chart", SCORES_Y, new Color(0.45f, 0.8f, 1f, 1f));
        screen.scoresTop = AxisLabel(ui, root, "Scores Top", SCORES_Y);
        screen.bestMark = ui.Label("Best Mark", root, "", anchor: Center, pos: new Vector2(300, SCORES_HEADING_Y), size: new Vector2(260, 50), fontSize: 36, align: TextAlignment.MiddleRight);
        screen.bestMark.Color = Gold;

        Heading(ui, root, refs, "Rates Heading", RATES_HEADING_Y, LocalizationManager.STATS_KO_PER_MINUTE);
        screen.rates = Chart(rt, ui, root, "Rates Chart", RATES_Y, new Color(1f, 0.55f, 0.45f, 1f));
        screen.ratesTop = AxisLabel(ui, root, "Rates Top", RATES_Y);
        // The dates sit under the chart's two ends: the first spans -430 to -210, the last 210 to
        // 430, both at y = 480 + 120 + 28 = 628.
        screen.firstDate = ui.Label("First Date", root, "", anchor: Center, pos: new Vector2(-CHART_W / 2 + 110, RATES_Y + CHART_H / 2 + 28), size: new Vector2(220, 40),
            fontSize: 28, align: TextAlignment.MiddleLeft, outline: false);
        screen.lastDate = ui.Label("Last Date", root, "", anchor: Center, pos: new Vector2(CHART_W / 2 - 110, RATES_Y + CHART_H / 2 + 28), size: new Vector2(220, 40),
            fontSize: 28, align: TextAlignment.MiddleRight, outline: false);
        screen.firstDate.Color = screen.lastDate.Color = Dim;

        screen.message = ui.Label("Message", root, "", anchor: Center, pos: new Vector2(0, 730), size: new Vector2(880, 120), fontSize: 42, body: true);
        screen.message.WordWrap = true;

        gui.statsScreen = screen;
        // Hidden last, once every widget is in place.
        layer.SetActive(false);
    }

    /// <summary>Hands the match's turning points and the wallet's moves to the stats.</summary>
    public static void Wire(Runtime rt, SceneRefs refs)
    {
        // Reads timeHandler, scoreHandler and gameOverHandler from refs now, so the match must be
        // built before this runs; a handler replaced later would not reach the tracker.
        var tracker = rt.CreateObject("MatchStatsTracker").AddComponent<MatchStatsTracker>();
        tracker.stats = refs.Context.Stats;
        tracker.timeHandler = refs.timeHandler;
        // A delegate rather than a value, so the clock is read at each call.
        tracker.utcNow = () => DateTime.UtcNow;
        // Follows the field assignments, so the tracker is already filled when it starts watching.
        tracker.Watch(refs.scoreHandler);
        refs.gameOverHandler.stats = tracker;
        refs.statsTracker = tracker;
    }

    private static void Heading(GuiUi ui, SceneObject root, SceneRefs refs, string name, float y, string key)
    {
        // Centred at -120 and 640 wide, the left-aligned text starts at -440 whatever its length.
        var label = refs.Localize(ui.Label(name, root, "", anchor: Center, pos: new Vector2(-120, y), size: new Vector2(640, 56), fontSize: 42,
            align: TextAlignment.MiddleLeft), key);
        label.Color = Gold;
    }

    private static LineChart Chart(Runtime rt, GuiUi ui, SceneObject root, string name, float y, Color line)
    {
        var back = ui.Image(name + " Back", root, "list_row", anchor: Center, pos: new Vector2(0, y), size: new Vector2(CHART_W + 60, CHART_H + 30));
        back.Color = new Color(1, 1, 1, 0.06f);
        var chart = rt.CreateObject(name, root.Transform).AddComponent<LineChart>();
        // Shifted 20 to the right and narrower than its backing, the line area spans -390 to 430
        // and leaves the left margin to the axis label.
        chart.SetLayout(Center, new Vector2(20, y), new Vector2(CHART_W - 40, CHART_H));
        chart.RaycastTarget = false;
        chart.LineColor = line;
        return chart;
    }

    // The value at the chart's head, left of its line.
    private static Label AxisLabel(GuiUi ui, SceneObject root, string name, float chartY)
    {
        // Ends at -435 + 35 = -400, ten short of the line area, and is centred 14 below the
        // chart's top edge.
        var label = ui.Label(name, root, "", anchor: Center, pos: new Vector2(-CHART_W / 2 - 5, chartY - CHART_H / 2 + 14), size: new Vector2(70, 34),
            fontSize: 26, align: TextAlignment.MiddleRight, outline: false);
        label.Color = Dim;
        return label;
    }
}
