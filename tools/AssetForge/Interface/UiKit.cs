/*
 * Holds the drawing primitives that the generators build pictures from, the two ways of saving a
 * picture, a seeded random generator and two rectangle packers. A generator takes a surface from
 * UiKit, draws on its canvas with the paints and paths made here, and hands the result to a save
 * method, which creates the target folder and converts the pixels. Surfaces, paints and paths are
 * returned undisposed, so the caller owns them. UiRng carries its state from call to call, so the
 * order of calls decides the picture. The packers keep no state and report positions in input
 * order.
 */
using KnockoutColumn.Engine.Data;
// SKPath mutators are marked obsolete in favour of SKPathBuilder; they still do exactly what we need.
#pragma warning disable CS0618
using System.Globalization;
using SkiaSharp;

namespace KnockoutColumn.AssetForge;

/// <summary>Small drawing and file helpers shared by the interface, font and venue generators.</summary>
static class UiKit
{
    public static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public static SKSurface Surface(int w, int h)
    {
        var info = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul);
        var s = SKSurface.Create(info);
        s.Canvas.Clear(SKColors.Transparent);
        return s;
    }

    /// <summary>Writes the surface as a straight-alpha RGBA PNG.</summary>
    public static void SavePng(SKSurface surface, string path)
    {
        using var img = surface.Snapshot();
        SavePng(img, path);
    }

    public static void SavePng(SKImage img, string path)
    {
        // The path needs a folder part: a bare file name yields an empty string, which
        // CreateDirectory rejects.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var info = new SKImageInfo(img.Width, img.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bmp = new SKBitmap(info);
        img.ReadPixels(info, bmp.GetPixels(), info.RowBytes, 0, 0);
        using var straight = SKImage.FromBitmap(bmp);
        using var data = straight.Encode(SKEncodedImageFormat.Png, 100);
        using var fs = File.Create(path);
        data.SaveTo(fs);
    }

    /// <summary>Writes the picture as our texture file: the straight pixels a PNG would hold, premultiplied as the game blends them.</summary>
    public static void SaveTexture(SKImage img, string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var info = new SKImageInfo(img.Width, img.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bmp = new SKBitmap(info);
        img.ReadPixels(info, bmp.GetPixels(), info.RowBytes, 0, 0);
        // Copies the pixels to an array because Premultiply changes them in place before they are
        // encoded.
        var rgba = bmp.GetPixelSpan().ToArray();
        TextureFile.Premultiply(rgba);
        File.WriteAllBytes(path, TextureFile.Encode(img.Width, img.Height, rgba));
    }

    public static void SaveTexture(SKSurface surface, string path)
    {
        using var img = surface.Snapshot();
        SaveTexture(img, path);
    }

    public static SKPaint Fill(SKColor c) => new() { Color = c, IsAntialias = true, Style = SKPaintStyle.Fill };

    public static SKPaint Stroke(SKColor c, float w, SKStrokeCap cap = SKStrokeCap.Round) => new()
    {
        Color = c,
        IsAntialias = true,
        Style = SKPaintStyle.Stroke,
        StrokeWidth = w,
        StrokeCap = cap,
        StrokeJoin = SKStrokeJoin.Round,
    };

    /// <summary>
    /// Colours are spaced evenly between the two points, and Clamp carries the end colours on
    /// beyond them.
    /// </summary>
    public static SKPaint Linear(float x0, float y0, float x1, float y1, params SKColor[] colors) => new()
    {
        IsAntialias = true,
        Shader = SKShader.CreateLinearGradient(new SKPoint(x0, y0), new SKPoint(x1, y1), colors, SKShaderTileMode.Clamp),
    };

    public static SKPaint LinearStops(float x0, float y0, float x1, float y1, SKColor[] colors, float[] stops) => new()
    {
        IsAntialias = true,
        Shader = SKShader.CreateLinearGradient(new SKPoint(x0, y0), new SKPoint(x1, y1), colors, stops, SKShaderTileMode.Clamp),
    };

    public static SKPaint Radial(float cx, float cy, float r, params SKColor[] colors) => new()
    {
        IsAntialias = true,
        Shader = SKShader.CreateRadialGradient(new SKPoint(cx, cy), r, colors, SKShaderTileMode.Clamp),
    };

    /// <summary>
    /// 0xD8262E splits into 216, 38 and 46; the top byte of rgb is dropped and alpha comes from a.
    /// </summary>
    public static SKColor Hex(uint rgb, byte a = 255) =>
        new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb, a);

    /// <summary>
    /// Expects t from 0 (a) to 1 (b) and blends alpha too. The casts truncate, so 0 to 255 at 0.5
    /// gives 127.
    /// </summary>
    public static SKColor Mix(SKColor a, SKColor b, float t) => new(
        (byte)(a.Red + (b.Red - a.Red) * t), (byte)(a.Green + (b.Green - a.Green) * t),
        (byte)(a.Blue + (b.Blue - a.Blue) * t), (byte)(a.Alpha + (b.Alpha - a.Alpha) * t));

    /// <summary>
    /// xy holds x, y pairs and needs at least one; the closing edge back to the first point is
    /// added here.
    /// </summary>
    public static SKPath Poly(params float[] xy)
    {
        var p = new SKPath();
        p.MoveTo(xy[0], xy[1]);
        for (int i = 2; i < xy.Length; i += 2) p.LineTo(xy[i], xy[i + 1]);
        p.Close();
        return p;
    }

    public static SKPath Star(float cx, float cy, float rOut, float rIn, int points, float rotDeg = -90)
    {
        var p = new SKPath();
        for (int i = 0; i < points * 2; i++)
        {
            // Even corners lie on rOut and odd ones on rIn. Five points step by 36 degrees, and
            // -90 puts the first tip straight up since y grows downward.
            float r = i % 2 == 0 ? rOut : rIn;
            double a = (rotDeg + i * 180.0 / points) * Math.PI / 180;
            float x = cx + r * (float)Math.Cos(a), y = cy + r * (float)Math.Sin(a);
            if (i == 0) p.MoveTo(x, y); else p.LineTo(x, y);
        }
        p.Close();
        return p;
    }

    /// <summary>Draws GlyphFont text centred at (cx, cy) with an optional dark outline and drop shadow.</summary>
    public static void Text(SKCanvas c, string text, float size, float cx, float cy, SKColor fill,
        SKColor? outline = null, float outlineW = 0, float shadow = 0)
    {
        using var path = GlyphFont.CenteredTextPath(text, size, cx, cy);
        if (shadow > 0)
        {
            // The shadow is an offset copy drawn first, so the text covers it; path itself must
            // stay unmoved for the later strokes.
            using var sp = new SKPath(path);
            sp.Offset(0, shadow);
            if (outline is SKColor oc0)
            {
                using var s0 = Stroke(oc0, outlineW * 2);
                c.DrawPath(sp, s0);
            }
            using var f0 = Fill(outline ?? SKColors.Black);
            c.DrawPath(sp, f0);
        }
        if (outline is SKColor oc)
        {
            // Twice outlineW, since the fill drawn next covers the inner half of the stroke.
            using var s = Stroke(oc, outlineW * 2);
            c.DrawPath(path, s);
        }
        using var f = Fill(fill);
        c.DrawPath(path, f);
    }
}

/// <summary>Deterministic xorshift32, seeded by the caller.</summary>
sealed class UiRng(uint seed)
{
    /// <summary>
    /// Zero is replaced because xorshift maps zero to itself and would repeat it forever.
    /// </summary>
    uint s = seed == 0 ? 0x9E3779B9u : seed;

    public uint Next()
    {
        s ^= s << 13; s ^= s >> 17; s ^= s << 5;
        return s;
    }

    /// <summary>
    /// Keeps the top 24 bits, which a float holds exactly, and divides by 2^24, so the result stays
    /// below 1.
    /// </summary>
    public float Float() => (Next() >> 8) / 16777216f;
    public float Range(float a, float b) => a + (b - a) * Float();
}

/// <summary>Shelf packer: places rectangles left to right in rows, tallest first.</summary>
static class UiPacker
{
    public static (int w, int h) Pack(IList<(int w, int h)> sizes, int pageW, int pad, out (int x, int y)[] pos)
    {
        var order = Enumerable.Range(0, sizes.Count).OrderByDescending(i => sizes[i].h).ThenBy(i => i).ToArray();
        pos = new (int, int)[sizes.Count];
        int x = pad, y = pad, rowH = 0, maxX = 0;
        foreach (var i in order)
        {
            var (w, h) = sizes[i];
            // Starts a new row below the tallest piece of this one: at x = 1000 on a 1024 page,
            // width 30 plus pad 2 reaches 1032 and wraps. Pieces should be no wider than pageW - 2
            // * pad.
            if (x + w + pad > pageW) { x = pad; y += rowH + pad; rowH = 0; }
            pos[i] = (x, y);
            x += w + pad;
            maxX = Math.Max(maxX, x);
            rowH = Math.Max(rowH, h);
        }
        return (pageW, y + rowH + pad);
    }

    /// <summary>
    /// Skyline packer: largest first, each rectangle goes where its top would sit highest (leftmost on a
    /// tie), so small pieces fill the gaps beside big ones.
    /// </summary>
    public static (int w, int h) PackSkyline(IList<(int w, int h)> sizes, int pageW, int pad, out (int x, int y)[] pos)
    {
        var order = Enumerable.Range(0, sizes.Count).OrderByDescending(i => sizes[i].w * sizes[i].h).ThenBy(i => i).ToArray();
        pos = new (int, int)[sizes.Count];
        // sky[x] is the first free y in column x.
        var sky = new int[pageW];
        Array.Fill(sky, pad);
        int bottom = 0;
        foreach (var i in order)
        {
            int w = sizes[i].w + pad, h = sizes[i].h + pad;
            int bestX = pad, bestY = int.MaxValue;
            // Sliding-window maximum of the skyline over [x, x + w).
            var window = new LinkedList<int>();
            for (int x = pad; x < pageW; x++)
            {
                while (window.Count > 0 && sky[window.Last!.Value] <= sky[x]) window.RemoveLast();
                // The window holds columns whose heights fall from front to back, so its front is
                // the largest y under the piece.
                window.AddLast(x);
                int start = x - w + 1;
                if (start < pad) continue;
                while (window.First!.Value < start) window.RemoveFirst();
                int top = sky[window.First.Value];
                // The strict comparison keeps the leftmost of equal positions.
                if (top < bestY) { bestY = top; bestX = start; }
            }
            if (bestY == int.MaxValue) throw new InvalidOperationException($"a {sizes[i].w}px piece is wider than the page");
            pos[i] = (bestX, bestY);
            // Raises every covered column, including the pad, to the piece's bottom; space trapped
            // beneath is not reused.
            for (int x = bestX; x < bestX + w; x++) sky[x] = bestY + h;
            bottom = Math.Max(bottom, bestY + h);
        }
        return (pageW, bottom);
    }
}
