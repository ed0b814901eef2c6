// SKPath mutation is marked obsolete in SkiaSharp 4 in favour of SKPathBuilder; it still works and keeps the shape code short.
#pragma warning disable CS0618
using SkiaSharp;

namespace KnockoutColumn.AssetForge;

// Small drawing kit shared by every character part: filled shapes with a dark cartoon outline
// and a simple diagonal gradient for shading.
internal static class Paint
{
    public static readonly SKColor Ink = Hex(0x1d1724);
    public const float Line = 6f;

    /// <summary>
    /// Casting each shifted value to byte keeps only its low eight bits, so 0x1d1724 splits into
    /// 29, 23 and 36. A top byte in the input is dropped and the colour is always opaque.
    /// </summary>
    public static SKColor Hex(uint rgb) => new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);

    /// <summary>
    /// Blends each channel linearly: t = 0 gives a, t = 1 gives b. The cast to byte truncates, so
    /// the added 0.5 turns it into rounding. t is not clamped and should stay within 0 to 1, or a
    /// channel can leave the byte range.
    /// </summary>
    public static SKColor Mix(SKColor a, SKColor b, float t) => new(
        (byte)(a.Red + (b.Red - a.Red) * t + 0.5f),
        (byte)(a.Green + (b.Green - a.Green) * t + 0.5f),
        (byte)(a.Blue + (b.Blue - a.Blue) * t + 0.5f),
        (byte)(a.Alpha + (b.Alpha - a.Alpha) * t + 0.5f));

    /// <summary>
    /// The white takes its alpha from c, so lightening leaves transparency unchanged; Dark does the
    /// same with black.
    /// </summary>
    public static SKColor Light(SKColor c, float t) => Mix(c, new SKColor(255, 255, 255, c.Alpha), t);
    public static SKColor Dark(SKColor c, float t) => Mix(c, new SKColor(0, 0, 0, c.Alpha), t);

    public static void Fill(SKCanvas c, SKPath p, SKColor col, bool shade = true, float outline = Line)
    {
        using (var fill = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Fill, Color = col })
        {
            if (shade)
            {
                // The gradient is laid over the path's own bounds, so shading scales with the
                // shape. For a box 100 wide it runs from x = 20 at the top to x = 80 at the
                // bottom, with the plain colour at 45% of the way.
                var b = p.Bounds;
                fill.Shader = SKShader.CreateLinearGradient(
                    new SKPoint(b.Left + b.Width * 0.2f, b.Top),
                    new SKPoint(b.Left + b.Width * 0.8f, b.Bottom),
                    new[] { Light(col, 0.22f), col, Dark(col, 0.25f) },
                    new[] { 0f, 0.45f, 1f }, SKShaderTileMode.Clamp);
            }
            c.DrawPath(p, fill);
        }
        // The stroke is centred on the edge and drawn after the fill, so the default width of 6
        // covers 3 units inside the shape and adds 3 outside. Zero or less skips it.
        if (outline > 0) Outline(c, p, outline);
    }

    public static void FillFlat(SKCanvas c, SKPath p, SKColor col) => Fill(c, p, col, false, 0);

    public static void Outline(SKCanvas c, SKPath p, float width = Line)
    {
        using var s = new SKPaint
        {
            IsAntialias = true,
            Style = SKPaintStyle.Stroke,
            Color = Ink,
            StrokeWidth = width,
            StrokeJoin = SKStrokeJoin.Round,
            StrokeCap = SKStrokeCap.Round,
        };
        c.DrawPath(p, s);
    }

    public static void Stroke(SKCanvas c, SKPath p, SKColor col, float width, bool round = true)
    {
        using var s = new SKPaint
        {
            IsAntialias = true,
            Style = SKPaintStyle.Stroke,
            Color = col,
            StrokeWidth = width,
            StrokeJoin = round ? SKStrokeJoin.Round : SKStrokeJoin.Miter,
            StrokeCap = round ? SKStrokeCap.Round : SKStrokeCap.Butt,
        };
        c.DrawPath(p, s);
    }

    // A thick limb or strap: dark outline stroke, then the coloured core.
    public static void Tube(SKCanvas c, SKPath p, SKColor col, float width)
    {
        // Ink must go first: the core then covers its middle and leaves a rim of Line on each
        // side. A width of 20 gives a 32 wide ink stroke.
        Stroke(c, p, Ink, width + Line * 2);
        Stroke(c, p, col, width);
        using var hl = new SKPaint
        {
            IsAntialias = true,
            Style = SKPaintStyle.Stroke,
            Color = Light(col, 0.25f).WithAlpha(140),
            StrokeWidth = width * 0.28f,
            StrokeCap = SKStrokeCap.Round,
            StrokeJoin = SKStrokeJoin.Round,
        };
        // Shifts a copy, so the caller's path stays where it was. At width 20 the highlight is 5.6
        // wide and moves 3.6 left and 2.4 up, which keeps it within the coloured core.
        using var shifted = new SKPath(p);
        shifted.Transform(SKMatrix.CreateTranslation(-width * 0.18f, -width * 0.12f));
        c.DrawPath(shifted, hl);
    }

    public static void Line2(SKCanvas c, float x0, float y0, float x1, float y1, SKColor col, float w)
    {
        using var p = new SKPath();
        p.MoveTo(x0, y0);
        p.LineTo(x1, y1);
        Stroke(c, p, col, w);
    }

    public static void Dot(SKCanvas c, float x, float y, float r, SKColor col)
    {
        using var f = new SKPaint { IsAntialias = true, Color = col };
        c.DrawCircle(x, y, r, f);
    }

    /// <summary>
    /// Takes radii, not full sizes. As with the other methods here that return a path, the caller
    /// owns the result and must dispose it.
    /// </summary>
    public static SKPath Ellipse(float cx, float cy, float rx, float ry)
    {
        var p = new SKPath();
        p.AddOval(new SKRect(cx - rx, cy - ry, cx + rx, cy + ry));
        return p;
    }

    public static SKPath Circle(float cx, float cy, float r) => Ellipse(cx, cy, r, r);

    /// <summary>
    /// Takes x, y pairs and needs at least one pair, otherwise the first index throws. The loop
    /// bound ignores an unpaired last value.
    /// </summary>
    public static SKPath Poly(params float[] xy)
    {
        var p = new SKPath();
        p.MoveTo(xy[0], xy[1]);
        for (int i = 2; i + 1 < xy.Length; i += 2) p.LineTo(xy[i], xy[i + 1]);
        p.Close();
        return p;
    }

    public static SKPath Open(params float[] xy)
    {
        var p = new SKPath();
        p.MoveTo(xy[0], xy[1]);
        for (int i = 2; i + 1 < xy.Length; i += 2) p.LineTo(xy[i], xy[i + 1]);
        return p;
    }

    // Closed rounded shape through the given points (quadratic curves between midpoints).
    public static SKPath Smooth(params float[] xy)
    {
        int n = xy.Length / 2;
        var p = new SKPath();
        // The modulo wraps the index so the last curves can reach back to the first points.
        SKPoint P(int i) => new(xy[(i % n) * 2], xy[(i % n) * 2 + 1]);
        SKPoint Mid(SKPoint a, SKPoint b) => new((a.X + b.X) / 2, (a.Y + b.Y) / 2);
        p.MoveTo(Mid(P(0), P(1)));
        // The given points are control points, so the outline passes through the midpoints and
        // cuts the corners. For the square 0,0 10,0 10,10 0,10 it starts at (5, 0) and bends
        // towards (10, 0) to reach (10, 5). The step i = n ends back at the start.
        for (int i = 1; i <= n; i++) p.QuadTo(P(i), Mid(P(i), P(i + 1)));
        p.Close();
        return p;
    }

    // Open smooth curve through the points (starts and ends exactly at the end points).
    public static SKPath Curve(params float[] xy)
    {
        int n = xy.Length / 2;
        var p = new SKPath();
        SKPoint P(int i) => new(xy[i * 2], xy[i * 2 + 1]);
        p.MoveTo(P(0));
        // Two points leave no inner control point, so the loop below would draw nothing.
        if (n == 2) { p.LineTo(P(1)); return p; }
        for (int i = 1; i < n - 1; i++)
        {
            // Inner points only steer the curve; the last step lands on the end point instead of a
            // midpoint. With four points, the first curve ends midway between the second and
            // third, and the next ends on the fourth.
            var m = i == n - 2 ? P(n - 1) : new SKPoint((P(i).X + P(i + 1).X) / 2, (P(i).Y + P(i + 1).Y) / 2);
            p.QuadTo(P(i), m);
        }
        return p;
    }

    public static SKPath Mirror(SKPath src, float axisX = 0)
    {
        var p = new SKPath(src);
        // Maps x to 2 * axisX - x and keeps y: with the axis at 10, x = 3 becomes 17. It works on
        // a copy, so src is unchanged.
        p.Transform(new SKMatrix(-1, 0, 2 * axisX, 0, 1, 0, 0, 0, 1));
        return p;
    }

    // Fills a shape and its mirror image about x = axisX.
    public static void FillSym(SKCanvas c, SKPath p, SKColor col, bool shade = true, float axisX = 0)
    {
        Fill(c, p, col, shade);
        using var m = Mirror(p, axisX);
        // Filling the mirrored path, rather than flipping the canvas, keeps the light at the upper
        // left on both halves. Where they overlap, this one lies on top.
        Fill(c, m, col, shade);
    }

    public static void Highlight(SKCanvas c, float cx, float cy, float rx, float ry, byte alpha = 110)
    {
        using var f = new SKPaint { IsAntialias = true, Color = SKColors.White.WithAlpha(alpha) };
        c.DrawOval(new SKRect(cx - rx, cy - ry, cx + rx, cy + ry), f);
    }

    public static void Star(SKCanvas c, float cx, float cy, float r, SKColor col, float rot = 0, float outline = 4)
    {
        var xy = new float[20];
        for (int i = 0; i < 10; i++)
        {
            // Ten corners 36 degrees apart, alternating between r and 0.45 r. Since y grows
            // downwards, subtracting a quarter turn puts the first tip straight up, at (cx, cy -
            // r) when rot is 0. rot is in radians and turns the star clockwise.
            float a = rot + i * MathF.PI / 5 - MathF.PI / 2;
            float rr = i % 2 == 0 ? r : r * 0.45f;
            xy[i * 2] = cx + MathF.Cos(a) * rr;
            xy[i * 2 + 1] = cy + MathF.Sin(a) * rr;
        }
        using var p = Poly(xy);
        Fill(c, p, col, false, outline);
    }
}
