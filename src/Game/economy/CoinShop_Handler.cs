using KnockoutColumn.Engine;
using KnockoutColumn.Engine.Ui;
using KnockoutColumn.Game.Data;
using KnockoutColumn.Game.Frontend;
using KnockoutColumn.Game.Services;

namespace KnockoutColumn.Game.Economy;

/// <summary>
/// The coin shop panel: the wallet and, when the device was online as it opened, the three bags with
/// the store's prices; otherwise the no-connection notice.
/// </summary>
public class CoinShop_Handler : Component
{
    public Label? lblCurrentCoins;
    public IAPHandler iapHandler = null!;
    public Label? lbl_priceSmall;
    public Label? lbl_priceMedium;
    public Label? lbl_priceLarge;
    public SceneObject? objIAPPackages;
    public SceneObject? objNoInternet;
    public Label? lbl_noConnection;

    // Prices the labels show; while fewer than the store has, the labels are filled again (the store
    // may finish starting while the panel is open).
    private int pricesShown = -1;

    /// <summary>Called by the menu right after the shop is shown.</summary>
    public virtual void OnCoinShopOpen()
    {
        OnCoinsPurchased();
        // Read once, as the panel opens: a connection coming back while it is open changes nothing.
        if (InternetChecker.Instance is { hasInternetConnection: true })
        {
            objNoInternet?.SetActive(false);
            objIAPPackages?.SetActive(true);
            FillPrices();
        }
        else
        {
            pricesShown = -1;
            if (lbl_noConnection != null)
                lbl_noConnection.Text = LocalizationManager.Instance?.getText(LocalizationManager.STORE_NO_CONNECTION) ?? LocalizationManager.STORE_NO_CONNECTION;
            objNoInternet?.SetActive(true);
            objIAPPackages?.SetActive(false);
        }
    }

    /// <summary>The wallet label from the stored balance.</summary>
    public virtual void OnCoinsPurchased()
    {
        if (lblCurrentCoins != null) lblCurrentCoins.Text = PlayerPrefsManager.getPlayerCoins().ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public void GUI_BuyIAP_Small() => iapHandler.PurchaseSmallCoinBag();
    public void GUI_BuyIAP_Medium() => iapHandler.PurchaseMediumCoinBag();
    public void GUI_BuyIAP_Big() => iapHandler.PurchaseLargeCoinBag();

    protected override void OnFrame()
    {
        if (pricesShown is < 0 or 3 || objIAPPackages is not { ActiveInHierarchy: true }) return;
        if (PricesKnown() > pricesShown) FillPrices();
    }

    private void FillPrices()
    {
        if (lbl_priceSmall != null) lbl_priceSmall.Text = iapHandler.getProductPriceStringForId(IAPHandler.SMALL_BAG);
        if (lbl_priceMedium != null) lbl_priceMedium.Text = iapHandler.getProductPriceStringForId(IAPHandler.MEDIUM_BAG);
        if (lbl_priceLarge != null) lbl_priceLarge.Text = iapHandler.getProductPriceStringForId(IAPHandler.LARGE_BAG);
        pricesShown = PricesKnown();
    }

    private int PricesKnown() =>
        (iapHandler.HasProductPrice(IAPHandler.SMALL_BAG) ? 1 : 0) + (iapHandler.HasProductPrice(IAPHandler.MEDIUM_BAG) ? 1 : 0)
        + (iapHandler.HasProductPrice(IAPHandler.LARGE_BAG) ? 1 : 0);
}
