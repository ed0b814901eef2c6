using BenchmarkDotNet.Attributes;
using KnockoutColumn.Engine.Data;
using SkiaSharp;
using StbImageSharp;

namespace KnockoutColumn.Bench;

/// <summary>
/// One page from its file to premultiplied pixels ready for the upload, the old way and ours:
/// PNG through StbImageSharp (the managed decoder MonoGame's Texture2D.FromStream runs) and then
/// premultiplied in a second pass, against our texture file inflated straight into the 64 KB strip
/// the window uploads from. The PNGs are made from the shipped pages as the generator made them
/// (every filter, zlib level 9); the GPU upload is the same for both and not timed here.
/// </summary>
[MemoryDiagnoser]
public class TextureDecodeBenchmark
{
    private byte[] file = null!, png = null!;
    private readonly byte[] strip = new byte[64 * 1024];
    private int width, height;

    [Params("venues/las_vegas.kct", "ui/atlas.kct", "skins/yokko:red.kct")]
    public string Page { get; set; } = "";

    [GlobalSetup]
    public void Setup()
    {
        var data = DataDirectory.FindDefault();
        var parts = Page.Split(':');
        file = parts.Length == 1
            ? data.ReadBytes(Page)!
            : SkinBundle.FromBytes(parts[0][6..], data.ReadBytes(parts[0])!)!.PageBytes(parts[1])!;
        if (TextureFile.Problem(file, out width, out height) != null) throw new InvalidOperationException(Page);
        var pixels = new byte[width * height * 4];
        TextureFile.Decode(file, pixels);
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var bitmap = new SKBitmap(info);
        pixels.CopyTo(bitmap.GetPixelSpan());
        using var pix = bitmap.PeekPixels();
        using var encoded = pix.Encode(new SKPngEncoderOptions(SKPngEncoderFilterFlags.AllFilters, 9)) ?? throw new InvalidOperationException("PNG encoding failed");
        png = encoded.ToArray();
    }

    [Benchmark(Baseline = true)]
    public int Png()
    {
        var image = ImageResult.FromMemory(png, ColorComponents.RedGreenBlueAlpha);
        TextureFile.Premultiply(image.Data);
        return image.Data.Length;
    }

    [Benchmark]
    public int TextureFileInStrips()
    {
        using var stream = TextureFile.OpenPixels(file);
        var stride = width * 4;
        var rows = strip.Length / stride;
        for (var y = 0; y < height; y += rows)
            if (!TextureFile.ReadRows(stream, strip.AsSpan(0, Math.Min(rows, height - y) * stride))) throw new InvalidDataException(Page);
        return TextureFile.End(stream) ? height : -1;
    }
}
