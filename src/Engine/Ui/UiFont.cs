using System.Numerics;
using System.Text.Json;

namespace KnockoutColumn.Engine.Ui;

/// <summary>One glyph of a bitmap font: its cell on the page and its metrics at the font's own size (y down).</summary>
public readonly record struct UiGlyph(int CodePoint, RectI Source, float XOffset, float YOffset, float XAdvance);

/// <summary>
/// Our bitmap font: one page texture and glyph metrics at <see cref="Size"/> pixels. Offsets are from the
/// pen at the top of the line, y down.
/// </summary>
public sealed class UiFont
{
    private readonly Dictionary<int, UiGlyph> glyphs;

    private UiFont(Texture page, float size, float lineHeight, float baseline, Dictionary<int, UiGlyph> glyphs)
    {
        Page = page; Size = size; LineHeight = lineHeight; Base = baseline; this.glyphs = glyphs;
    }

    public Texture Page { get; }
    /// <summary>The pixel size the metrics were made for.</summary>
    public float Size { get; }
    public float LineHeight { get; }
    /// <summary>Distance from the top of the line to the baseline.</summary>
    public float Base { get; }

    /// <summary>The page file named in the font's JSON ("page"), or null.</summary>
    public static string? ReadPageName(string json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            return doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("page", out var p) && p.ValueKind == JsonValueKind.String
                ? p.GetString() : null;
        }
        // Well-formed JSON can still hold text that is not valid UTF-16 (a lone surrogate).
        catch (Exception e) when (e is JsonException or InvalidOperationException) { return null; }
    }

    /// <summary>Reads the font's JSON; null when it is not valid font data.</summary>
    public static UiFont? Load(string json, Texture page)
    {
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return null;
            var size = Num(root, "size", 0);
            // A font is at least a pixel tall: below that every measurement scales by infinity.
            if (!(size >= 1)) return null;
            var lineHeight = Num(root, "lineHeight", size);
            if (!(lineHeight > 0)) lineHeight = size;
            var baseline = Num(root, "base", lineHeight * 0.8f);
            var map = new Dictionary<int, UiGlyph>();
            if (root.TryGetProperty("glyphs", out var arr) && arr.ValueKind == JsonValueKind.Array)
            {
                foreach (var g in arr.EnumerateArray())
                {
                    if (g.ValueKind != JsonValueKind.Object) continue;
                    var c = (int)Num(g, "c", -1);
                    if (c < 0) continue;
                    var src = new RectI((int)Num(g, "x", 0), (int)Num(g, "y", 0), Math.Max(0, (int)Num(g, "w", 0)), Math.Max(0, (int)Num(g, "h", 0)));
                    map[c] = new UiGlyph(c, src, Num(g, "xoffset", 0), Num(g, "yoffset", 0), Num(g, "xadvance", src.W));
                }
            }
            return new UiFont(page, size, lineHeight, baseline, map);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException) { return null; }
    }

    private static float Num(JsonElement e, string name, float fallback)
    {
        if (!e.TryGetProperty(name, out var v) || v.ValueKind != JsonValueKind.Number) return fallback;
        return v.TryGetSingle(out var f) && float.IsFinite(f) ? f : fallback;
    }

    public bool HasGlyph(int codePoint) => glyphs.ContainsKey(codePoint);

    /// <summary>The glyph for a code point, falling back to '?'; false when neither exists (the character is skipped).</summary>
    public bool TryGetGlyph(int codePoint, out UiGlyph glyph)
    {
        if (glyphs.TryGetValue(codePoint, out glyph)) return true;
        return glyphs.TryGetValue('?', out glyph);
    }

    /// <summary>Pen advance of a whitespace character the font has no glyph for.</summary>
    internal float SpaceAdvance => glyphs.TryGetValue(' ', out var g) ? g.XAdvance : Size * 0.3f;

    /// <summary>Width of the widest line and total height of plain text at a pixel size (no markup, no wrapping).</summary>
    public Vector2 Measure(string text, float size)
    {
        if (string.IsNullOrEmpty(text) || size <= 0) return Vector2.Zero;
        var k = size / Size;
        float width = 0, line = 0;
        var lines = 1;
        for (var i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) { cp = char.ConvertToUtf32(text[i], text[i + 1]); i++; }
            if (cp == '\n') { width = Math.Max(width, line); line = 0; lines++; continue; }
            line += Advance(cp) * k;
        }
        width = Math.Max(width, line);
        return new Vector2(width, lines * LineHeight * k);
    }

    /// <summary>Advance of a code point at the font's own size (0 when skipped).</summary>
    internal float Advance(int cp)
    {
        if (cp == '\r') return 0;
        if (cp == '\t') return SpaceAdvance * 4;
        if (glyphs.TryGetValue(cp, out var g)) return g.XAdvance;
        if (cp == ' ' || cp == 0xA0 || char.IsWhiteSpace((char)Math.Min(cp, 0xFFFF))) return SpaceAdvance;
        return glyphs.TryGetValue('?', out g) ? g.XAdvance : 0;
    }
}
