/*
 * Buys coins in a headless run of the main scene: a test presses the shop's button handlers by
 * name, steps the host so that the result can arrive, and then reads the wallet, the labels, the
 * sounds and the fake store's call list. The store and connectivity fakes come from the host's
 * services, so a test sets the outcome it wants before it acts. The wallet is read through static
 * PlayerPrefsManager calls, beside the score handler's own count. Two tests step outside this
 * setup: one starts a second host to catch the moment before the first connection probe is
 * answered, and one gives the bridge a HandStore to choose when purchases are reported.
 */
using KnockoutColumn.Engine.Diagnostics;
using KnockoutColumn.Engine.Net;
using KnockoutColumn.Game.Audio;
using KnockoutColumn.Game.Data;
using KnockoutColumn.Game.Economy;
using KnockoutColumn.Game.Frontend;
using KnockoutColumn.Game.Hosting;
using KnockoutColumn.Game.Platform.Fakes;
using KnockoutColumn.Game.Platform.Purchases;
using KnockoutColumn.Game.Scenes;
using KnockoutColumn.Game.Services;

namespace KnockoutColumn.Tests.Economy;

/// <summary>The coin shop and its purchase bridge on the main scene, over the headless purchase fake.</summary>
public sealed class CoinShopTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case runs on its own
    /// host.
    /// </summary>
    private readonly HeadlessHost host = HeadlessHost.Create();

    public CoinShopTests() => host.Step(5);

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The casts in this group hold only while the headless host supplies fakes; another service
    /// would throw InvalidCastException here.
    /// </summary>
    private FakePurchaseService Store => (FakePurchaseService)host.Services.Purchases;
    private FakeConnectivity Net => (FakeConnectivity)host.Services.Connectivity;
    private CoinShop_Handler Shop => host.Refs.coinShopHandler;
    private IAPHandler Iap => host.Refs.iapHandler;
    private UI_SFX_Manager Sfx => host.Refs.sfxManager;

    /// <summary>
    /// Both the press and the open screen are asserted, so a shop that fails to open is reported
    /// here and not later as a wrong label.
    /// </summary>
    private void OpenShop()
    {
        Assert.True(host.Press(nameof(GUI_Handler.GUI_OpenCoinShopUI)));
        host.Step();
        Assert.True(host.Refs.coinShopScreen.ActiveSelf);
    }

    // Sounds start one a frame from the queue: step once more before counting.
    private int PurchaseSounds() => host.Audio.Plays.Count(p => p.Clip == Sfx.sfxPurchase!.Name);

    [Fact]
    public void A_medium_bag_bought_from_the_shop_pays_5000_once_refreshes_every_counter_and_marks_a_paying_user()
    {
        // The balance is seeded in two places, the saved coins and the score handler's count, so
        // that both start from 120.
        PlayerPrefsManager.setPlayerCoins(120);
        host.Refs.scoreHandler.coins = 120;
        OpenShop();
        Assert.Equal("120", Shop.lblCurrentCoins!.Text);
        Assert.Equal("USD 3.99", Shop.lbl_priceMedium!.Text);
        // Taken as a baseline, so that sounds played before the purchase do not count.
        var soundsBefore = PurchaseSounds();

        Assert.True(host.Press(nameof(CoinShop_Handler.GUI_BuyIAP_Medium)));
        host.Step(2);

        // 120 + 5000 = 5120 has to reach the saved coins, the score handler and the three labels,
        // since each is read separately.
        Assert.Equal(5120, PlayerPrefsManager.getPlayerCoins());
        Assert.Equal(5120, host.Refs.scoreHandler.getPlayerCoins());
        Assert.Equal("5120", Shop.lblCurrentCoins.Text);
        Assert.Equal("5120", host.Refs.skinsCoinsLabel.Text);
        Assert.Equal("5120", host.Refs.coinsHandler.gameplayCoins!.Text);
        Assert.Equal(soundsBefore + 1, PurchaseSounds());
        Assert.Equal(1, PlayerPrefsManager.getPaidUserStatus());
        // SkipWhile drops the leading Initialize calls, however many there are. What remains must
        // be exactly one purchase followed by its confirmation.
        Assert.Equal(new[] { "Purchase Medium bag of coins", "Confirm fake-1" }, Store.Calls.SkipWhile(c => c == "Initialize"));
        Assert.Empty(Store.Unconfirmed);

        // The second purchase adds 1000 to 5120, but New_Paid_User must still have been reported
        // just once: only the first purchase turns the player into a paying user.
        Assert.True(host.Press(nameof(CoinShop_Handler.GUI_BuyIAP_Small)));
        host.Step(2);
        Assert.Equal(6120, PlayerPrefsManager.getPlayerCoins());
        Assert.Equal(1, host.Analytics!.Names.Count(n => n == "New_Paid_User"));
    }

    /// <summary>
    /// The name match is case-sensitive: "Large bag of coins" pays 10000 and "large bag of coins"
    /// pays 0. A name that pays nothing still gets one sound, sets the paid status and is
    /// acknowledged, so it does not stay in the unconfirmed list.
    /// </summary>
    [Theory]
    [InlineData("Small bag of coins", 1000)]
    [InlineData("Medium bag of coins", 5000)]
    [InlineData("Large bag of coins", 10000)]
    [InlineData("large bag of coins", 0)]
    [InlineData("Huge bag of coins", 0)]
    [InlineData("", 0)]
    public void A_completed_purchase_pays_by_the_exact_product_name_and_always_sounds_and_reports(string product, int coins)
    {
        var sounds = PurchaseSounds();
        // The fake store reports the purchase directly, with no button pressed, so names that no
        // shop button sells can be tried too.
        Store.Complete(product);
        host.Step(3);
        Assert.Equal(coins, PlayerPrefsManager.getPlayerCoins());
        Assert.Equal(sounds + 1, PurchaseSounds());
        Assert.Equal(1, PlayerPrefsManager.getPaidUserStatus());
        Assert.Empty(Store.Unconfirmed);
    }

    [Fact]
    public void Offline_at_opening_the_shop_shows_the_notice_and_no_bags_even_when_the_connection_returns()
    {
        Net.NetworkReachable = false;
        // The checker does not see the change at once; enough time has to pass for it to look
        // again, which the next line confirms before the shop is opened.
        host.StepSeconds(5.1f);
        Assert.False(InternetChecker.Instance!.hasInternetConnection);
        OpenShop();
        Assert.True(Shop.objNoInternet!.ActiveInHierarchy);
        Assert.False(Shop.objIAPPackages!.ActiveInHierarchy);
        Assert.Equal(LocalizationManager.Instance!.getText(LocalizationManager.STORE_NO_CONNECTION), Shop.lbl_noConnection!.Text);
        Assert.Equal("No connection. Connect to the internet to buy coins.", Shop.lbl_noConnection.Text);
        // The press must be refused, because the bag buttons sit under the hidden packages panel.
        Assert.False(host.Press(nameof(CoinShop_Handler.GUI_BuyIAP_Small)));
        // The notice is translated while the shop stays open, so the label must follow a language
        // change without being opened again.
        LocalizationManager.Instance.NextLanguage();
        host.Step();
        Assert.Equal("Sin conexión. Conéctate a internet para comprar monedas.", Shop.lbl_noConnection.Text);

        Net.NetworkReachable = true;
        host.StepSeconds(5.1f);
        Assert.True(InternetChecker.Instance.hasInternetConnection);
        // The checker already reports a connection here, yet the panels stay as they were: the
        // choice between them is made when the shop opens.
        Assert.True(Shop.objNoInternet.ActiveInHierarchy);
        Assert.False(Shop.objIAPPackages.ActiveInHierarchy);

        // Opened again, it reads the connection afresh.
        Assert.True(host.Press(nameof(GUI_Handler.GUI_CloseCoinShopUI)));
        OpenShop();
        Assert.False(Shop.objNoInternet.ActiveInHierarchy);
        Assert.True(Shop.objIAPPackages.ActiveInHierarchy);
        Assert.DoesNotContain(Store.Calls, c => c.StartsWith("Purchase", StringComparison.Ordinal));
    }

    [Fact]
    public void Right_after_start_before_the_first_probe_answers_the_shop_is_offline()
    {
        // The main scene is not loaded yet, so the pending reply can be queued before start-up
        // sends its first probe. The shared host is already past that moment.
        using var fresh = HeadlessHost.Create(loadMainScene: false);
        ((FakeConnectivity)fresh.Services.Connectivity).Http.Enqueue(FakeHttpReply.Pending());
        Assert.True(fresh.StepUntil(() => fresh.Runtime.Scenes.ActiveSceneIndex == MainScene.Index, 5f));
        fresh.Step(2);
        fresh.Refs.guiHandler.GUI_OpenCoinShopUI();
        Assert.True(fresh.Refs.coinShopHandler.objNoInternet!.ActiveSelf);
        Assert.False(fresh.Refs.coinShopHandler.objIAPPackages!.ActiveSelf);
    }

    [Fact]
    public void Prices_wait_for_the_store_and_fill_in_while_the_shop_is_open()
    {
        // Both flags are needed: the first takes away the ready state, and the second keeps an
        // Initialize call made meanwhile from restoring it.
        Store.IsInitialized = false;
        Store.InitializationSucceeds = false;
        OpenShop();
        Assert.Equal("...", Shop.lbl_priceSmall!.Text);
        Assert.Equal("...", Shop.lbl_priceLarge!.Text);

        // The shop is not opened again before the next checks, so the labels have to change from
        // "..." to the prices by themselves.
        Store.InitializationSucceeds = true;
        Store.Initialize();
        host.Step(2);
        Assert.Equal("USD 0.99", Shop.lbl_priceSmall.Text);
        Assert.Equal("USD 3.99", Shop.lbl_priceMedium!.Text);
        Assert.Equal("USD 6.99", Shop.lbl_priceLarge.Text);
    }

    /// <summary>
    /// Only {0} is replaced. "{1} {0} {{x}}" with JPY gives "{1} JPY {{x}}", whereas string.Format
    /// would throw for the missing argument 1 and would turn doubled braces into single ones.
    /// </summary>
    [Theory]
    [InlineData("{0} 1.99", "EUR", "EUR 1.99")]
    [InlineData("1,99 {0}", "EUR", "1,99 EUR")]
    [InlineData("$0.99", "USD", "$0.99")]
    [InlineData("{1} {0} {{x}}", "JPY", "{1} JPY {{x}}")]
    public void A_price_is_the_stores_text_with_the_currency_code_for_its_placeholder(string price, string currency, string shown)
    {
        Store.LocalizedData[IAPHandler.SMALL_BAG] = new ProductLocalizedData(price, currency);
        Assert.Equal(shown, Iap.getProductPriceStringForId(IAPHandler.SMALL_BAG));
    }

    [Fact]
    public void A_tap_while_the_store_is_not_ready_only_starts_it_and_buys_nothing_silently()
    {
        Store.IsInitialized = false;
        Store.InitializationSucceeds = false;
        // Start-up calls are cleared, so the list checked below holds only what opening the shop
        // and tapping cause: one Initialize and no Purchase.
        Store.Calls.Clear();
        OpenShop();
        using var log = Log.Capture();
        Assert.True(host.Press(nameof(CoinShop_Handler.GUI_BuyIAP_Big)));
        host.Step(2);
        Assert.Equal(new[] { "Initialize" }, Store.Calls);
        Assert.False(Iap.isInitialized);
        Assert.Empty(log.Lines);
        Assert.Equal(0, PlayerPrefsManager.getPlayerCoins());

        // Ready at the next tap: now it buys.
        Store.InitializationSucceeds = true;
        host.Step();
        Assert.True(host.Press(nameof(CoinShop_Handler.GUI_BuyIAP_Big)));
        host.Step(2);
        // 10000 is one large bag. Had the first tap been kept and replayed once the store was
        // ready, the wallet would hold 20000.
        Assert.Equal(10000, PlayerPrefsManager.getPlayerCoins());
    }

    [Fact]
    public void A_failed_purchase_says_one_information_line_and_touches_nothing()
    {
        Store.FailPurchasesWith = PurchaseFailureReason.UserCancelled;
        OpenShop();
        var sounds = PurchaseSounds();
        using var log = Log.Capture();
        Assert.True(host.Press(nameof(CoinShop_Handler.GUI_BuyIAP_Small)));
        host.Step(2);
        // Comparing the whole list also rules out a second information line; the empty warnings
        // below show that a cancelled purchase is not treated as a problem.
        Assert.Equal(new[] { "The purchase of product Small bag of coins has failed. Reason: UserCancelled" }, log.Infos);
        Assert.Empty(log.Warnings);
        Assert.Equal(0, PlayerPrefsManager.getPlayerCoins());
        Assert.Equal(sounds, PurchaseSounds());
        Assert.Equal(0, PlayerPrefsManager.getPaidUserStatus());
    }

    [Fact]
    public void The_bridge_listens_exactly_while_enabled_and_a_purchase_completed_meanwhile_is_paid_once_when_it_listens_again()
    {
        Assert.Equal(1, Store.CompletedSubscribers);
        // Disabling the object must unsubscribe at once, since the count is read without a step in
        // between.
        Iap.Object.SetActive(false);
        Assert.Equal(0, Store.CompletedSubscribers);
        // Nobody is listening now, so the purchase stays unconfirmed and unpaid until the bridge
        // is enabled again.
        Store.Complete(IAPHandler.LARGE_BAG);
        host.Step(3);
        Assert.Equal(0, PlayerPrefsManager.getPlayerCoins());
        Assert.Single(Store.Unconfirmed);

        // The second call finds the object already active and must not add another subscription,
        // which the count of 1 checks.
        Iap.Object.SetActive(true);
        Iap.Object.SetActive(true);
        Assert.Equal(1, Store.CompletedSubscribers);
        // The test does not report the purchase again: listening again is enough to have the
        // waiting one delivered and paid.
        host.Step(2);
        Assert.Equal(10000, PlayerPrefsManager.getPlayerCoins());
        Assert.Empty(Store.Unconfirmed);
    }

    /// <summary>A store whose events the test raises by hand, and that notes the wallet at each acknowledgement.</summary>
    private sealed class HandStore : IPurchaseService
    {
        public bool IsInitialized => true;
        public void Initialize() { }
        public void Purchase(string productName) { }
        public ProductLocalizedData? GetLocalizedData(string productName) => new("{0} 1", "USD");
        public readonly List<(string Id, int WalletThen)> Confirmed = new();
        /// <summary>
        /// Notes the wallet at the moment of the call, which shows the order: ("t-1", 1000) means
        /// the coins were already there when the store was told.
        /// </summary>
        public void ConfirmPendingPurchase(PurchasedProduct product) => Confirmed.Add((product.TransactionId, PlayerPrefsManager.getPlayerCoins()));
        public event Action<PurchasedProduct>? PurchaseCompleted;
#pragma warning disable CS0067
        /// <summary>
        /// The interface demands this event but nothing here raises it, hence the disabled
        /// unused-event warning.
        /// </summary>
        public event Action<PurchasedProduct, string>? PurchaseFailed;
#pragma warning restore CS0067
        /// <summary>
        /// Handlers run inside this call, so the test can check the result without stepping the
        /// host.
        /// </summary>
        public void Raise(PurchasedProduct p) => PurchaseCompleted?.Invoke(p);
    }

    [Fact]
    public void A_purchase_is_acknowledged_only_after_it_is_paid_and_a_repeated_report_never_pays_twice()
    {
        var hand = new HandStore();
        // The order matters: disabling unsubscribes the bridge from the old store, and enabling
        // subscribes it to whatever store it holds then. Swapped while enabled, it would still be
        // listening to the old one.
        Iap.Object.SetActive(false);
        Iap.purchases = hand;
        Iap.Object.SetActive(true);
        var small = new PurchasedProduct(IAPHandler.SMALL_BAG, "t-1");
        hand.Raise(small);
        // The same transaction again: late, after its panel closed, or raised twice by the store.
        host.Refs.guiHandler.GUI_CloseCoinShopUI();
        hand.Raise(small);
        // A new object with the same transaction id, so a repeat cannot be recognised by object
        // reference alone.
        hand.Raise(new PurchasedProduct(IAPHandler.SMALL_BAG, "t-1"));
        Assert.Equal(1000, PlayerPrefsManager.getPlayerCoins());
        // Repeats are acknowledged too, but the wallet stays at 1000 at all three
        // acknowledgements.
        Assert.Equal(new[] { ("t-1", 1000), ("t-1", 1000), ("t-1", 1000) }, hand.Confirmed);

        // The same product under a new id is a new purchase: 1000 + 1000 = 2000.
        hand.Raise(new PurchasedProduct(IAPHandler.SMALL_BAG, "t-2"));
        Assert.Equal(2000, PlayerPrefsManager.getPlayerCoins());
        Assert.Equal(("t-2", 2000), hand.Confirmed[^1]);
    }

    [Fact]
    public void A_rebuilt_main_scene_leaves_no_dead_bridge_on_the_store()
    {
        Assert.Equal(1, Store.CompletedSubscribers);
        // Loading the scene again replaces the bridge. A count of 1 afterwards means that the old
        // one let go and the new one subscribed.
        host.Runtime.Scenes.LoadNow(MainScene.Index);
        host.Step(3);
        Assert.Equal(1, Store.CompletedSubscribers);
        Store.Complete(IAPHandler.SMALL_BAG);
        host.Step();
        Assert.Equal(1000, PlayerPrefsManager.getPlayerCoins());
    }

    [Fact]
    public void Escape_closes_the_shop()
    {
        OpenShop();
        // The shop reacts to the release of Escape, so no key press is simulated.
        host.ReleaseKey(KnockoutColumn.Engine.Key.Escape);
        host.Step();
        Assert.False(host.Refs.coinShopScreen.ActiveSelf);
        Assert.True(host.Refs.guiHandler.IsMenuShown);
    }
}
