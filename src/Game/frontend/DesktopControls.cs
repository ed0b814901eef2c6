using KnockoutColumn.Engine;
using KnockoutColumn.Game.Economy;
using KnockoutColumn.Game.Kit;
using KnockoutColumn.Game.Match;

namespace KnockoutColumn.Game.Frontend;

/// <summary>Desktop keys and focus: pause / back pauses a running match, closes the panel on top or leaves the skins screen; losing focus pauses.</summary>
public sealed class DesktopControls : Component
{
    public GUI_Handler guiHandler = null!;
    public PromoCodesHandler? promoCodesHandler;

    protected override void OnFrame()
    {
        if (!Runtime.Input.WasReleased(InputMap.PauseOrBack)) return;
        // A modal view on top (the store's sheet, the consent dialog, the leaderboards, the rating dialog) answers the key itself.
        foreach (var view in Runtime.FindComponents<IBackKeyOwner>())
            if (view.OwnsBackKey) return;
        var state = GameStateHandler.Instance?.getCurrentState();
        // The panel on top closes first: the prize popup and the code section, then the controls page, the second
        // settings page and credits, lie over the settings.
        if (promoCodesHandler?.redeemCodeLootPopup is { ActiveSelf: true }) promoCodesHandler.GUI_HideLootPopup();
        else if (promoCodesHandler?.redeemCodeSection is { ActiveSelf: true }) promoCodesHandler.GUI_HideRedeemCodeSection();
        else if (guiHandler.statsScreen is { IsOpen: true }) guiHandler.GUI_CloseStats();
        else if (guiHandler.controlsPage is { IsOpen: true }) guiHandler.GUI_CloseControls();
        else if (guiHandler.MoreSettings_Popup is { ActiveSelf: true }) guiHandler.GUI_CloseMoreSettings();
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
