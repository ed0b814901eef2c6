using KnockoutColumn.Engine;
using KnockoutColumn.Engine.Diagnostics;
using KnockoutColumn.Game.Audio;
using KnockoutColumn.Game.Data;
using KnockoutColumn.Game.Frontend;
using KnockoutColumn.Game.Match;
using KnockoutColumn.Game.Platform.Purchases;
using KnockoutColumn.Game.Services;

namespace KnockoutColumn.Game.Economy;

/// <summary>
/// The bridge to the store: starts it, buys the three bags, and pays a bag's coins when the store
/// reports the purchase completed. A purchase is acknowledged to the store only once it is paid.
/// </summary>
public class IAPHandler : Component
{
    public const string SMALL_BAG = "Small bag of coins";
    public const string MEDIUM_BAG = "Medium bag of coins";
    public const string LARGE_BAG = "Large bag of coins";

    public UI_SFX_Manager sfxManager = null!;
    public ScoreHandler scoreHandler = null!;
    public CoinsHandler? coinsHandler;
    public CoinShop_Handler coinsShopHandler = null!;
    public bool isInitialized;

    /// <summary>The platform's purchase service.</summary>
    public IPurchaseService? purchases;

    private bool subscribed;

    protected override void OnEnabled()
    {
        if (purchases == null || subscribed) return;
        purchases.PurchaseCompleted += PurchaseCompletedHandler;
        purchases.PurchaseFailed += PurchaseFailedHandler;
        subscribed = true;
    }

    protected override void OnDisabled()
    {
        if (purchases == null || !subscribed) return;
        purchases.PurchaseCompleted -= PurchaseCompletedHandler;
        purchases.PurchaseFailed -= PurchaseFailedHandler;
        subscribed = false;
    }

    // A destroyed scene must not leave its handler on a store that lives on.
    protected override void OnDestroyed() => OnDisabled();

    protected override void OnFirstFrame() => CheckIAPInitialization();

    public void PurchaseSmallCoinBag() => Purchase(SMALL_BAG);
    public void PurchaseMediumCoinBag() => Purchase(MEDIUM_BAG);
    public void PurchaseLargeCoinBag() => Purchase(LARGE_BAG);

    /// <summary>The store's price text, or the waiting text while the store has no price for it yet.</summary>
    public string getProductPriceStringForId(string productId)
    {
        if (purchases?.GetLocalizedData(productId) is { } data) return data.PriceText;
        return LocalizationManager.Instance?.getText(LocalizationManager.COINSHOP_PRICE_PENDING) ?? "...";
    }

    /// <summary>Whether the store has a price for the product yet (the shop fills its labels when it has).</summary>
    public bool HasProductPrice(string productId) => purchases?.GetLocalizedData(productId) != null;

    private void CheckIAPInitialization()
    {
        isInitialized = purchases?.IsInitialized ?? false;
        if (!isInitialized) purchases?.Initialize();
    }

    private void Purchase(string productName)
    {
        CheckIAPInitialization();
        // Not ready: this tap has only started the store; the player taps again later.
        if (isInitialized) purchases!.Purchase(productName);
    }

    /// <summary>Coins a product pays: exact, case-sensitive names; anything else pays nothing.</summary>
    public static int CoinsFor(string? productName) => productName switch
    {
        SMALL_BAG => 1000,
        MEDIUM_BAG => 5000,
        LARGE_BAG => 10000,
        _ => 0,
    };

    private void PurchaseCompletedHandler(PurchasedProduct product)
    {
        // A transaction paid before (a late or repeated event, or one the store hands again after the game
        // died before acknowledging it) gets its acknowledgement again, never the coins.
        var id = product?.TransactionId ?? "";
        if (PlayerPrefsManager.IsPurchaseDelivered(id))
        {
            purchases?.ConfirmPendingPurchase(product!);
            return;
        }
        // Noted unsaved: addCoins' save writes the id together with the coins, in one file.
        PlayerPrefsManager.RecordDeliveredPurchase(id);
        scoreHandler.addCoins(CoinsFor(product?.Name));
        coinsShopHandler.OnCoinsPurchased();
        sfxManager.UI_PlayPurchaseSfx();
        AnalyticsManager.OnIAPSuccessful();
        // Only now: a game that dies before this line gets the purchase again at its next start.
        if (product != null) purchases?.ConfirmPendingPurchase(product);
    }

    private void PurchaseFailedHandler(PurchasedProduct product, string reason) =>
        Log.Info("The purchase of product " + (product?.Name ?? "") + " has failed. Reason: " + reason);
}
