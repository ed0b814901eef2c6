using System.Buffers;
using System.IO.Compression;
using System.Text.Json;
using System.Text.RegularExpressions;
using KnockoutColumn.Engine.Diagnostics;

namespace KnockoutColumn.Engine.Data;

/// <summary>One sub-sprite of a sheet: its rect on the page in pixels (origin top left) and its pivot.</summary>
public sealed record SpriteRect(string Name, int X, int Y, int W, int H, float PivotX, float PivotY);

/// <summary>A sheet: the page it lives on, pixels per world unit, and its sprites in pose order.</summary>
public sealed record SheetInfo(string Page, float Ppu, IReadOnlyList<SpriteRect> Sprites);

/// <summary>
/// A skin bundle, <c>skins/&lt;name&gt;</c>: a zip holding <c>sheets.json</c> and the texture pages it names.
/// Opening checks everything up front (pages present and texture files, every rect inside its page), so a bundle
/// that opens is whole. Its pages live in pooled arrays, so browsing skins makes no large garbage; disposing
/// gives them back.
/// </summary>
public sealed partial class SkinBundle : IDisposable
{
    /// <summary>Larger entries are treated as damage, not read into memory.</summary>
    private const long MAX_ENTRY_BYTES = 64L * 1024 * 1024;

    // Sheet values outside these are damage. A skin sprite is a few hundred pixels at 200 per unit;
    // at 1e-30 per unit it would be wider than the float range the physics can hold.
    public const float MinPpu = 10f, MaxPpu = 10000f;
    public const int MaxSheets = 64, MaxSpritesPerSheet = 64, MaxNameLength = 64;

    private readonly Dictionary<string, ArraySegment<byte>> pages;

    private SkinBundle(string name, IReadOnlyDictionary<string, SheetInfo> sheets, Dictionary<string, ArraySegment<byte>> pages)
    {
        Name = name;
        Sheets = sheets;
        this.pages = pages;
    }

    public string Name { get; }
    public IReadOnlyDictionary<string, SheetInfo> Sheets { get; }

    /// <summary>A copy of the texture file of a page named by a sheet, or null.</summary>
    public byte[]? PageBytes(string page) => page != null && pages.TryGetValue(page, out var b) ? b.ToArray() : null;

    /// <summary>
    /// The texture file of a page named by a sheet as a read-only seekable stream over the bundle's own
    /// memory, or null. Valid until the bundle is disposed.
    /// </summary>
    public Stream? OpenPage(string page) =>
        page != null && pages.TryGetValue(page, out var b) ? new MemoryStream(b.Array!, b.Offset, b.Count, writable: false) : null;

    /// <summary>Gives the pages back to the pool; streams opened on them must not be read after this.</summary>
    public void Dispose()
    {
        foreach (var page in pages.Values) ArrayPool<byte>.Shared.Return(page.Array!);
        pages.Clear();
    }

    [GeneratedRegex("^[a-z0-9_]+$")]
    private static partial Regex NamePattern();

    /// <summary>
    /// Reads <c>skins/&lt;bundleName&gt;</c>. Null when the name is not lower-case letters, digits and
    /// underscores (logged) or when the bundle is missing or damaged in any way (not logged: the caller
    /// reports it). Never throws.
    /// </summary>
    public static SkinBundle? Open(DataDirectory dir, string bundleName) => Open(dir, bundleName, out _);

    /// <summary><see cref="Open(DataDirectory, string)"/>, saying why a bundle that did not open is unusable.</summary>
    public static SkinBundle? Open(DataDirectory dir, string bundleName, out string problem)
    {
        if (bundleName == null || !NamePattern().IsMatch(bundleName))
        {
            Log.Error($"Skin bundle name \"{bundleName}\" is not allowed");
            problem = "the name is not allowed";
            return null;
        }
        // Read through the file: only the sheet list and the pages come into memory, not the whole zip.
        using var file = dir.OpenRead("skins/" + bundleName);
        if (file == null)
        {
            problem = "the file is missing or cannot be read";
            return null;
        }
        return FromStream(bundleName, file, out problem);
    }

    /// <summary>Reads a bundle from its zip bytes; null when damaged.</summary>
    public static SkinBundle? FromBytes(string name, byte[] zipBytes) => FromStream(name, new MemoryStream(zipBytes, writable: false));

    /// <summary>Reads a bundle from a seekable zip stream, which stays the caller's; null when damaged.</summary>
    public static SkinBundle? FromStream(string name, Stream zipStream) => FromStream(name, zipStream, out _);

    /// <summary><see cref="FromStream(string, Stream)"/>, saying what is damaged.</summary>
    public static SkinBundle? FromStream(string name, Stream zipStream, out string problem)
    {
        try
        {
            using var zip = new ZipArchive(zipStream, ZipArchiveMode.Read, leaveOpen: true);
            var json = ReadEntry(zip, "sheets.json");
            if (json == null)
            {
                problem = "sheets.json is missing or its size is wrong";
                return null;
            }
            var sheets = ParseSheets(json, out problem);
            if (sheets == null) return null;

            var pages = new Dictionary<string, ArraySegment<byte>>(StringComparer.Ordinal);
            var bundle = new SkinBundle(name, sheets.AsReadOnly(), pages);
            foreach (var sheet in sheets.Values)
            {
                if (!pages.TryGetValue(sheet.Page, out var page))
                {
                    if (ReadEntry(zip, sheet.Page, pooled: true) is not { } read)
                    {
                        bundle.Dispose();
                        problem = $"page {sheet.Page} is missing or its size is wrong";
                        return null;
                    }
                    pages[sheet.Page] = page = read;
                }
                var pageProblem = TextureFile.Problem(page.AsSpan(0, Math.Min(page.Count, TextureFile.HeadSize)), page.Count, out var pw, out var ph);
                if (pageProblem != null || !SpritesFit(sheet, pw, ph))
                {
                    bundle.Dispose();
                    problem = pageProblem != null ? $"page {sheet.Page}: {pageProblem}" : $"a sprite lies outside page {sheet.Page}";
                    return null;
                }
            }
            problem = "";
            return bundle;
        }
        catch (JsonException)
        {
            problem = "sheets.json is not valid JSON";
            return null;
        }
        catch (InvalidDataException e)
        {
            problem = "damaged zip: " + e.Message;
            return null;
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or ArgumentException or FormatException)
        {
            problem = e.Message;
            return null;
        }
    }

    private static bool SpritesFit(SheetInfo sheet, int pw, int ph)
    {
        foreach (var r in sheet.Sprites)
        {
            if (r.X < 0 || r.Y < 0 || r.W <= 0 || r.H <= 0) return false;
            if ((long)r.X + r.W > pw || (long)r.Y + r.H > ph) return false;
        }
        return true;
    }

    private static byte[]? ReadEntry(ZipArchive zip, string entryName) => ReadEntry(zip, entryName, pooled: false) is { } b ? b.Array : null;

    // Exactly the declared size, and nothing after it; a pooled array is given back when the entry is short or long.
    private static ArraySegment<byte>? ReadEntry(ZipArchive zip, string entryName, bool pooled)
    {
        var entry = zip.GetEntry(entryName);
        // Deflate cannot grow data more than about a thousand times: a larger claim is a lie, refused before allocating.
        if (entry == null || entry.Length > MAX_ENTRY_BYTES || entry.Length > entry.CompressedLength * 1032L + 64) return null;
        var length = (int)entry.Length;
        var bytes = pooled ? ArrayPool<byte>.Shared.Rent(length) : new byte[length];
        var read = 0;
        int n;
        using (var s = entry.Open())
        {
            while (read < length && (n = s.Read(bytes, read, length - read)) > 0) read += n;
            Span<byte> extra = stackalloc byte[1];
            if (read == length && s.Read(extra) == 0) return new ArraySegment<byte>(bytes, 0, length);
        }
        if (pooled) ArrayPool<byte>.Shared.Return(bytes);
        return null;
    }

    /// <summary>The sheet list of sheets.json; null with the reason when it is not one. Throws JsonException for text that is not JSON.</summary>
    internal static Dictionary<string, SheetInfo>? ParseSheets(byte[] json, out string problem)
    {
        problem = "sheets.json is not a version 1 object of sheets";
        ReadOnlyMemory<byte> text = json;
        if (json.Length >= 3 && json[0] == 0xEF && json[1] == 0xBB && json[2] == 0xBF) text = text[3..];
        using var doc = JsonDocument.Parse(text);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) return null;
        if (!root.TryGetProperty("version", out var version) || !version.TryGetInt32(out var v) || v != 1) return null;
        if (!root.TryGetProperty("sheets", out var sheetsJson) || sheetsJson.ValueKind != JsonValueKind.Object) return null;

        var sheets = new Dictionary<string, SheetInfo>(StringComparer.Ordinal);
        foreach (var sheet in sheetsJson.EnumerateObject())
        {
            var s = sheet.Value;
            problem = $"sheet {sheet.Name} in sheets.json is damaged";
            if (s.ValueKind != JsonValueKind.Object) return null;
            var page = Text(s, "page");
            var ppu = Number(s, "ppu");
            if (sheets.Count >= MaxSheets || sheet.Name.Length > MaxNameLength) return null;
            if (string.IsNullOrEmpty(page) || page.Length > MaxNameLength) return null;
            if (ppu is not { } p || !(p >= MinPpu && p <= MaxPpu)) return null;
            if (!s.TryGetProperty("sprites", out var spritesJson) || spritesJson.ValueKind != JsonValueKind.Array) return null;

            var sprites = new List<SpriteRect>();
            var names = new HashSet<string>(StringComparer.Ordinal);
            foreach (var r in spritesJson.EnumerateArray())
            {
                if (r.ValueKind != JsonValueKind.Object) return null;
                var name = Text(r, "name");
                int? x = Int(r, "x"), y = Int(r, "y"), w = Int(r, "w"), h = Int(r, "h");
                float? px = Number(r, "pivotX"), py = Number(r, "pivotY");
                if (string.IsNullOrEmpty(name) || name.Length > MaxNameLength || !names.Add(name)) return null;
                if (sprites.Count >= MaxSpritesPerSheet) return null;
                if (x == null || y == null || w == null || h == null || px == null || py == null) return null;
                // A pivot is a fraction of the sprite's own rect.
                if (!(px.Value >= 0f && px.Value <= 1f && py.Value >= 0f && py.Value <= 1f)) return null;
                sprites.Add(new SpriteRect(name, x.Value, y.Value, w.Value, h.Value, px.Value, py.Value));
            }
            sheets[sheet.Name] = new SheetInfo(page, ppu.Value, sprites.AsReadOnly());
        }
        problem = "";
        return sheets;
    }

    private static string? Text(JsonElement e, string name) =>
        e.TryGetProperty(name, out var p) && p.ValueKind == JsonValueKind.String ? p.GetString() : null;

    private static int? Int(JsonElement e, string name) =>
        e.TryGetProperty(name, out var p) && p.ValueKind == JsonValueKind.Number && p.TryGetInt32(out var i) ? i : null;

    private static float? Number(JsonElement e, string name) =>
        e.TryGetProperty(name, out var p) && p.ValueKind == JsonValueKind.Number && p.TryGetSingle(out var f) ? f : null;
}
