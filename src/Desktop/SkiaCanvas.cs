using KnockoutColumn.Engine;
using KnockoutColumn.Engine.Data;
using KnockoutColumn.Engine.Diagnostics;
using SkiaSharp;
using EngineColor = KnockoutColumn.Engine.Color;

namespace KnockoutColumn.Desktop;

/// <summary>Pictures as Skia images, for drawing the canvas without a window. The same gate as the window's loader.</summary>
internal sealed class SkiaTextures : ITextureFactory
{
    public Texture? Load(string name, byte[] file)
    {
        if (!TextureFile.TryAccept(name, file, out var width, out var height)) return null;
        // Inflated straight into the bitmap's own pixels, which are premultiplied RGBA like the file's.
        using var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        if (!TextureFile.Decode(file, bitmap.GetPixelSpan()))
        {
            Log.Error($"Picture {name} could not be decoded (its pixels are damaged).");
            return null;
        }
        bitmap.SetImmutable();
        var image = SKImage.FromBitmap(bitmap);
        return new Texture(name, image.Width, image.Height, image);
    }

    public void Release(Texture texture) => (texture.TakeNative() as SKImage)?.Dispose();

    public Texture FromPixels(string name, int width, int height, byte[] rgba)
    {
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var image = SKImage.FromPixelCopy(info, rgba);
        return new Texture(name, width, height, image);
    }

    public Texture Solid(string name, int width, int height, EngineColor color)
    {
        var c = ToSk(color);
        var rgba = new byte[width * height * 4];
        for (var i = 0; i < rgba.Length; i += 4) (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = (c.Red, c.Green, c.Blue, c.Alpha);
        return FromPixels(name, width, height, rgba);
    }

    internal static SKColor ToSk(EngineColor c) =>
        new(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A));

    private static byte Byte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
}

/// <summary>
/// Draws a frame's draw list into a canvas-sized picture as the window's sprite batch does: each quad
/// placed, rotated, scaled and tinted alike, clipped to the same scissor rects.
/// </summary>
internal static class SkiaCanvas
{
    /// <summary>False where Skia's native library is missing, as in the shipping packages, which leave it out for size.</summary>
    public static bool Available()
    {
        try
        {
            using var probe = SKSurface.Create(new SKImageInfo(1, 1));
            return probe != null;
        }
        catch (Exception e) when (e is DllNotFoundException or TypeInitializationException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    /// <summary>The canvas as a window of the given size would show it: letterboxed, black bars around.</summary>
    public static byte[] RenderPng(DrawList list, EngineColor background, int width = ReferenceCanvas.Width, int height = ReferenceCanvas.Height)
    {
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var surface = SKSurface.Create(info);
        var canvas = surface.Canvas;
        canvas.Clear(SKColors.Black);
        var letterbox = new Letterbox(width, height);
        var box = letterbox.Box;
        canvas.ClipRect(ToSk(box));
        canvas.Translate(box.X, box.Y);
        canvas.Scale(letterbox.ScaleX, letterbox.ScaleY);
        var canvasMatrix = canvas.TotalMatrix;
        using (var bg = new SKPaint { Color = SkiaTextures.ToSk(background.WithAlpha(1f)) })
            canvas.DrawRect(SKRect.Create(0, 0, ReferenceCanvas.Width, ReferenceCanvas.Height), bg);
        var sampling = new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.None);
        using var paint = new SKPaint();
        foreach (ref readonly var it in list.Items)
        {
            if (it.Texture.Native is not SKImage image) continue;
            canvas.Save();
            if (it.Clip >= 0)
            {
                // In whole target pixels, as the window's scissor rect.
                canvas.ResetMatrix();
                canvas.ClipRect(ToSk(letterbox.ClipToTarget(list.Clips[it.Clip])));
                canvas.SetMatrix(canvasMatrix);
            }
            canvas.Translate(it.Position.X, it.Position.Y);
            canvas.RotateRadians(it.Rotation);
            canvas.Scale(it.Scale.X, it.Scale.Y);
            canvas.Translate(-it.Origin.X, -it.Origin.Y);
            if (it.FlipX)
            {
                // Mirrors the picture inside its own quad; the origin stays where it was.
                canvas.Translate(it.Source.W, 0);
                canvas.Scale(-1, 1);
            }
            var c = it.Color;
            paint.ColorFilter?.Dispose();
            paint.ColorFilter = c == EngineColor.White ? null : SKColorFilter.CreateBlendMode(SkiaTextures.ToSk(c), SKBlendMode.Modulate);
            var src = SKRect.Create(it.Source.X, it.Source.Y, it.Source.W, it.Source.H);
            canvas.DrawImage(image, src, SKRect.Create(0, 0, it.Source.W, it.Source.H), sampling, paint);
            canvas.Restore();
        }
        paint.ColorFilter?.Dispose();
        using var shot = surface.Snapshot();
        using var data = shot.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    private static SKRect ToSk(RectI r) => SKRect.Create(r.X, r.Y, r.W, r.H);
}
