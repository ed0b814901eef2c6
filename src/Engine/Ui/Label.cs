/*
 * Lays out and draws marked-up bitmap-font text, and reports clicks on the links in it. Setters
 * that affect layout only mark it stale; measuring, drawing and hit testing go through
 * EnsureLayout, which parses the text into elements, picks a size, breaks lines and emits quads
 * and link boxes, in that order. These steps share the same lists, so a trial fit for a size group
 * overwrites what the drawn layout needs. Layout works in label pixels, and the widget's scale is
 * applied only when drawing, hit testing or placing the caret.
 */
using System.Numerics;

namespace KnockoutColumn.Engine.Ui;

/// <summary>
/// The order of the values matters: Emit takes the column as value % 3 and the row as value / 3, so
/// MiddleRight (5) gives column 2, row 1.
/// </summary>
public enum TextAlignment
{
    TopLeft, TopCenter, TopRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    BottomLeft, BottomCenter, BottomRight,
}

/// <summary>
/// Text in a bitmap font inside the widget's rect, with markup (see <see cref="Ui.RichText"/>), wrapping,
/// alignment and best fit. The layout is cached and redone only when the text, style or rect size change.
/// </summary>
public sealed class Label : Widget
{
    private struct Quad
    {
        public Texture Texture;
        public RectI Source;
        public RectF Dest; // label pixels from the rect's top-left, before scale
        /// <summary>
        /// Tells OnDraw which colour to use: 0 the label's Color, 1 this quad's own, 2 LinkColor,
        /// anything else white (sprites use 3).
        /// </summary>
        public byte ColorKind;
        public Color Color;
    }

    /// <summary>
    /// Start is inclusive and End exclusive, both indexes into elements. Width leaves out trailing
    /// spaces, while Ascent and Descent are the largest of any element on the line.
    /// </summary>
    private struct Line { public int Start, End; public float Width, Ascent, Descent; }

    private readonly List<RichText.Element> elements = new();
    private readonly List<string> links = new();
    private readonly List<Quad> quads = new();
    /// <summary>
    /// Boxes in label pixels; a link that wraps has a separate box on each line it touches.
    /// </summary>
    private readonly List<(int Link, RectF Box)> linkBoxes = new();
    private readonly List<Line> lines = new();
    /// <summary>
    /// Runs parallel to elements and holds widths for the size last given to BreakLines, so Emit
    /// must be called with that same size.
    /// </summary>
    private readonly List<float> advances = new();

    private string text = "";
    private UiFont? font;
    private UiFont? boldFont;
    private float fontSize = 48;
    private float minFontSize = 12;
    private bool autoShrink;
    private bool wordWrap = true;
    private bool richText = true;
    private float lineSpacing = 1f;
    private TextAlignment alignment = TextAlignment.TopLeft;
    private IReadOnlyList<Sprite>? spriteSet;

    private bool dirty = true;
    /// <summary>
    /// The rect size and group cap the current layout was made for; an infinite cap means no group
    /// limits it.
    /// </summary>
    private float cachedW = -1, cachedH = -1, cachedCap = float.PositiveInfinity;
    // The size this label would fit at alone, for its size group.
    private bool fitDirty = true;
    /// <summary>
    /// A second cache key, kept apart from the drawn layout's because the group's cap plays no part
    /// in this fit.
    /// </summary>
    private float fitW = -1, fitH = -1, ownFit;
    private LabelSizeGroup? sizeGroup;
    private float usedSize;
    private Vector2 textSize;
    private Vector3 caret; // x, top, height in label pixels
    private int pressedLink = -1;

    /// <summary>
    /// Null is stored as an empty string. Assigning equal text keeps the cached layout, so it can
    /// be set every frame at little cost.
    /// </summary>
    public string Text { get => text; set { value ??= ""; if (value != text) { text = value; Invalidate(); } } }
    public UiFont? Font { get => font; set { if (font != value) { font = value; Invalidate(); } } }
    /// <summary>Used for &lt;b&gt; text when set (an outlined or heavier cut); otherwise bold is drawn twice, offset.</summary>
    public UiFont? BoldFont { get => boldFont; set { if (boldFont != value) { boldFont = value; Invalidate(); } } }
    /// <summary>Pixels.</summary>
    public float FontSize { get => fontSize; set { if (fontSize != value && value > 0 && float.IsFinite(value)) { fontSize = value; Invalidate(); } } }
    /// <summary>Smallest size <see cref="AutoShrink"/> goes down to.</summary>
    public float MinFontSize { get => minFontSize; set { if (minFontSize != value && value > 0) { minFontSize = value; Invalidate(); } } }
    /// <summary>Shrinks the font (down to <see cref="MinFontSize"/>) until the text fits the rect.</summary>
    public bool AutoShrink { get => autoShrink; set { if (autoShrink != value) { autoShrink = value; Invalidate(); } } }
    public bool WordWrap { get => wordWrap; set { if (wordWrap != value) { wordWrap = value; Invalidate(); } } }
    /// <summary>When false, markup is shown as typed (a text field's own text).</summary>
    public bool RichText { get => richText; set { if (richText != value) { richText = value; Invalidate(); } } }
    /// <summary>Multiplier of the font's line height between lines.</summary>
    public float LineSpacing { get => lineSpacing; set { if (lineSpacing != value && float.IsFinite(value)) { lineSpacing = value; Invalidate(); } } }
    public TextAlignment Alignment { get => alignment; set { if (alignment != value) { alignment = value; Invalidate(); } } }
    /// <summary>Sprites for &lt;sprite=N&gt;.</summary>
    public IReadOnlyList<Sprite>? SpriteSet { get => spriteSet; set { if (!ReferenceEquals(spriteSet, value)) { spriteSet = value; Invalidate(); } } }
    /// <summary>
    /// Sibling captions drawn at one size: the largest at which every member of the group fits
    /// (null: this label fits on its own).
    /// </summary>
    public LabelSizeGroup? SizeGroup
    {
        get => sizeGroup;
        set
        {
            // The label leaves its old group before joining the new one, so this setter never
            // leaves it in both.
            if (sizeGroup == value) return;
            sizeGroup?.Remove(this);
            sizeGroup = value;
            value?.Add(this);
            Invalidate();
        }
    }
    /// <summary>
    /// Colours are looked up at draw time through ColorKind, so changing this or LinkColor needs no
    /// new layout.
    /// </summary>
    public Color Color { get; set; } = Color.White;
    public Color LinkColor { get; set; } = new(0.35f, 0.65f, 1f, 1f);
    /// <summary>Sets the rect's height to the text's each frame (scrolling credits); width still wraps.</summary>
    public bool AutoHeight { get; set; }

    /// <summary>Raised with the href of a link that was pressed and released on.</summary>
    public event Action<string>? LinkClicked;

    /// <summary>The size the text is drawn at after <see cref="AutoShrink"/>.</summary>
    public float RenderedFontSize { get { EnsureLayout(); return usedSize; } }
    /// <summary>Width and height the laid-out text covers, in label pixels (before scale).</summary>
    public Vector2 TextSize { get { EnsureLayout(); return textSize; } }
    public int LineCount { get { EnsureLayout(); return lines.Count; } }
    public IReadOnlyList<string> Links { get { EnsureLayout(); return links; } }

    protected override void OnFrame()
    {
        if (!AutoHeight) return;
        EnsureLayout();
        // Height is written only when the vertical anchors coincide. The tolerance avoids
        // rewriting Size for rounding noise, and the width is kept so wrapping stays the same.
        if (AnchorMin.Y == AnchorMax.Y && MathF.Abs(Size.Y - textSize.Y) > 0.01f) Size = new Vector2(Size.X, textSize.Y);
    }

    // ---- layout ----

    private Vector2 LocalSize(out RectF rect, out Vector2 scale)
    {
        // Divides the canvas rect by the absolute scale: a rect 300 wide at scale 1.5 is 200 label
        // pixels. A zero scale gives 0 instead of a division by zero.
        ResolveLayout(out rect, out scale);
        var sx = MathF.Abs(scale.X); var sy = MathF.Abs(scale.Y);
        return new Vector2(sx > 0 ? rect.W / sx : 0, sy > 0 ? rect.H / sy : 0);
    }

    private void EnsureLayout()
    {
        var size = LocalSize(out _, out _);
        EnsureLayout(size.X, size.Y);
    }

    private void Invalidate()
    {
        // Two flags, because the drawn layout and the group's trial fit are refreshed and cleared
        // separately.
        dirty = true;
        fitDirty = true;
    }

    private void EnsureLayout(float w, float h)
    {
        // Asked before the cache test because the cap can change while this label does not, and
        // because a group that calls OwnFittedSize overwrites the shared lists and sets dirty.
        var cap = sizeGroup?.SizeFor(this) ?? float.PositiveInfinity;
        if (!dirty && w == cachedW && h == cachedH && cap == cachedCap) return;
        dirty = false;
        cachedW = w; cachedH = h; cachedCap = cap;
        Parse();
        // Without a font the links are still parsed, but there are no lines or quads and the text
        // measures zero.
        if (font == null) { usedSize = fontSize; textSize = Vector2.Zero; caret = Vector3.Zero; return; }

        var size = FitSize(MathF.Min(fontSize, cap), w, h);
        usedSize = size;
        // Broken again even after a fit, since the lines left by FitSize belong to the last size
        // tried, not necessarily the one chosen.
        BreakLines(size, w);
        Emit(size, w, h);
    }

    private void Parse()
    {
        var spriteCount = spriteSet?.Count ?? 0;
        // The full name is needed because the bool property RichText hides the class of that name
        // here.
        global::KnockoutColumn.Engine.Ui.RichText.ParseInto(text, richText, elements, links, spriteCount, spriteSet);
        quads.Clear(); linkBoxes.Clear(); lines.Clear();
    }

    // The largest whole size up to start at which the text fits (start itself without auto-shrink).
    private float FitSize(float start, float w, float h)
    {
        if (!autoShrink || Fits(start, w, h)) return start;
        // Largest whole size that fits, found by halving.
        var lo = Math.Min(minFontSize, start);
        var hi = start;
        // If even the smallest size does not fit, it is returned anyway and the text overflows.
        if (Fits(lo, w, h))
        {
            // Here lo fits and hi does not. From 12 and 48, with 30 the largest that fits, mid
            // goes 30, 39, 34, 32, 31 and lo ends at 30.
            while (hi - lo > 0.5f)
            {
                var mid = MathF.Floor((lo + hi) * 0.5f);
                // Ends the search once lo and hi are neighbours; with 30 and 31 mid would stay at
                // 30 and the loop would never finish.
                if (mid <= lo) break;
                if (Fits(mid, w, h)) lo = mid; else hi = mid;
            }
        }
        return lo;
    }

    /// <summary>The size this label would be drawn at without its size group.</summary>
    internal float OwnFittedSize()
    {
        var size = LocalSize(out _, out _);
        if (!fitDirty && size.X == fitW && size.Y == fitH) return ownFit;
        fitDirty = false;
        fitW = size.X; fitH = size.Y;
        if (font == null) return ownFit = fontSize;
        Parse();
        ownFit = FitSize(fontSize, size.X, size.Y);
        // The lines and quads were cleared for the trial: the drawn layout is redone next time.
        dirty = true;
        return ownFit;
    }

    /// <summary>
    /// Leaves lines and advances set for the tried size. Half a pixel of overflow is tolerated in
    /// each direction.
    /// </summary>
    private bool Fits(float size, float w, float h)
    {
        BreakLines(size, w);
        var height = TotalHeight();
        if (height > h + 0.5f) return false;
        // Needed even with wrapping on, since a single element wider than the rect still gets a
        // line.
        foreach (var l in lines) if (l.Width > w + 0.5f) return false;
        return true;
    }

    private float TotalHeight()
    {
        float total = 0;
        for (var i = 0; i < lines.Count; i++)
        {
            var lh = lines[i].Ascent + lines[i].Descent;
            // Spacing applies between lines only: two lines of 40 at spacing 1.5 take 60 + 40 =
            // 100.
            total += i == lines.Count - 1 ? lh : lh * lineSpacing;
        }
        return total;
    }

    /// <summary>
    /// Callers must have ruled out a null font first, as EnsureLayout and OwnFittedSize do.
    /// </summary>
    private UiFont FontFor(in RichText.Element e) => e.Bold && boldFont != null ? boldFont : font!;

    private float SizeOf(in RichText.Element e, float baseSize)
    {
        // A positive size is in pixels at the nominal FontSize and shrinks with the label: 24 in a
        // 48 label drawn at 36 becomes 18. A negative one is a factor, so -0.5 at 36 is also 18,
        // and zero inherits.
        if (e.Size > 0) return e.Size * (baseSize / fontSize);
        if (e.Size < 0) return -e.Size * baseSize;
        return baseSize;
    }

    /// <summary>
    /// At least one pixel, growing with size: 48 gives 2 and 96 gives 3.
    /// </summary>
    private float FakeBoldOffset(float size) => MathF.Max(1f, MathF.Round(size / 32f));

    private float AdvanceOf(in RichText.Element e, float baseSize)
    {
        var f = FontFor(e);
        var px = SizeOf(e, baseSize);
        var k = px / f.Size;
        if (e.Sprite >= 0)
        {
            var s = spriteSet![e.Sprite];
            if (s == null || s.Rect.H <= 0) return 0;
            // A sprite is made as tall as the font's line and keeps its proportions. A missing or
            // zero-height one takes no width, and Emit then skips it.
            return f.LineHeight * k * s.Rect.W / s.Rect.H;
        }
        var a = f.Advance(e.CodePoint) * k;
        // Makes room for the second, shifted copy that Emit draws, so the next character does not
        // run into it.
        if (e.Bold && boldFont == null && a > 0 && !IsSpace(e.CodePoint)) a += FakeBoldOffset(px);
        return a;
    }

    /// <summary>
    /// Lines can break at these and nothing is drawn for them; any other code point, such as
    /// U+00A0, is handled as an ordinary character.
    /// </summary>
    private static bool IsSpace(int cp) => cp == ' ' || cp == '\t' || cp == 0x3000;

    private void BreakLines(float size, float width)
    {
        lines.Clear();
        advances.Clear();
        for (var i = 0; i < elements.Count; i++) advances.Add(elements[i].CodePoint == '\n' && elements[i].Sprite < 0 ? 0 : AdvanceOf(elements[i], size));
        // A rect without width turns wrapping off instead of putting each character on its own
        // line.
        var wrap = wordWrap && width > 0;
        var start = 0;
        float x = 0;
        var lastSpace = -1;
        for (var i = 0; i < elements.Count; i++)
        {
            var e = elements[i];
            if (e.Sprite < 0 && e.CodePoint == '\n')
            {
                AddLine(start, i, size);
                start = i + 1; x = 0; lastSpace = -1;
                continue;
            }
            var a = advances[i];
            var space = e.Sprite < 0 && IsSpace(e.CodePoint);
            // Spaces never force a break and may hang past the edge. Requiring i > start gives
            // every wrapped line at least one element, so an oversized one cannot stall the loop.
            if (wrap && !space && i > start && x + a > width + 0.01f)
            {
                // Breaks at the last space, which stays undrawn. With "ab cd" at 10 per character
                // and width 40, d overflows, "ab" becomes a line and c moves down with d.
                if (lastSpace >= start)
                {
                    AddLine(start, lastSpace, size);
                    start = lastSpace + 1;
                }
                else
                {
                    // With no space on the line, the word itself is split before this element.
                    AddLine(start, i, size);
                    start = i;
                }
                x = 0;
                // Measures again what moved down to the new line; in the example above that is c,
                // so x becomes 10.
                for (var k = start; k < i; k++) x += advances[k];
                lastSpace = -1;
            }
            if (space) lastSpace = i;
            x += a;
        }
        // Always adds a last line, so empty text has one line and text ending in a newline has an
        // empty one after it.
        AddLine(start, elements.Count, size);
    }

    private void AddLine(int start, int end, float size)
    {
        float ascent = 0, descent = 0, width = 0;
        var trimmedEnd = end;
        while (trimmedEnd > start && elements[trimmedEnd - 1].Sprite < 0 && IsSpace(elements[trimmedEnd - 1].CodePoint)) trimmedEnd--;
        for (var i = start; i < end; i++)
        {
            var e = elements[i];
            var f = FontFor(e);
            var k = SizeOf(e, size) / f.Size;
            ascent = MathF.Max(ascent, f.Base * k);
            descent = MathF.Max(descent, (f.LineHeight - f.Base) * k);
            if (i < trimmedEnd) width += advances[i];
        }
        // An empty line takes its height from the label's own font, so blank lines and the caret
        // on them keep their size.
        if (start >= end)
        {
            var k = size / font!.Size;
            ascent = font.Base * k; descent = (font.LineHeight - font.Base) * k;
        }
        lines.Add(new Line { Start = start, End = end, Width = width, Ascent = ascent, Descent = descent });
    }

    private void Emit(float size, float w, float h)
    {
        var total = TotalHeight();
        float maxW = 0;
        foreach (var l in lines) maxW = MathF.Max(maxW, l.Width);
        textSize = new Vector2(maxW, total);
        var col = (int)alignment % 3;
        var row = (int)alignment / 3;
        // Text taller than the rect gives a negative y: middle alignment spills over both edges
        // equally, bottom alignment over the top.
        var y = row switch { 0 => 0f, 1 => (h - total) * 0.5f, _ => h - total };
        for (var li = 0; li < lines.Count; li++)
        {
            var line = lines[li];
            var x = col switch { 0 => 0f, 1 => (w - line.Width) * 0.5f, _ => w - line.Width };
            var baseline = y + line.Ascent;
            var lineH = line.Ascent + line.Descent;
            for (var i = line.Start; i < line.End; i++)
            {
                var e = elements[i];
                var a = advances[i];
                var f = FontFor(e);
                var px = SizeOf(e, size);
                var k = px / f.Size;
                // Every element hangs from the line's shared baseline, so mixed sizes and fonts
                // line up at the foot of the letters.
                var top = baseline - f.Base * k;
                if (e.Sprite >= 0)
                {
                    var s = spriteSet![e.Sprite];
                    if (s != null && a > 0)
                        quads.Add(new Quad { Texture = s.Texture, Source = s.Rect, Dest = new RectF(x, top, a, f.LineHeight * k), ColorKind = 3 });
                }
                else if (e.CodePoint != '\n' && !IsSpace(e.CodePoint) && f.TryGetGlyph(e.CodePoint, out var g) && g.Source.W > 0 && g.Source.H > 0)
                {
                    var dest = new RectF(x + g.XOffset * k, top + g.YOffset * k, g.Source.W * k, g.Source.H * k);
                    quads.Add(new Quad { Texture = f.Page, Source = g.Source, Dest = dest, ColorKind = e.ColorKind, Color = e.Color });
                    if (e.Bold && boldFont == null)
                    {
                        var off = FakeBoldOffset(px);
                        quads.Add(new Quad { Texture = f.Page, Source = g.Source, Dest = new RectF(dest.X + off, dest.Y, dest.W, dest.H), ColorKind = e.ColorKind, Color = e.Color });
                    }
                }
                if (e.Link >= 0 && a > 0)
                {
                    // Covers the full advance and line height, not just the glyph, so spaces
                    // inside a link can be clicked too.
                    var box = new RectF(x, y, a, lineH);
                    // Neighbouring characters of one link merge into one box.
                    if (linkBoxes.Count > 0 && linkBoxes[^1].Link == e.Link && MathF.Abs(linkBoxes[^1].Box.Right - x) < 0.01f && linkBoxes[^1].Box.Y == y)
                    {
                        var prev = linkBoxes[^1].Box;
                        linkBoxes[^1] = (e.Link, new RectF(prev.X, prev.Y, prev.W + a, MathF.Max(prev.H, lineH)));
                    }
                    else linkBoxes.Add((e.Link, box));
                }
                x += a;
            }
            // By now x has passed any trailing spaces, so the caret moves as they are typed
            // although Width ignores them.
            if (li == lines.Count - 1) caret = new Vector3(x, y, lineH);
            y += lineH * lineSpacing;
        }
    }

    // ---- drawing ----

    protected override void OnDraw(DrawList list)
    {
        if (font == null || text.Length == 0) return;
        var rect = LayoutRect;
        var scale = LayoutScale;
        var sx = MathF.Abs(scale.X); var sy = MathF.Abs(scale.Y);
        if (sx <= 0 || sy <= 0) return;
        EnsureLayout(rect.W / sx, rect.H / sy);
        var alpha = LayoutAlpha * Color.A;
        if (alpha <= 0) return;
        for (var i = 0; i < quads.Count; i++)
        {
            var q = quads[i];
            // Each case already carries Color's alpha, so fading the label fades links and sprites
            // too, while sprites keep their own hue. Only the layout's alpha is left to multiply
            // in below.
            var c = q.ColorKind switch
            {
                0 => Color,
                1 => q.Color.WithAlpha(q.Color.A * Color.A),
                2 => LinkColor.WithAlpha(LinkColor.A * Color.A),
                _ => Color.White.WithAlpha(Color.A),
            };
            c = c.WithAlpha(c.A * LayoutAlpha);
            if (c.A <= 0) continue;
            list.AddRect(q.Texture, q.Source, new RectF(rect.X + q.Dest.X * sx, rect.Y + q.Dest.Y * sy, q.Dest.W * sx, q.Dest.H * sy), c);
        }
    }

    /// <summary>Where a caret after the last character goes: canvas x, top y and height.</summary>
    public Vector3 GetCaretPosition()
    {
        var size = LocalSize(out var rect, out var scale);
        EnsureLayout(size.X, size.Y);
        var sx = MathF.Abs(scale.X); var sy = MathF.Abs(scale.Y);
        if (font == null)
            return new Vector3(rect.X, rect.Y, rect.H);
        if (lines.Count == 0) return new Vector3(rect.X, rect.Y, font.LineHeight * fontSize / font.Size * sy);
        return new Vector3(rect.X + caret.X * sx, rect.Y + caret.Y * sy, caret.Z * sy);
    }

    private int LinkIndexAt(Vector2 p)
    {
        // The shortcut holds only for a current layout; when dirty, the links may belong to
        // earlier text.
        if (links.Count == 0 && !dirty) return -1;
        var size = LocalSize(out var rect, out var scale);
        EnsureLayout(size.X, size.Y);
        if (linkBoxes.Count == 0) return -1;
        var sx = MathF.Abs(scale.X); var sy = MathF.Abs(scale.Y);
        foreach (var (link, b) in linkBoxes)
            if (new RectF(rect.X + b.X * sx, rect.Y + b.Y * sy, b.W * sx, b.H * sy).Contains(p)) return link;
        return -1;
    }

    /// <summary>
    /// With no LinkClicked subscriber, or away from a link, the label does not ask for the pointer.
    /// </summary>
    internal override bool WantsPointer(Vector2 p) => LinkClicked != null && LinkIndexAt(p) >= 0;

    internal override void PointerDown(Vector2 p) => pressedLink = LinkIndexAt(p);

    internal override void PointerUp(Vector2 p, bool inside)
    {
        var pressedIndex = pressedLink;
        // Cleared before the handler runs, so the press is over even if the handler throws or
        // changes the label.
        pressedLink = -1;
        // The release must land on the link that was pressed; sliding from one link to another
        // clicks neither.
        if (!inside || pressedIndex < 0 || LinkIndexAt(p) != pressedIndex) return;
        var href = links[pressedIndex];
        // A handler's exception is reported here, so it does not escape into the code delivering
        // the pointer event.
        try { LinkClicked?.Invoke(href); } catch (Exception e) { Runtime.ReportException(this, e); }
    }

    internal override void PointerCancel() => pressedLink = -1;
}
