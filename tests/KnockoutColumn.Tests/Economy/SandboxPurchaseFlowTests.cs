/*
 * Drives whole runs of the game without a window and checks that a coin bag is paid exactly once,
 * whatever interrupts the purchase. Each test goes through Start, which returns a host on the main
 * scene, opens the shop, presses a buy button and answers the sandbox sheet by its confirm or
 * cancel operation. The runs of one test share a single data folder, so ending a host and calling
 * Start again plays a restart on the same wallet and journal. Results are read from the wallet,
 * the shop's labels, the captured log and a journal opened anew from disk.
 */
using System.Numerics;
using KnockoutColumn.Engine.Diagnostics;
using KnockoutColumn.Game.Data;
using KnockoutColumn.Game.Economy;
using KnockoutColumn.Game.Frontend;
using KnockoutColumn.Game.Hosting;
using KnockoutColumn.Game.Kit;
using KnockoutColumn.Game.Platform.Purchases;
using KnockoutColumn.Game.Scenes;
using KnockoutColumn.Game.Services;

namespace KnockoutColumn.Tests.Economy;

/// <summary>
/// A bag bought end to end through the desktop stand-ins: the shop, the sandbox store's sheet, its
/// journal on disk and the saved wallet, across restarts and with damaged files.
/// </summary>
public sealed class SandboxPurchaseFlowTests : IDisposable
{
    /// <summary>
    /// One folder per test instance: the saved wallet, the journal and, in one test, a copied
    /// assets folder all live below it, so tests cannot see each other's coins.
    /// </summary>
    private readonly TempFolder dir = new("kc-buy-");
    private readonly LoopbackProbe probe = new();

    /// <summary>
    /// The probe's settings must be in the data folder before the first Start, because Start waits
    /// for the connection check that this probe answers.
    /// </summary>
    public SandboxPurchaseFlowTests() => probe.WriteSettings(Data);

    private string Data => dir.File("data");
    private string JournalPath => Path.Combine(Data, PurchaseJournal.FileName);

    /// <summary>
    /// Hosts are held in using statements inside the tests, so they have ended by the time the
    /// probe and the folder go.
    /// </summary>
    public void Dispose()
    {
        probe.Dispose();
        dir.Dispose();
    }

    /// <summary>A run of the game on the data folder, on the main scene, online and with the store started.</summary>
    private HeadlessHost Start(string? assets = null, bool waitForStore = true)
    {
        var host = HeadlessHost.FromOptions(new GameOptions
        {
            Headless = true,
            Seed = 1,
            DataDir = Data,
            AssetsDir = assets ?? TestPaths.Assets,
            SkipFirstRun = true,
        });
        // Everything later works through the main scene's handlers, so the run has to arrive there
        // first. The step limit turns a stuck start into a failed assertion instead of an endless
        // loop.
        Assert.True(host.StepUntil(() => host.Runtime.Scenes.ActiveSceneIndex == MainScene.Index, 5f));
        // The probe answers from another thread: give it real time.
        Assert.True(StepUntilReal(host, () => InternetChecker.Instance!.hasInternetConnection), "the loopback probe never answered");
        // A test with an unreadable catalogue passes false, since it expects a store with no
        // products and would fail here.
        if (waitForStore) Assert.True(host.StepUntil(() => host.Services.Purchases.IsInitialized, 3f));
        return host;
    }

    /// <summary>
    /// Steps the host against the wall clock. The condition is tested before the deadline, so one
    /// that already holds returns true without a step. The one millisecond sleep between steps
    /// gives the answering thread time to run, which stepping alone would not.
    /// </summary>
    private static bool StepUntilReal(HeadlessHost host, Func<bool> condition, double seconds = 60)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) return false;
            host.Step();
            Thread.Sleep(1);
        }
        return true;
    }

    /// <summary>
    /// The frame after the press lets the shop settle before a test reads its labels or presses its
    /// buttons.
    /// </summary>
    private static void OpenShop(HeadlessHost host)
    {
        Assert.True(host.Press(nameof(GUI_Handler.GUI_OpenCoinShopUI)));
        host.Step();
    }

    /// <summary>
    /// The cast doubles as a check: a run that used another store would throw here.
    /// </summary>
    private static SandboxStore Sandbox(HeadlessHost host) => (SandboxStore)host.Services.Purchases;

    /// <summary>
    /// Single throws unless exactly one pressable confirm button exists, so this can be asked only
    /// while the sheet is open.
    /// </summary>
    private static Vector2 ConfirmButton(HeadlessHost host) =>
        host.FindAll<ButtonOperation>().Single(b => b.Operation == SandboxStoreSheet.ConfirmOperation && b.CanPress).ScreenCenter;

    /// <summary>
    /// Opens the file again on each call, so the assertions see what was written to disk and not
    /// the running store's own copy.
    /// </summary>
    private PurchaseJournal Journal() => PurchaseJournal.Open(JournalPath, () => DateTime.UtcNow);

    [Fact]
    public void A_bag_is_bought_through_the_sandbox_sheet_and_a_double_confirm_pays_once()
    {
        using (var host = Start())
        {
            OpenShop(host);
            Assert.Equal("USD 3.99", host.Refs.coinShopHandler.lbl_priceMedium!.Text);
            Assert.True(host.Press(nameof(CoinShop_Handler.GUI_BuyIAP_Medium)));
            host.Step();
            Assert.True(Sandbox(host).IsSheetOpen);
            // The shop's buttons lie under the sheet: a second buy tap reaches the sheet, not the store.
            Assert.False(host.Press(nameof(CoinShop_Handler.GUI_BuyIAP_Medium)));
            // Press refuses a covered button, so this tap goes by screen position to prove what
            // lies on top there. The lookup leaves out CanPress because the buy button cannot be
            // pressed now.
            host.Tap(host.FindAll<ButtonOperation>().Single(b => b.Operation == nameof(CoinShop_Handler.GUI_BuyIAP_Medium)).ScreenCenter);
            host.Step();
            Assert.True(Sandbox(host).IsSheetOpen);

            // Confirm twice in one frame, then once more in the next.
            var at = ConfirmButton(host);
            // The position was taken beforehand because a confirm may close the sheet, and
            // ConfirmButton would then throw. All three taps land on the same spot whether or not
            // the button is still there.
            host.Tap(at);
            host.Tap(at);
            host.Step();
            host.Tap(at);
            host.Step(3);

            Assert.False(Sandbox(host).IsSheetOpen);
            // One medium bag is 5000 coins; a second payment for the extra taps would show as
            // 10000.
            Assert.Equal(5000, PlayerPrefsManager.getPlayerCoins());
            Assert.Equal("5000", host.Refs.coinShopHandler.lblCurrentCoins!.Text);
            Assert.Equal(1, PlayerPrefsManager.getPaidUserStatus());
        }
        // Read after the host has ended. A single entry shows that the extra confirms made no
        // second transaction, and its delivery time is what keeps later starts from paying it
        // again.
        var entry = Assert.Single(Journal().Entries);
        Assert.Equal("Medium bag of coins", entry.Product);
        Assert.NotNull(entry.DeliveredUtc);

        // The next start pays nothing more.
        using var again = Start();
        // Several frames are given so that a late second payment would have time to arrive before
        // the wallet is read.
        again.Step(10);
        Assert.Equal(5000, PlayerPrefsManager.getPlayerCoins());
    }

    /// <summary>
    /// One press of Esc must be used up by the topmost layer only. The first closes the sheet and
    /// leaves the shop, the second closes the shop.
    /// </summary>
    [Fact]
    public void Esc_cancels_the_sheet_and_leaves_the_shop_open()
    {
        using var host = Start();
        OpenShop(host);
        Assert.True(host.Press(nameof(CoinShop_Handler.GUI_BuyIAP_Small)));
        host.Step();
        // Capturing starts after the sheet is open, so the exact comparison below covers only what
        // the cancel writes.
        using var log = Log.Capture();
        host.ReleaseKey(KnockoutColumn.Engine.Key.Escape);
        host.Step(3);
        Assert.False(Sandbox(host).IsSheetOpen);
        Assert.True(host.Refs.coinShopScreen.ActiveSelf);
        Assert.Equal(new[] { "The purchase of product Small bag of coins has failed. Reason: UserCancelled" }, log.Infos);
        Assert.Equal(0, PlayerPrefsManager.getPlayerCoins());
        // The next Esc is the shop's again.
        host.ReleaseKey(KnockoutColumn.Engine.Key.Escape);
        host.Step();
        Assert.False(host.Refs.coinShopScreen.ActiveSelf);

        // The same with the screens made after the sheet (a reloaded main scene reads the key after it).
        host.Runtime.Scenes.LoadNow(MainScene.Index);
        host.Step(3);
        OpenShop(host);
        Assert.True(host.Press(nameof(CoinShop_Handler.GUI_BuyIAP_Small)));
        host.Step();
        Assert.True(Sandbox(host).IsSheetOpen);
        host.ReleaseKey(KnockoutColumn.Engine.Key.Escape);
        host.Step(3);
        Assert.False(Sandbox(host).IsSheetOpen);
        Assert.True(host.Refs.coinShopScreen.ActiveSelf);
    }

    [Fact]
    public void A_purchase_confirmed_after_the_shop_closed_is_paid_once_and_shown_at_the_next_opening()
    {
        using var host = Start();
        OpenShop(host);
        Assert.True(host.Press(nameof(CoinShop_Handler.GUI_BuyIAP_Small)));
        host.Step();
        // Whatever closes the shop under the open sheet: the purchase answered afterwards still pays once.
        host.Refs.guiHandler.GUI_CloseCoinShopUI();
        Assert.False(host.Refs.coinShopScreen.ActiveSelf);
        Assert.True(Sandbox(host).IsSheetOpen);

        Assert.True(host.Press(SandboxStoreSheet.ConfirmOperation));
        host.Step(5);
        Assert.Equal(1000, PlayerPrefsManager.getPlayerCoins());
        // The payment came while the shop was closed, so the coin label has to be brought up to
        // date by opening it.
        OpenShop(host);
        Assert.Equal("1000", host.Refs.coinShopHandler.lblCurrentCoins!.Text);
        // Thirty more frames would reveal a second payment triggered by the reopening: the wallet
        // would read 2000.
        host.Step(30);
        Assert.Equal(1000, PlayerPrefsManager.getPlayerCoins());
    }

    /// <summary>
    /// Three runs on one folder: the first completes the purchase with nobody listening, the second
    /// pays the 10000 coins, the third must add nothing.
    /// </summary>
    [Fact]
    public void A_purchase_completed_while_the_bridge_is_off_waits_in_the_journal_and_is_paid_once_at_the_next_start()
    {
        using (var host = Start())
        {
            OpenShop(host);
            Assert.True(host.Press(nameof(CoinShop_Handler.GUI_BuyIAP_Big)));
            host.Step();
            // The handler is switched off after the buy press, which needs it, and before the
            // confirm, so the purchase completes with no receiver.
            host.Refs.iapHandler.Enabled = false;
            Assert.True(host.Press(SandboxStoreSheet.ConfirmOperation));
            host.Step(10);
            Assert.Equal(0, PlayerPrefsManager.getPlayerCoins());
        }
        // The unpaid purchase must already be on disk when the run ends; without this entry the
        // next start would have nothing to pay.
        Assert.Single(Journal().Pending);

        using (var host = Start())
        {
            host.Step(5);
            Assert.Equal(10000, PlayerPrefsManager.getPlayerCoins());
            // Paying and marking as delivered belong together. An entry still pending here would
            // be paid again by the third run.
            Assert.Empty(Journal().Pending);
        }
        using (var host = Start())
        {
            host.Step(10);
            Assert.Equal(10000, PlayerPrefsManager.getPlayerCoins());
        }
    }

    [Fact]
    public void A_journal_holding_one_transaction_twice_pays_it_once_across_restarts()
    {
        const string entry = """{ "id": "sandbox-dup", "product": "Medium bag of coins", "confirmed": "2026-12-24T07:00:00.000Z", "delivered": null }""";
        // No run has come before this one, so the folder may not exist yet; the call does nothing
        // if it does.
        Directory.CreateDirectory(Data);
        // Both entries carry the same id and a null delivery time, so each looks unpaid on its
        // own. Only comparing ids can keep the second from paying.
        File.WriteAllText(JournalPath, $$"""{ "version": 1, "transactions": [ {{entry}}, {{entry}} ] }""");
        // The wallet must read 5000 after each run: 10000 in the first would mean both copies were
        // paid, and growth in a later one that a copy had stayed pending.
        for (var run = 0; run < 3; run++)
        {
            using var host = Start();
            host.Step(10);
            Assert.Equal(5000, PlayerPrefsManager.getPlayerCoins());
        }
        // The second copy must stop being pending too, although it paid nothing itself.
        Assert.Empty(Journal().Pending);
    }

    [Fact]
    public void A_purchase_completed_while_the_bridge_is_off_is_paid_once_it_listens_again_in_the_same_run()
    {
        using var host = Start();
        OpenShop(host);
        Assert.True(host.Press(nameof(CoinShop_Handler.GUI_BuyIAP_Small)));
        host.Step();
        // Here the whole object goes inactive, where the test across restarts disables just the
        // component. Waking it again must be enough to collect the purchase, with no restart.
        host.Refs.iapHandler.Object.SetActive(false);
        Assert.True(host.Press(SandboxStoreSheet.ConfirmOperation));
        host.Step(10);
        Assert.Equal(0, PlayerPrefsManager.getPlayerCoins());
        host.Refs.iapHandler.Object.SetActive(true);
        host.Step(3);
        Assert.Equal(1000, PlayerPrefsManager.getPlayerCoins());
        Assert.Empty(Journal().Pending);
    }

    [Fact]
    public void A_cancelled_sheet_pays_nothing_and_says_why_in_one_line()
    {
        using var host = Start();
        OpenShop(host);
        Assert.True(host.Press(nameof(CoinShop_Handler.GUI_BuyIAP_Small)));
        host.Step();
        using var log = Log.Capture();
        Assert.True(host.Press(SandboxStoreSheet.CancelOperation));
        host.Step(3);
        Assert.Equal(new[] { "The purchase of product Small bag of coins has failed. Reason: UserCancelled" }, log.Infos);
        Assert.Equal(0, PlayerPrefsManager.getPlayerCoins());
        // A cancelled purchase leaves no entry at all, not merely a delivered or closed one, so no
        // later start can find something to pay.
        Assert.Empty(Journal().Entries);
    }

    /// <summary>
    /// Fills the saved wallet in a run of its own. That host ends with the method, so the coins a
    /// later Start shows have come from disk.
    /// </summary>
    private void SaveCoins(int coins)
    {
        using var host = Start();
        host.Refs.scoreHandler.addCoins(coins);
    }

    [Fact]
    public void A_damaged_catalogue_starts_the_game_with_one_error_naming_it_and_the_wallet_kept()
    {
        SaveCoins(777);
        var assets = dir.File("assets");
        // The damage goes into a copy, because the shared assets folder serves the other tests as
        // well.
        TestPaths.CopyAssetsTo(assets);
        // The text breaks off in the middle of an object, so it fails as JSON and is not just an
        // empty list of products.
        File.WriteAllText(Path.Combine(assets, StoreCatalogue.FileName), "{ \"products\": [ { \"name\": ");

        using var log = Log.Capture();
        using var host = Start(assets, waitForStore: false);
        // Eleven seconds leave room for repeated attempts, which is what makes the single error
        // and single warning below worth checking.
        host.StepSeconds(11);
        var error = Assert.Single(log.Errors);
        Assert.Contains(Path.Combine(assets, StoreCatalogue.FileName), error);
        // Retried every probe, said once.
        Assert.Single(log.Warnings, w => w.Contains("no products", StringComparison.Ordinal));
        Assert.Equal(777, PlayerPrefsManager.getPlayerCoins());

        OpenShop(host);
        Assert.Equal("777", host.Refs.coinShopHandler.lblCurrentCoins!.Text);
        // With no product loaded the price label keeps its dots, and a buy press is accepted but
        // opens no sheet.
        Assert.Equal("...", host.Refs.coinShopHandler.lbl_priceSmall!.Text);
        Assert.True(host.Press(nameof(CoinShop_Handler.GUI_BuyIAP_Small)));
        host.Step(5);
        Assert.False(Sandbox(host).IsSheetOpen);
        Assert.Equal(777, PlayerPrefsManager.getPlayerCoins());
    }

    [Fact]
    public void A_damaged_journal_is_kept_aside_with_one_error_naming_it_and_nothing_saved_is_lost()
    {
        // The wallet is saved first, in a run with a sound journal, so the damage is met by a
        // player who has something to lose.
        SaveCoins(321);
        const string damaged = "{ \"version\": 1, \"transactions\": [ { \"id\": \"sandbox-1\", ";
        File.WriteAllText(JournalPath, damaged);

        // The journal is read during the start, so capturing has to begin before it.
        using var log = Log.Capture();
        using var host = Start();
        var error = Assert.Single(log.Errors);
        Assert.Contains(JournalPath, error);
        // The pattern allows for a suffix after the word, and Single demands exactly one such
        // file. Its text must match the damaged one to the letter.
        var aside = Directory.GetFiles(Data, PurchaseJournal.FileName + ".damaged*");
        Assert.Equal(damaged, File.ReadAllText(Assert.Single(aside)));
        Assert.Equal(321, PlayerPrefsManager.getPlayerCoins());

        // The store works on a fresh journal.
        OpenShop(host);
        Assert.True(host.Press(nameof(CoinShop_Handler.GUI_BuyIAP_Small)));
        host.Step();
        Assert.True(host.Press(SandboxStoreSheet.ConfirmOperation));
        host.Step(3);
        // The 321 coins saved before plus the small bag's 1000: the old wallet is added to and not
        // replaced.
        Assert.Equal(1321, PlayerPrefsManager.getPlayerCoins());
        Assert.NotNull(Assert.Single(Journal().Entries).DeliveredUtc);
    }
}
