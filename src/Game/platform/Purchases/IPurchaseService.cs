namespace KnockoutColumn.Game.Platform.Purchases;

/// <summary>A product in a purchase event: the name the game buys it by and the store's transaction (empty on a failure before one existed).</summary>
public sealed record PurchasedProduct(string Name, string TransactionId);

/// <summary>The store's price of a product: its localized price text and the ISO 4217 currency code.</summary>
public readonly record struct ProductLocalizedData(string LocalizedPriceString, string IsoCurrencyCode)
{
    /// <summary>The price text with the currency code put in for {0}; any other brace is kept as written, never a format error.</summary>
    public string PriceText => LocalizedPriceString.Replace("{0}", IsoCurrencyCode, StringComparison.Ordinal);
}

/// <summary>Reason texts of a failed purchase.</summary>
public static class PurchaseFailureReason
{
    public const string PurchasingUnavailable = "PurchasingUnavailable";
    public const string ProductUnavailable = "ProductUnavailable";
    public const string ExistingPurchasePending = "ExistingPurchasePending";
    public const string UserCancelled = "UserCancelled";
    public const string Unknown = "Unknown";
}

/// <summary>
/// The platform's in-app purchase service. Every event is raised on the frame loop. A completed purchase
/// is raised again (at the next start) until the game confirms it with <see cref="ConfirmPendingPurchase"/>
/// after paying; a completion while nobody listens waits until someone does.
/// </summary>
public interface IPurchaseService
{
    /// <summary>True once an initialization has finished; a started one is seen at a later check.</summary>
    bool IsInitialized { get; }

    /// <summary>Starts initialization when it is neither done nor running.</summary>
    void Initialize();

    /// <summary>Starts buying a product by its name; the answer is PurchaseCompleted or PurchaseFailed.</summary>
    void Purchase(string productName);

    /// <summary>The store's price of a product, or null while the store has no data for it (before initialization, unknown name).</summary>
    ProductLocalizedData? GetLocalizedData(string productName);

    /// <summary>The game has paid this purchase: it is never raised again.</summary>
    void ConfirmPendingPurchase(PurchasedProduct product);

    event Action<PurchasedProduct>? PurchaseCompleted;

    /// <summary>The product and one of the <see cref="PurchaseFailureReason"/> texts.</summary>
    event Action<PurchasedProduct, string>? PurchaseFailed;
}
