using SkiaSharp;

namespace KnockoutColumn.Tests.Desktop;

/// <summary>Reads the game's screenshots through SkiaSharp: their size, their colours, their pixels.</summary>
internal static class PngProbe
{
    /// <summary>The size and the number of distinct colours on an 8-pixel grid.</summary>
    public static (int W, int H, int Distinct) Read(string path)
    {
        var (w, h, rgb) = Decode(path);
        var colours = new HashSet<int>();
        for (var y = 0; y < h; y += 8)
            for (var x = 0; x < w; x += 8)
            {
                var i = 3 * (y * w + x);
                colours.Add((rgb[i] << 16) | (rgb[i + 1] << 8) | rgb[i + 2]);
            }
        return (w, h, colours.Count);
    }

    /// <summary>The picture as RGB bytes (alpha dropped, colours as stored), rows top down.</summary>
    public static (int W, int H, byte[] Rgb) Decode(string path)
    {
        using var codec = SKCodec.Create(path) ?? throw new InvalidDataException($"{path} is not a picture");
        var info = new SKImageInfo(codec.Info.Width, codec.Info.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bmp = SKBitmap.Decode(codec, info) ?? throw new InvalidDataException($"{path} does not decode");
        var rgba = bmp.GetPixelSpan();
        var rgb = new byte[info.Width * info.Height * 3];
        for (int p = 0, q = 0; q < rgb.Length; p += 4, q += 3)
        {
            rgb[q] = rgba[p];
            rgb[q + 1] = rgba[p + 1];
            rgb[q + 2] = rgba[p + 2];
        }
        return (info.Width, info.Height, rgb);
    }
}
