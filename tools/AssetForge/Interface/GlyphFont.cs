// SKPath mutators are marked obsolete in favour of SKPathBuilder; they still do exactly what we need.
#pragma warning disable CS0618
using System.Globalization;
using SkiaSharp;

namespace KnockoutColumn.AssetForge;

/// <summary>
/// The game's own typeface: every glyph is a set of stroke skeletons on a grid (caps from y=0 at the
/// top to y=10 on the baseline), stroked bold with round caps and joins. Lower case is drawn as small
/// capitals in the display face (<see cref="Display"/>); the body face (<see cref="Body"/>) for paragraphs
/// has real lower case (x-height at y=3.6, descenders to y=13) and a lighter stroke. Paths are returned with
/// the pen at the left end of the baseline, y downward.
/// </summary>
public static class GlyphFont
{
    // Grid units per nominal pixel size: caps (10 units of skeleton plus the stroke) fill ~0.73 of the size.
    const float UNITS_PER_SIZE = 17f;
    /// <summary>Stroke width in grid units.</summary>
    public const float Stroke = 2.4f;
    const float GAP = 1.0f;
    const float SMALL_CAP_SCALE_X = 0.86f, SMALL_CAP_SCALE_Y = 0.72f;
    // Lighter than the display weight so the lower case keeps open counters at paragraph sizes.
    const float BODY_STROKE = 1.9f;
    // Top of the body face's lower case (the x-height line), in grid units from the cap line.
    const float X_TOP = 3.6f;

    internal sealed record Glyph(string Skeleton, float Width);

    static readonly Dictionary<int, Glyph> Glyphs = Build();

    /// <summary>One face: a glyph set stroked at one weight.</summary>
    public sealed class Face
    {
        readonly Dictionary<int, Glyph> glyphs;
        readonly float stroke;

        internal Face(Dictionary<int, Glyph> glyphs, float stroke) { this.glyphs = glyphs; this.stroke = stroke; }

        public bool Has(char c) => glyphs.ContainsKey(c);

        /// <summary>Filled outline of one character at the pen position; null for blanks.</summary>
        public SKPath? CharPath(char c, float size, float penX = 0) => GlyphPath(Lookup(c), size, penX, stroke);

        public float CharAdvance(char c, float size) => Advance(Lookup(c), size, stroke);

        Glyph Lookup(char c) => glyphs.TryGetValue(c, out var g) ? g : glyphs['?'];
    }

    /// <summary>The small-caps display face, for titles, buttons and numbers.</summary>
    public static Face Display { get; } = new(Glyphs, Stroke);

    /// <summary>The reading face, for paragraphs: the same capitals, digits and signs, real lower case.</summary>
    public static Face Body { get; } = new(BuildBody(), BODY_STROKE);

    /// <summary>Every code point the font draws, in a fixed order (space first).</summary>
    public static IReadOnlyList<int> CodePoints { get; } = BuildOrder();

    public static bool Has(char c) => Glyphs.ContainsKey(c);

    /// <summary>Filled outline of <paramref name="text"/>; pen starts at (0,0) on the baseline.</summary>
    public static SKPath TextPath(string text, float size)
    {
        var result = new SKPath { FillType = SKPathFillType.Winding };
        float pen = 0;
        foreach (var ch in text)
        {
            var g = Lookup(ch);
            using var p = GlyphPath(g, size, pen);
            if (p != null) result.AddPath(p);
            pen += Advance(g, size);
        }
        return result;
    }

    /// <summary>Pen advance of <paramref name="text"/> at <paramref name="size"/> pixels.</summary>
    public static float Measure(string text, float size)
    {
        float w = 0;
        foreach (var ch in text) w += Advance(Lookup(ch), size);
        return w;
    }

    /// <summary>Height of the capital letters' ink above the baseline.</summary>
    public static float CapHeight(float size) => (10f + Stroke / 2) * size / UNITS_PER_SIZE;

    /// <summary>Filled outline of one character at the pen position; null for blanks.</summary>
    public static SKPath? CharPath(char c, float size, float penX = 0) => Display.CharPath(c, size, penX);

    public static float CharAdvance(char c, float size) => Display.CharAdvance(c, size);

    /// <summary>Text path centred on (cx, cy): horizontally by advance, vertically by cap height.</summary>
    public static SKPath CenteredTextPath(string text, float size, float cx, float cy)
    {
        var p = TextPath(text, size);
        p.Offset(cx - Measure(text, size) / 2, cy + CapHeight(size) / 2);
        return p;
    }

    static Glyph Lookup(char c) => Glyphs.TryGetValue(c, out var g) ? g : Glyphs['?'];

    static float Advance(Glyph g, float size, float stroke = Stroke) => (g.Width + stroke + GAP) * size / UNITS_PER_SIZE;

    static SKPath? GlyphPath(Glyph g, float size, float penX, float stroke = Stroke)
    {
        if (g.Skeleton.Length == 0) return null;
        float u = size / UNITS_PER_SIZE;
        using var skel = SKPath.ParseSvgPathData(g.Skeleton);
        // Grid to pixels: left side bearing of half a stroke plus half the gap, baseline at y = 0.
        var m = SKMatrix.CreateScale(u, u).PostConcat(SKMatrix.CreateTranslation(penX + (stroke + GAP) / 2 * u, -10f * u));
        skel.Transform(m);
        using var paint = new SKPaint
        {
            Style = SKPaintStyle.Stroke,
            StrokeWidth = stroke * u,
            StrokeCap = SKStrokeCap.Round,
            StrokeJoin = SKStrokeJoin.Round,
            IsAntialias = true,
        };
        using var fill = paint.GetFillPath(skel);
        return fill.Simplify() ?? new SKPath(fill);
    }

    static string F(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);

    static string Dot(float x, float y) => $"M{F(x - 0.35f)},{F(y)} a0.35,0.35 0 1,0 0.7,0 a0.35,0.35 0 1,0 -0.7,0 ";

    // Accent marks centred on cx; top is the y of the letter's skeleton top (0 caps, 2.8 small caps).
    static string Acute(float cx, float top) => $"M{F(cx - 0.9f)},{F(top - 2.9f)} L{F(cx + 1.0f)},{F(top - 4.7f)} ";
    static string Diaeresis(float cx, float top) => Dot(cx - 1.7f, top - 3.6f) + Dot(cx + 1.7f, top - 3.6f);
    static string Tilde(float cx, float top) =>
        $"M{F(cx - 2.3f)},{F(top - 3.0f)} Q{F(cx - 1.2f)},{F(top - 4.9f)} {F(cx)},{F(top - 3.8f)} Q{F(cx + 1.2f)},{F(top - 2.7f)} {F(cx + 2.3f)},{F(top - 4.6f)} ";

    static Dictionary<int, Glyph> Build()
    {
        var caps = new Dictionary<char, Glyph>
        {
            ['A'] = new("M0,10 L0,3 Q0,0 3,0 Q6,0 6,3 L6,10 M0,6 L6,6", 6),
            ['B'] = new("M0,5 L0,0 L3.4,0 Q5.6,0 5.6,2.5 Q5.6,5 3.4,5 L0,5 L0,10 L3.6,10 Q6,10 6,7.5 Q6,5 3.6,5", 6),
            ['C'] = new("M6,2.2 Q5.4,0 3,0 Q0,0 0,3 L0,7 Q0,10 3,10 Q5.4,10 6,7.8", 6),
            ['D'] = new("M0,0 L0,10 L2.8,10 Q6,10 6,7 L6,3 Q6,0 2.8,0 Z", 6),
            ['E'] = new("M5.6,0 L0,0 L0,10 L5.6,10 M0,5 L4.4,5", 5.6f),
            ['F'] = new("M5.6,0 L0,0 L0,10 M0,5 L4.4,5", 5.4f),
            ['G'] = new("M6,2.2 Q5.4,0 3,0 Q0,0 0,3 L0,7 Q0,10 3,10 Q6,10 6,7 L6,5.6 L3.4,5.6", 6),
            ['H'] = new("M0,0 L0,10 M6,0 L6,10 M0,5 L6,5", 6),
            ['I'] = new("M0,0 L3.4,0 M1.7,0 L1.7,10 M0,10 L3.4,10", 3.4f),
            ['J'] = new("M6,0 L6,7 Q6,10 3,10 Q0,10 0,7.6", 6),
            ['K'] = new("M0,0 L0,10 M5.8,0 L0,6.2 M2.3,3.8 L6,10", 6),
            ['L'] = new("M0,0 L0,10 L5.4,10", 5.4f),
            ['M'] = new("M0,10 L0,0 L3.7,5.4 L7.4,0 L7.4,10", 7.4f),
            ['N'] = new("M0,10 L0,0 L6,10 L6,0", 6),
            ['O'] = new("M3,0 Q0,0 0,3 L0,7 Q0,10 3,10 Q6,10 6,7 L6,3 Q6,0 3,0 Z", 6),
            ['P'] = new("M0,10 L0,0 L3.4,0 Q6,0 6,2.8 Q6,5.6 3.4,5.6 L0,5.6", 6),
            ['Q'] = new("M3,0 Q0,0 0,3 L0,7 Q0,10 3,10 Q6,10 6,7 L6,3 Q6,0 3,0 Z M3.8,7 L6.4,10.4", 6.2f),
            ['R'] = new("M0,10 L0,0 L3.4,0 Q6,0 6,2.8 Q6,5.6 3.4,5.6 L0,5.6 M3,5.6 L6,10", 6),
            ['S'] = new("M5.8,1.6 Q5,0 3,0 Q0,0 0,2.6 Q0,5 3,5 Q6,5 6,7.4 Q6,10 3,10 Q1,10 0,8.4", 6),
            ['T'] = new("M0,0 L6,0 M3,0 L3,10", 6),
            ['U'] = new("M0,0 L0,7 Q0,10 3,10 Q6,10 6,7 L6,0", 6),
            ['V'] = new("M0,0 L0,4 L3,10 L6,4 L6,0", 6),
            ['W'] = new("M0,0 L1.6,10 L3.8,4.2 L6,10 L7.6,0", 7.6f),
            ['X'] = new("M0,0 L6,10 M6,0 L0,10", 6),
            ['Y'] = new("M0,0 L3,5 L6,0 M3,5 L3,10", 6),
            ['Z'] = new("M0,0 L6,0 L0,10 L6,10", 6),
        };
        var g = new Dictionary<int, Glyph>();
        foreach (var kv in caps) g[kv.Key] = kv.Value;
        // Small capitals: the same skeleton squashed toward the baseline, stroked at the same weight.
        foreach (var kv in caps) g[char.ToLowerInvariant(kv.Key)] = SmallCap(kv.Value);

        var digits = new Dictionary<char, string>
        {
            ['0'] = "M2.5,0 Q0,0 0,3 L0,7 Q0,10 2.5,10 Q5,10 5,7 L5,3 Q5,0 2.5,0 Z",
            ['1'] = "M0.6,2.2 L2.9,0 L2.9,10",
            ['2'] = "M0,2.5 Q0,0 2.5,0 Q5,0 5,2.7 Q5,4.6 3,6.2 L0,10 L5.2,10",
            ['3'] = "M0,1.2 Q1,0 2.5,0 Q5,0 5,2.5 Q5,4.8 2.4,4.8 L1.6,4.8 M2.4,4.8 Q5.1,4.8 5.1,7.4 Q5.1,10 2.5,10 Q1,10 0,8.8",
            ['4'] = "M3.8,10 L3.8,0 L0,6.8 L5.2,6.8",
            ['5'] = "M5,0 L0.4,0 L0.1,4.6 Q1,4 2.5,4 Q5,4 5,7 Q5,10 2.5,10 Q1,10 0,8.8",
            ['6'] = "M4.6,0.6 Q3.8,0 2.6,0 Q0,0 0,4 L0,7.2 Q0,10 2.5,10 Q5,10 5,7.4 Q5,4.8 2.5,4.8 Q0.8,4.8 0,6.4",
            ['7'] = "M0,0 L5,0 L1.8,10",
            ['8'] = "M2.5,4.8 Q0.3,4.8 0.3,2.4 Q0.3,0 2.5,0 Q4.7,0 4.7,2.4 Q4.7,4.8 2.5,4.8 Q0,4.8 0,7.4 Q0,10 2.5,10 Q5,10 5,7.4 Q5,4.8 2.5,4.8 Z",
            ['9'] = "M0.4,9.4 Q1.2,10 2.4,10 Q5,10 5,6 L5,2.8 Q5,0 2.5,0 Q0,0 0,2.6 Q0,5.2 2.5,5.2 Q4.2,5.2 5,3.6",
        };
        // Digits share one width so counting scores do not wobble.
        foreach (var kv in digits) g[kv.Key] = new Glyph(kv.Value, 5);

        g[' '] = new Glyph("", 2.2f);
        g['.'] = new Glyph(Dot(0.35f, 9.7f), 0.7f);
        g[','] = new Glyph("M0.9,9 L0.9,10 L-0.2,12", 1.1f);
        g[':'] = new Glyph(Dot(0.35f, 4.4f) + Dot(0.35f, 9.7f), 0.7f);
        g[';'] = new Glyph(Dot(0.9f, 4.4f) + "M0.9,9 L0.9,10 L-0.2,12", 1.1f);
        g['!'] = new Glyph("M0.35,0 L0.35,6.4 " + Dot(0.35f, 9.7f), 0.7f);
        g['?'] = new Glyph("M0,2.5 Q0,0 2.6,0 Q5.2,0 5.2,2.6 Q5.2,4.6 2.6,5.2 L2.6,6.4 " + Dot(2.6f, 9.7f), 5.2f);
        g['\''] = new Glyph("M0,0 L0,3", 0);
        g['"'] = new Glyph("M0,0 L0,3 M3.4,0 L3.4,3", 3.4f);
        g['-'] = new Glyph("M0,5.6 L3.6,5.6", 3.6f);
        g['+'] = new Glyph("M0,5.6 L5,5.6 M2.5,3.1 L2.5,8.1", 5);
        g['/'] = new Glyph("M0,10.4 L4.2,-0.4", 4.2f);
        g['%'] = new Glyph("M0,10 L6,0 " + Dot(0.6f, 1.4f) + Dot(5.4f, 8.6f), 6);
        g['('] = new Glyph("M2.6,-0.6 Q0,2 0,5 Q0,8 2.6,10.6", 2.6f);
        g[')'] = new Glyph("M0,-0.6 Q2.6,2 2.6,5 Q2.6,8 0,10.6", 2.6f);
        g['&'] = new Glyph("M6.4,10 L1.6,4.4 Q0.4,3 0.8,1.4 Q1.4,0 3,0 Q4.6,0 4.9,1.5 Q5.2,3.1 3,4.6 L1.2,5.9 Q0,6.9 0,8 Q0,10 2.6,10 Q4.8,10 6.2,6.8", 6.4f);
        g['#'] = new Glyph("M1.8,1 L1.8,10 M5.6,1 L5.6,10 M0,3.6 L7.4,3.6 M0,7.6 L7.4,7.6", 7.4f);
        g['*'] = new Glyph("M2.6,0.6 L2.6,6.4 M0,2 L5.2,5 M5.2,2 L0,5", 5.2f);
        g['='] = new Glyph("M0,3.7 L5,3.7 M0,7.5 L5,7.5", 5);
        g['_'] = new Glyph("M0,12 L6,12", 6);
        g['<'] = new Glyph("M5,2 L0,5.6 L5,9.2", 5);
        g['>'] = new Glyph("M0,2 L5,5.6 L0,9.2", 5);
        g['@'] = new Glyph("M6.2,3.4 L6.2,7 Q6.2,8.6 7.4,8.6 Q8.6,8.6 8.6,6 L8.6,5 Q8.6,0 4.3,0 Q0,0 0,5 Q0,10 4.3,10 L6,10 M6.2,5.2 Q6.2,3.2 4.4,3.2 Q2.6,3.2 2.6,5.2 Q2.6,7.2 4.4,7.2 Q6.2,7.2 6.2,5.2", 8.6f);
        g['\u00D7'] = new Glyph("M0,3.4 L4.4,8.2 M4.4,3.4 L0,8.2", 4.4f);
        g['\u00BF'] = new Glyph(Dot(2.6f, 0.3f) + "M2.6,3.6 L2.6,4.8 Q0,5.4 0,7.4 Q0,10 2.6,10 Q5.2,10 5.2,7.6", 5.2f);
        g['\u00A1'] = new Glyph(Dot(0.35f, 0.3f) + "M0.35,3.6 L0.35,10", 0.7f);
        // The rest of printable ASCII (typed names, feedback and codes), currency signs for store prices,
        // dashes, the typographic apostrophe and the ellipsis.
        g['$'] = new Glyph(caps['S'].Skeleton + " M3,-1.2 L3,11.2", 6);
        g['['] = new Glyph("M2.6,-0.6 L0,-0.6 L0,10.6 L2.6,10.6", 2.6f);
        g[']'] = new Glyph("M0,-0.6 L2.6,-0.6 L2.6,10.6 L0,10.6", 2.6f);
        g['\\'] = new Glyph("M0,-0.4 L4.2,10.4", 4.2f);
        g['^'] = new Glyph("M0,4 L2.5,0.4 L5,4", 5);
        g['`'] = new Glyph("M0,0 L1.2,1.8", 1.2f);
        g['{'] = new Glyph("M3,-0.6 Q1.4,-0.6 1.4,1.2 L1.4,3.4 Q1.4,5 0,5 Q1.4,5 1.4,6.6 L1.4,8.8 Q1.4,10.6 3,10.6", 3);
        g['}'] = new Glyph("M0,-0.6 Q1.6,-0.6 1.6,1.2 L1.6,3.4 Q1.6,5 3,5 Q1.6,5 1.6,6.6 L1.6,8.8 Q1.6,10.6 0,10.6", 3);
        g['|'] = new Glyph("M0,-0.6 L0,10.6", 0);
        g['~'] = new Glyph("M0,6 Q1.25,4.2 2.5,5.6 Q3.75,7 5,5.2", 5);
        g['\u20AC'] = new Glyph("M6.4,1.6 Q5.6,0 3.8,0 Q1.4,0 1.4,3 L1.4,7 Q1.4,10 3.8,10 Q5.6,10 6.4,8.4 M0,4 L4.4,4 M0,6.4 L4,6.4", 6.4f);
        g['\u2013'] = new Glyph("M0,5.6 L5,5.6", 5);
        g['\u2014'] = new Glyph("M0,5.6 L9,5.6", 9);
        g['\u2019'] = new Glyph("M1,0 L1,1 L0,3", 1);
        g['\u2026'] = new Glyph(Dot(0.35f, 9.7f) + Dot(3.85f, 9.7f) + Dot(7.35f, 9.7f), 7.7f);

        void Accented(char target, char baseChar, Func<float, float, string> mark)
        {
            bool lower = char.IsLower(baseChar);
            var b = g[baseChar];
            float top = lower ? 10 - 10 * SMALL_CAP_SCALE_Y : 0;
            g[target] = new Glyph(b.Skeleton + " " + mark(b.Width / 2, top), b.Width);
        }
        Accented('\u00C1', 'A', Acute); Accented('\u00C9', 'E', Acute); Accented('\u00CD', 'I', Acute);
        Accented('\u00D3', 'O', Acute); Accented('\u00DA', 'U', Acute); Accented('\u00DC', 'U', Diaeresis);
        Accented('\u00D1', 'N', Tilde);
        Accented('\u00E1', 'a', Acute); Accented('\u00E9', 'e', Acute); Accented('\u00ED', 'i', Acute);
        Accented('\u00F3', 'o', Acute); Accented('\u00FA', 'u', Acute); Accented('\u00FC', 'u', Diaeresis);
        Accented('\u00F1', 'n', Tilde);
        return g;
    }

    // The body face: the display set with its small capitals replaced by lower-case letters.
    static Dictionary<int, Glyph> BuildBody()
    {
        var g = new Dictionary<int, Glyph>(Glyphs);
        string Bowl(float l, float r) =>
    $"M{F((l + r) / 2)},{F(X_TOP)} Q{F(l)},{F(X_TOP)} {F(l)},6.8 Q{F(l)},10 {F((l + r) / 2)},10 Q{F(r)},10 {F(r)},6.8 Q{F(r)},{F(X_TOP)} {F((l + r) / 2)},{F(X_TOP)} Z ";
        var lower = new Dictionary<char, Glyph>
        {
            ['a'] = new("M0.4,4.6 Q1,3.6 2.6,3.6 Q5,3.6 5,5.6 L5,10 M5,7 Q4.6,6.4 2.6,6.4 Q0,6.4 0,8.2 Q0,10 2.4,10 Q4.2,10 5,8.6", 5),
            ['b'] = new("M0,0 L0,10 " + Bowl(0, 5.2f), 5.2f),
            ['c'] = new("M5,4.8 Q4.3,3.6 2.6,3.6 Q0,3.6 0,6.8 Q0,10 2.6,10 Q4.3,10 5,8.8", 5),
            ['d'] = new("M5.2,0 L5.2,10 " + Bowl(0, 5.2f), 5.2f),
            ['e'] = new("M0,7 L5,7 Q5,3.6 2.5,3.6 Q0,3.6 0,6.8 Q0,10 2.6,10 Q4.2,10 4.9,9", 5),
            ['f'] = new("M4,0.4 Q3.4,0 2.6,0 Q1.4,0 1.4,1.6 L1.4,10 M0,3.8 L3.6,3.8", 4),
            // An open tail below the line, so g never reads as o.
            ['g'] = new("M5,3.6 L5,11 Q5,13 2.5,13 Q0.8,13 0.2,12 M5,6.6 Q5,3.6 2.5,3.6 Q0,3.6 0,6.6 Q0,9.6 2.5,9.6 Q5,9.6 5,6.6", 5),
            ['h'] = new("M0,0 L0,10 M0,6.2 Q0,3.6 2.6,3.6 Q5,3.6 5,5.8 L5,10", 5),
            ['i'] = new("M0.35,3.8 L0.35,10 " + Dot(0.35f, 1.3f), 0.7f),
            ['j'] = new("M1.8,3.8 L1.8,11.4 Q1.8,13 0,13 " + Dot(1.8f, 1.3f), 1.8f),
            ['k'] = new("M0,0 L0,10 M4.6,3.6 L0,7.6 M1.8,6.1 L4.8,10", 4.8f),
            ['l'] = new("M0.4,0 L0.4,8.4 Q0.4,10 2,10", 2),
            ['m'] = new("M0,3.6 L0,10 M0,5.8 Q0,3.6 2,3.6 Q4,3.6 4,5.6 L4,10 M4,5.6 Q4,3.6 6,3.6 Q8,3.6 8,5.6 L8,10", 8),
            ['n'] = new("M0,3.6 L0,10 M0,6.2 Q0,3.6 2.6,3.6 Q5,3.6 5,5.8 L5,10", 5),
            ['o'] = new(Bowl(0, 5.2f), 5.2f),
            ['p'] = new("M0,3.6 L0,13 " + Bowl(0, 5.2f), 5.2f),
            ['q'] = new("M5.2,3.6 L5.2,13 " + Bowl(0, 5.2f), 5.2f),
            ['r'] = new("M0,3.6 L0,10 M0,6.6 Q0,3.6 2.6,3.6 Q3.6,3.6 4,4.2", 4),
            ['s'] = new("M4.6,4.6 Q4,3.6 2.4,3.6 Q0.2,3.6 0.2,5.2 Q0.2,6.6 2.4,6.8 Q4.8,7 4.8,8.4 Q4.8,10 2.4,10 Q0.8,10 0,9", 4.8f),
            ['t'] = new("M1.4,1 L1.4,8.6 Q1.4,10 2.8,10 Q3.4,10 3.8,9.7 M0,3.8 L3.6,3.8", 3.8f),
            ['u'] = new("M0,3.6 L0,7.6 Q0,10 2.4,10 Q5,10 5,7.2 M5,3.6 L5,10", 5),
            ['v'] = new("M0,3.6 L2.5,10 L5,3.6", 5),
            ['w'] = new("M0,3.6 L1.8,10 L3.7,5 L5.6,10 L7.4,3.6", 7.4f),
            ['x'] = new("M0,3.6 L4.8,10 M4.8,3.6 L0,10", 4.8f),
            ['y'] = new("M0,3.6 L2.6,9.6 M5.2,3.6 L2.4,11 Q1.6,13 0,13", 5.2f),
            ['z'] = new("M0,3.6 L4.8,3.6 L0,10 L4.8,10", 4.8f),
        };
        foreach (var kv in lower) g[kv.Key] = kv.Value;
        void Accented(char target, Glyph b, Func<float, float, string> mark) =>
            g[target] = new Glyph(b.Skeleton + " " + mark(b.Width / 2, X_TOP), b.Width);
        // The accented i drops its dot for the mark.
        var dotless = new Glyph("M0.35,3.8 L0.35,10", 0.7f);
        Accented('\u00E1', lower['a'], Acute); Accented('\u00E9', lower['e'], Acute); Accented('\u00ED', dotless, Acute);
        Accented('\u00F3', lower['o'], Acute); Accented('\u00FA', lower['u'], Acute); Accented('\u00FC', lower['u'], Diaeresis);
        Accented('\u00F1', lower['n'], Tilde);
        return g;
    }

    static Glyph SmallCap(Glyph cap)
    {
        using var p = SKPath.ParseSvgPathData(cap.Skeleton);
        p.Transform(new SKMatrix(SMALL_CAP_SCALE_X, 0, 0, 0, SMALL_CAP_SCALE_Y, 10 - 10 * SMALL_CAP_SCALE_Y, 0, 0, 1));
        return new Glyph(p.ToSvgPathData(), cap.Width * SMALL_CAP_SCALE_X);
    }

    static List<int> BuildOrder()
    {
        var order = new List<int> { ' ' };
        for (char c = 'A'; c <= 'Z'; c++) order.Add(c);
        for (char c = 'a'; c <= 'z'; c++) order.Add(c);
        for (char c = '0'; c <= '9'; c++) order.Add(c);
        foreach (var c in ".,:;!?'\"-+/%()&#*=_<>@\u00D7\u00C1\u00C9\u00CD\u00D3\u00DA\u00DC\u00D1\u00E1\u00E9\u00ED\u00F3\u00FA\u00FC\u00F1\u00BF\u00A1" +
                              "$[\\]^`{|}~\u20AC\u2013\u2014\u2019\u2026")
            order.Add(c);
        return order;
    }
}
