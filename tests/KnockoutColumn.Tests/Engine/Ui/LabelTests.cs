/*
 * Checks how a label turns text into glyph quads: alignment, wrapping, sizing, markup, links and
 * font fallback. A test sets up a label, runs a frame so that layout and drawing happen, then
 * reads the label's results and the quads drawn from the font's texture. The expected positions
 * rest on the test font's measures at size 10: a 10 px advance, a 12 px line and glyphs set 1 px
 * in from the pen. Two tests also require that drawing unchanged labels allocates no memory.
 */
using System.Numerics;
using KnockoutColumn.Engine;
using KnockoutColumn.Engine.Ui;

namespace KnockoutColumn.Tests.Engine.Ui;

public class LabelTests
{
    private readonly UiHarness h = new();
    /// <summary>
    /// Only font glyphs are cut from this texture. Icons and the bold font get textures of their
    /// own, so filtering by texture separates the kinds of quad.
    /// </summary>
    private readonly Texture page = new("font", 256, 256);

    /// <summary>
    /// Anchors and pivot are zero, which puts the rect's top-left corner at (100, 100); the first
    /// glyph of a top-left label at size 10 is therefore at (101, 101).
    /// </summary>
    private Label NewLabel(string text, float w = 200, float hgt = 100, float size = 10)
    {
        var l = h.Add<Label>("label");
        l.SetLayout(Vector2.Zero, new Vector2(100, 100), new Vector2(w, hgt), Vector2.Zero);
        l.Font = TestFont.Load(page);
        l.FontSize = size;
        l.Text = text;
        return l;
    }

    /// <summary>
    /// Returns the quads in drawing order, so indexes follow the characters that are drawn. Spaces
    /// and inline sprites take no index, while bold without a bold font takes two.
    /// </summary>
    private DrawItem[] Glyphs() => h.ItemsOf(page);


    /// <summary>
    /// Traced for the middle row: y = 100 + (100 − 12) / 2 + 1 = 145. For the bottom row: 100 + 100
    /// − 12 + 1 = 189. Right-aligned x is 100 + 200 − 20 + 1 = 281.
    /// </summary>
    [Theory]
    // Rect at (100,100) 200×100; "AB" is 20 wide, one 12 px line; glyphs sit 1 px in from the pen.
    [InlineData(TextAlignment.TopLeft, 101, 101)]
    [InlineData(TextAlignment.TopCenter, 191, 101)]
    [InlineData(TextAlignment.TopRight, 281, 101)]
    [InlineData(TextAlignment.MiddleLeft, 101, 145)]
    [InlineData(TextAlignment.MiddleCenter, 191, 145)]
    [InlineData(TextAlignment.BottomRight, 281, 189)]
    [InlineData(TextAlignment.BottomLeft, 101, 189)]
    public void Alignment_places_the_text_block_inside_the_rect(TextAlignment alignment, float x, float y)
    {
        var l = NewLabel("AB");
        l.Alignment = alignment;
        h.Frame();
        var g = Glyphs();
        Assert.Equal(2, g.Length);
        Assert.Equal(new Vector2(x, y), g[0].Position);
        Assert.Equal(TestFont.Cell('A'), g[0].Source);
        Assert.Equal(x + 10, g[1].Position.X);
    }

    [Fact]
    public void Words_wrap_at_spaces_and_each_line_is_aligned_on_its_own()
    {
        // 45 px wide: "AAA BB" does not fit (60), so "BB" goes to the second line.
        var l = NewLabel("AAA BB", w: 45);
        l.Alignment = TextAlignment.TopRight;
        h.Frame();
        var g = Glyphs();
        Assert.Equal(5, g.Length);
        Assert.Equal(2, l.LineCount);
        // Line 1 "AAA" is 30 wide, right-aligned in 45: starts at 115.
        Assert.Equal(new Vector2(116, 101), g[0].Position);
        // Line 2 "BB" is 20 wide: starts at 125, one line (12 px) lower; the space is not drawn.
        Assert.Equal(new Vector2(126, 113), g[3].Position);
        Assert.Equal(TestFont.Cell('B'), g[3].Source);
    }

    [Fact]
    public void A_word_longer_than_the_rect_breaks_between_characters()
    {
        // Thirty px hold exactly three letters, so a line as wide as the rect still counts as
        // fitting. "D" then opens the second line at the left edge.
        var l = NewLabel("ABCDE", w: 30);
        h.Frame();
        Assert.Equal(2, l.LineCount);
        var g = Glyphs();
        Assert.Equal(113, g[3].Position.Y);
        Assert.Equal(101, g[3].Position.X);
    }

    [Fact]
    public void Without_wrapping_text_runs_past_the_rect_and_newlines_still_break()
    {
        var l = NewLabel("ABCDE\nA", w: 30);
        l.WordWrap = false;
        h.Frame();
        Assert.Equal(2, l.LineCount);
        var g = Glyphs();
        // The fifth letter starts at 100 + 4 × 10 + 1 = 141, beyond the rect's right edge at 130.
        Assert.Equal(141, g[4].Position.X);
        Assert.Equal(new Vector2(101, 113), g[5].Position);
    }

    [Fact]
    public void Line_spacing_multiplies_the_line_advance()
    {
        var l = NewLabel("A\nB");
        l.LineSpacing = 2f;
        h.Frame();
        // The second line starts 2 × 12 = 24 px down, plus the 1 px glyph offset.
        Assert.Equal(125, Glyphs()[1].Position.Y);
        // Spacing applies between lines only: 24 for the first and a plain 12 for the last make
        // 36, not 48.
        Assert.Equal(36, l.TextSize.Y);
    }

    [Fact]
    public void Font_size_scales_glyphs_and_advances()
    {
        NewLabel("AB", size: 20);
        h.Frame();
        var g = Glyphs();
        // Twice the font's own size doubles the 1 px offset and the 10 px advance as well as the
        // quad, hence 102 and 122.
        Assert.Equal(new Vector2(2, 2), g[0].Scale);
        Assert.Equal(new Vector2(102, 102), g[0].Position);
        Assert.Equal(122, g[1].Position.X);
    }

    [Fact]
    public void Auto_shrink_picks_the_largest_size_that_fits()
    {
        // 10 characters at size 20 are 200 wide; the rect is 100 wide and one line must fit.
        var l = NewLabel("ABCDEFGHIJ", w: 100, hgt: 12, size: 20);
        l.WordWrap = false;
        l.AutoShrink = true;
        l.MinFontSize = 4;
        h.Frame();
        // At size 10 the text is exactly 100 wide and 12 high, so both limits are met with nothing
        // to spare.
        Assert.Equal(10, l.RenderedFontSize);
        // Shrinking leaves FontSize untouched, so switching it off brings back the full 20 at the
        // next frame.
        l.AutoShrink = false;
        h.Frame();
        Assert.Equal(20, l.RenderedFontSize);
    }

    [Fact]
    public void Auto_shrink_stops_at_the_minimum_size()
    {
        // Ten letters would need size 1 to fit 10 px. The minimum takes precedence and the text is
        // left to overflow.
        var l = NewLabel("ABCDEFGHIJ", w: 10, hgt: 12, size: 20);
        l.WordWrap = false;
        l.AutoShrink = true;
        l.MinFontSize = 8;
        h.Frame();
        Assert.Equal(8, l.RenderedFontSize);
    }

    [Fact]
    public void A_size_group_draws_every_member_at_the_size_its_longest_text_fits_and_follows_text_changes()
    {
        // One line 100 wide: "AB" fits at 20, ten letters only at 10, five at 20 again.
        var labels = new[] { NewLabel("AB", w: 100, hgt: 24, size: 20), NewLabel("ABCDEFGHIJ", w: 100, hgt: 24, size: 20) };
        // Wrapping is off so that a long text can fit only by shrinking, not by breaking into more
        // lines.
        foreach (var l in labels) { l.WordWrap = false; l.AutoShrink = true; l.MinFontSize = 4; }
        var group = new LabelSizeGroup(labels);
        h.Frame();
        Assert.Equal([10f, 10f], labels.Select(l => l.RenderedFontSize));
        // A hidden member still counts: showing it later does not resize the others.
        labels[1].Object.SetActive(false);
        h.Frame();
        Assert.Equal(10f, labels[0].RenderedFontSize);
        labels[1].Object.SetActive(true);
        labels[1].Text = "ABCDE";
        h.Frame();
        Assert.Equal([20f, 20f], labels.Select(l => l.RenderedFontSize));
        // Clearing the property also removes the label from the group's members. It is then sized
        // by its own "AB", while the group, down to one member, follows the ten letters.
        labels[0].SizeGroup = null;
        labels[1].Text = "ABCDEFGHIJ";
        h.Frame();
        Assert.Equal([20f, 10f], labels.Select(l => l.RenderedFontSize));
        Assert.Equal(new[] { labels[1] }, group.Members);
        // Drawing an unchanged group allocates nothing.
        labels[0].SizeGroup = group;
        // The label has just rejoined, so the sizes have to be worked out again; these frames let
        // that work and its allocations finish before counting begins.
        for (var i = 0; i < 3; i++) h.Frame();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 10; i++) h.Rt.Draw(h.List);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal([10f, 10f], labels.Select(l => l.RenderedFontSize));
    }

    [Fact]
    public void Inline_sprite_is_sized_to_the_line_height_and_pushes_the_text_on()
    {
        var icons = new Texture("icons", 64, 64);
        var coin = new Sprite("coin", icons, new RectI(0, 0, 32, 16), Vector2.Zero);
        var l = NewLabel("A<sprite=0>B");
        l.SpriteSet = new[] { coin };
        h.Frame();
        var s = h.ItemsOf(icons).Single();
        // Line height 12 → 24×12 at the pen after "A".
        Assert.Equal(new Vector2(110, 100), s.Position);
        Assert.Equal(24f, s.Source.W * s.Scale.X, 3);
        Assert.Equal(12f, s.Source.H * s.Scale.Y, 3);
        // The 24 px icon moves the pen from 110 to 134, and "B" is drawn 1 px in from there.
        Assert.Equal(135, Glyphs()[1].Position.X);
    }

    [Fact]
    public void Bold_without_a_bold_font_draws_each_glyph_twice_offset()
    {
        NewLabel("<b>A</b>B");
        h.Frame();
        var g = Glyphs();
        Assert.Equal(3, g.Length);
        Assert.Equal(g[0].Source, g[1].Source);
        Assert.Equal(1, g[1].Position.X - g[0].Position.X);
        // One more than the plain 100 + 10 + 1 = 111: the doubled "A" also advances 1 px further,
        // so the second copy does not run into the next letter.
        Assert.Equal(112, g[2].Position.X);
    }

    [Fact]
    public void Bold_uses_the_bold_font_when_set()
    {
        var boldPage = new Texture("bold", 256, 256);
        var l = NewLabel("<b>A</b>B");
        l.BoldFont = TestFont.Load(boldPage);
        h.Frame();
        // One quad from each texture: with a real bold font the doubling must not happen as well.
        Assert.Single(h.ItemsOf(boldPage));
        Assert.Single(Glyphs());
    }

    [Fact]
    public void Colour_tags_override_the_label_colour_and_fade_with_it()
    {
        // Tag and link colours replace red, green and blue, while the alpha still comes from the
        // label, so a half-faded label fades its coloured parts too.
        var l = NewLabel("A<color=#ff0000>B</color><a href=\"x\">C</a>");
        l.Color = new Color(1, 1, 1, 0.5f);
        l.LinkColor = Color.Blue;
        h.Frame();
        var g = Glyphs();
        Assert.Equal(new Color(1, 1, 1, 0.5f), g[0].Color);
        Assert.Equal(new Color(1, 0, 0, 0.5f), g[1].Color);
        Assert.Equal(new Color(0, 0, 1, 0.5f), g[2].Color);
    }

    [Fact]
    public void Missing_glyphs_fall_back_to_question_mark_then_are_skipped()
    {
        NewLabel("A\u00e9B");
        h.Frame();
        Assert.Equal(TestFont.Cell('?'), Glyphs()[1].Source);

        // A second harness keeps the first label's quads, which use the same texture, out of the
        // count.
        var h2 = new UiHarness();
        var l2 = h2.Add<Label>("l");
        l2.SetLayout(Vector2.Zero, Vector2.Zero, new Vector2(200, 50), Vector2.Zero);
        l2.Font = UiFont.Load(TestFont.Json(withQuestionMark: false), page);
        l2.FontSize = 10;
        l2.Text = "A\u00e9B";
        h2.Frame();
        var g = h2.ItemsOf(page);
        Assert.Equal(2, g.Length);
        Assert.Equal(11, g[1].Position.X); // skipped: no advance either
    }

    [Fact]
    public void Malformed_markup_is_drawn_as_its_characters()
    {
        // An unknown tag must not swallow text: all three characters are drawn, brackets included.
        NewLabel("<x>");
        h.Frame();
        Assert.Equal(new[] { TestFont.Cell('<'), TestFont.Cell('x'), TestFont.Cell('>') }, Glyphs().Select(g => g.Source));
    }

    [Fact]
    public void Clicking_a_link_raises_its_href_and_clicking_plain_text_does_not()
    {
        var l = NewLabel("go <a href=\"https://e.x/terms\">terms</a> now");
        var clicked = new List<string>();
        l.LinkClicked += clicked.Add;
        h.Frame();
        // "go " is 30 px: the link covers x 130..180 on the first line.
        h.Tap(new Vector2(105, 105));
        Assert.Empty(clicked);
        h.Tap(new Vector2(150, 105));
        Assert.Equal(new[] { "https://e.x/terms" }, clicked);
        // Pressed on the link, released elsewhere: no click.
        h.Press(new Vector2(150, 105));
        // x 195 falls on the "n" of "now". A click needs press and release on the link, so the
        // count stays at one.
        h.Release(new Vector2(195, 105));
        Assert.Single(clicked);
    }

    [Fact]
    public void Link_under_a_button_wins_the_click_and_plain_text_passes_to_the_button()
    {
        var button = h.Add<Button>("btn");
        button.SetLayout(Vector2.Zero, new Vector2(100, 100), new Vector2(400, 100), Vector2.Zero);
        var clicks = 0;
        button.OnClick(() => clicks++);
        // The label is a child stretched over the whole button, so both taps hit it first. Only a
        // tap on the link may stop there; otherwise the button would lose its clicks wherever it
        // has text.
        var l = h.Rt.CreateObject("label", button.Transform).AddComponent<Label>();
        l.Stretch();
        l.Font = TestFont.Load(page);
        l.FontSize = 10;
        l.Text = "go <a href=\"u\">terms</a>";
        var links = 0;
        l.LinkClicked += _ => links++;
        h.Frame();
        h.Tap(new Vector2(150, 105));
        Assert.Equal((1, 0), (links, clicks));
        h.Tap(new Vector2(105, 105));
        Assert.Equal((1, 1), (links, clicks));
    }

    [Fact]
    public void Layout_follows_text_and_rect_changes()
    {
        // "AB" has no space and is 20 wide, so 15 px force a break between the letters.
        var l = NewLabel("AB", w: 15);
        h.Frame();
        Assert.Equal(2, l.LineCount);
        l.Size = new Vector2(200, 100);
        h.Frame();
        Assert.Equal(1, l.LineCount);
        l.Text = "A\nB\nC";
        h.Frame();
        Assert.Equal(3, l.LineCount);
        Assert.Equal(3, Glyphs().Length);
    }

    [Fact]
    public void Punch_scale_scales_the_text_around_the_pivot_without_rewrapping()
    {
        var l = NewLabel("AAA BB", w: 45);
        h.Frame();
        // If wrapping used the scaled width of 90, the 60 px text would fit on one line. Layout
        // keeps to the unscaled 45, and the scale moves glyphs away from the pivot corner: 100 + 2
        // × 1 = 102.
        l.Transform.LocalScale = new System.Numerics.Vector3(2, 2, 1);
        h.Frame();
        Assert.Equal(2, l.LineCount);
        var g = Glyphs();
        Assert.Equal(new Vector2(102, 102), g[0].Position);
        Assert.Equal(new Vector2(2, 2), g[0].Scale);
    }

    [Fact]
    public void Auto_height_grows_the_rect_to_the_wrapped_text()
    {
        var l = NewLabel("AAA BBB CCC", w: 45, hgt: 5);
        l.AutoHeight = true;
        h.Frame();
        // Three words on three lines of 12 px each. The result is written back to Size, replacing
        // the 5 set above.
        Assert.Equal(36, l.Size.Y);
        Assert.Equal(36, l.Rect.H);
    }

    [Fact]
    public void Drawing_an_unchanged_label_does_not_allocate()
    {
        var icons = new Texture("icons", 64, 64);
        // Combines bold, colour, a sprite, a link, wrapping and shrinking, so an allocation in the
        // drawing of one of them shows up here.
        var l = NewLabel("<b>Score</b> <color=#ffcc00>1234</color> <sprite=0> <a href=\"u\">more</a> and a longer tail that wraps", w: 120);
        l.SpriteSet = new[] { new Sprite("coin", icons, new RectI(0, 0, 16, 16), Vector2.Zero) };
        l.AutoShrink = true;
        for (var i = 0; i < 3; i++) h.Frame();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 10; i++) h.Rt.Draw(h.List);
        // Read into a local before the assertions, whose own allocations would otherwise be able
        // to spoil the count.
        var after = GC.GetAllocatedBytesForCurrentThread();
        Assert.Equal(0, after - before);
        // Guards against a false pass: drawing nothing would not allocate either.
        Assert.NotEmpty(Glyphs());
    }
}
