/*
 * Checks how UI rectangles are worked out and which quads images turn into, along with loading and
 * measuring a font. A test builds widgets through the harness, sets layout and image properties,
 * then either reads Rect straight away or runs a frame and inspects the draw items left in the
 * harness. Items are picked out by texture, so sprites are cut from the harness atlas, and each
 * item's source and scale are turned back into a destination rect for comparison. Rects are in
 * canvas pixels with y growing downwards.
 */
using System.Numerics;
using KnockoutColumn.Engine;
using KnockoutColumn.Engine.Ui;

namespace KnockoutColumn.Tests.Engine.Ui;

public class ImageAndLayoutTests
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test and each data row, so widgets added
    /// to this harness do not carry over into another case.
    /// </summary>
    private readonly UiHarness h = new();

    /// <summary>
    /// The drawn size is the source size times the scale: a 50×40 source at scale 2 covers 100×80.
    /// </summary>
    private static RectF Dest(DrawItem d) => new(d.Position.X, d.Position.Y, d.Source.W * d.Scale.X, d.Source.H * d.Scale.Y);

    /// <summary>
    /// Zero anchors and a zero pivot make the position the rect's top-left corner on the canvas, so
    /// the rect passed in can be compared directly with where the quads land.
    /// </summary>
    private Image NewImage(Sprite sprite, RectF rect)
    {
        var img = h.Add<Image>("img");
        img.SetLayout(Vector2.Zero, new Vector2(rect.X, rect.Y), new Vector2(rect.W, rect.H), Vector2.Zero);
        img.Sprite = sprite;
        return img;
    }

    /// <summary>
    /// Where both anchors meet on an axis, the size counts and the pivot says which point of the
    /// rect sits at anchor plus position: centred, 1080 / 2 − 100 / 2 = 490. Where they span the
    /// parent, the fourth case shows the 7×7 size being ignored. The last case mixes both: full
    /// width, but y = 1920 − 40 − 200 = 1680.
    /// </summary>
    [Theory]
    // anchorMin, anchorMax, pivot, position, size → rect in a 1080×1920 canvas
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 100, 50, 490, 935, 100, 50)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 10, 20, 100, 50, 10, 20, 100, 50)]
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, -10, -20, 100, 50, 970, 1850, 100, 50)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0, 0, 7, 7, 0, 0, 1080, 1920)]
    [InlineData(0f, 1f, 1f, 1f, 0.5f, 1f, 0, -40, 0, 200, 0, 1680, 1080, 200)]
    public void Anchors_pivot_and_size_place_the_rect(float aminX, float aminY, float amaxX, float amaxY, float px, float py,
        float posX, float posY, float w, float hh, float ex, float ey, float ew, float eh)
    {
        var img = h.Add<Image>("img");
        img.AnchorMin = new Vector2(aminX, aminY);
        img.AnchorMax = new Vector2(amaxX, amaxY);
        img.Pivot = new Vector2(px, py);
        img.AnchoredPosition = new Vector2(posX, posY);
        img.Size = new Vector2(w, hh);
        Assert.Equal(new RectF(ex, ey, ew, eh), img.Rect);
    }

    [Fact]
    public void Children_lay_out_in_the_parent_rect_and_scale_with_it_around_the_pivot()
    {
        var parent = h.Add<Image>("parent");
        parent.SetLayout(Vector2.Zero, new Vector2(300, 300), new Vector2(200, 100)); // centre pivot: rect 200..400 × 250..350
        var child = h.Add<Image>("child", parent.Transform);
        child.SetLayout(Vector2.One, Vector2.Zero, new Vector2(20, 10), Vector2.One); // bottom-right corner
        Assert.Equal(new RectF(380, 340, 20, 10), child.Rect);

        parent.Transform.LocalScale = new Vector3(2, 2, 1);
        // The pivot point (300, 300) stays put, so the left edge moves to 300 − 2 × 100 = 100. The
        // child scales about that same point and not its own pivot: 300 + 2 × (380 − 300) = 460.
        Assert.Equal(new RectF(100, 200, 400, 200), parent.Rect);
        Assert.Equal(new RectF(460, 380, 40, 20), child.Rect);
        Assert.True(child.ContainsScreenPoint(new Vector2(480, 390)));
        // This point lay inside the child before the scaling, so a hit test against an outdated
        // rect would fail here.
        Assert.False(child.ContainsScreenPoint(new Vector2(390, 345)));
    }

    [Fact]
    public void Widgets_on_one_object_share_one_layout()
    {
        var img = h.Add<Image>("btn");
        var button = img.Object.AddComponent<Button>();
        // Written through the button and read through the image, so a layout held per widget would
        // fail.
        button.SetLayout(Vector2.Zero, new Vector2(50, 50), new Vector2(80, 40), Vector2.Zero);
        Assert.Equal(new RectF(50, 50, 80, 40), img.Rect);
        Assert.Equal(img.Rect, button.Rect);
    }

    // A 100x40 sprite at (10,20) in a 200x80 rect: horizontal fills keep the left part, vertical ones grow from the bottom.
    [Theory]
    [InlineData(FillMethod.Horizontal, 0.5f, 10, 20, 50, 40, 0, 0, 100, 80)]
    [InlineData(FillMethod.Vertical, 0.25f, 10, 50, 100, 10, 0, 60, 200, 20)]
    public void A_partial_fill_draws_the_filled_part_of_the_sprite_where_it_belongs(FillMethod method, float amount,
        int sx, int sy, int sw, int sh, float dx, float dy, float dw, float dh)
    {
        // The vertical case takes 0.25 × 40 = 10 source rows, starting at 20 + 30 = 50, and draws
        // them 20 high at y = 80 − 20 = 60. Source and destination must be cut by the same share,
        // or the sprite would be squeezed instead of cropped.
        var sprite = new Sprite("bar", h.Atlas, new RectI(10, 20, 100, 40), Vector2.Zero);
        var img = NewImage(sprite, new RectF(0, 0, 200, 80));
        img.FillMethod = method;
        img.FillAmount = amount;
        h.Frame();
        var d = h.ItemsOf(h.Atlas).Single();
        Assert.Equal(new RectI(sx, sy, sw, sh), d.Source);
        Assert.Equal(new RectF(dx, dy, dw, dh), Dest(d));
    }

    /// <summary>
    /// NaN has its own row because it fails ordered comparisons: a plain "amount &lt;= 0" test
    /// would let it through to the drawing code.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void Empty_fill_draws_nothing(float amount)
    {
        var img = NewImage(new Sprite("bar", h.Atlas, new RectI(0, 0, 100, 40), Vector2.Zero), new RectF(0, 0, 100, 40));
        img.FillMethod = FillMethod.Horizontal;
        img.FillAmount = amount;
        h.Frame();
        Assert.Empty(h.ItemsOf(h.Atlas));
    }

    [Theory]
    [InlineData(300, 120)]
    [InlineData(64, 64)]
    public void Nine_slice_keeps_corners_and_stretches_edges_and_centre(float w, float hh)
    {
        // The border reads left 10, top 12, right 14, bottom 16. Four different values make a
        // swapped side show up in the corner checks.
        var sprite = new Sprite("panel", h.Atlas, new RectI(0, 0, 64, 64), Vector2.Zero, border: new Vector4(10, 12, 14, 16));
        var img = NewImage(sprite, new RectF(100, 200, w, hh));
        img.Type = ImageType.Sliced;
        h.Frame();
        // Quads come row by row from the top left, which makes index 0 the top-left corner, 4 the
        // centre and 8 the bottom-right corner. The 64×64 case shows that nine are drawn even when
        // nothing has to stretch.
        var q = h.ItemsOf(h.Atlas);
        Assert.Equal(9, q.Length);
        // Corners: source and destination the same size, pinned to the rect's corners.
        Assert.Equal(new RectI(0, 0, 10, 12), q[0].Source);
        Assert.Equal(new RectF(100, 200, 10, 12), Dest(q[0]));
        Assert.Equal(new RectI(50, 48, 14, 16), q[8].Source);
        Assert.Equal(new RectF(100 + w - 14, 200 + hh - 16, 14, 16), Dest(q[8]));
        // Centre covers what is left.
        Assert.Equal(new RectF(110, 212, w - 24, hh - 28), Dest(q[4]));
    }

    [Fact]
    public void Simple_type_draws_a_bordered_sprite_as_one_quad()
    {
        var sprite = new Sprite("panel", h.Atlas, new RectI(0, 0, 64, 64), Vector2.Zero, border: new Vector4(10, 10, 10, 10));
        // Type is left at its default: a border on the sprite is not enough to slice it.
        NewImage(sprite, new RectF(0, 0, 300, 100));
        h.Frame();
        Assert.Single(h.ItemsOf(h.Atlas));
    }

    [Fact]
    public void Preserve_aspect_fits_and_centres_the_sprite()
    {
        var img = NewImage(new Sprite("flag", h.Atlas, new RectI(0, 0, 40, 20), Vector2.Zero), new RectF(0, 0, 100, 100));
        img.PreserveAspect = true;
        h.Frame();
        // The smaller of 100 / 40 and 100 / 20 is 2.5, giving 100×50; the 50 px left over are
        // split evenly above and below.
        Assert.Equal(new RectF(0, 25, 100, 50), Dest(h.ItemsOf(h.Atlas).Single()));
    }

    [Fact]
    public void Alpha_multiplies_down_the_hierarchy_and_the_canvas()
    {
        var sprite = new Sprite("s", h.Atlas, new RectI(0, 0, 8, 8), Vector2.Zero);
        var parent = NewImage(sprite, new RectF(0, 0, 100, 100));
        parent.Alpha = 0.5f;
        var child = h.Add<Image>("child", parent.Transform);
        child.Sprite = sprite;
        child.Color = new Color(1, 1, 1, 0.5f);
        h.Canvas.Alpha = 0.5f;
        h.Frame();
        var q = h.ItemsOf(h.Atlas);
        // Parent 0.5 × canvas 0.5 = 0.25. The child inherits that and multiplies in its colour's
        // alpha: 0.25 × 0.5 = 0.125.
        Assert.Equal(0.25f, q[0].Color.A, 4);
        Assert.Equal(0.125f, q[1].Color.A, 4);
        // EffectiveAlpha holds the inherited fade only; the alpha of the child's own Color is not
        // part of it.
        Assert.Equal(0.25f, child.EffectiveAlpha, 4);
    }

    [Fact]
    public void Draw_order_is_canvas_order_then_hierarchy_depth_first_and_skips_inactive()
    {
        // Created and filled first but given order 10, so its image must still come out last.
        var top = h.NewCanvas("top", 10);
        Sprite S(string n) => new(n, h.Atlas, new RectI(0, 0, 8, 8), Vector2.Zero);
        var a = h.Add<Image>("a", top.Transform); a.Sprite = S("top-a");
        var b = h.Add<Image>("b"); b.Sprite = S("base-b");
        var b1 = h.Add<Image>("b1", b.Transform); b1.Sprite = S("base-b1");
        var c = h.Add<Image>("c"); c.Sprite = S("base-c");
        var hidden = h.Add<Image>("hidden"); hidden.Sprite = S("x");
        hidden.Object.SetActive(false);
        var order = new List<Image> { b, b1, c, a };
        // Widths of 10, 20, 30 and 40 give each visible image a rect of its own, without which the
        // comparison below could not tell a wrong order from a right one.
        for (var i = 0; i < order.Count; i++) order[i].Size = new Vector2(10 * (i + 1), 10);
        h.Frame();
        var drawn = h.ItemsOf(h.Atlas);
        Assert.Equal(4, drawn.Length);
        // Quads carry no sprite name; identify them by rect.
        Assert.Equal(order.Select(i => i.Rect), drawn.Select(Dest));
    }

    [Fact]
    public void Image_without_a_sprite_draws_a_flat_colour()
    {
        var img = h.Add<Image>("flat");
        img.Stretch();
        img.Color = Color.Red;
        h.Frame();
        // Taken from the full item list, since without a sprite there is no reason for the quad to
        // use the atlas.
        var q = h.Items.Single();
        Assert.Equal(Color.Red, q.Color);
        Assert.Equal(new RectF(0, 0, 1080, 1920), Dest(q));
    }

    [Fact]
    public void UiFont_load_rejects_bad_data_and_measures_plain_text()
    {
        Assert.Null(UiFont.Load("not json", h.Atlas));
        Assert.Null(UiFont.Load("{ \"size\": 0, \"glyphs\": [] }", h.Atlas));
        Assert.Null(UiFont.Load("[1,2]", h.Atlas));
        // Below a pixel, every measurement scales by infinity: a glyph of no advance measured as NaN.
        Assert.Null(UiFont.Load("{ \"size\": 1e-45, \"glyphs\": [ { \"c\": 65, \"xadvance\": 0 } ] }", h.Atlas));
        // An unpaired surrogate escape is well-formed JSON syntax but not valid text. It must end
        // in null, not in an exception, both as a value here and as a property name below.
        Assert.Null(UiFont.ReadPageName("{ \"page\": \"\\ud800\" }"));
        Assert.Null(UiFont.Load("{ \"size\": 10, \"glyphs\": [ { \"\\ud800\": 1, \"c\": 65 } ] }", h.Atlas));
        Assert.Equal("main.png", UiFont.ReadPageName(TestFont.Json()));
        var f = TestFont.Load(h.Atlas);
        // Ten px of advance and 12 of line height at size 10 double at size 20: the widest line is
        // 3 × 20 = 60, and two lines are 2 × 24 = 48.
        Assert.Equal(new Vector2(60, 48), f.Measure("ABC\nA", 20));
        // True does not mean that the font has the character: the fallback glyph counts as found,
        // and only its CodePoint tells them apart.
        Assert.True(f.TryGetGlyph(0x1F600, out var g));
        Assert.Equal((int)'?', g.CodePoint);
    }
}
