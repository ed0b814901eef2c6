using KnockoutColumn.Game.Platform.Purchases;

namespace KnockoutColumn.Game.Platform.Fakes;

/// <summary>
/// Headless purchases for tests: records every call and answers as scripted, on the next tick. By default
/// initialization succeeds at the next tick and every purchase completes. Like the sandbox store, a
/// completion waits while nobody listens, and <see cref="Restart"/> hands out again what was not confirmed.
/// </summary>
public sealed class FakePurchaseService : IPurchaseService, IFrameService
{
    private readonly Queue<(PurchasedProduct Product, string Reason)> failures = new();
    private readonly Queue<PurchasedProduct> completions = new();
    private bool initializing;
    private int transactions;

    public bool IsInitialized { get; set; }

    /// <summary>False: a started initialization never finishes (a store that cannot be reached).</summary>
    public bool InitializationSucceeds { get; set; } = true;

    /// <summary>Null: the next purchases complete; otherwise they fail with this reason.</summary>
    public string? FailPurchasesWith { get; set; }

    /// <summary>The price data handed out once initialized.</summary>
    public Dictionary<string, ProductLocalizedData> LocalizedData { get; } = new()
    {
        ["Small bag of coins"] = new("{0} 0.99", "USD"),
        ["Medium bag of coins"] = new("{0} 3.99", "USD"),
        ["Large bag of coins"] = new("{0} 6.99", "USD"),
    };

    /// <summary>"Initialize", "Purchase Small bag of coins", "Confirm fake-1", in call order.</summary>
    public List<string> Calls { get; } = new();

    /// <summary>Transactions handed out and not confirmed yet.</summary>
    public List<PurchasedProduct> Unconfirmed { get; } = new();

    public event Action<PurchasedProduct>? PurchaseCompleted;
    public event Action<PurchasedProduct, string>? PurchaseFailed;

    public int CompletedSubscribers => PurchaseCompleted?.GetInvocationList().Length ?? 0;

    public void Initialize()
    {
        Calls.Add("Initialize");
        if (!IsInitialized) initializing = true;
    }

    public void Purchase(string productName)
    {
        Calls.Add("Purchase " + productName);
        if (!IsInitialized) { Fail(productName, PurchaseFailureReason.PurchasingUnavailable); return; }
        if (FailPurchasesWith is { } reason) { Fail(productName, reason); return; }
        Complete(productName);
    }

    public ProductLocalizedData? GetLocalizedData(string productName) =>
        IsInitialized && LocalizedData.TryGetValue(productName, out var d) ? d : null;

    public void ConfirmPendingPurchase(PurchasedProduct product)
    {
        Calls.Add("Confirm " + product.TransactionId);
        Unconfirmed.Remove(product);
    }

    /// <summary>Raises a completion at the next tick, as the store would after the player confirmed.</summary>
    public PurchasedProduct Complete(string productName)
    {
        var p = new PurchasedProduct(productName, "fake-" + ++transactions);
        Unconfirmed.Add(p);
        completions.Enqueue(p);
        return p;
    }

    public void Fail(string productName, string reason) => failures.Enqueue((new PurchasedProduct(productName, ""), reason));

    /// <summary>The next start of the game: every purchase not confirmed yet is raised again.</summary>
    public void Restart()
    {
        completions.Clear();
        foreach (var p in Unconfirmed) completions.Enqueue(p);
    }

    public void Tick(float unscaledDeltaTime)
    {
        if (initializing && InitializationSucceeds) { initializing = false; IsInitialized = true; }
        while (failures.Count > 0)
        {
            var (p, reason) = failures.Dequeue();
            PurchaseFailed?.Invoke(p, reason);
        }
        while (completions.Count > 0 && PurchaseCompleted != null) PurchaseCompleted.Invoke(completions.Dequeue());
    }
}
