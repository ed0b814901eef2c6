/*
 * Checks the mapping between the 1080 by 1920 reference canvas and a target of any size. One
 * theory pins the box the canvas fills. The other two run over a shared table of target sizes,
 * sending points to the target and back, then canvas rectangles to whole target pixels. Each test
 * builds its own letterbox from a width and height, so no state passes between them.
 */
using System.Numerics;
using KnockoutColumn.Engine;

namespace KnockoutColumn.Tests.Engine.Rendering;

/// <summary>Where the portrait canvas lands in a window or screenshot of any size, and the way back for a click.</summary>
public class LetterboxTests
{
    /// <summary>
    /// The scale is the smaller of the two ratios, and halves round down: 1920 by 1080 gives 1080 /
    /// 1920 = 0.5625, a width of 607.5 cut to 607, and a left bar of 1313 / 2 = 656. A zero or
    /// negative width yields an empty box at the origin.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 0, 0, 1080, 1920)]
    [InlineData(540, 960, 0, 0, 540, 960)]
    [InlineData(1920, 1080, 656, 0, 607, 1080)] // wide: bars left and right
    [InlineData(1080, 2400, 0, 240, 1080, 1920)] // tall: bars above and below
    [InlineData(541, 960, 0, 0, 540, 960)] // an odd pixel goes to the bars, never stretches the canvas
    [InlineData(0, 960, 0, 0, 0, 0)] // minimised
    [InlineData(-5, 960, 0, 0, 0, 0)]
    public void The_canvas_keeps_its_shape_and_is_centred(int w, int h, int x, int y, int bw, int bh)
    {
        Assert.Equal(new RectI(x, y, bw, bh), ReferenceCanvas.Letterbox(w, h).Box);
    }

    public static readonly TheoryData<int, int> Targets = new()
    {
        { 1080, 1920 }, // exact
        { 540, 960 },
        { 1920, 1080 }, // wide
        { 1080, 2400 }, // tall
        { 541, 960 }, // odd
        { 333, 777 },
        { 1366, 768 },
        { 3840, 2160 },
    };

    [Theory]
    [MemberData(nameof(Targets))]
    public void A_canvas_point_drawn_on_the_target_reads_back_as_the_same_point(int w, int h)
    {
        var box = new Letterbox(w, h);
        Assert.Equal(new Vector2(box.Box.X, box.Box.Y), box.ToTarget(Vector2.Zero));
        Assert.Equal(new Vector2(box.Box.Right, box.Box.Bottom), box.ToTarget(new Vector2(ReferenceCanvas.Width, ReferenceCanvas.Height)));
        foreach (var p in new[] { Vector2.Zero, new Vector2(540, 960), new Vector2(1, 1919), new Vector2(1079.5f, 0.25f), new Vector2(ReferenceCanvas.Width, ReferenceCanvas.Height) })
        {
            var back = box.ToCanvas(box.ToTarget(p));
            // Scaling there and back in floats is not exact, so a hundredth of a canvas unit is
            // allowed.
            Assert.InRange(back.X, p.X - 0.01f, p.X + 0.01f);
            Assert.InRange(back.Y, p.Y - 0.01f, p.Y + 0.01f);
        }
        // A click in the bars lands off the canvas, never on its edge buttons.
        if (box.Box.X > 0) Assert.True(box.ToCanvas(new Vector2(box.Box.X - 1, h / 2)).X < 0);
        if (box.Box.Y > 0) Assert.True(box.ToCanvas(new Vector2(w / 2, box.Box.Bottom + 1)).Y > ReferenceCanvas.Height);
    }

    [Theory]
    [MemberData(nameof(Targets))]
    public void A_clip_covers_every_target_pixel_it_touches_and_none_of_the_bars(int w, int h)
    {
        var box = new Letterbox(w, h);
        Assert.Equal(box.Box, box.ClipToTarget(ReferenceCanvas.Rect));
        Assert.Equal(box.Box, box.ClipToTarget(new RectF(-100, -100, 5000, 5000)));
        foreach (var clip in new[] { new RectF(100.3f, 200.7f, 300.2f, 0.5f), new RectF(0, 1500, 1080, 420), new RectF(17, 3, 1, 1) })
        {
            var r = box.ClipToTarget(clip);
            var from = box.ToTarget(new Vector2(clip.X, clip.Y));
            var to = box.ToTarget(new Vector2(clip.Right, clip.Bottom));
            Assert.True(r.X <= from.X && r.Y <= from.Y && r.Right >= to.X && r.Bottom >= to.Y, $"{r} misses {from}–{to}");
            // With the line above, this pins rounding outwards to whole pixels: at 540 by 960 the
            // one-unit clip at (17, 3) maps to 8.5–9 across and 1.5–2 down, so it must become x 8
            // to 9, y 1 to 2.
            Assert.True(r.X > from.X - 1 && r.Y > from.Y - 1 && r.Right < to.X + 1 && r.Bottom < to.Y + 1, $"{r} is more than the pixels of {from}–{to}");
        }
        var outside = box.ClipToTarget(new RectF(2000, 0, 100, 100));
        Assert.True(outside.W == 0 || outside.H == 0);
    }
}
