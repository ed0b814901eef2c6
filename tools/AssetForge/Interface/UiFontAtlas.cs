// SKPath mutators are marked obsolete in favour of SKPathBuilder; they still do exactly what we need.
#pragma warning disable CS0618
using System.Text;
using SkiaSharp;

namespace KnockoutColumn.AssetForge;

/// <summary>Renders GlyphFont's faces into the bitmap-font pages the labels use.</summary>
static class UiFontAtlas
{
    /// <summary>
    /// Glyphs are drawn at SIZE with the baseline BASE pixels below the line top; PAD is the gap
    /// the packer keeps between glyphs so neighbouring edges do not touch.
    /// </summary>
    const int SIZE = 64, LINE_HEIGHT = 80, BASE = 64, PAGE_W = 1024, PAD = 2;
    public const float OutlineWidth = 5f;

    public static void Write(string fontsDir)
    {
        Render(fontsDir, "main", 0, GlyphFont.Display);
        Render(fontsDir, "outline", OutlineWidth, GlyphFont.Display);
        Render(fontsDir, "body", 0, GlyphFont.Body);
    }

    /// <summary>
    /// Two passes: the first measures the glyphs so the packer can fix the page height, the second
    /// draws them and writes the matching JSON entries. paths, rects, sizes and pos share the index
    /// of the code point.
    /// </summary>
    static void Render(string dir, string name, float outline, GlyphFont.Face face)
    {
        var cps = GlyphFont.CodePoints;
        var paths = new SKPath?[cps.Count];
        var rects = new SKRectI[cps.Count];
        var sizes = new List<(int w, int h)>();
        for (int i = 0; i < cps.Count; i++)
        {
            char ch = (char)cps[i];
            paths[i] = face.CharPath(ch, SIZE, outline);
            if (paths[i] is SKPath p)
            {
                var b = p.TightBounds;
                // Rounds outward and adds the outline plus one pixel for antialiasing: a left edge
                // at 2.3 with outline 5 becomes floor(-3.7) = -4. A null path leaves the rect at
                // zero size.
                rects[i] = new SKRectI((int)MathF.Floor(b.Left - outline - 1), (int)MathF.Floor(b.Top - outline - 1),
                    (int)MathF.Ceiling(b.Right + outline + 1), (int)MathF.Ceiling(b.Bottom + outline + 1));
            }
            sizes.Add((rects[i].Width, rects[i].Height));
        }
        var (_, h) = UiPacker.Pack(sizes, PAGE_W, PAD, out var pos);
        // Rounds the height up to a multiple of 8: 130 gives 137 / 8 = 17, so 136.
        int pageH = (h + 7) / 8 * 8;

        using var surface = UiKit.Surface(PAGE_W, pageH);
        var c = surface.Canvas;
        using var white = UiKit.Fill(SKColors.White);
        using var black = UiKit.Stroke(SKColors.Black, outline * 2);
        // The outline grows every glyph on all sides, so its line grows by the same margin.
        int margin = outline > 0 ? (int)MathF.Ceiling(outline) + 1 : 0;
        // With outline 5 the margin is 6, so the baseline moves to 70 and the line height to 92.
        int baseLine = BASE + margin, lineHeight = LINE_HEIGHT + 2 * margin;
        var json = new StringBuilder();
        json.Append($"{{ \"page\": \"{name}.kct\", \"size\": {SIZE}, \"lineHeight\": {lineHeight}, \"base\": {baseLine},\n  \"glyphs\": [\n");
        for (int i = 0; i < cps.Count; i++)
        {
            var r = rects[i];
            int x = r.Width > 0 ? pos[i].x : 0, y = r.Width > 0 ? pos[i].y : 0;
            if (paths[i] is SKPath p)
            {
                c.Save();
                c.Translate(x - r.Left, y - r.Top);
                if (outline > 0)
                {
                    black.StrokeWidth = outline * 2;
                    c.DrawPath(p, black);
                }
                // White goes on last: the doubled stroke straddles the contour, and the fill hides
                // its inner half.
                c.DrawPath(p, white);
                c.Restore();
                p.Dispose();
            }
            // Pen sits at the line top; the glyph paths have their baseline at y = 0.
            int adv = (int)MathF.Round(face.CharAdvance((char)cps[i], SIZE) + outline * 2);
            // r.Top is negative above the baseline, so -40 with baseline 64 gives a yoffset of 24.
            json.Append($"    {{ \"c\": {cps[i]}, \"x\": {x}, \"y\": {y}, \"w\": {r.Width}, \"h\": {r.Height}, " +
                        $"\"xoffset\": {r.Left}, \"yoffset\": {(r.Width > 0 ? r.Top + baseLine : 0)}, \"xadvance\": {adv} }}");
            json.Append(i + 1 < cps.Count ? ",\n" : "\n");
        }
        json.Append("  ] }\n");
        UiKit.SaveTexture(surface, Path.Combine(dir, name + ".kct"));
        File.WriteAllText(Path.Combine(dir, name + ".json"), json.ToString());
    }
}
