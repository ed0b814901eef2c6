using KnockoutColumn.Engine;
using KnockoutColumn.Game.Economy;
using KnockoutColumn.Game.Hosting;
using KnockoutColumn.Game.Match;
using KnockoutColumn.Game.Platform.Consent;
using KnockoutColumn.Game.Platform.GameService;
using KnockoutColumn.Game.Platform.Purchases;
using KnockoutColumn.Game.Platform.StoreReview;

namespace KnockoutColumn.Game.Frontend;

/// <summary>Desktop keys and focus: pause / back pauses a running match, closes the panel on top or leaves the skins screen; losing focus pauses.</summary>
public sealed class DesktopControls : Component
{
    public GUI_Handler guiHandler = null!;
    public PromoCodesHandler? promoCodesHandler;

    protected override void OnFrame()
    {
        if (!Runtime.Input.WasReleased(InputMap.PauseOrBack)) return;
        // The store's sheet lies over every screen and answers the key itself.
        if (Runtime.FindComponent<SandboxStoreSheet.BackKey>() is { OwnsBackKey: true }) return;
        // So does the consent dialog.
        if (Runtime.FindComponent<DesktopConsentDialogs>() is { OwnsBackKey: true }) return;
        // And the leaderboards, over the menu or the settings.
        if (Runtime.FindComponent<GameServiceScreens.BackKey>() is { OwnsBackKey: true }) return;
        // And the rating dialog, over the game-over panel.
        if (Runtime.FindComponent<RatingDialogView>() is { OwnsBackKey: true }) return;
        var state = GameStateHandler.Instance?.getCurrentState();
        // The panel on top closes first: the prize popup and the code section, then credits, lie over the settings.
        if (promoCodesHandler?.redeemCodeLootPopup is { ActiveSelf: true }) promoCodesHandler.GUI_HideLootPopup();
        else if (promoCodesHandler?.redeemCodeSection is { ActiveSelf: true }) promoCodesHandler.GUI_HideRedeemCodeSection();
        else if (guiHandler.creditsContent is { ActiveSelf: true }) guiHandler.GUI_CloseCredits();
        else if (guiHandler.Settings_Popup is { ActiveSelf: true }) guiHandler.GUI_CloseSettings();
        else if (guiHandler.CoinShop_UI is { ActiveSelf: true }) guiHandler.GUI_CloseCoinShopUI();
        else if (guiHandler.Skins_UI is { ActiveSelf: true }) guiHandler.skinsHandler?.GUI_SkinBackButton();
        else if (guiHandler.Pause_UI is { ActiveSelf: true }) guiHandler.GUI_HidePause();
        else if (state is GameStateHandler.STATE.READY or GameStateHandler.STATE.GAMEPLAY) guiHandler.GUI_ShowPause();
        else if (guiHandler.GameOver_UI is { ActiveSelf: true }) guiHandler.GUI_HideGameOver();
    }

    protected override void OnAppPause(bool paused)
    {
        if (!paused) return;
        var state = GameStateHandler.Instance?.getCurrentState();
        if (state is GameStateHandler.STATE.READY or GameStateHandler.STATE.GAMEPLAY) guiHandler.GUI_ShowPause();
    }
}
