/*
 * Builds the logo and the main menu under the given root and hands the results to the objects that
 * use them later: the GUI_Handler gets the panels and notices, the SceneRefs gets the corner
 * buttons, and its labelsHandler gets the captions it refreshes. Build lays out the menu and ends
 * with BuildComingSoon, which adds an animated notice to the same panel. A press goes from its
 * button straight to a GUI_Handler method, with the shared click sound passed alongside. The
 * SceneRefs must already hold its labelsHandler and sfxManager when Build is called.
 */
using System.Numerics;
using KnockoutColumn.Engine;
using KnockoutColumn.Engine.Animation;
using KnockoutColumn.Engine.Ui;
using KnockoutColumn.Game.Frontend;
using KnockoutColumn.Game.Platform.Ads;
using KnockoutColumn.Game.Kit;
using static KnockoutColumn.Game.Scenes.GuiSceneBuilder;

namespace KnockoutColumn.Game.Scenes;

/// <summary>The logo and the main menu: play, skins, shop, settings, leaderboards, stats, and the menu's notices.</summary>
public static class MenuSceneBuilder
{
    /// <summary>
    /// Anchors are fractions of the parent with y growing downwards, so an offset from the bottom
    /// edge is negative to move up, and one from the right edge is negative to move left.
    /// </summary>
    private static readonly Vector2 TopLeft = new(0f, 0f), TopRight = new(1f, 0f);
    /// <summary>
    /// CORNER_Y follows the banner's height, so a taller banner pushes the corner buttons down by
    /// itself; LOGO_Y is fixed and has to be checked by hand.
    /// </summary>
    private const float CORNER_Y = HouseAdView.BannerHeight + 80, LOGO_Y = 420;

    public static void Build(GuiUi ui, SceneObject root, GUI_Handler gui, SceneRefs refs)
    {
        var labels = refs.labelsHandler;
        // Bound to the sfxManager present now; replacing it on refs later would not change the
        // buttons built here.
        var click = refs.sfxManager.UI_PlayMenuClickSfx;

        // A child of root, not of the menu panel, so hiding MainMenu_UI leaves the logo up; gui
        // holds it separately for that reason.
        var logo = ui.Image("Logo", root, "logo", anchor: Top, pos: new Vector2(0, LOGO_Y));
        gui.Logo = logo.Object;

        var menu = ui.Panel("MainMenu_UI", root);
        gui.MainMenu_UI = menu;

        // Corner buttons sit below the banner strip (it stays up after a match) and clear of the logo's burst.
        refs.menuLeaderboardsButton = ui.Button("Leaderboards Button", menu, "button_round", anchor: TopLeft, pos: new Vector2(90, CORNER_Y), size: new Vector2(120, 120),
            operation: nameof(GUI_Handler.GUI_ShowLeaderboards), action: gui.GUI_ShowLeaderboards, icon: "icon_leaderboard", click: click);
        // 140 to the right of the leaderboards button; at a width of 120 that leaves a gap of 20.
        refs.menuStatsButton = ui.Button("Stats Button", menu, "button_round", anchor: TopLeft, pos: new Vector2(230, CORNER_Y), size: new Vector2(120, 120),
            operation: nameof(GUI_Handler.GUI_OpenStats), action: gui.GUI_OpenStats, icon: "icon_stats", click: click);
        refs.menuSettingsButton = ui.Button("Settings Button", menu, "button_round", anchor: TopRight, pos: new Vector2(-90, CORNER_Y), size: new Vector2(120, 120),
            operation: nameof(GUI_Handler.GUI_OpenSettings), action: gui.GUI_OpenSettings, icon: "icon_settings", click: click);

        // From here the offsets climb from the bottom edge: start at 330, skins and shop at 520,
        // the skin files notice at 640. Moving one means checking its neighbours.
        var start = ui.Button("Start Button", menu, "button_green", anchor: Bottom, pos: new Vector2(0, -330), size: new Vector2(520, 170),
            operation: nameof(GUI_Handler.GUI_StartGameplay), action: gui.GUI_StartGameplay, caption: "", click: click);
        labels.Lbl_Menu_Start_Btn = Caption(start, refs, LocalizationManager.MAIN_MENU_START);

        var skins = ui.Button("Skins Button", menu, "button", anchor: Bottom, pos: new Vector2(-190, -520), size: new Vector2(340, 130),
            operation: nameof(GUI_Handler.GUI_OpenSkins), action: gui.GUI_OpenSkins, caption: "", click: click);
        // Start and skins hand their labels to labelsHandler, while the shop caption goes through
        // LocalizeCaption, so a new button needs one of the two routes to get its text.
        labels.Lbl_Menu_Skin_Btn = Caption(skins, refs, LocalizationManager.MAIN_MENU_SKIN);
        var shop = refs.LocalizeCaption(ui.Button("Shop Button", menu, "button", anchor: Bottom, pos: new Vector2(190, -520), size: new Vector2(340, 130),
            operation: nameof(GUI_Handler.GUI_OpenCoinShopUI), action: gui.GUI_OpenCoinShopUI, caption: "", click: click), LocalizationManager.MAIN_MENU_STORE);
        GuiUi.ShareCaptionSize(skins, shop);

        // Narrow enough to sit between the glove pictures; the gloves' glyphs follow the device used last.
        PromptLabel.Attach(ui.Label("Controls Hint", menu, "", anchor: Bottom, pos: new Vector2(0, -190), size: new Vector2(470, 60), fontSize: 40),
            () => refs.Text(LocalizationManager.MAIN_MENU_CONTROLS_HINT), InputMap.LeftGlove, InputMap.RightGlove);
        SaveNotice(ui, menu, refs, new Vector2(0, -110));
        var damaged = refs.Localize(ui.Label("Skin Files Notice", menu, "", anchor: Bottom, pos: new Vector2(0, -640), size: new Vector2(940, 100), fontSize: 44),
            LocalizationManager.SKIN_FILES_DAMAGED);
        damaged.Color = new Color(1f, 0.82f, 0.3f, 1f);
        gui.skinFilesNotice = damaged.Object;
        // Hidden until needed; gui keeps the object so that it can be switched on.
        damaged.Object.SetActive(false);

        BuildComingSoon(ui, menu, gui, refs);
    }

    // A caption the label refresh owns: its first text now, the rest from each refresh.
    private static Label Caption(Button button, SceneRefs refs, string key)
    {
        // The button must have a Label among its children; without one the next line fails.
        var label = button.Object.GetComponentInChildren<Label>()!;
        label.Text = refs.Text(key);
        return label;
    }

    // The notice pops in, holds and fades when its trigger is set.
    private static void BuildComingSoon(GuiUi ui, SceneObject menu, GUI_Handler gui, SceneRefs refs)
    {
        var label = ui.Label("Coming Soon", menu, refs.Text(LocalizationManager.MAIN_MENU_COMING_SOON), anchor: Center, pos: new Vector2(0, 120), size: new Vector2(800, 110), fontSize: 80);
        label.Color = new Color(1f, 0.9f, 0.35f, 1f);
        // Starts transparent, so the notice does not flash up before the animator first drives its
        // alpha.
        label.Alpha = 0;
        refs.labelsHandler.Lbl_ComingSoon = label;
        var animator = label.Object.AddComponent<Animator>();
        // The names bound here must match the curve names in the clips below, as they are what
        // ties a curve to the label.
        animator.Bind("alpha", v => label.Alpha = v);
        animator.Bind("scale", v => label.Transform.LocalScale = new Vector3(v, v, 1));
        var hidden = new AnimationClip("Hidden", 0.1f).Curve("alpha", new Keyframe(0, 0));
        // Alpha rises in 0.15 s, holds until 1.3 s and is gone at 1.6 s. Scale drops from 1.6 to 1
        // within 0.3 s, and OutBack carries it slightly past 1 before it settles.
        var show = new AnimationClip("Show", 1.6f)
            .Curve("alpha", new Keyframe(0, 0, Ease.OutQuad), new Keyframe(0.15f, 1), new Keyframe(1.3f, 1), new Keyframe(1.6f, 0))
            .Curve("scale", new Keyframe(0, 1.6f, Ease.OutBack), new Keyframe(0.3f, 1f), new Keyframe(1.6f, 1f));
        animator.AddState("Hidden", hidden);
        animator.AddState("Show", show);
        animator.DefaultState = "Hidden";
        // The trigger is read from gui once, here, so it must have its final value before Build
        // runs.
        animator.AddAnyStateTransition("Show", gui.comingSoonTriger);
        animator.AddTransition("Show", "Hidden", exitTime: 1f);
        gui.comingSoonAnimator = animator;
    }
}
