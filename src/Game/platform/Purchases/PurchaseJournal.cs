using System.Globalization;
using System.Text.Json;
using KnockoutColumn.Engine.Diagnostics;
using KnockoutColumn.Engine.Storage;

namespace KnockoutColumn.Game.Platform.Purchases;

/// <summary>
/// The sandbox store's record of confirmed purchases (purchases.json in the user data folder). A purchase
/// is written here before it is handed to the game and stays pending until the game confirms delivery, so
/// a game that dies in between is paid at its next start, and never twice.
/// </summary>
public sealed class PurchaseJournal
{
    public const string FileName = "purchases.json";

    /// <summary>Larger files are damage, not read: a purchase takes about a hundred bytes.</summary>
    public const long MaxFileBytes = 4 * 1024 * 1024;

    public sealed record Entry(string TransactionId, string Product, DateTime ConfirmedUtc, DateTime? DeliveredUtc);

    private readonly List<Entry> entries = new();
    private readonly Func<DateTime> utcNow;

    private readonly Action<string, byte[]> write;

    private PurchaseJournal(string path, Func<DateTime> utcNow, Action<string, byte[]>? write)
    {
        FilePath = path;
        this.utcNow = utcNow;
        this.write = write ?? ((p, bytes) => StateFile.WriteAtomic(p, bytes));
    }

    public string FilePath { get; }
    public IReadOnlyList<Entry> Entries => entries;
    public IEnumerable<Entry> Pending => entries.Where(e => e.DeliveredUtc == null);

    /// <summary>Loads the journal; a damaged file is kept aside as purchases.json.damaged-N with one error line, and the store starts empty.</summary>
    /// <param name="write">Writes the whole file atomically; tests stop here to play a kill between two writes.</param>
    public static PurchaseJournal Open(string path, Func<DateTime> utcNow, Action<string, byte[]>? write = null)
    {
        var j = new PurchaseJournal(path, utcNow, write);
        if (StateFile.Refusal(path) is { } refusal)
        {
            j.blocked = true;
            Log.Error($"Purchase journal {refusal}; it is left alone, and purchases will not be recorded this session");
            return j;
        }
        if (!File.Exists(path)) return j;
        try
        {
            j.entries.AddRange(Parse(StateFile.ReadAllBytes(path, MaxFileBytes)
                ?? throw new FormatException($"larger than {StateFile.Describe(MaxFileBytes)}")));
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException or FormatException)
        {
            j.entries.Clear();
            var aside = StateFile.SetAside(path, out var problem);
            Log.Error(aside != null
                ? $"Purchase journal {path} was damaged ({e.Message}); kept it as {aside} and started an empty one"
                : $"Purchase journal {path} was damaged ({e.Message}) and could not be kept aside ({problem}); purchases will not be recorded this session");
            if (aside == null) j.blocked = true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Unreadable but maybe whole: writing over it could lose a pending purchase.
            j.blocked = true;
            Log.Error($"Purchase journal {path} could not be read ({e.Message}); purchases will not be recorded this session");
        }
        return j;
    }

    private bool blocked;

    /// <summary>Records a confirmed purchase; false (nothing recorded) when the file cannot be written.</summary>
    public bool Add(string transactionId, string product)
    {
        var entry = new Entry(transactionId, product, utcNow(), null);
        entries.Add(entry);
        if (Save()) return true;
        entries.Remove(entry);
        return false;
    }

    /// <summary>Marks a pending purchase delivered, with every pending entry of the same id; unknown or already delivered ids change nothing.</summary>
    public void MarkDelivered(string transactionId)
    {
        var marked = false;
        for (var i = 0; i < entries.Count; i++)
        {
            if (entries[i].TransactionId != transactionId || entries[i].DeliveredUtc != null) continue;
            entries[i] = entries[i] with { DeliveredUtc = utcNow() };
            marked = true;
        }
        if (marked) Save();
    }

    private bool Save()
    {
        if (blocked) return false;
        try
        {
            var bytes = Serialize(entries);
            // A journal the next start would refuse records nothing: the purchase is refused instead.
            if (bytes.Length > MaxFileBytes) throw new IOException($"the journal would be larger than {StateFile.Describe(MaxFileBytes)}");
            write(FilePath, bytes);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Purchase journal {FilePath} could not be written: {e.Message}");
            return false;
        }
    }

    private const string TIME_FORMAT = "yyyy-MM-dd'T'HH:mm:ss.fff'Z'";

    private static byte[] Serialize(List<Entry> list)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", 1);
            w.WriteStartArray("transactions");
            foreach (var e in list)
            {
                w.WriteStartObject();
                w.WriteString("id", e.TransactionId);
                w.WriteString("product", e.Product);
                w.WriteString("confirmed", e.ConfirmedUtc.ToString(TIME_FORMAT, CultureInfo.InvariantCulture));
                if (e.DeliveredUtc is { } d) w.WriteString("delivered", d.ToString(TIME_FORMAT, CultureInfo.InvariantCulture));
                else w.WriteNull("delivered");
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    private static List<Entry> Parse(byte[] json)
    {
        using var doc = JsonDocument.Parse(StateFile.WithoutBom(json));
        var list = new List<Entry>();
        foreach (var t in doc.RootElement.GetProperty("transactions").EnumerateArray())
        {
            var id = t.GetProperty("id").GetString();
            var product = t.GetProperty("product").GetString();
            if (string.IsNullOrEmpty(id) || product == null) throw new FormatException("a transaction without id or product");
            var confirmed = ParseTime(t.GetProperty("confirmed").GetString());
            var d = t.GetProperty("delivered");
            DateTime? delivered = d.ValueKind == JsonValueKind.Null ? null : ParseTime(d.GetString());
            list.Add(new Entry(id, product, confirmed, delivered));
        }
        return list;
    }

    private static DateTime ParseTime(string? s) =>
        DateTime.ParseExact(s ?? throw new FormatException("a time is missing"), TIME_FORMAT, CultureInfo.InvariantCulture,
            DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal);
}
