/*
 * Opens each listed skin archive and checks that its contents can be loaded and swapped in place:
 * the entry list, the sheet table, the texture pages and the pose rectangles on them. The theory
 * runs once per name in Bundles and works from the outside in, so later steps rely on earlier
 * ones; the rectangle bounds, for example, use the page size found while checking the texture.
 * Overlap and ReadAll are stateless helpers.
 */
using System.IO.Compression;
using System.Text.Json;

namespace KnockoutColumn.Tests.Assets;

public class SkinBundleTests
{
    /// <summary>
    /// Order counts: the names in a sheet's sprites array are compared with these position by
    /// position.
    /// </summary>
    static readonly string[] PoseOrder = { "idle", "attack", "dead", "guard" };

    /// <summary>
    /// Each name is both the file name under the skins folder and the prefix of the sheet names
    /// inside, so boxer must hold boxer_red.
    /// </summary>
    public static TheoryData<string> Bundles => new()
    {
        "boxer", "luchador", "ninja", "kappa", "yokko", "cowboy", "indian", "torva", "rocko", "meteoro",
        "shogun", "alien", "astronaut", "burglar", "dark_elf", "knight", "ogre", "power_rider", "wizard", "zombie",
    };

    [Theory]
    [MemberData(nameof(Bundles))]
    public void Bundle_holds_two_sheets_of_four_aligned_poses_and_the_same_two_wearing_the_assists_arrows(string bundle)
    {
        var path = Path.Combine(TestPaths.RepoRoot(), "assets", "skins", bundle);
        Assert.True(File.Exists(path), $"missing skin bundle {path}");
        using var zip = ZipFile.OpenRead(path);
        // Pins the entries and their order in the archive, so an extra file fails too. It also
        // means the GetEntry lookups below cannot return null.
        Assert.Equal(new[] { "sheets.json", "red.kct", "blue.kct", "red_marked.kct", "blue_marked.kct" }, zip.Entries.Select(e => e.FullName).ToArray());

        using var doc = JsonDocument.Parse(ReadAll(zip.GetEntry("sheets.json")!));
        Assert.Equal(1, doc.RootElement.GetProperty("version").GetInt32());
        var sheets = doc.RootElement.GetProperty("sheets");
        Assert.Equal(4, sheets.EnumerateObject().Count());

        foreach (var team in new[] { "red", "blue", "red_marked", "blue_marked" })
        {
            Assert.True(sheets.TryGetProperty($"{bundle}_{team}", out var sheet), $"{bundle}_{team} missing");
            var page = sheet.GetProperty("page").GetString()!;
            Assert.Equal($"{team}.kct", page);
            Assert.True(sheet.GetProperty("ppu").GetInt32() > 0);
            var entry = zip.GetEntry(page)!;
            // Compressed already: a second deflate would only cost a second inflate.
            Assert.Equal(entry.Length, entry.CompressedLength);
            var file = ReadAll(entry);
            // Problem returns null for a usable file and hands out the page size, which sizes the
            // decode buffer at four bytes a pixel and bounds the rectangles below.
            Assert.True(KnockoutColumn.Engine.Data.TextureFile.Problem(file, out var pw, out var ph) == null, $"{bundle}/{page} is not a texture file");
            Assert.True(KnockoutColumn.Engine.Data.TextureFile.Decode(file, new byte[pw * ph * 4]), $"{bundle}/{page} does not inflate to its size");

            var sprites = sheet.GetProperty("sprites").EnumerateArray().ToArray();
            Assert.Equal(PoseOrder, sprites.Select(s => s.GetProperty("name").GetString()).ToArray());
            var first = sprites[0];
            foreach (var s in sprites)
            {
                int x = s.GetProperty("x").GetInt32(), y = s.GetProperty("y").GetInt32();
                int w = s.GetProperty("w").GetInt32(), h = s.GetProperty("h").GetInt32();
                Assert.True(x >= 0 && y >= 0 && w > 0 && h > 0 && x + w <= pw && y + h <= ph,
                    $"{bundle}_{team}/{s.GetProperty("name")} rect {x},{y},{w},{h} outside {pw}x{ph} page");
                // a pose swap must not jump: same size and pivot in every pose
                Assert.Equal(first.GetProperty("w").GetInt32(), w);
                Assert.Equal(first.GetProperty("h").GetInt32(), h);
                Assert.Equal(first.GetProperty("pivotX").GetDouble(), s.GetProperty("pivotX").GetDouble());
                Assert.Equal(first.GetProperty("pivotY").GetDouble(), s.GetProperty("pivotY").GetDouble());
            }
            // sprites must not overlap each other in the page
            for (int i = 0; i < sprites.Length; i++)
                for (int j = i + 1; j < sprites.Length; j++)
                    Assert.False(Overlap(sprites[i], sprites[j]), $"{bundle}_{team}: poses {i} and {j} overlap");
        }
    }

    /// <summary>
    /// Strict comparisons let rectangles share an edge: with a at x 0, w 10 and b at x 10, b's left
    /// edge is not less than a's right edge, so there is no overlap.
    /// </summary>
    static bool Overlap(JsonElement a, JsonElement b)
    {
        int ax = a.GetProperty("x").GetInt32(), ay = a.GetProperty("y").GetInt32();
        int bx = b.GetProperty("x").GetInt32(), by = b.GetProperty("y").GetInt32();
        return ax < bx + b.GetProperty("w").GetInt32() && bx < ax + a.GetProperty("w").GetInt32()
            && ay < by + b.GetProperty("h").GetInt32() && by < ay + a.GetProperty("h").GetInt32();
    }

    /// <summary>
    /// Copies until the stream ends, because a single Read may return fewer bytes than asked for.
    /// </summary>
    static byte[] ReadAll(ZipArchiveEntry e)
    {
        using var s = e.Open();
        using var ms = new MemoryStream();
        s.CopyTo(ms);
        return ms.ToArray();
    }

}
