/*
 * Turns label markup into a flat list of styled elements, one per character or inline sprite.
 * ParseInto walks the text once; at a '<', TryTag cuts out a candidate tag and Apply either
 * consumes it, changing the bold count, the shared colour and link stack or the size stack, or
 * refuses it, and then the '<' goes out as an ordinary character. Make stamps the current state on
 * each element, so closing a tag affects later elements only. Parse runs the same pass and merges
 * neighbours of equal style into runs. The stacks are cached per thread and cleared at the start
 * of each pass.
 */
using System.Globalization;

namespace KnockoutColumn.Engine.Ui;

/// <summary>A stretch of equally styled text (or one inline sprite) out of a parsed label text.</summary>
public readonly record struct RichRun(string Text, bool Bold, Color? Color, float Size, string? Link, int Sprite);

/// <summary>
/// The label markup: &lt;b&gt;, &lt;color=#rrggbb[aa]&gt;, &lt;size=N&gt; (pixels, or N%), &lt;sprite=N&gt;,
/// &lt;a href="…"&gt;, &lt;br&gt;. Tags nest; anything unknown or malformed is kept as plain text.
/// </summary>
public static class RichText
{
    internal struct Element
    {
        public int CodePoint;
        /// <summary>Index into the sprite set; -1 for a character.</summary>
        public int Sprite;
        public bool Bold;
        /// <summary>0 = the label's colour, 1 = <see cref="Color"/>, 2 = the link colour.</summary>
        public byte ColorKind;
        public Color Color;
        /// <summary>Pixels; 0 = the label's size. Negative = a fraction of it (from a % tag).</summary>
        public float Size;
        /// <summary>
        /// Index into the links list filled by the same pass; -1 for none. A default element would
        /// point at link 0, so build elements through Make.
        /// </summary>
        public int Link;
    }

    /// <summary>
    /// One entry of the stack that colour and link tags share; sharing it lets the innermost of the
    /// two decide the text colour.
    /// </summary>
    private struct ColorEntry { public bool IsLink; public Color Color; public int Link; }

    [ThreadStatic] private static List<ColorEntry>? colorStackCache;
    [ThreadStatic] private static List<float>? sizeStackCache;

    /// <summary>Parses markup into runs (for inspection and tests; labels use their own cached layout).</summary>
    public static IReadOnlyList<RichRun> Parse(string text, int spriteCount = int.MaxValue)
    {
        var elements = new List<Element>();
        var links = new List<string>();
        ParseInto(text, true, elements, links, spriteCount, null);
        var runs = new List<RichRun>();
        var sb = new System.Text.StringBuilder();
        Element? current = null;
        void Flush()
        {
            if (current is not { } c || sb.Length == 0) { sb.Clear(); return; }
            runs.Add(new RichRun(sb.ToString(), c.Bold, c.ColorKind == 1 ? c.Color : null, c.Size, c.Link >= 0 ? links[c.Link] : null, -1));
            sb.Clear();
        }
        foreach (var e in elements)
        {
            if (e.Sprite >= 0)
            {
                Flush();
                runs.Add(new RichRun("", e.Bold, e.ColorKind == 1 ? e.Color : null, e.Size, e.Link >= 0 ? links[e.Link] : null, e.Sprite));
                current = null;
                continue;
            }
            // Color counts only for kind 1. Links compare by index, so two adjacent links with the
            // same address stay separate runs.
            if (current is { } c && !(c.Bold == e.Bold && c.ColorKind == e.ColorKind && (e.ColorKind != 1 || c.Color == e.Color) && c.Size == e.Size && c.Link == e.Link))
                Flush();
            current = e;
            sb.Append(char.ConvertFromUtf32(e.CodePoint));
        }
        Flush();
        return runs;
    }

    /// <summary>Fills <paramref name="into"/> with one element per character or sprite.</summary>
    internal static void ParseInto(string text, bool rich, List<Element> into, List<string> links, int spriteCount, IReadOnlyList<Sprite>? sprites)
    {
        into.Clear();
        links.Clear();
        var colors = colorStackCache ??= new List<ColorEntry>();
        var sizes = sizeStackCache ??= new List<float>();
        colors.Clear();
        sizes.Clear();
        var bold = 0;
        var span = text.AsSpan();
        for (var i = 0; i < span.Length; i++)
        {
            var ch = span[i];
            if (rich && ch == '<' && TryTag(span, i, out var end, out var tag))
            {
                // After a refusal i is unchanged, so only the '<' becomes text and the scan goes
                // on right behind it: in "<x><b>y" the first tag comes out as three characters and
                // the second still makes y bold.
                if (Apply(tag, into, links, colors, sizes, ref bold, spriteCount, sprites))
                {
                    i = end;
                    continue;
                }
            }
            int cp = ch;
            // A valid pair becomes one element and its low half is skipped. A lone half becomes
            // '?', since ConvertFromUtf32 in Parse throws on surrogate values.
            if (char.IsHighSurrogate(ch) && i + 1 < span.Length && char.IsLowSurrogate(span[i + 1])) { cp = char.ConvertToUtf32(ch, span[i + 1]); i++; }
            else if (char.IsSurrogate(ch)) cp = '?';
            into.Add(Make(cp, -1, bold, colors, sizes));
        }
    }

    private static Element Make(int cp, int sprite, int bold, List<ColorEntry> colors, List<float> sizes)
    {
        // Only the innermost size counts: 50% inside 50% gives -0.5, not -0.25.
        var e = new Element { CodePoint = cp, Sprite = sprite, Bold = bold > 0, Link = -1, Size = sizes.Count > 0 ? sizes[^1] : 0 };
        // Searches from the top down, so the innermost link wins even when a colour lies above it:
        // a colour tag inside a link recolours the text but keeps it a link.
        for (var i = colors.Count - 1; i >= 0; i--)
            if (colors[i].IsLink) { if (e.Link < 0) e.Link = colors[i].Link; }
        if (colors.Count > 0)
        {
            var top = colors[^1];
            if (top.IsLink) e.ColorKind = 2;
            else { e.ColorKind = 1; e.Color = top.Color; }
        }
        return e;
    }

    /// <summary>Finds the tag's closing '&gt;'; false when another '&lt;' or the end comes first.</summary>
    private static bool TryTag(ReadOnlySpan<char> s, int start, out int end, out ReadOnlySpan<char> tag)
    {
        end = -1; tag = default;
        var quote = '\0';
        for (var j = start + 1; j < s.Length; j++)
        {
            var c = s[j];
            // Inside quotes '<', '>' and line breaks belong to the value; a quote left open runs
            // to the end and the tag is refused.
            if (quote != '\0') { if (c == quote) quote = '\0'; continue; }
            if (c == '"' || c == '\'') { quote = c; continue; }
            if (c == '<' || c == '\n') return false;
            if (c == '>') { end = j; tag = s.Slice(start + 1, j - start - 1); return tag.Length > 0; }
        }
        return false;
    }

    /// <summary>
    /// True means the tag is consumed, even if it draws nothing; false leaves it as plain text, so
    /// a false return must come before any state is changed.
    /// </summary>
    private static bool Apply(ReadOnlySpan<char> tag, List<Element> into, List<string> links, List<ColorEntry> colors, List<float> sizes,
        ref int bold, int spriteCount, IReadOnlyList<Sprite>? sprites)
    {
        // "< b >" is text, as in "a < b > c".
        if (char.IsWhiteSpace(tag[0]) || char.IsWhiteSpace(tag[^1])) return false;
        if (Is(tag, "b")) { bold++; return true; }
        if (Is(tag, "/b")) { if (bold == 0) return false; bold--; return true; }
        if (Is(tag, "br") || Is(tag, "br/") || Is(tag, "br /"))
        {
            into.Add(Make('\n', -1, bold, colors, sizes));
            return true;
        }
        if (Is(tag, "/color")) return Pop(colors, link: false);
        if (Is(tag, "/a")) return Pop(colors, link: true);
        if (Is(tag, "/size")) { if (sizes.Count == 0) return false; sizes.RemoveAt(sizes.Count - 1); return true; }
        if (TryValue(tag, "color", out var v))
        {
            if (v.Length == 0 || v[0] != '#' || !Color.TryParseHex(v, out var color)) return false;
            colors.Add(new ColorEntry { Color = color, Link = -1 });
            return true;
        }
        if (TryValue(tag, "size", out v))
        {
            var percent = v.EndsWith("%");
            if (percent) v = v[..^1];
            else if (v.EndsWith("px", StringComparison.OrdinalIgnoreCase)) v = v[..^2];
            // Zero and negative input is refused because Element.Size uses 0 for the label's size
            // and the sign for percentages: 150% is stored as -1.5, 20px as 20.
            if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var size) || !float.IsFinite(size) || size <= 0 || size > 10000) return false;
            sizes.Add(percent ? -size / 100f : size);
            return true;
        }
        if (TryValue(tag, "sprite", out v) || TryValue(tag, "sprite index", out v))
        {
            if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n)) return false;
            // A well-formed tag with no such sprite draws nothing rather than its markup.
            if (n < spriteCount) into.Add(Make(' ', n, bold, colors, sizes));
            return true;
        }
        if (TryValue(tag, "sprite name", out v))
        {
            if (sprites == null) return true;
            // The list position becomes the sprite index. The first sprite with the exact,
            // case-sensitive name wins, and an unknown name draws nothing.
            for (var k = 0; k < sprites.Count; k++)
                if (sprites[k] != null && v.Equals(sprites[k].Name, StringComparison.Ordinal)) { into.Add(Make(' ', k, bold, colors, sizes)); break; }
            return true;
        }
        if (TryValue(tag, "a href", out v))
        {
            links.Add(v.ToString());
            colors.Add(new ColorEntry { IsLink = true, Link = links.Count - 1 });
            return true;
        }
        return false;
    }

    private static bool Pop(List<ColorEntry> colors, bool link)
    {
        // Removes the nearest entry of the asked kind, not necessarily the top one, so tags may
        // cross: closing a link opened before a colour leaves the colour in force.
        for (var i = colors.Count - 1; i >= 0; i--)
            if (colors[i].IsLink == link) { colors.RemoveAt(i); return true; }
        return false;
    }

    private static bool Is(ReadOnlySpan<char> tag, string name) => tag.Equals(name, StringComparison.OrdinalIgnoreCase);

    /// <summary>Matches "name=value" (value optionally quoted; spaces around '=' allowed).</summary>
    private static bool TryValue(ReadOnlySpan<char> tag, string name, out ReadOnlySpan<char> value)
    {
        value = default;
        var t = tag.Trim();
        if (!t.StartsWith(name, StringComparison.OrdinalIgnoreCase)) return false;
        var rest = t[name.Length..].TrimStart();
        // For "sprite index=3" the name "sprite" leaves "index=3", which does not begin with '=',
        // so Apply has to try the longer name separately.
        if (rest.Length == 0 || rest[0] != '=') return false;
        rest = rest[1..].Trim();
        if (rest.Length > 0 && (rest[0] == '"' || rest[0] == '\''))
        {
            var q = rest[0];
            var close = rest[1..].IndexOf(q);
            // The closing quote must be the last character: "ab" with its quotes has length 4,
            // close is 2, and 2 + 2 matches.
            if (close < 0 || close + 2 != rest.Length) return false;
            value = rest.Slice(1, close);
            return true;
        }
        if (rest.IndexOfAny(' ', '"', '\'') >= 0) return false;
        value = rest;
        return true;
    }
}
