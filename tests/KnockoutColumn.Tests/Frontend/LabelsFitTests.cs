/*
 * Starts the whole game headless in one language, lets it lay out two frames, then measures the
 * labels that have a font and text against their rects. Faults are collected and reported
 * together, so one run lists the labels that do not fit. Path names the label in the report, and
 * GlyphOvershoot adds the height that the measured text size leaves out.
 */
using KnockoutColumn.Engine.Storage;
using KnockoutColumn.Engine.Ui;
using KnockoutColumn.Game.Frontend;
using KnockoutColumn.Game.Hosting;

namespace KnockoutColumn.Tests.Frontend;

/// <summary>Every label of the main scene, in both languages, fits its rect at the size it is drawn.</summary>
public class LabelsFitTests
{
    [Theory]
    [InlineData(LocalizationManager.LANGUAGES.EN)]
    [InlineData(LocalizationManager.LANGUAGES.ES)]
    public void Every_label_fits_its_place(LocalizationManager.LANGUAGES lang)
    {
        var store = new MemoryPreferenceStore();
        // The language goes into the store before the host exists, because it is picked up at
        // start; the assertion after the steps proves that it was.
        store.SetInt("LANGUAGE_KEY", (int)lang);
        using var host = HeadlessHost.Create(store: store);
        host.Step(2);
        Assert.Equal(lang, LocalizationManager.Instance!.currentLang);

        var labels = host.FindAll<Label>().Where(l => l.Font != null && l.Text.Length > 0).ToList();
        // Guards against a scan that finds next to nothing and so passes without checking
        // anything.
        Assert.True(labels.Count > 25, $"only {labels.Count} labels found");
        var faults = new List<string>();
        foreach (var l in labels)
        {
            // The rect carries the canvas scale and TextSize does not, so the rect is divided
            // back: 300 wide at scale 1.5 leaves 200 for the text. Abs keeps a mirrored, negative
            // scale from giving a negative width.
            var scale = l.CanvasScale;
            var w = l.Rect.W / MathF.Abs(scale.X);
            var h = l.Rect.H / MathF.Abs(scale.Y);
            var size = l.TextSize;
            // Replacing a line break with a space keeps the length, so cutting at the original
            // text's length stays in range.
            var name = $"{Path(l)} \"{l.Text.Replace("\n", " ")[..Math.Min(40, l.Text.Length)]}\"";
            if (l.AutoShrink && l.RenderedFontSize < l.MinFontSize - 0.01f) faults.Add($"{name}: shrunk below its limit");
            if (size.X > w + 0.5f) faults.Add($"{name}: {size.X:0} px wide in {w:0}");
            // A list that grows with its text scrolls; only its width is bounded.
            if (!l.AutoHeight && size.Y + GlyphOvershoot(l) > h + 0.5f) faults.Add($"{name}: {size.Y + GlyphOvershoot(l):0} px high in {h:0}");
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    // Parts of glyphs that reach above or below the line box (accents on capitals, descenders).
    private static float GlyphOvershoot(Label l)
    {
        var font = l.Font!;
        // Glyph metrics are in the font's own size; k brings them to the drawn size. With size 40
        // drawn at 20, k is 0.5 and an accent 3 above the line adds 1.5.
        var k = l.RenderedFontSize / font.Size;
        float top = 0, bottom = 0;
        foreach (var run in RichText.Parse(l.Text))
            foreach (var ch in run.Text)
            {
                // Characters without a glyph, or with an empty one such as a blank, draw nothing
                // and cannot stick out.
                if (!font.TryGetGlyph(ch, out var g) || g.Source.H <= 0) continue;
                top = MathF.Max(top, -g.YOffset * k);
                bottom = MathF.Max(bottom, (g.YOffset + g.Source.H - font.LineHeight) * k);
            }
        return top + bottom;
    }

    private static string Path(Label l)
    {
        var names = new List<string>();
        for (var t = l.Transform; t != null; t = t.Parent) names.Add(t.Object.Name);
        names.Reverse();
        return string.Join("/", names);
    }
}
