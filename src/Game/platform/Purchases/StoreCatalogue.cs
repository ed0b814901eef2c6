/*
 * Turns the catalogue JSON into an immutable product list that the sandbox store searches by name.
 * Load reads the text and hands it to Parse, which throws on the first bad product; Load turns
 * that into an empty catalogue, so one bad entry drops the whole list. With an empty list
 * SandboxStore never becomes initialized and refuses purchases.
 */
using System.Text.Json;
using KnockoutColumn.Engine.Data;
using KnockoutColumn.Engine.Diagnostics;

namespace KnockoutColumn.Game.Platform.Purchases;

/// <summary>One product of the sandbox store, as its catalogue file lists it.</summary>
public sealed record StoreProduct(string Name, string Sku, string Title, string Description, string Price, string Currency, string Icon);

/// <summary>The sandbox store's products (assets/store_catalogue.json).</summary>
public sealed class StoreCatalogue
{
    public const string FileName = "store_catalogue.json";

    public StoreCatalogue(IReadOnlyList<StoreProduct> products) { Products = products; }

    public IReadOnlyList<StoreProduct> Products { get; }

    /// <summary>
    /// Matches the exact name, case included; null or an unknown name gives null, which the store
    /// reports as an unavailable product.
    /// </summary>
    public StoreProduct? Find(string? name)
    {
        if (name == null) return null;
        foreach (var p in Products) if (p.Name == name) return p;
        return null;
    }

    /// <summary>Reads the catalogue; a missing or damaged file gives an empty one and one error line naming it.</summary>
    public static StoreCatalogue Load(DataDirectory data)
    {
        var path = data.FullPath(FileName);
        var json = data.ReadText(FileName);
        if (json == null)
        {
            Log.Error($"Store catalogue {path} is missing; the sandbox store has no products");
            return new StoreCatalogue(Array.Empty<StoreProduct>());
        }
        try
        {
            return Parse(json);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException or FormatException)
        {
            Log.Error($"Store catalogue {path} is damaged ({e.Message}); the sandbox store has no products");
            return new StoreCatalogue(Array.Empty<StoreProduct>());
        }
    }

    /// <summary>
    /// Throws on damage instead of logging, so a direct caller must handle the exception types that
    /// Load catches.
    /// </summary>
    public static StoreCatalogue Parse(string json)
    {
        using var doc = JsonDocument.Parse(json);
        var list = new List<StoreProduct>();
        foreach (var p in doc.RootElement.GetProperty("products").EnumerateArray())
        {
            // A missing key throws KeyNotFoundException and a non-string value
            // InvalidOperationException; only a JSON null needs its own check. Empty text passes.
            string Text(string key) => p.GetProperty(key).GetString() ?? throw new FormatException($"'{key}' is null");
            var name = Text("name");
            if (name.Length == 0) throw new FormatException("a product has an empty name");
            // Find returns the first match, so a second product of the same name could never be
            // bought.
            if (list.Exists(x => x.Name == name)) throw new FormatException($"product '{name}' is listed twice");
            var currency = Text("currency");
            // Checks the form only: "USD" passes, "usd" and "US" do not.
            if (currency.Length != 3 || !currency.All(char.IsAsciiLetterUpper)) throw new FormatException($"'{currency}' is not an ISO currency code");
            list.Add(new StoreProduct(name, Text("sku"), Text("title"), Text("description"), Text("price"), currency, Text("icon")));
        }
        return new StoreCatalogue(list);
    }
}
