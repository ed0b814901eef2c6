using System.Buffers.Binary;
using SkiaSharp;
using static KnockoutColumn.AssetForge.UiKit;

namespace KnockoutColumn.AssetForge;

/// <summary>
/// The game's window and application icon: the red glove on the title's burst, on a dark rounded square. One PNG
/// per size (the window and the Linux package's hicolor folders), and the same pictures in a Windows .ico and a
/// macOS .icns, both plain containers of PNGs.
/// </summary>
public static class AppIcon
{
    public const string Name = "knockout-column";

    /// <summary>Every size written as a PNG, in pixels.</summary>
    public static readonly int[] Sizes = [16, 24, 32, 48, 64, 128, 256, 512];

    /// <summary>The sizes the .ico holds: Windows draws nothing larger than 256.</summary>
    public static readonly int[] IcoSizes = [16, 24, 32, 48, 64, 128, 256];

    /// <summary>The .icns entries: the PNG kinds macOS reads, each of one size.</summary>
    public static readonly (string Type, int Size)[] IcnsEntries =
        [("icp4", 16), ("icp5", 32), ("icp6", 64), ("ic07", 128), ("ic08", 256), ("ic09", 512)];

    public static string PngName(int size) => $"{Name}-{size}.png";

    public static void Write(string iconsDir)
    {
        Directory.CreateDirectory(iconsDir);
        var pngs = Sizes.ToDictionary(s => s, Draw);
        foreach (var (size, png) in pngs) File.WriteAllBytes(Path.Combine(iconsDir, PngName(size)), png);
        File.WriteAllBytes(Path.Combine(iconsDir, Name + ".ico"), Ico(IcoSizes.Select(s => (s, pngs[s])).ToList()));
        File.WriteAllBytes(Path.Combine(iconsDir, Name + ".icns"), Icns(IcnsEntries.Select(e => (e.Type, pngs[e.Size])).ToList()));
    }

    // Drawn afresh at every size (vectors, not a scaled-down bitmap), on a 512-unit design.
    static byte[] Draw(int size)
    {
        using var s = Surface(size, size);
        var c = s.Canvas;
        c.Scale(size / 512f);
        var tile = new SKRect(16, 16, 496, 496);
        using var ink = Fill(Hex(0x1B1530));
        c.DrawRoundRect(tile, 104, 104, ink);
        using var back = Radial(256, 200, 340, Hex(0x4A3A9A), Hex(0x2A2060), Hex(0x1B1530));
        c.DrawRoundRect(new SKRect(32, 32, 480, 480), 90, 90, back);
        // The burst behind the title's words, smaller, behind the glove.
        using var burst = Star(256, 256, 230, 150, 14, -90);
        using var burstF = Radial(256, 256, 240, Hex(0xFFE76A), Hex(0xFF9C1A), Hex(0xE8501A));
        c.Save();
        c.ClipRoundRect(new SKRoundRect(new SKRect(32, 32, 480, 480), 90, 90), antialias: true);
        c.DrawPath(burst, burstF);
        c.Restore();
        // The left glove, punching up and to the right.
        c.Save();
        c.Translate(256, 262);
        c.RotateDegrees(18);
        c.Scale(1.36f);
        c.Translate(-150, -157);
        UiAtlas.Glove(c, Hex(0xFF4A3D), Hex(0xC41414), Hex(0x6E0707), false);
        c.Restore();
        using var img = s.Snapshot();
        var info = new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bmp = new SKBitmap(info);
        img.ReadPixels(info, bmp.GetPixels(), info.RowBytes, 0, 0);
        using var pix = bmp.PeekPixels();
        using var data = pix.Encode(new SKPngEncoderOptions(SKPngEncoderFilterFlags.AllFilters, 9))
            ?? throw new InvalidOperationException("PNG encoding failed");
        return data.ToArray();
    }

    /// <summary>An ICO file: its 6-byte header, a 16-byte entry per picture, then the PNGs as they are.</summary>
    public static byte[] Ico(IReadOnlyList<(int Size, byte[] Png)> pictures)
    {
        var header = 6 + 16 * pictures.Count;
        var file = new byte[header + pictures.Sum(p => p.Png.Length)];
        var span = file.AsSpan();
        BinaryPrimitives.WriteUInt16LittleEndian(span[2..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(span[4..], (ushort)pictures.Count);
        var offset = header;
        for (var i = 0; i < pictures.Count; i++)
        {
            var (size, png) = pictures[i];
            var e = span[(6 + 16 * i)..];
            // 256 is written as 0; a colour count of 0, one plane, 32 bits a pixel.
            e[0] = e[1] = (byte)(size >= 256 ? 0 : size);
            BinaryPrimitives.WriteUInt16LittleEndian(e[4..], 1);
            BinaryPrimitives.WriteUInt16LittleEndian(e[6..], 32);
            BinaryPrimitives.WriteUInt32LittleEndian(e[8..], (uint)png.Length);
            BinaryPrimitives.WriteUInt32LittleEndian(e[12..], (uint)offset);
            png.CopyTo(span[offset..]);
            offset += png.Length;
        }
        return file;
    }

    /// <summary>An ICNS file: "icns" and the whole length, then per picture its type, its length (header included) and the PNG.</summary>
    public static byte[] Icns(IReadOnlyList<(string Type, byte[] Png)> pictures)
    {
        var file = new byte[8 + pictures.Sum(p => 8 + p.Png.Length)];
        var span = file.AsSpan();
        "icns"u8.CopyTo(span);
        BinaryPrimitives.WriteUInt32BigEndian(span[4..], (uint)file.Length);
        var offset = 8;
        foreach (var (type, png) in pictures)
        {
            System.Text.Encoding.ASCII.GetBytes(type).CopyTo(span[offset..]);
            BinaryPrimitives.WriteUInt32BigEndian(span[(offset + 4)..], (uint)(8 + png.Length));
            png.CopyTo(span[(offset + 8)..]);
            offset += 8 + png.Length;
        }
        return file;
    }
}
