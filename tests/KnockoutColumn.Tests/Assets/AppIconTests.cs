/*
 * Checks the icon files on disk against AppIcon's lists of sizes and kinds, and PngFile's decoder
 * against a second decoder. The PNG of each size is the reference: it is compared pixel by pixel
 * first, then the .ico and .icns containers are walked entry by entry and each payload must equal
 * the PNG of its size byte for byte. The damage tests start from the 16-pixel icon, change a copy
 * in memory and expect a refusal with a matching reason. The last test reads the packaging files
 * as text and XML, so a renamed executable or icon shows up there.
 */
using System.Buffers.Binary;
using System.Xml.Linq;
using KnockoutColumn.AssetForge;
using KnockoutColumn.Engine.Data;
using KnockoutColumn.Tests.Desktop;

namespace KnockoutColumn.Tests.Assets;

/// <summary>The shipped icons: every size, the .ico and .icns around them, and the package files that name them.</summary>
public sealed class AppIconTests
{
    private static string Icons => Path.Combine(TestPaths.Assets, "icons");

    public static TheoryData<int> Sizes => new(AppIcon.Sizes);

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Every_size_is_a_square_png_our_reader_decodes_as_skia_does(int size)
    {
        var path = Path.Combine(Icons, AppIcon.PngName(size));
        var rgba = PngFile.Decode(File.ReadAllBytes(path), out var w, out var h, out var problem);
        Assert.True(rgba != null, problem);
        Assert.Equal((size, size), (w, h));
        // The second decoder gives three bytes a pixel against our four, hence the two strides in
        // the loop; alpha has no counterpart there and is checked separately at three points.
        var (sw, sh, rgb) = PngProbe.Decode(path);
        Assert.Equal((size, size), (sw, sh));
        for (var p = 0; p < size * size; p++)
            Assert.True(rgba[4 * p] == rgb[3 * p] && rgba[4 * p + 1] == rgb[3 * p + 1] && rgba[4 * p + 2] == rgb[3 * p + 2], $"pixel {p % size},{p / size}");
        // A rounded tile: clear corners, a solid middle.
        Assert.Equal(0, rgba[3]);
        Assert.Equal(0, rgba[4 * (size * size - 1) + 3]);
        // Row size/2, column size/2: for size 16 that is pixel 8 * 16 + 8 = 136, whose alpha is
        // byte 547.
        Assert.Equal(255, rgba[4 * (size / 2 * size + size / 2) + 3]);
    }

    [Fact]
    public void The_ico_holds_each_of_its_sizes_as_the_shipped_png()
    {
        var ico = File.ReadAllBytes(Path.Combine(Icons, AppIcon.Name + ".ico"));
        var span = ico.AsSpan();
        // An .ico opens with a reserved zero and type 1 for icons, both little-endian, followed by
        // the entry count.
        Assert.Equal((0, 1), (BinaryPrimitives.ReadUInt16LittleEndian(span), BinaryPrimitives.ReadUInt16LittleEndian(span[2..])));
        var count = BinaryPrimitives.ReadUInt16LittleEndian(span[4..]);
        var sizes = new List<int>();
        for (var i = 0; i < count; i++)
        {
            // Directory entries are 16 bytes each and follow the 6-byte header, so entry 2 starts
            // at byte 38.
            var e = span[(6 + 16 * i)..];
            // One byte cannot hold 256, so the format writes that size as 0.
            int w = e[0] == 0 ? 256 : e[0], h = e[1] == 0 ? 256 : e[1];
            Assert.Equal(w, h);
            Assert.Equal((1, 32), (BinaryPrimitives.ReadUInt16LittleEndian(e[4..]), BinaryPrimitives.ReadUInt16LittleEndian(e[6..])));
            var length = (int)BinaryPrimitives.ReadUInt32LittleEndian(e[8..]);
            var offset = (int)BinaryPrimitives.ReadUInt32LittleEndian(e[12..]);
            // The picture must start after the whole directory and end within the file, which also
            // keeps the slice below in bounds.
            Assert.InRange(offset, 6 + 16 * count, ico.Length - length);
            Assert.Equal(File.ReadAllBytes(Path.Combine(Icons, AppIcon.PngName(w))), ico[offset..(offset + length)]);
            sizes.Add(w);
        }
        // Compared as sequences, so the order of the entries counts as well as their sizes.
        Assert.Equal(AppIcon.IcoSizes, sizes);
    }

    [Fact]
    public void The_icns_holds_each_of_its_kinds_as_the_png_of_that_size()
    {
        var icns = File.ReadAllBytes(Path.Combine(Icons, AppIcon.Name + ".icns"));
        Assert.Equal("icns"u8.ToArray(), icns[..4]);
        // Unlike the .ico, this format is big-endian, and its total length includes the 8-byte
        // header.
        Assert.Equal(icns.Length, (int)BinaryPrimitives.ReadUInt32BigEndian(icns.AsSpan(4)));
        var kinds = new List<(string, int)>();
        for (var at = 8; at < icns.Length;)
        {
            var type = System.Text.Encoding.ASCII.GetString(icns, at, 4);
            var length = (int)BinaryPrimitives.ReadUInt32BigEndian(icns.AsSpan(at + 4));
            // An entry's length counts its own 8-byte type and length, so 9 is the least that
            // carries data; the lower bound also guarantees that the loop moves forward.
            Assert.InRange(length, 9, icns.Length - at);
            var png = icns[(at + 8)..(at + length)];
            Assert.NotNull(PngFile.Decode(png, out var w, out var h, out var problem));
            Assert.True(w == h, problem);
            Assert.Equal(File.ReadAllBytes(Path.Combine(Icons, AppIcon.PngName(w))), png);
            kinds.Add((type, w));
            at += length;
        }
        Assert.Equal(AppIcon.IcnsEntries, kinds);
    }

    /// <summary>
    /// Each row holds a label, a change to the file's bytes and a fragment of the expected reason.
    /// Offset 33 is the first chunk after the header: 8 bytes of signature plus 25 for the header
    /// chunk (length, type, 13 bytes of data, checksum). Height 17 asks for one row more than the
    /// 16 that the pixels supply.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, string> Damaged => new()
    {
        { "not a PNG", f => [.. "GIF89a"u8, .. f[6..]], "not a PNG file" },
        { "cut after its signature", f => f[..12], "it is cut short" },
        { "cut in its pixels", f => f[..(f.Length - 40)], "a chunk is longer than the file" },
        { "taller than its pixels", f => WithHeader(f, b => BinaryPrimitives.WriteUInt32BigEndian(b[4..], 17)), "its pixels are cut short" },
        { "too large", f => WithHeader(f, b => BinaryPrimitives.WriteUInt32BigEndian(b, 5000)), "more than the limit" },
        { "no pixels", f => WithHeader(f, b => BinaryPrimitives.WriteUInt32BigEndian(b[4..], 0)), "it declares no pixels" },
        { "palette colours", f => WithHeader(f, b => b[9] = 3), "not an 8-bit RGBA picture" },
        { "interlaced", f => WithHeader(f, b => b[12] = 1), "not an 8-bit RGBA picture" },
        { "a chunk longer than the file", f => WithChunkLength(f, 33, uint.MaxValue), "a chunk is longer than the file" },
        { "its pixels not zlib", Scribble, "its pixels are not a zlib stream" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_png_is_refused_with_its_reason(string what, Func<byte[], byte[]> damage, string reason)
    {
        var file = damage(File.ReadAllBytes(Path.Combine(Icons, AppIcon.PngName(16))));
        Assert.Null(PngFile.Decode(file, out var w, out var h, out var problem));
        Assert.True(problem != null, what);
        Assert.Contains(reason, problem, StringComparison.Ordinal);
        // A refusal must also leave both sizes at zero, even where the header declared usable
        // ones.
        Assert.Equal((0, 0), (w, h));
    }

    // The header's 13 bytes start at 16: width, height, depth, colour type, compression, filter, interlace.
    private static byte[] WithHeader(byte[] file, Action<Span<byte>> change)
    {
        // Works on a copy and leaves the chunk's checksum as it was, so the expected reasons
        // depend on the decoder reporting the header's values rather than a checksum mismatch.
        var copy = file.ToArray();
        change(copy.AsSpan(16, 13));
        return copy;
    }

    private static byte[] WithChunkLength(byte[] file, int at, uint length)
    {
        var copy = file.ToArray();
        BinaryPrimitives.WriteUInt32BigEndian(copy.AsSpan(at), length);
        return copy;
    }

    // The first data chunk's zlib header and the start of its stream overwritten.
    private static byte[] Scribble(byte[] file)
    {
        var copy = file.ToArray();
        // Walks chunk by chunk: the type sits 4 bytes in, and 12 bytes of length, type and
        // checksum surround the data.
        var chunk = 33;
        while (System.Text.Encoding.ASCII.GetString(copy, chunk + 4, 4) != "IDAT") chunk += 12 + (int)BinaryPrimitives.ReadUInt32BigEndian(copy.AsSpan(chunk));
        copy.AsSpan(chunk + 8, 6).Fill(0xFF);
        return copy;
    }

    [Fact]
    public void The_package_files_name_the_executable_and_the_icons_we_ship()
    {
        var package = Path.Combine(TestPaths.RepoRoot(), "tools", "package");
        // Splits at the first '=', so a value may contain more of them; lines without one, such as
        // group headings, are dropped, and a repeated key throws.
        var entry = File.ReadAllLines(Path.Combine(package, "knockout-column.desktop")).Where(l => l.Contains('=')).ToDictionary(l => l[..l.IndexOf('=')], l => l[(l.IndexOf('=') + 1)..]);
        Assert.Equal("Knockout Column", entry["Name"]);
        Assert.Equal("KnockoutColumn", entry["Exec"]);
        Assert.Equal(AppIcon.Name, entry["Icon"]);
        // install.sh copies these sizes out of the package.
        var install = File.ReadAllText(Path.Combine(package, "install.sh"));
        Assert.Contains($"sizes=\"{string.Join(' ', AppIcon.Sizes)}\"", install, StringComparison.Ordinal);

        var plist = XDocument.Load(Path.Combine(package, "Info.plist")).Root!.Element("dict")!.Elements().ToList();
        // A plist dict lists each key and its value as neighbouring elements, so the value is the
        // element after the matching key.
        string Value(string key) => plist[plist.FindIndex(e => e.Name == "key" && e.Value == key) + 1].Value;
        Assert.Equal("KnockoutColumn", Value("CFBundleExecutable"));
        Assert.True(File.Exists(Path.Combine(Icons, Value("CFBundleIconFile"))));
        Assert.Equal("Knockout Column", Value("CFBundleName"));
    }
}
