/*
 * Builds the panels that can follow a lost match and links them to the match's GameOverHandler,
 * whose methods their buttons call. Build first connects the advertising bridge and the platform
 * services, then has BuildReward and BuildContinue create one hidden panel each, storing the
 * widgets in the handler and the panel in gui. Last it adds MatchHudBehindPanels, which looks at
 * those two panels every frame and blanks the match's interface while one is showing. CoinTag
 * supplies the coin picture used inside both number captions.
 */
using System.Globalization;
using System.Numerics;
using KnockoutColumn.Engine;
using KnockoutColumn.Engine.Ui;
using KnockoutColumn.Game.EndMatch;
using KnockoutColumn.Game.Frontend;
using KnockoutColumn.Game.Kit;
using KnockoutColumn.Game.Platform.Ads;
using static KnockoutColumn.Game.Scenes.GuiSceneBuilder;

namespace KnockoutColumn.Game.Scenes;

/// <summary>What follows a lost match beyond the game-over panel: the reward panel, the continue offer and the advertising bridge.</summary>
public static class EndMatchSceneBuilder
{
    // The inline sprite the price labels show after a number.
    private const string COIN_INLINE_SPRITE = "icon_coin";
    private static readonly Vector2 TopRight = new(1f, 0f);
    /// <summary>
    /// The centre line of the wallet. The pill is 90 high, so a centre 50 below the banner puts its
    /// top edge 5 below the strip.
    /// </summary>
    private const float WALLET_Y = HouseAdView.BannerHeight + 50;

    public static void Build(Runtime rt, GuiUi ui, SceneObject root, GUI_Handler gui, SceneRefs refs)
    {
        // Checked before anything is created, so a wrong build order stops with a clear message
        // and leaves no half-built panels behind.
        var over = refs.gameOverHandler ?? throw new InvalidOperationException("The end-of-match panels need the match's GameOverHandler, and it was not built.");
        var services = refs.Context.Services;

        var ads = refs.adsHandler = rt.CreateObject("AdsHandler").AddComponent<AdsHandler>();
        ads.advertising = services.Advertising;
        ads.gameOverHandler = over;
        // The service registration's id is the player's own setting, never part of the build.
        ads.gameId = services.Settings.GetSecret("adsGameId");
        gui.adsHandler = ads;
        // The bridge and the game-over handler each hold the other, and gui holds the bridge as
        // well.
        over.adsHandler = ads;
        over.gameService = services.GameService;
        over.storeReview = services.StoreReview;

        BuildReward(ui, root, gui, refs, over);
        BuildContinue(ui, root, gui, refs, over);
        // Has to come after both panel builders, because they set the gui.Reward_UI and
        // gui.Continue_UI read here. If the HUD object has no Canvas, the field stays null and the
        // component does nothing.
        var cover = root.AddComponent<MatchHudBehindPanels>();
        cover.hud = refs.gameplayHud.GetComponent<Canvas>();
        cover.panels = new[] { gui.Reward_UI!, gui.Continue_UI! };
    }

    private static void BuildReward(GuiUi ui, SceneObject root, GUI_Handler gui, SceneRefs refs, GameOverHandler over)
    {
        var assets = refs.Context.Assets;
        var labels = refs.labelsHandler;
        var panel = ui.Panel("Reward_UI", root);
        // Covers the match and the menu: a release on the panel is never a punch, and the focus stays on it.
        ui.Shade(panel, new Color(0, 0, 0, 0.6f));
        ui.Image("Panel", panel, "panel", anchor: Center, pos: new Vector2(0, -20), size: new Vector2(860, 1240));
        ui.Image("Ribbon", panel, "ribbon", anchor: Center, pos: new Vector2(0, -560), size: new Vector2(720, 160));
        labels.Lbl_Bonus_Title = ui.Label("Title", panel, refs.Text(LocalizationManager.REWARD_TITLE), anchor: Center, pos: new Vector2(0, -570), size: new Vector2(520, 110), fontSize: 90);

        var character = ui.Image("RW_Character", panel, "reward_tip_0", anchor: Center, pos: new Vector2(-195, -250), size: new Vector2(320, 420));
        character.PreserveAspect = true;
        over.RW_Character = character;
        // The array is filled by position: two tip pictures first, then two coin pictures.
        // RW_Rewards below keeps the same order, tip before coins, so a change to one should be
        // checked against the other and against GameOverHandler.
        over.RW_Characters = new Sprite?[]
        {
            assets.UiSprite("reward_tip_0"), assets.UiSprite("reward_tip_1"),
            assets.UiSprite("reward_coins_0"), assets.UiSprite("reward_coins_1"),
        };

        // The frame and its amount show only for a gift of coins; the picture shows for every reward.
        var container = ui.Image("RW_Container", panel, "reward_container", anchor: Center, pos: new Vector2(185, -300), size: new Vector2(300, 300));
        // A child of the container, so switching RW_Container off hides the amount with it. The
        // text is composed once from coinReward, which must have its value before this runs: 50
        // would read as +50 followed by the coin picture.
        var amount = ui.Label("Amount", container.Object, "+" + over.coinReward.ToString(CultureInfo.InvariantCulture) + " " + CoinTag(assets),
            anchor: Bottom, pos: new Vector2(0, 40), size: new Vector2(300, 80), fontSize: 64);
        amount.Color = new Color(1f, 0.86f, 0.3f, 1f);
        over.RW_Container = container.Object;
        var item = ui.Image("RW_Item", panel, "reward_item_tip", anchor: Center, pos: new Vector2(185, -300), size: new Vector2(200, 200));
        item.PreserveAspect = true;
        over.RW_Item = item;
        over.RW_Rewards = new Sprite?[] { assets.UiSprite("reward_item_tip"), assets.UiSprite("reward_item_coins") };

        over.RW_Title = ui.Label("RW_Title", panel, "", anchor: Center, pos: new Vector2(0, 50), size: new Vector2(760, 110), fontSize: 80);
        var description = ui.Label("RW_Description", panel, "", anchor: Center, pos: new Vector2(0, 235), size: new Vector2(760, 250), fontSize: 46, body: true);
        description.WordWrap = true;
        // Dark ink on the cream panel: the reading face has no outline.
        description.Color = new Color(0.16f, 0.12f, 0.26f, 1f);
        // One label with two holders: the game-over handler and the labels handler both refer to
        // it, so text set through either replaces what was there.
        over.RW_Description = labels.Lbl_Bonus_Description = description;

        refs.rewardAcceptButton = refs.LocalizeCaption(ui.Button("Accept Button", panel, "button_green", anchor: Center, pos: new Vector2(0, 465), size: new Vector2(560, 160),
            operation: nameof(GameOverHandler.GUI_PlayerAcceptedReward), action: over.GUI_PlayerAcceptedReward, caption: "", click: refs.sfxManager.UI_PlayMenuClickSfx),
            LocalizationManager.REWARD_BONUS);

        gui.Reward_UI = panel;
        // The panel starts hidden, and gui keeps the reference needed to reach it.
        panel.SetActive(false);
    }

    private static void BuildContinue(GuiUi ui, SceneObject root, GUI_Handler gui, SceneRefs refs, GameOverHandler over)
    {
        var assets = refs.Context.Assets;
        var labels = refs.labelsHandler;
        var click = refs.sfxManager.UI_PlayMenuClickSfx;
        var panel = ui.Panel("Continue_UI", root);
        // Covers the match and the menu: a release on the panel is never a punch, and the focus stays on it.
        ui.Shade(panel, new Color(0, 0, 0, 0.6f));
        ui.Image("Panel", panel, "panel", anchor: Center, pos: new Vector2(0, -20), size: new Vector2(880, 1320));
        labels.Lbl_Continue_Title = ui.Label("Title", panel, refs.Text(LocalizationManager.GAMEPLAY_CONTINUE_TITLE), anchor: Center, pos: new Vector2(0, -580), size: new Vector2(760, 130), fontSize: 110);

        var character = ui.Image("CT_Character", panel, "continue_0", anchor: Center, pos: new Vector2(-210, -285), size: new Vector2(320, 420));
        character.PreserveAspect = true;
        over.CT_Character = character;
        // The first entry is the same picture the image was created with, so the panel has a valid
        // character from the start.
        over.CT_CharacterSprites = new Sprite?[] { assets.UiSprite("continue_0"), assets.UiSprite("continue_1") };

        refs.Localize(ui.Label("Score Caption", panel, "", anchor: Center, pos: new Vector2(185, -430), size: new Vector2(420, 70), fontSize: 54), LocalizationManager.GAMEPLAY_GAMEOVER_CURRENT_SCORE);
        over.CT_CurrentScore = ui.Label("CT_CurrentScore", panel, "0", anchor: Center, pos: new Vector2(185, -305), size: new Vector2(420, 170), fontSize: 150);
        over.CT_BestScore = ui.Label("CT_BestScore", panel, "", anchor: Center, pos: new Vector2(185, -160), size: new Vector2(420, 70), fontSize: 50);

        ui.Image("Timer Frame", panel, "timebar_frame", anchor: Center, pos: new Vector2(0, -5), size: new Vector2(760, 80));
        // The fill shares the frame's centre and is 32 smaller each way (728 by 48 within 760 by
        // 80), which leaves an even border of 16. Move or resize the two together.
        var timer = ui.Image("CT_Timer", panel, "timebar_fill", anchor: Center, pos: new Vector2(0, -5), size: new Vector2(728, 48));
        timer.FillMethod = FillMethod.Horizontal;
        // FillAmount is a fraction of the width, so 1 is a full bar and 0.25 would show a quarter
        // of it.
        timer.FillAmount = 1f;
        over.CT_Timer = timer;

        // Like the reward amount, the price is read once at build time; a later change to
        // continueCoinPrice does not reach this caption by itself.
        var price = over.continueCoinPrice.ToString(CultureInfo.InvariantCulture) + " " + CoinTag(assets);
        var coins = refs.continueCoinsButton = ui.Button("CT_Coins", panel, "button_green", anchor: Center, pos: new Vector2(0, 160), size: new Vector2(640, 160),
            operation: nameof(GameOverHandler.GUI_ContinueWithCoins), action: over.GUI_ContinueWithCoins, caption: price, click: click);
        over.CT_Coins = coins;

        var adsButton = ui.Button("CT_Ads", panel, "button", anchor: Center, pos: new Vector2(0, 340), size: new Vector2(640, 160),
            operation: nameof(GameOverHandler.GUI_ContinueWithAds), action: over.GUI_ContinueWithAds, caption: refs.Text(LocalizationManager.CONTINUE_FREE), click: click);
        // The caption label is fetched from the button's children so the labels handler can hold
        // it; the text passed above is just its first value.
        labels.Lbl_Continue_Free = adsButton.Object.GetComponentInChildren<Label>();
        var video = ui.Image("Video Icon", adsButton.Object, "icon_video", anchor: new Vector2(0f, 0.5f), pos: new Vector2(95, 0), size: new Vector2(96, 96));
        video.PreserveAspect = true;
        over.CT_Ads = adsButton;
        // Needs both buttons, so it follows the second one. Without it, a long caption on one
        // could end up in a different size from its neighbour's.
        GuiUi.ShareCaptionSize(coins, adsButton);

        // The wallet, so the coin price can be weighed against it; above the panel, clear of the banner strip.
        ui.Image("Coins Pill", panel, "pill", anchor: TopRight, pos: new Vector2(-150, WALLET_Y), size: new Vector2(230, 90));
        ui.Image("Coins Icon", panel, "icon_coin", anchor: TopRight, pos: new Vector2(-225, WALLET_Y), size: new Vector2(64, 64));
        // Starts from the coins held now, so scoreHandler must be set in refs first. The label is
        // then kept by coinsHandler, next to the match's other coin display.
        refs.coinsHandler.continueCoins = ui.Label("Continue Coins", panel, refs.scoreHandler.coins.ToString(CultureInfo.InvariantCulture), anchor: TopRight,
            pos: new Vector2(-125, WALLET_Y), size: new Vector2(140, 70), fontSize: 54, align: TextAlignment.MiddleLeft);

        var close = refs.continueCloseButton = ui.Button("Close Continue Button", panel, "panel_dark", anchor: Center, pos: new Vector2(0, 515), size: new Vector2(480, 110),
            operation: nameof(GameOverHandler.GUI_CloseContinue), action: over.GUI_CloseContinue, caption: refs.Text(LocalizationManager.GAMEPLAY_CLOSE_CONTINUE), click: click);
        labels.Lbl_Continue_Close = close.Object.GetComponentInChildren<Label>();

        // Build reads this reference right after the call to give MatchHudBehindPanels its second
        // panel.
        gui.Continue_UI = panel;
        panel.SetActive(false);
    }

    /// <summary>
    /// Finds the coin by name and returns a sprite tag with its index, because the tag takes a
    /// number and that number depends on the order of InlineSprites. If the coin is third in the
    /// set, the tag carries 2.
    /// </summary>
    private static string CoinTag(GameAssets assets)
    {
        var set = assets.InlineSprites;
        for (var i = 0; i < set.Count; i++)
            if (set[i].Name == COIN_INLINE_SPRITE) return "<sprite=" + i.ToString(CultureInfo.InvariantCulture) + ">";
        // With no such sprite the caption falls back to the bare number.
        return "";
    }
}

/// <summary>
/// Hides the match's interface (time bar, coin counter, pause button) while the reward or continue panel is
/// up: through their shade it read as part of the panel. The match's own switches stay as they are.
/// </summary>
public sealed class MatchHudBehindPanels : Component
{
    /// <summary>
    /// May be null, in which case OnFrame leaves everything alone.
    /// </summary>
    public Canvas? hud;
    /// <summary>
    /// Starts empty, which counts as uncovered. The entries must not be null, since OnFrame reads
    /// each one directly.
    /// </summary>
    public SceneObject[] panels = Array.Empty<SceneObject>();

    /// <summary>
    /// Polls the panels instead of waiting to be told, so whichever code opens or closes one needs
    /// no call here. It also writes the canvas's Alpha every time, so a value set elsewhere does
    /// not last.
    /// </summary>
    protected override void OnFrame()
    {
        if (hud == null) return;
        var covered = false;
        // One showing panel is enough: reward off and continue on gives true. ActiveInHierarchy
        // also takes the parents into account, so a panel under a switched-off parent does not
        // count.
        foreach (var p in panels) covered |= p.ActiveInHierarchy;
        // Only the opacity changes. The objects stay active, so whatever the match has switched on
        // or off is still in place when the panel closes.
        hud.Alpha = covered ? 0f : 1f;
    }
}
