/*
 * Drives the sandbox store tick by tick against a real journal file, with a scripted sheet and a
 * clock that stands still. Each Run acts as one start of the game: it opens the journal at the
 * shared path, so a second Run in a test plays a restart. A purchase goes from Purchase to the
 * sheet, from Confirm into the journal, and by a later tick to the listener, which pays by calling
 * ConfirmPendingPurchase. The entry is marked delivered only if the game's saves were flushed as
 * well.
 */
using KnockoutColumn.Engine.Data;
using KnockoutColumn.Engine.Diagnostics;
using KnockoutColumn.Game.Platform.Purchases;

namespace KnockoutColumn.Tests.Platform;

/// <summary>The sandbox store through its interface: initialization, the sheet's answers, the journal across restarts.</summary>
public sealed class SandboxStoreTests : IDisposable
{
    private const string MEDIUM = "Medium bag of coins";
    private readonly TempFolder dir = new("kc-store-");
    private readonly StoreCatalogue catalogue = StoreCatalogue.Load(new DataDirectory(TestPaths.Assets));
    /// <summary>
    /// Journals get this as a closure, so a new value here would be seen by those already open.
    /// </summary>
    private DateTime now = new(2026, 12, 24, 8, 0, 0, DateTimeKind.Utc);

    public void Dispose() => dir.Dispose();

    private string JournalPath => dir.File(PurchaseJournal.FileName);

    /// <summary>A sheet that keeps the last answers offered, for the test to press.</summary>
    private sealed class TestSheet : IPurchaseSheet
    {
        /// <summary>
        /// Left in place after Hide, so a test can still press a button of a sheet that was already
        /// answered.
        /// </summary>
        public Action? Confirm, Cancel;
        public StoreProduct? Product;
        public string? Price;
        public int Shown, Hidden;
        public void Show(StoreProduct product, string priceText, Action confirm, Action cancel)
        {
            Product = product; Price = priceText; Confirm = confirm; Cancel = cancel; Shown++;
        }
        public void Hide() => Hidden++;
    }

    /// <summary>One run of the game: a store on the journal file, with a listener that records and may pay.</summary>
    private sealed class Run
    {
        public readonly SandboxStore Store;
        public readonly TestSheet Sheet = new();
        public readonly List<PurchasedProduct> Completed = new();
        public readonly List<(string Product, string Reason)> Failed = new();
        /// <summary>Pending purchases on disk each time the game's saves were flushed.</summary>
        public readonly List<int> FlushedWhilePending = new();
        /// <summary>
        /// False plays a game that hears of the purchase but dies before it pays.
        /// </summary>
        public bool Pay = true;
        /// <summary>What the game's flush answers: false while its saves fail.</summary>
        public bool SavesOnDisk = true;

        /// <summary>
        /// A different firstId lets a test tell a redelivered transaction from one that was newly
        /// numbered.
        /// </summary>
        public Run(SandboxStoreTests t, bool listen = true, int firstId = 1)
        {
            var n = firstId;
            Store = new SandboxStore(t.catalogue, PurchaseJournal.Open(t.JournalPath, () => t.now), Sheet,
                () =>
                {
                    // Opens the file afresh instead of asking the live journal, so the count is
                    // what a restart would find at that moment.
                    FlushedWhilePending.Add(PurchaseJournal.Open(t.JournalPath, () => t.now).Pending.Count());
                    return SavesOnDisk;
                }, () => $"txn-{n++}");
            Store.PurchaseFailed += (p, r) => Failed.Add((p.Name, r));
            if (listen) Listen();
        }

        public void Listen() => Store.PurchaseCompleted += OnCompleted;
        public void StopListening() => Store.PurchaseCompleted -= OnCompleted;

        private void OnCompleted(PurchasedProduct p)
        {
            Completed.Add(p);
            // Confirms while the event is still being raised, so delivery and payment fall in the
            // same tick.
            if (Pay) Store.ConfirmPendingPurchase(p);
        }

        public void Ticks(float seconds, float dt = 1f / 60f)
        {
            // The margin of 1e-4 absorbs the rounding of the summed steps, so 0.5 s at 1/60 gives
            // 30 ticks and not 31.
            for (var t = 0f; t < seconds - 1e-4f; t += dt) Store.Tick(dt);
        }

        public void Ready()
        {
            Store.Initialize();
            // The extra 0.05 s is three ticks, so rounding cannot leave the wait just short.
            Ticks(SandboxStore.InitializationSeconds + 0.05f);
            Assert.True(Store.IsInitialized);
        }
    }

    [Fact]
    public void Initialization_takes_a_second_and_is_seen_at_a_later_check()
    {
        var run = new Run(this);
        // Price data is withheld until initialization, even for a product the catalogue holds.
        Assert.Null(run.Store.GetLocalizedData(MEDIUM));
        run.Store.Initialize();
        Assert.False(run.Store.IsInitialized);
        run.Ticks(0.9f);
        run.Store.Initialize(); // a second request does not restart the wait
        Assert.False(run.Store.IsInitialized);
        // 0.9 s and 0.15 s make 1.05 s. Had the second request restarted the wait, only 0.15 s
        // would have counted and the store would not be ready.
        run.Ticks(0.15f);
        Assert.True(run.Store.IsInitialized);
        Assert.Equal(new ProductLocalizedData("{0} 3.99", "USD"), run.Store.GetLocalizedData(MEDIUM));
        Assert.Null(run.Store.GetLocalizedData("Huge bag of coins"));
    }

    [Fact]
    public void Catalogue_lists_the_three_bags_with_prices_and_currency()
    {
        Assert.Equal(new[] { "Small bag of coins", MEDIUM, "Large bag of coins" }, catalogue.Products.Select(p => p.Name));
        Assert.All(catalogue.Products, p => Assert.Matches("^[A-Z]{3}$", p.Currency));
        Assert.Equal("USD 3.99", SandboxStore.PriceText(catalogue.Find(MEDIUM)!));
    }

    /// <summary>
    /// Only {0} is replaced, by the currency code. {1} and an unclosed brace come out as they are,
    /// where string.Format would throw.
    /// </summary>
    [Theory]
    [InlineData("{0} 0.99", "USD", "USD 0.99")]
    [InlineData("0,99 €", "EUR", "0,99 €")]
    [InlineData("{1} {0}", "EUR", "{1} EUR")]
    [InlineData("{0", "EUR", "{0")]
    public void The_price_text_takes_the_currency_code_for_its_placeholder_and_keeps_stray_braces(string price, string currency, string shown)
    {
        Assert.Equal(shown, new ProductLocalizedData(price, currency).PriceText);
    }

    [Fact]
    public void Confirm_journals_then_delivers_once_and_the_payment_is_recorded()
    {
        var run = new Run(this);
        run.Ready();
        run.Store.Purchase(MEDIUM);
        Assert.Equal(MEDIUM, run.Sheet.Product!.Name);
        Assert.Equal("USD 3.99", run.Sheet.Price);

        run.Sheet.Confirm!();
        // On disk before the game hears of it.
        Assert.Contains("\"txn-1\"", File.ReadAllText(JournalPath));
        // Confirm itself raises nothing; the delivery waits for a tick.
        Assert.Empty(run.Completed);
        run.Ticks(0.5f);
        Assert.Equal(new[] { new PurchasedProduct(MEDIUM, "txn-1") }, run.Completed);
        Assert.False(run.Store.IsSheetOpen);
        // The wallet was put on disk while the journal still held the purchase as pending.
        Assert.Equal(new[] { 1 }, run.FlushedWhilePending);

        // Read afresh from disk: the entry stays as a record, with its delivery time filled in,
        // and no longer counts as pending.
        var reopened = PurchaseJournal.Open(JournalPath, () => now);
        Assert.Empty(reopened.Pending);
        Assert.NotNull(Assert.Single(reopened.Entries).DeliveredUtc);
    }

    [Fact]
    public void A_second_confirm_press_grants_nothing_more()
    {
        var run = new Run(this);
        run.Ready();
        run.Store.Purchase(MEDIUM);
        // One delegate is kept and pressed three times, before and after the tick that follows the
        // first press.
        var confirm = run.Sheet.Confirm!;
        confirm();
        confirm();           // the same frame
        run.Store.Tick(1f / 60f);
        confirm();           // the next frame
        run.Sheet.Cancel!(); // and a cancel after it
        run.Ticks(0.5f);
        Assert.Single(run.Completed);
        // The late cancel must not report a purchase as failed once it was confirmed.
        Assert.Empty(run.Failed);
        Assert.Single(PurchaseJournal.Open(JournalPath, () => now).Entries);
    }

    [Fact]
    public void A_purchase_the_game_died_before_paying_is_delivered_at_the_next_start_exactly_once()
    {
        // Run 1: confirmed, handed to the game, which dies before it pays (no confirmation of delivery).
        var first = new Run(this) { Pay = false };
        first.Ready();
        first.Store.Purchase(MEDIUM);
        first.Sheet.Confirm!();
        first.Ticks(0.5f);
        Assert.Single(first.Completed);
        first.Ticks(2f);
        Assert.Single(first.Completed); // not raised again in the same run

        // Run 2: delivered again once the store is ready, and paid this time.
        var second = new Run(this, firstId: 100);
        second.Store.Initialize();
        // 0.5 s is short of the one-second initialization, so the pending purchase is still held
        // back.
        second.Ticks(0.5f);
        Assert.Empty(second.Completed);
        second.Ticks(1f);
        // The id is txn-1 from the journal and not txn-100, so this is the old transaction and not
        // a new one.
        Assert.Equal(new[] { new PurchasedProduct(MEDIUM, "txn-1") }, second.Completed);
        second.Ticks(2f);
        Assert.Single(second.Completed);

        // Run 3: paid, so never again.
        var third = new Run(this);
        third.Ready();
        third.Ticks(2f);
        Assert.Empty(third.Completed);
    }

    /// <summary>
    /// The listener pays in both rows and only the flush answer differs. When it is false the entry
    /// stays pending, although the game was told of the purchase.
    /// </summary>
    [Theory]
    [InlineData(true, 0)]
    [InlineData(false, 1)]
    public void A_purchase_is_marked_delivered_only_once_the_games_saves_are_on_disk(bool savesOnDisk, int pendingAfter)
    {
        var run = new Run(this) { SavesOnDisk = savesOnDisk };
        run.Ready();
        run.Store.Purchase(MEDIUM);
        run.Sheet.Confirm!();
        // Two seconds leave room for many ticks, so a failed flush that raised the event again
        // would show as a second completion.
        run.Ticks(2f);
        Assert.Single(run.Completed);
        // Coins only in memory: the next start hands the purchase again rather than lose it.
        Assert.Equal(pendingAfter, PurchaseJournal.Open(JournalPath, () => now).Pending.Count());
    }

    [Fact]
    public void Two_pending_entries_of_one_transaction_are_handed_once_and_delivered_together()
    {
        const string entry = """{ "id": "txn-7", "product": "Medium bag of coins", "confirmed": "2026-12-24T07:00:00.000Z", "delivered": null }""";
        // Written before the Run is made, because its constructor opens the journal.
        File.WriteAllText(JournalPath, $$"""{ "version": 1, "transactions": [ {{entry}}, {{entry}} ] }""");
        var run = new Run(this);
        run.Ready();
        run.Ticks(1f);
        // Entries are matched by transaction id: two of them raise one event, and one confirmation
        // closes both.
        Assert.Equal(new[] { new PurchasedProduct(MEDIUM, "txn-7") }, run.Completed);
        var journal = PurchaseJournal.Open(JournalPath, () => now);
        Assert.Equal(2, journal.Entries.Count);
        Assert.Empty(journal.Pending);
    }

    [Fact]
    public void A_purchase_confirmed_just_before_a_crash_is_delivered_at_the_next_start()
    {
        var first = new Run(this);
        first.Ready();
        first.Store.Purchase("Large bag of coins");
        first.Sheet.Confirm!();
        // The process ends before the next tick could deliver it.

        var second = new Run(this);
        // No purchase or press is made in this run; what it delivers can come only from the
        // journal.
        second.Ready();
        Assert.Equal(new[] { new PurchasedProduct("Large bag of coins", "txn-1") }, second.Completed);
    }

    [Fact]
    public void A_completion_while_nobody_listens_waits_for_the_bridge()
    {
        var run = new Run(this, listen: false);
        run.Ready();
        run.Store.Purchase(MEDIUM);
        run.Sheet.Confirm!();
        run.Ticks(3f);
        Assert.Empty(run.Completed);
        // With no listener the purchase is neither lost nor marked delivered.
        Assert.Single(PurchaseJournal.Open(JournalPath, () => now).Pending);

        run.Listen();
        run.Store.Tick(1f / 60f);
        Assert.Single(run.Completed);
        // Subscribing again must not replay a purchase that was already paid.
        run.StopListening();
        run.Listen();
        run.Ticks(1f);
        Assert.Single(run.Completed);
    }

    [Fact]
    public void Cancel_fails_the_purchase_with_a_reason_and_records_nothing()
    {
        var run = new Run(this);
        run.Ready();
        run.Store.Purchase(MEDIUM);
        run.Sheet.Cancel!();
        run.Sheet.Confirm!(); // too late: the sheet was answered
        run.Ticks(0.2f);
        Assert.Equal(new[] { (MEDIUM, PurchaseFailureReason.UserCancelled) }, run.Failed);
        Assert.Empty(run.Completed);
        // Not even an empty journal exists: opening the store and cancelling a sheet write nothing
        // to disk.
        Assert.False(File.Exists(JournalPath));
    }

    [Fact]
    public void Purchases_the_store_cannot_take_fail_with_their_reason()
    {
        var run = new Run(this);
        // Asked for before Initialize, so it fails as unavailable although the product exists.
        run.Store.Purchase(MEDIUM);
        run.Ready();
        run.Store.Purchase("Huge bag of coins");
        run.Store.Purchase(MEDIUM);
        run.Store.Purchase("Small bag of coins"); // while the sheet for the medium bag is open
        run.Ticks(0.1f);
        Assert.Equal(new[]
        {
            (MEDIUM, PurchaseFailureReason.PurchasingUnavailable),
            ("Huge bag of coins", PurchaseFailureReason.ProductUnavailable),
            ("Small bag of coins", PurchaseFailureReason.ExistingPurchasePending),
        }, run.Failed);
        // Refused purchases do not reach the sheet; only the medium bag's second request opened
        // it.
        Assert.Equal(1, run.Sheet.Shown);
    }

    [Fact]
    public void A_damaged_journal_is_kept_aside_with_one_error_and_the_store_still_sells()
    {
        // JSON cut off in the middle, as a write broken off halfway would leave it.
        File.WriteAllText(JournalPath, "{\"transactions\":[{\"id\":");
        using var log = Log.Capture();
        var run = new Run(this);
        var error = Assert.Single(log.Errors);
        Assert.Contains(JournalPath, error);
        // The damaged text is kept unchanged under a new name, so it can still be examined after
        // the store begins a new journal.
        Assert.Equal("{\"transactions\":[{\"id\":", File.ReadAllText(JournalPath + ".damaged-1"));

        run.Ready();
        run.Store.Purchase(MEDIUM);
        run.Sheet.Confirm!();
        run.Ticks(0.1f);
        Assert.Single(run.Completed);
    }

    /// <summary>
    /// Rows in order: text that is not JSON, a product with most fields missing, and a currency
    /// that is not three capital letters. Load reports each through the log and returns an empty
    /// catalogue instead of throwing.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("{\"products\":[{\"name\":\"Small bag of coins\"}]}")]
    [InlineData("{\"products\":[{\"name\":\"A\",\"sku\":\"a\",\"title\":\"A\",\"description\":\"\",\"price\":\"1\",\"currency\":\"dollars\",\"icon\":\"x\"}]}")]
    public void A_damaged_catalogue_names_its_file_once_and_the_store_never_opens(string json)
    {
        var assets = dir.File("assets");
        Directory.CreateDirectory(assets);
        File.WriteAllText(Path.Combine(assets, StoreCatalogue.FileName), json);
        using var log = Log.Capture();
        var broken = StoreCatalogue.Load(new DataDirectory(assets));
        Assert.Contains(StoreCatalogue.FileName, Assert.Single(log.Errors));
        Assert.Empty(broken.Products);

        var store = new SandboxStore(broken, PurchaseJournal.Open(JournalPath, () => now), new TestSheet());
        store.Initialize();
        // 120 ticks are two seconds, twice the normal wait, so it is the catalogue and not a lack
        // of time that keeps the store closed.
        for (var i = 0; i < 120; i++) store.Tick(1f / 60f);
        Assert.False(store.IsInitialized);
    }
}
