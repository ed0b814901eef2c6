using System.Numerics;

namespace KnockoutColumn.Engine;

/// <summary>
/// Where the canvas lands on a target of some pixel size (aspect kept, centred, bars around) and the
/// mapping both ways. The window and the headless screenshots draw, clip and read the pointer through
/// this one value, so a picture and a click land on the same pixels in both.
/// </summary>
public readonly record struct Letterbox
{
    /// <summary>The canvas's rectangle on the target, in target pixels; empty for a target of no size (minimised).</summary>
    public RectI Box { get; }

    public Letterbox(int targetWidth, int targetHeight)
    {
        if (targetWidth <= 0 || targetHeight <= 0) return;
        var scale = Math.Min(targetWidth / (float)ReferenceCanvas.Width, targetHeight / (float)ReferenceCanvas.Height);
        // Whole pixels: an odd pixel goes to the bars, never stretches the canvas.
        var w = (int)(ReferenceCanvas.Width * scale);
        var h = (int)(ReferenceCanvas.Height * scale);
        Box = new RectI((targetWidth - w) / 2, (targetHeight - h) / 2, w, h);
    }

    public bool IsEmpty => Box.W <= 0 || Box.H <= 0;

    /// <summary>Target pixels per canvas pixel across; differs from <see cref="ScaleY"/> by the rounding to whole pixels.</summary>
    public float ScaleX => Box.W / (float)ReferenceCanvas.Width;

    public float ScaleY => Box.H / (float)ReferenceCanvas.Height;

    /// <summary>A canvas point on the target.</summary>
    public Vector2 ToTarget(Vector2 canvas) => new(Box.X + canvas.X * ScaleX, Box.Y + canvas.Y * ScaleY);

    /// <summary>A target pixel (a click) on the canvas; points in the bars fall outside 0 to the canvas size.</summary>
    public Vector2 ToCanvas(Vector2 target) =>
        new((target.X - Box.X) * (ReferenceCanvas.Width / (float)Box.W), (target.Y - Box.Y) * (ReferenceCanvas.Height / (float)Box.H));

    /// <summary>
    /// A canvas clip as whole target pixels: every pixel the clip touches, and never one of the bars.
    /// </summary>
    public RectI ClipToTarget(RectF clip)
    {
        var x0 = Math.Max(Box.X, (int)MathF.Floor(Box.X + clip.X * ScaleX));
        var y0 = Math.Max(Box.Y, (int)MathF.Floor(Box.Y + clip.Y * ScaleY));
        var x1 = Math.Min(Box.Right, (int)MathF.Ceiling(Box.X + clip.Right * ScaleX));
        var y1 = Math.Min(Box.Bottom, (int)MathF.Ceiling(Box.Y + clip.Bottom * ScaleY));
        return x1 <= x0 || y1 <= y0 ? new RectI(x0, y0, 0, 0) : new RectI(x0, y0, x1 - x0, y1 - y0);
    }
}
