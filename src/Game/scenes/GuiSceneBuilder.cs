using System.Numerics;
using KnockoutColumn.Engine;
using KnockoutColumn.Engine.Ui;
using KnockoutColumn.Game.Economy;
using KnockoutColumn.Game.Frontend;
using KnockoutColumn.Game.Kit;

namespace KnockoutColumn.Game.Scenes;

/// <summary>Builds the screens: menu, in-match controls, pause panel, the end-of-match panels, sceneries and preview.</summary>
public static class GuiSceneBuilder
{
    /// <summary>
    /// Anchors are fractions of the parent with y running downward, 0 at the top and 1 at the
    /// bottom. Offsets follow the same direction, so Bottom with y -80 lies 80 above the lower
    /// edge.
    /// </summary>
    internal static readonly Vector2 Top = new(0.5f, 0f), Center = new(0.5f, 0.5f), Bottom = new(0.5f, 1f);

    // The pause button: bottom centre of the match's interface, 140 pixels square.
    internal static readonly Vector2 PauseButtonAnchor = Bottom, PauseButtonPosition = new(0, -80), PauseButtonSize = new(140, 140);

    public static void Build(Runtime rt, SceneRefs refs)
    {
        var assets = refs.Context.Assets;
        var ui = new GuiUi(rt, assets);

        var handlerObj = rt.CreateObject("GUI_Handler");
        var gui = refs.guiHandler = handlerObj.AddComponent<GUI_Handler>();
        var controls = handlerObj.AddComponent<DesktopControls>();
        controls.guiHandler = gui;
        refs.labelsHandler = rt.CreateObject("LabelsHandler").AddComponent<LabelsHandler>();
        var services = refs.Context.Services;
        gui.gameService = services.GameService;
        gui.urlOpener = services.UrlOpener;
        gui.installedApps = services.InstalledApps;
        var links = services.Settings.Links;
        gui.facebookUrl = links.FacebookUrl;
        gui.facebookIDUrl = links.FacebookIDUrl;
        gui.twitterUrl = links.TwitterUrl;
        gui.playstoreKestrunUrl = links.PlaystoreKestrunUrl;

        // Venue sceneries stand far behind everything in the world, one per venue after DEFAULT.
        var sceneries = new SceneObject?[Enum.GetValues<UtilsKestrun.VENUES>().Length - 1];
        for (var v = 0; v < sceneries.Length; v++)
        {
            var venue = UtilsKestrun.VenueFileName((UtilsKestrun.VENUES)(v + 1));
            var o = rt.CreateObject("Scenery " + venue);
            o.Transform.LocalPosition = new Vector3(0, 0, 100);
            // A little larger than the view so the camera shake never shows its edges.
            o.Transform.LocalScale = new Vector3(1.12f, 1.12f, 1);
            // Read when first shown, not here: one of the nine is on screen at a time.
            var scenery = o.AddComponent<VenueScenery>();
            scenery.venue = venue;
            scenery.assets = assets;
            scenery.renderer = o.AddComponent<SpriteRenderer>();
            o.SetActive(false);
            sceneries[v] = o;
        }
        gui.skinSceneries = sceneries;

        // The menu's picture of the front opponent stands where the front opponent will.
        var template = rt.CreateObject("Enemytemplate");
        template.Transform.LocalPosition = new Vector3(0, -0.45f, 0);
        template.Transform.LocalScale = new Vector3(1.5f, 1.5f, 1);
        gui.Enemytemplate = template.AddComponent<SpriteRenderer>();

        var canvasObj = rt.CreateObject("Main UI");
        var canvas = canvasObj.AddComponent<Canvas>();
        // Above the match's HUD (10) and its knock-out banner (20).
        canvas.SortOrder = 30;
        var root = ui.Panel("Root", canvasObj);

        MenuSceneBuilder.Build(ui, root, gui, refs);

        // The in-match interface is the match's HUD; the pause button joins it.
        var gameplay = refs.gameplayHud;
        gui.Gameplay_UI = gameplay;
        gui.hitFlash = refs.hitFlash;
        gui.transparentColor = refs.hitFlash.Color.WithAlpha(0);
        // A release on the pause button never counts as a punch.
        refs.inputHandler.pauseButton = ui.Button("Pause Button", gameplay, "button_round", anchor: PauseButtonAnchor, pos: PauseButtonPosition, size: PauseButtonSize,
            operation: nameof(GUI_Handler.GUI_ShowPause), action: gui.GUI_ShowPause, icon: "icon_pause", click: refs.sfxManager.UI_PlayMenuClickSfx);
        gameplay.SetActive(false);

        PauseSceneBuilder.Build(ui, root, gui, refs);
        BuildGameOver(ui, root, gui, refs);
        EndMatchSceneBuilder.Build(rt, ui, root, gui, refs);
        SettingsSceneBuilder.Build(ui, gui, refs);
        MoreSettingsSceneBuilder.Build(ui, gui, refs);
        ControlsSceneBuilder.Build(ui, gui, refs);
        StatsSceneBuilder.Build(rt, ui, gui, refs);
        PromoCodesSceneBuilder.Build(rt, ui, refs);
        WorldNameSceneBuilder.Build(rt, ui, refs);
        controls.promoCodesHandler = refs.promoCodesHandler;
        CreditsSceneBuilder.Build(rt, ui, gui, refs);
        SkinsSceneBuilder.Build(rt, ui, root, gui, refs);
        CoinShopSceneBuilder.Build(rt, ui, gui, refs);
    }

    public const string WatchLastOperation = "GameOver_Watch";

    private static void BuildGameOver(GuiUi ui, SceneObject root, GUI_Handler gui, SceneRefs refs)
    {
        var go = ui.Panel("GameOver_UI", root);
        // Short enough to end above the menu's SKINS and SHOP buttons and to start below its corner buttons.
        ui.Image("Panel", go, "panel", anchor: Center, pos: new Vector2(0, -100), size: new Vector2(860, 900));
        var labels = refs.labelsHandler;
        labels.Lbl_GameOver_Title = refs.Localize(ui.Label("Title", go, "", anchor: Center, pos: new Vector2(0, -480), size: new Vector2(720, 120), fontSize: 100), LocalizationManager.GAMEOVER_TITLE);
        var portrait = ui.Image("Portrait", go, "white", anchor: Center, pos: new Vector2(-210, -250), size: new Vector2(300, 360));
        portrait.PreserveAspect = true;
        refs.goPortrait = portrait;
        labels.Lbl_GameOver_Score = ui.Label("Score Caption", go, refs.Text(LocalizationManager.GAMEPLAY_GAMEOVER_SCORE_TITLE), anchor: Center, pos: new Vector2(170, -350), size: new Vector2(380, 70), fontSize: 56);
        refs.goScore = ui.Label("GO_score", go, "0", anchor: Center, pos: new Vector2(170, -240), size: new Vector2(380, 150), fontSize: 140);
        labels.Lbl_GameOver_Highscore = ui.Label("Best Caption", go, refs.Text(LocalizationManager.GAMEPLAY_GAMEOVER_HIGHSCORE), anchor: Center, pos: new Vector2(-170, 20), size: new Vector2(380, 60), fontSize: 50);
        refs.goHighscore = ui.Label("GO_highscore", go, "0", anchor: Center, pos: new Vector2(-170, 95), size: new Vector2(380, 100), fontSize: 90);
        labels.Lbl_GameOver_SkinBest = ui.Label("Skin Best Caption", go, refs.Text(LocalizationManager.GAMEOVER_SKIN_BEST), anchor: Center, pos: new Vector2(170, 20), size: new Vector2(380, 60), fontSize: 50);
        // The two captions of one row: the longer one sets the size of both.
        new LabelSizeGroup(labels.Lbl_GameOver_Highscore, labels.Lbl_GameOver_SkinBest);
        refs.goSkinHighscore = ui.Label("GO_skinHighscore", go, "0", anchor: Center, pos: new Vector2(170, 95), size: new Vector2(380, 100), fontSize: 90);
        // The band stretches between its tails to hold the longer language's words; its star sits on its top edge.
        var badge = ui.Image("GO_newHighscoreIcon", go, "badge_new_best", anchor: Center, pos: new Vector2(0, -80), size: new Vector2(680, 160));
        var star = ui.Image("Star", badge.Object, "icon_star", anchor: Center, pos: new Vector2(0, -62), size: new Vector2(44, 44));
        star.PreserveAspect = true;
        refs.goNewHighscoreIcon = badge.Object;
        // Inside the band's face, clear of its rim: the longer language's words on one line.
        labels.Lbl_GameOver_New = ui.Label("New Best Caption", badge.Object, refs.Text(LocalizationManager.GAMEPLAY_GAMEOVER_NEW), anchor: Center,
            pos: new Vector2(0, 4), size: new Vector2(520, 76), fontSize: 52);
        labels.Lbl_GameOver_New.WordWrap = false;
        refs.LocalizeCaption(ui.Button("Play Again Button", go, "button_green", anchor: Center, pos: new Vector2(-145, 225), size: new Vector2(440, 160),
            operation: nameof(GUI_Handler.GUI_StartGameplay), action: gui.GUI_StartGameplay, caption: "", click: refs.sfxManager.UI_PlayMenuClickSfx),
            LocalizationManager.GAMEPLAY_GAMEOVER_RETRY);
        // The match just lost, played back (the viewer says so if it kept none).
        var context = refs.Context;
        var watch = refs.LocalizeCaption(ui.Button("Watch Button", go, "button", anchor: Center, pos: new Vector2(225, 225), size: new Vector2(260, 160),
            operation: WatchLastOperation, action: () => context.Viewer?.WatchLast(), caption: "", click: refs.sfxManager.UI_PlayMenuClickSfx),
            LocalizationManager.REPLAY_WATCH);
        // One word on one line: it shrinks to fit rather than break.
        watch.Object.GetComponentInChildren<Label>()!.WordWrap = false;
        ui.Button("Close Button", go, "button_round", anchor: Center, pos: new Vector2(360, -520), size: new Vector2(110, 110),
            operation: nameof(GUI_Handler.GUI_HideGameOver), action: gui.GUI_HideGameOver, icon: "icon_close", click: refs.sfxManager.UI_PlayMenuClickSfx);
        SaveNotice(ui, go, refs, new Vector2(0, 328));
        gui.GameOver_UI = go;
        go.SetActive(false);
    }

    // The panel itself runs the notice, so it is checked exactly while the panel shows.
    internal static void SaveNotice(GuiUi ui, SceneObject panel, SceneRefs refs, Vector2 pos)
    {
        var notice = panel.AddComponent<SaveFailedNotice>();
        notice.store = refs.Context.Store;
        var anchor = pos.Y < 0 ? Bottom : Center;
        notice.lblNotice = ui.Label("Save Failed Notice", panel, "", anchor: anchor, pos: pos, size: new Vector2(pos.Y < 0 ? 900 : 780, 48), fontSize: 30);
        notice.lblNotice.Color = new Color(1f, 0.55f, 0.45f, 1f);
        notice.lblNotice.Object.SetActive(false);
    }

    /// <summary>
    /// Call this after Build: it copies references as they are at that moment, so an earlier call
    /// would hand over fields that are not filled yet. It also needs refs.gameOverHandler to be
    /// set.
    /// </summary>
    public static void Wire(SceneRefs refs)
    {
        var gameOver = refs.gameOverHandler;
        gameOver.GO_score = refs.goScore;
        gameOver.GO_highscore = refs.goHighscore;
        gameOver.GO_skinHighscore = refs.goSkinHighscore;
        gameOver.GO_newHighscoreIcon = refs.goNewHighscoreIcon;
        gameOver.GO_portraitSprite = refs.goPortrait;
    }
}
