using KnockoutColumn.Engine.Diagnostics;

namespace KnockoutColumn.Game.Platform.Purchases;

/// <summary>Where the sandbox store asks the player to confirm a purchase.</summary>
public interface IPurchaseSheet
{
    /// <summary>Shows the product with its price; exactly one of the two answers is acted on.</summary>
    void Show(StoreProduct product, string priceText, Action confirm, Action cancel);
    void Hide();
}

/// <summary>
/// The desktop stand-in for the in-app purchase service: a sandbox store that charges nothing. Products
/// come from its catalogue, a purchase is answered in a confirmation sheet, and every confirmed purchase
/// goes through the <see cref="PurchaseJournal"/> before the game hears of it.
/// </summary>
public sealed class SandboxStore : IPurchaseService, IFrameService
{
    /// <summary>Seconds of (unscaled) game time an initialization takes.</summary>
    public const float InitializationSeconds = 1f;

    private readonly StoreCatalogue catalogue;
    private readonly PurchaseJournal journal;
    private readonly IPurchaseSheet sheet;
    private readonly Func<string> newTransactionId;
    private readonly Func<bool>? flushSaves;
    private readonly Queue<(PurchasedProduct Product, string Reason)> failures = new();
    // Pending purchases already handed to the game in this run; the next start hands them again.
    private readonly HashSet<string> raised = new();
    private float initializing = -1f;
    private bool reportedEmpty;
    private Request? open;

    private sealed class Request
    {
        public required StoreProduct Product;
        public bool Answered;
    }

    /// <param name="flushSaves">Puts the game's saves on disk and says whether they are all there; run before a
    /// purchase is marked delivered, so the wallet holding the coins is never behind the journal that says they
    /// were paid.</param>
    public SandboxStore(StoreCatalogue catalogue, PurchaseJournal journal, IPurchaseSheet sheet, Func<bool>? flushSaves = null,
        Func<string>? newTransactionId = null)
    {
        this.catalogue = catalogue;
        this.journal = journal;
        this.sheet = sheet;
        this.flushSaves = flushSaves;
        this.newTransactionId = newTransactionId ?? (() => "sandbox-" + Guid.NewGuid().ToString("N"));
    }

    public bool IsInitialized { get; private set; }
    public bool IsSheetOpen => open != null;

    public event Action<PurchasedProduct>? PurchaseCompleted;
    public event Action<PurchasedProduct, string>? PurchaseFailed;

    public void Initialize()
    {
        if (IsInitialized || initializing >= 0) return;
        initializing = InitializationSeconds;
    }

    public void Purchase(string productName)
    {
        var product = catalogue.Find(productName);
        var failed = new PurchasedProduct(productName ?? "", "");
        if (!IsInitialized) { failures.Enqueue((failed, PurchaseFailureReason.PurchasingUnavailable)); return; }
        if (product == null) { failures.Enqueue((failed, PurchaseFailureReason.ProductUnavailable)); return; }
        if (open != null) { failures.Enqueue((failed, PurchaseFailureReason.ExistingPurchasePending)); return; }

        var request = new Request { Product = product };
        open = request;
        sheet.Show(product, PriceText(product), () => Confirm(request), () => Cancel(request));
    }

    public ProductLocalizedData? GetLocalizedData(string productName)
    {
        if (!IsInitialized || catalogue.Find(productName) is not { } p) return null;
        return new ProductLocalizedData(p.Price, p.Currency);
    }

    public void ConfirmPendingPurchase(PurchasedProduct product)
    {
        if (product == null || string.IsNullOrEmpty(product.TransactionId)) return;
        // Saves are written behind the frame: the coins must be on disk before the journal lets go. While they
        // cannot be saved the entry stays pending; the next start hands it again, and the game's own record of
        // paid ids says whether the coins reached the disk.
        if (flushSaves != null && !flushSaves()) return;
        journal.MarkDelivered(product.TransactionId);
    }

    public void Tick(float unscaledDeltaTime)
    {
        if (initializing >= 0)
        {
            initializing -= unscaledDeltaTime;
            if (initializing <= 0)
            {
                initializing = -1f;
                IsInitialized = catalogue.Products.Count > 0;
                // Said once: the game retries the start every few seconds while online.
                if (!IsInitialized && !reportedEmpty)
                {
                    reportedEmpty = true;
                    Log.Warning("The sandbox store has no products to sell; purchases stay unavailable");
                }
            }
        }

        while (failures.Count > 0)
        {
            var (product, reason) = failures.Dequeue();
            RaiseFailed(product, reason);
        }

        // Nobody listening (the shop bridge disabled): the purchase waits in the journal.
        if (!IsInitialized || PurchaseCompleted == null) return;
        // By index: a steady frame allocates nothing, and a handler's confirmation only rewrites its entry.
        var entries = journal.Entries;
        for (var i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            if (e.DeliveredUtc != null || !raised.Add(e.TransactionId)) continue;
            RaiseCompleted(new PurchasedProduct(e.Product, e.TransactionId));
        }
    }

    private void Confirm(Request request)
    {
        // The sheet's second press, in this frame or the next, finds the request answered.
        if (request.Answered) return;
        request.Answered = true;
        Close(request);
        var id = newTransactionId();
        if (!journal.Add(id, request.Product.Name))
            failures.Enqueue((new PurchasedProduct(request.Product.Name, ""), PurchaseFailureReason.Unknown));
    }

    private void Cancel(Request request)
    {
        if (request.Answered) return;
        request.Answered = true;
        Close(request);
        failures.Enqueue((new PurchasedProduct(request.Product.Name, ""), PurchaseFailureReason.UserCancelled));
    }

    private void Close(Request request)
    {
        if (open == request) open = null;
        sheet.Hide();
    }

    /// <summary>The price as the sheet shows it: the price text with the currency code put in for {0}.</summary>
    public static string PriceText(StoreProduct p) => new ProductLocalizedData(p.Price, p.Currency).PriceText;

    // Separate methods, not lambdas: a closure in the tick's loop would be allocated on every frame.
    private void RaiseCompleted(PurchasedProduct product)
    {
        try { PurchaseCompleted?.Invoke(product); }
        catch (Exception e) { Log.Error($"A purchase event handler failed: {e.GetType().Name}: {e.Message}"); }
    }

    private void RaiseFailed(PurchasedProduct product, string reason)
    {
        try { PurchaseFailed?.Invoke(product, reason); }
        catch (Exception e) { Log.Error($"A purchase event handler failed: {e.GetType().Name}: {e.Message}"); }
    }
}
