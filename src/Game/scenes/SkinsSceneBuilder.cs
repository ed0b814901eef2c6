using System.Numerics;
using KnockoutColumn.Engine;
using KnockoutColumn.Engine.Ui;
using KnockoutColumn.Game.Audio;
using KnockoutColumn.Game.Debug;
using KnockoutColumn.Game.Economy;
using KnockoutColumn.Game.Frontend;
using KnockoutColumn.Game.Platform.Ads;
using KnockoutColumn.Game.Kit;

namespace KnockoutColumn.Game.Scenes;

/// <summary>
/// The skins screen over the menu's preview: title, back, the wallet, the skin's name and best
/// score, arrows either side of the preview, the TORVA logo, and the select or buy button.
/// </summary>
public static class SkinsSceneBuilder
{
    private static readonly Vector2 Top = new(0.5f, 0f), Center = new(0.5f, 0.5f), Bottom = new(0.5f, 1f);
    private static readonly Vector2 TopLeft = new(0f, 0f), TopRight = new(1f, 0f), Left = new(0f, 0.5f), Right = new(1f, 0.5f);

    // The preview stands at world (0, -0.45): 90 reference pixels below the canvas centre.
    private const float PREVIEW_Y = 90f;
    // The top rows keep clear of the banner strip, which may still be up after a match.
    private const float BANNER_HEIGHT = HouseAdView.BannerHeight;

    public static void Build(Runtime rt, GuiUi ui, SceneObject root, GUI_Handler gui, SceneRefs refs)
    {
        var handlerObj = rt.CreateObject("SkinsHandler");
        var handler = refs.skinsHandler = handlerObj.AddComponent<SkinsHandler>();
        gui.skinsHandler = handler;
        var dev = handlerObj.AddComponent<SkinsDevOptions>();
        dev.devOptions = refs.Context.Services.DevOptions;
        dev.skinsHandler = handler;
        var labels = refs.labelsHandler;
        var click = refs.sfxManager.UI_PlayMenuClickSfx;

        var screen = ui.Panel("Skins_UI", root);
        gui.Skins_UI = screen;
        screen.AddComponent<SkinsScreenKeys>().skinsHandler = handler;

        // A dark band behind the texts keeps them readable on every venue.
        var band = ui.Image("Top Band", screen, "white", anchor: Top, pos: new Vector2(0, (BANNER_HEIGHT + 500) / 2), size: new Vector2(1080, BANNER_HEIGHT + 500));
        band.Color = new Color(0.05f, 0.03f, 0.1f, 0.55f);

        ui.Image("Title Ribbon", screen, "ribbon", anchor: Top, pos: new Vector2(0, BANNER_HEIGHT + 110), size: new Vector2(560, 150));
        labels.Lbl_Skins_Title = ui.Label("Lbl_Skins_Title", screen, refs.Text(LocalizationManager.SKINS_TITLE), anchor: Top, pos: new Vector2(0, BANNER_HEIGHT + 100), size: new Vector2(420, 100), fontSize: 80);

        ui.Button("Back Button", screen, "button_round", anchor: TopLeft, pos: new Vector2(100, BANNER_HEIGHT + 110), size: new Vector2(130, 130),
            operation: nameof(SkinsHandler.GUI_SkinBackButton), action: handler.GUI_SkinBackButton, icon: "icon_back", click: click);

        // The wallet, so a price can be weighed against it.
        ui.Image("Coins Pill", screen, "pill", anchor: TopRight, pos: new Vector2(-150, BANNER_HEIGHT + 110), size: new Vector2(230, 90));
        ui.Image("Coins Icon", screen, "icon_coin", anchor: TopRight, pos: new Vector2(-225, BANNER_HEIGHT + 110), size: new Vector2(64, 64));
        refs.skinsCoinsLabel = ui.Label("Skins Coins", screen, "0", anchor: TopRight, pos: new Vector2(-125, BANNER_HEIGHT + 110), size: new Vector2(140, 70), fontSize: 54, align: TextAlignment.MiddleLeft);

        handler.lblSkinName = ui.Label("lblSkinName", screen, "", anchor: Top, pos: new Vector2(0, BANNER_HEIGHT + 255), size: new Vector2(900, 130), fontSize: 110);
        labels.Lbl_Skins_BestScore = ui.Label("Lbl_Skins_BestScore", screen, refs.Text(LocalizationManager.SKINS_BEST_SCORE), anchor: Top, pos: new Vector2(0, BANNER_HEIGHT + 345), size: new Vector2(600, 60), fontSize: 48);
        labels.Lbl_Skins_BestScore.Color = new Color(1f, 0.85f, 0.35f, 1f);
        handler.lblBestSkinScore = ui.Label("lblBestSkinScore", screen, "0", anchor: Top, pos: new Vector2(0, BANNER_HEIGHT + 410), size: new Vector2(400, 90), fontSize: 84);

        var torva = ui.Image("objTorvaLogo", screen, "torva_logo", anchor: Center, pos: new Vector2(0, PREVIEW_Y - 340), size: new Vector2(400, 200));
        torva.PreserveAspect = true;
        handler.objTorvaLogo = torva.Object;
        torva.Object.SetActive(false);

        ui.Button("Previous Skin Button", screen, "button_round", anchor: Left, pos: new Vector2(110, PREVIEW_Y), size: new Vector2(150, 150),
            operation: nameof(SkinsHandler.GUI_PreviousSkin), action: handler.GUI_PreviousSkin, icon: "icon_arrow_left", click: click);
        ui.Button("Next Skin Button", screen, "button_round", anchor: Right, pos: new Vector2(-110, PREVIEW_Y), size: new Vector2(150, 150),
            operation: nameof(SkinsHandler.GUI_NextSkin), action: handler.GUI_NextSkin, icon: "icon_arrow_right", click: click);

        var select = ui.Button("btnSelectSkin", screen, "button_green", anchor: Bottom, pos: new Vector2(0, -330), size: new Vector2(520, 170),
            operation: nameof(SkinsHandler.GUI_SelectSkin), action: handler.GUI_SelectSkin, caption: "", click: click);
        labels.Lbl_Skins_Select_Btn = select.Object.GetComponentInChildren<Label>()!;
        labels.Lbl_Skins_Select_Btn.Text = refs.Text(LocalizationManager.SKINS_SELECT);
        handler.btnSelectSkin = select.Object;

        // The buy button carries the locked badge over the preview, so both show exactly together.
        var buy = ui.Button("btnBuySkin", screen, "button", anchor: Bottom, pos: new Vector2(0, -330), size: new Vector2(520, 190),
            operation: nameof(SkinsHandler.GUI_SelectSkin), action: handler.GUI_SelectSkin, click: click);
        var buyCaption = ui.Label("Buy Caption", buy.Object, refs.Text(LocalizationManager.SKINS_BUY), anchor: Top, pos: new Vector2(0, 55), size: new Vector2(400, 60), fontSize: 50);
        labels.Localize(buyCaption, LocalizationManager.SKINS_BUY);
        handler.lblSkinPrice = ui.Label("lblSkinPrice", buy.Object, "", anchor: Bottom, pos: new Vector2(0, -65), size: new Vector2(420, 90), fontSize: 76);
        handler.btnBuySkin = buy.Object;

        // Hung from the buy button, laid across the lower half of the tinted preview.
        var badge = ui.Panel("Locked Badge", buy.Object, stretch: false);
        badge.GetComponent<Widget>()!.SetLayout(Center, new Vector2(0, -290), new Vector2(470, 100));
        ui.Image("Locked Pill", badge, "pill", anchor: Center, pos: Vector2.Zero, size: new Vector2(470, 100));
        ui.Image("Lock Icon", badge, "icon_lock", anchor: Center, pos: new Vector2(-175, 0), size: new Vector2(76, 76));
        var locked = ui.Label("Locked Caption", badge, refs.Text(LocalizationManager.SKINS_LOCKED), anchor: Center, pos: new Vector2(35, 0), size: new Vector2(320, 70), fontSize: 52);
        labels.Localize(locked, LocalizationManager.SKINS_LOCKED);
        buy.Object.SetActive(false);

        screen.SetActive(false);
    }

    /// <summary>Links the screen to the match's wallet, column and sounds, and builds the music.</summary>
    public static void Wire(Runtime rt, SceneRefs refs)
    {
        var handler = refs.skinsHandler;
        handler.enemyManager = refs.enemyManager;
        handler.scoreHandler = refs.scoreHandler;
        handler.sfxManager = refs.sfxManager;
        refs.coinsHandler.skinsCoins = refs.skinsCoinsLabel;

        // After the skins screen, whose current skin it reads as it is created.
        var musicObj = rt.CreateObject("MusicManager");
        musicObj.AddComponent<AudioSource>();
        var music = refs.musicManager = musicObj.AddComponent<MusicManager>();
        music.enemyManager = refs.enemyManager;
        music.skinsHandler = handler;
        music.sfxManager = refs.sfxManager;
        music.musicAssets = refs.Context.Assets;
    }
}
