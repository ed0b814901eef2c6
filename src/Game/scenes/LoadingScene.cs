/*
 * Assembles the loading screen in a single pass of Build. The text, connectivity and
 * online-service objects come first, then the camera and logo, then a canvas whose Root panel
 * holds the progress bar, the language panel and the terms popup. One LoadingManager ties it
 * together: it receives the services and the widgets through its fields, and its GUI_ methods are
 * the buttons' actions. The private builders only lay out and hand back what they made; which
 * panel shows, and when, is not decided here.
 */
using System.Numerics;
using KnockoutColumn.Engine;
using KnockoutColumn.Engine.Ui;
using KnockoutColumn.Game.Frontend;
using KnockoutColumn.Game.Hosting;
using KnockoutColumn.Game.Kit;
using KnockoutColumn.Game.Platform;
using KnockoutColumn.Game.Services;

namespace KnockoutColumn.Game.Scenes;

/// <summary>Scene 0: the logo, the first-run panels (language, terms) and the progress bar while the main scene loads.</summary>
public static class LoadingScene
{
    public const int Index = 0;
    /// <summary>
    /// Anchors are fractions of the parent with y growing downwards, and positions are offsets from
    /// the anchor to the widget's centre. A positive y therefore lies below the middle of the
    /// screen: 560 is in the lower half.
    /// </summary>
    private static readonly Vector2 Center = new(0.5f, 0.5f);
    private static readonly Color Ink = new(0.16f, 0.12f, 0.26f, 1f);
    private static readonly Color LinkBlue = new(0.1f, 0.45f, 0.9f, 1f);

    public static void Build(Runtime rt, GameContext context)
    {
        var assets = context.Assets;
        var services = context.Services;
        // First, before anything asks for a text; it stays for the main scene. Its folder first: it reads
        // the language file as it is created.
        rt.CreateObject("LocalizationManager").AddComponent(new LocalizationManager { data = context.Data });
        BuildInternetChecker(rt, services);
        OnlineServicesBuilder.BuildAttributionAndMediation(rt, context);

        var cam = rt.CreateObject("Main Camera");
        cam.Transform.LocalPosition = new Vector3(0, 0, -10);
        cam.AddComponent<Camera2D>().Background = new Color(0.08f, 0.06f, 0.12f);

        var logo = rt.CreateObject("Logo");
        logo.Transform.LocalPosition = new Vector3(0, 2.6f, 0);
        logo.AddComponent<SpriteRenderer>().Sprite = assets.UiSprite("logo");

        var ui = new GuiUi(rt, assets);
        var canvasObj = rt.CreateObject("Loading UI");
        canvasObj.AddComponent<Canvas>().SortOrder = 30;
        var root = ui.Panel("Root", canvasObj);

        // Created before the panels because their buttons bind methods of this very instance, and
        // BuildTermsPopup stores its labels on it.
        var manager = rt.CreateObject("LoadingManager").AddComponent<LoadingManager>();
        manager.appVersion = SettingsSceneBuilder.AppVersion;
        // The window loads the menu at once; without one the game keeps the written second (scripts and tests count on it).
        manager.loadDelay = context.Options.Headless ? LoadingManager.LOAD_DELAY_SECONDS : 0f;
        manager.purchases = services.Purchases;
        manager.gameService = services.GameService;
        manager.advertising = services.Advertising;
        manager.regionQuery = services.RegionQuery;
        manager.consentDialogs = services.ConsentDialogs;
        manager.urlOpener = services.UrlOpener;
        manager.analyticsOptOut = services.AnalyticsOptOut;

        // Frame and fill share one centre, so their sizes alone set the rim: (800 - 768) / 2 and
        // (80 - 48) / 2 both leave 16 on each side. Move or resize the two together.
        manager.progressBackground = ui.Image("Progress Background", root, "timebar_frame", anchor: Center, pos: new Vector2(0, 560), size: new Vector2(800, 80));
        var fill = manager.progressImage = ui.Image("Progress Fill", root, "timebar_fill", anchor: Center, pos: new Vector2(0, 560), size: new Vector2(768, 48));
        fill.FillMethod = FillMethod.Horizontal;
        // The bar starts empty.
        fill.FillAmount = 0;
        manager.txtLoading = ui.Label("Loading Caption", root, "", anchor: Center, pos: new Vector2(0, 450), size: new Vector2(800, 100), fontSize: 64);
        // Anchored to the bottom edge, so its offset is negative: the centre sits 60 above the
        // edge and the 60-high label spans 30 to 90 above it.
        manager.txtVersion = ui.Label("Version", root, "", anchor: new Vector2(0.5f, 1f), pos: new Vector2(0, -60), size: new Vector2(600, 60), fontSize: 36, outline: false);
        manager.txtVersion.Color = new Color(0.7f, 0.68f, 0.8f, 1f);

        // Both panels reach over the progress bar, which spans y 520 to 600: the language panel
        // covers -20 to 620 and the terms panel -200 to 700.
        manager.languageSelection = BuildLanguagePanel(ui, root, manager);
        manager.termsPopup = BuildTermsPopup(ui, root, manager);
    }

    // The language is not chosen yet: each button names its language in that language.
    private static SceneObject BuildLanguagePanel(GuiUi ui, SceneObject root, LoadingManager manager)
    {
        var panel = ui.Panel("Language Selection", root);
        ui.Image("Panel", panel, "panel", anchor: Center, pos: new Vector2(0, 300), size: new Vector2(820, 640));
        // Each button comes back with its caption already inside, so the captions exist when they
        // are matched in size. The buttons span y 60 to 260 and 340 to 540, which leaves 80
        // between them and 80 to either end of the panel.
        GuiUi.ShareCaptionSize(
            LanguageButton(ui, panel, "English Button", "flag_en", "English", y: 160, operation: nameof(LoadingManager.GUI_SetLangEng), action: manager.GUI_SetLangEng),
            LanguageButton(ui, panel, "Spanish Button", "flag_es", "Español", y: 440, operation: nameof(LoadingManager.GUI_SetLangSpa), action: manager.GUI_SetLangSpa));
        return panel;
    }

    /// <summary>
    /// Flag and caption are measured from the button's left edge, not its centre: the flag takes x
    /// 58 to 202 and the caption 210 to 570 of the 620 width. A wider flag would run into the
    /// words.
    /// </summary>
    private static Button LanguageButton(GuiUi ui, SceneObject parent, string name, string flag, string caption, float y, string operation, Action action)
    {
        var b = ui.Button(name, parent, "button", anchor: Center, pos: new Vector2(0, y), size: new Vector2(620, 200), operation: operation, action: action);
        var icon = ui.Image("Flag", b.Object, flag, anchor: new Vector2(0f, 0.5f), pos: new Vector2(130, 0), size: new Vector2(144, 96));
        icon.PreserveAspect = true;
        ui.Label("Caption", b.Object, caption, anchor: new Vector2(0f, 0.5f), pos: new Vector2(390, 0), size: new Vector2(360, 120), fontSize: 80);
        return b;
    }

    /// <summary>
    /// The texts start empty and their labels are stored on the manager, which is how it reaches
    /// them. Down the panel, the links take y 255 to 345 and 365 to 455 and the accept button 505
    /// to 655, so another row needs the lower ones moved.
    /// </summary>
    private static SceneObject BuildTermsPopup(GuiUi ui, SceneObject root, LoadingManager manager)
    {
        var popup = ui.Panel("Terms Popup", root);
        ui.Image("Panel", popup, "panel", anchor: Center, pos: new Vector2(0, 250), size: new Vector2(900, 900));
        manager.termsTitle = ui.Label("Title", popup, "", anchor: Center, pos: new Vector2(0, -90), size: new Vector2(780, 120), fontSize: 72);
        var desc = manager.termsDesc = ui.Label("Description", popup, "", anchor: Center, pos: new Vector2(0, 110), size: new Vector2(760, 240), fontSize: 50, body: true);
        desc.WordWrap = true;
        desc.Color = Ink;
        manager.termsPrivacy = LinkButton(ui, popup, "Privacy Policy Link", y: 300, operation: nameof(LoadingManager.GUI_OpenPrivacyPolicy), action: manager.GUI_OpenPrivacyPolicy);
        manager.termsTOU = LinkButton(ui, popup, "Terms Of Use Link", y: 410, operation: nameof(LoadingManager.GUI_OpenTermsOfUse), action: manager.GUI_OpenTermsOfUse);
        var accept = ui.Button("Accept Button", popup, "button_green", anchor: Center, pos: new Vector2(0, 580), size: new Vector2(480, 150),
            operation: nameof(LoadingManager.GUI_AcceptTerms), action: manager.GUI_AcceptTerms, caption: "");
        // ui.Button returns the button, not its text, so the caption label is looked up among its
        // children.
        manager.termsAccept = accept.Object.GetComponentInChildren<Label>();
        return popup;
    }

    // A text that opens a page: the whole line is the button, drawn as a link.
    private static Label LinkButton(GuiUi ui, SceneObject parent, string name, float y, string operation, Action action)
    {
        // The image is only a touch area: alpha 0 keeps it unseen, while RaycastTarget lets it
        // take the pointer over the full 700 by 90, beyond the words themselves.
        var hit = ui.Image(name, parent, "white", anchor: Center, pos: new Vector2(0, y), size: new Vector2(700, 90));
        hit.Color = new Color(1, 1, 1, 0);
        hit.RaycastTarget = true;
        var o = hit.Object;
        var b = o.AddComponent<Button>();
        b.TargetImage = hit;
        // The pressed tint is transparent too; an opaque one would flash a white box behind the
        // link.
        b.PressedColor = new Color(1, 1, 1, 0);
        // The Button component is added by hand here, so its operation name and action must be
        // bound by hand as well.
        ButtonOperation.Bind(b, operation, action);
        var label = ui.Label("Text", o, "", anchor: Center, pos: Vector2.Zero, size: new Vector2(700, 90), fontSize: 52, outline: false);
        label.Color = LinkBlue;
        // Returns the label rather than the button, because the caller keeps it for its text; the
        // action is already bound.
        return label;
    }

    // Survives into the main scene; a second one (the loading scene built again) removes itself.
    private static void BuildInternetChecker(Runtime rt, ServiceSet services)
    {
        var checker = rt.CreateObject("InternetChecker").AddComponent<InternetChecker>();
        checker.connectivity = services.Connectivity;
        checker.advertising = services.Advertising;
        checker.purchases = services.Purchases;
        checker.gameService = services.GameService;
    }
}
