using KnockoutColumn.Engine;

namespace KnockoutColumn.Tests.Engine.Rendering;

/// <summary>Where the portrait canvas lands in a window or screenshot of any size.</summary>
public class LetterboxTests
{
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
        Assert.Equal(new RectI(x, y, bw, bh), ReferenceCanvas.Letterbox(w, h));
    }
}
