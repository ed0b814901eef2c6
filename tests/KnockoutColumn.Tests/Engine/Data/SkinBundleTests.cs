/*
 * Checks how a skin bundle, a zip holding sheets.json and the texture pages it names, is opened
 * and validated, and how a texture file is checked, encoded and decoded. Bundle tests write a zip
 * into the skins folder of a temp directory with WriteBundle, then open it by name through a
 * DataDirectory rooted there. GOOD_JSON is the valid base, and many damaged cases are one text
 * replacement away from it. TextureHeader makes pages that pass the header check but hold no real
 * pixels, so tests that need pixels encode some or read a shipped asset.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using KnockoutColumn.Engine.Data;
using KnockoutColumn.Engine.Diagnostics;

namespace KnockoutColumn.Tests.Engine.Data;

public class SkinBundleTests : IDisposable
{
    /// <summary>
    /// The rects fill their 800×480 pages exactly: attack starts at 400 and is 400 wide, so it ends
    /// on the edge at 800, and one pixel more is already an error. DamagedBundles searches this
    /// text for exact fragments. Change the spacing or field order here and a replacement finds
    /// nothing, which leaves that bundle good and fails its case.
    /// </summary>
    private const string GOOD_JSON = """
        {"version":1,"sheets":{
          "test_red":{"page":"red.kct","ppu":200,"sprites":[
            {"name":"idle","x":0,"y":0,"w":400,"h":480,"pivotX":0.5,"pivotY":0.5},
            {"name":"attack","x":400,"y":0,"w":400,"h":480,"pivotX":0.25,"pivotY":0}]},
          "test_blue":{"page":"blue.kct","ppu":100.5,"sprites":[
            {"name":"idle","x":0,"y":0,"w":800,"h":480,"pivotX":0.5,"pivotY":1}]}}}
        """;

    private readonly TempFolder temp = new("kc-bundle-");
    private readonly DataDirectory data;

    public SkinBundleTests()
    {
        // WriteBundle creates files in this folder, and File.Create does not make missing folders.
        Directory.CreateDirectory(temp.File("skins"));
        data = new DataDirectory(temp.Path);
    }

    public void Dispose() => temp.Dispose();

    /// <summary>Our texture header and the start of a zlib stream: all the reader looks at before inflating.</summary>
    internal static byte[] TextureHeader(int width, int height)
    {
        var b = new byte[TextureFile.HeaderSize + 8];
        "KCTX"u8.CopyTo(b);
        b[4] = TextureFile.Version;
        b[5] = TextureFile.PremultipliedRgba8;
        // The cast lets a negative int stand for a huge unsigned size: -1 is stored as 4294967295,
        // which the "four billion high" case relies on.
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(8), (uint)width);
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(12), (uint)height);
        // 0x78 0xDA is a valid zlib header because the two bytes, read as the big-endian number
        // 30938, divide evenly by 31 (31 × 998). The notZlib case raises the second byte by one
        // and so breaks this check.
        b[16] = 0x78;
        b[17] = 0xDA;
        return b;
    }

    /// <summary>
    /// Leaving the method disposes the zip before the file under it. That order matters: the
    /// archive writes its central directory on disposal, and until then the bundle cannot be read.
    /// Call it before SkinBundle.Open.
    /// </summary>
    private void WriteBundle(string name, params (string Entry, byte[] Bytes)[] entries)
    {
        using var file = File.Create(Path.Combine(temp.Path, "skins", name));
        using var zip = new ZipArchive(file, ZipArchiveMode.Create);
        foreach (var (entry, bytes) in entries)
        {
            // Disposed at the end of each round, since an archive in Create mode allows just one
            // open entry at a time.
            using var s = zip.CreateEntry(entry).Open();
            s.Write(bytes);
        }
    }

    private static (string, byte[]) Json(string text) => ("sheets.json", Encoding.UTF8.GetBytes(text));
    private static (string, byte[]) Red => ("red.kct", TextureHeader(800, 480));
    private static (string, byte[]) Blue => ("blue.kct", TextureHeader(800, 480));

    /// <summary>
    /// Sheet names are sorted before the comparison, so their order in the dictionary is left free.
    /// Sprites are compared as a sequence, so their order must be that of the JSON list.
    /// </summary>
    [Fact]
    public void A_good_bundle_gives_its_sheets_in_pose_order_and_its_pages()
    {
        WriteBundle("test", Json(GOOD_JSON), Red, Blue);
        using var cap = Log.Capture();
        var bundle = SkinBundle.Open(data, "test");

        Assert.NotNull(bundle);
        Assert.Empty(cap.Lines);
        Assert.Equal(new[] { "test_blue", "test_red" }, bundle.Sheets.Keys.Order());
        var red = bundle.Sheets["test_red"];
        Assert.Equal("red.kct", red.Page);
        Assert.Equal(200f, red.Ppu);
        Assert.Equal(new[]
        {
            new SpriteRect("idle", 0, 0, 400, 480, 0.5f, 0.5f),
            new SpriteRect("attack", 400, 0, 400, 480, 0.25f, 0f),
        }, red.Sprites);
        Assert.Equal(100.5f, bundle.Sheets["test_blue"].Ppu);
        // A page comes back as the entry's whole content, header included, and a name the bundle
        // does not hold gives null instead of an exception.
        Assert.Equal(TextureHeader(800, 480), bundle.PageBytes("blue.kct"));
        Assert.Null(bundle.PageBytes("green.kct"));
    }

    /// <summary>
    /// Each row pairs a description with the entries to zip. Replace changes each match, so
    /// fragments are made long enough to hit the intended sprite: the height case includes the
    /// pivots because 480 occurs in all three rects, and only the blue one has pivotY 1. With x
    /// moved from 400 to 401 the attack rect ends at 801, one past the page width of 800.
    /// </summary>
    public static TheoryData<string, (string, byte[])[]> DamagedBundles => new()
    {
        { "no sheets.json", new[] { Red, Blue } },
        { "sheets.json is not JSON", new[] { Json("{\"version\":1,\"sheets\":"), Red, Blue } },
        { "sheets.json is garbage bytes", new[] { ("sheets.json", new byte[] { 0xFF, 0x00, 0x12 }), Red, Blue } },
        { "a page is missing", new[] { Json(GOOD_JSON), Red } },
        { "a page is not a texture file", new[] { Json(GOOD_JSON), Red, ("blue.kct", Encoding.UTF8.GetBytes("not a texture at all, really not")) } },
        { "a rect runs off the page", new[] { Json(GOOD_JSON.Replace("\"x\":400,", "\"x\":401,")), Red, Blue } },
        { "a rect is taller than the page", new[] { Json(GOOD_JSON.Replace("\"h\":480,\"pivotX\":0.5,\"pivotY\":1", "\"h\":481,\"pivotX\":0.5,\"pivotY\":1")), Red, Blue } },
        { "a rect has no size", new[] { Json(GOOD_JSON.Replace("\"w\":800", "\"w\":0")), Red, Blue } },
        { "a rect starts left of the page", new[] { Json(GOOD_JSON.Replace("\"x\":0,\"y\":0,\"w\":800", "\"x\":-1,\"y\":0,\"w\":800")), Red, Blue } },
        { "a field has the wrong type", new[] { Json(GOOD_JSON.Replace("\"w\":400", "\"w\":\"400\"")), Red, Blue } },
        { "a field is missing", new[] { Json(GOOD_JSON.Replace(",\"pivotY\":0}", "}")), Red, Blue } },
        { "unknown version", new[] { Json(GOOD_JSON.Replace("\"version\":1", "\"version\":2")), Red, Blue } },
        { "sheets is not an object", new[] { Json("{\"version\":1,\"sheets\":[]}"), Red, Blue } },
        { "ppu is zero", new[] { Json(GOOD_JSON.Replace("\"ppu\":200", "\"ppu\":0")), Red, Blue } },
        { "ppu is 1e-30", new[] { Json(GOOD_JSON.Replace("\"ppu\":200", "\"ppu\":1e-30")), Red, Blue } },
        { "ppu is 1e30", new[] { Json(GOOD_JSON.Replace("\"ppu\":200", "\"ppu\":1e30")), Red, Blue } },
        { "a pivot lies off the sprite", new[] { Json(GOOD_JSON.Replace("\"pivotX\":0.25", "\"pivotX\":-3")), Red, Blue } },
        { "a pivot is huge", new[] { Json(GOOD_JSON.Replace("\"pivotY\":1}", "\"pivotY\":1e38}")), Red, Blue } },
        { "a page declares 16384 square", new[] { Json(GOOD_JSON), Red, ("blue.kct", TextureHeader(16384, 16384)) } },
        { "a page is cut after its header", new[] { Json(GOOD_JSON), Red, ("blue.kct", TextureHeader(800, 480)[..20]) } },
        { "a sheet lists 65 sprites", new[] { Json(GOOD_JSON.Replace("{\"name\":\"attack\"", string.Concat(Enumerable.Range(0, 64).Select(i => $"{{\"name\":\"s{i}\",\"x\":0,\"y\":0,\"w\":1,\"h\":1,\"pivotX\":0,\"pivotY\":0}},")) + "{\"name\":\"attack\"")), Red, Blue } },
    };

    /// <summary>
    /// Assert.True is used instead of Assert.Null so that a failure prints which damage was let
    /// through. The empty capture covers every level: Open itself must not even warn, because the
    /// null is the caller's to report.
    /// </summary>
    [Theory]
    [MemberData(nameof(DamagedBundles))]
    public void A_damaged_bundle_gives_null_and_leaves_the_report_to_the_caller(string damage, (string, byte[])[] entries)
    {
        WriteBundle("test", entries);
        using var cap = Log.Capture();
        Assert.True(SkinBundle.Open(data, "test") == null, damage);
        Assert.Empty(cap.Lines);
    }

    /// <summary>
    /// The fake file begins with PK, the first two bytes of a real zip signature, so looking at
    /// those alone would not be enough to turn it away.
    /// </summary>
    [Fact]
    public void A_missing_or_non_zip_bundle_gives_null_quietly()
    {
        File.WriteAllText(Path.Combine(temp.Path, "skins", "notzip"), "PK but not really");
        using var cap = Log.Capture();
        Assert.Null(SkinBundle.Open(data, "absent"));
        Assert.Null(SkinBundle.Open(data, "notzip"));
        Assert.Empty(cap.Lines);
    }

    /// <summary>
    /// A good bundle named test exists, and "../skins/test" would lead to that very file if the
    /// name were simply joined to the folder. Null therefore shows that the name itself was
    /// refused. Unlike a missing or damaged bundle, a bad name logs one error.
    /// </summary>
    [Theory]
    [InlineData("../skins/test")]
    [InlineData("Boxer")]
    [InlineData("dark-elf")]
    [InlineData("")]
    public void A_bundle_name_outside_lower_case_letters_digits_and_underscores_is_refused(string name)
    {
        WriteBundle("test", Json(GOOD_JSON), Red, Blue);
        using var cap = Log.Capture();
        Assert.Null(SkinBundle.Open(data, name));
        Assert.Single(cap.Errors);
    }

    [Fact]
    public void The_shipped_boxer_bundle_opens_with_four_poses_per_sheet()
    {
        var bundle = SkinBundle.Open(DataDirectory.FindDefault(), "boxer");
        Assert.NotNull(bundle);
        // Needed because Assert.All passes on an empty collection.
        Assert.NotEmpty(bundle.Sheets);
        Assert.All(bundle.Sheets.Values, s => Assert.Equal(new[] { "idle", "attack", "dead", "guard" }, s.Sprites.Select(r => r.Name)));
    }

    /// <summary>
    /// Null from Problem means the file is acceptable, and the size arrives through the out
    /// parameters. Unequal sides would reveal a swap of width and height, and 4096 is the largest
    /// side allowed.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(1080, 1920)]
    [InlineData(4096, 3)]
    public void Texture_size_is_read_from_the_header(int w, int h)
    {
        Assert.Null(TextureFile.Problem(TextureHeader(w, h), out var rw, out var rh));
        Assert.Equal((w, h), (rw, rh));
    }

    public static TheoryData<string, byte[], string?> PicturesToDecode()
    {
        var shipped = File.ReadAllBytes(Path.Combine(TestPaths.Assets, "ui", "atlas.kct"));
        // Each altered file starts as a good 4×4 header with a single byte changed, so only the
        // check on that byte can refuse it.
        var badKind = TextureHeader(4, 4);
        badKind[5] = 2;
        var badVersion = TextureHeader(4, 4);
        badVersion[4] = 9;
        var notZlib = TextureHeader(4, 4);
        notZlib[17] = 0xDB;
        var badMagic = TextureHeader(4, 4);
        badMagic[1] = (byte)'J';
        // Null marks a picture that must load. The limit holds for each side and includes 4096:
        // 4097×1 is refused although it has far fewer pixels than 4096×4096. Problem texts are
        // compared exactly, so rewording one in TextureFile means changing it here too.
        return new()
        {
            { "the shipped atlas", shipped, null },
            { "4096 square", TextureHeader(4096, 4096), null },
            { "16384 square", TextureHeader(16384, 16384), "it declares 16384×16384 pixels, more than the limit of 4096×4096" },
            { "4097 wide", TextureHeader(4097, 1), "it declares 4097×1 pixels, more than the limit of 4096×4096" },
            { "four billion high", TextureHeader(1, -1), "it declares 1×4294967295 pixels, more than the limit of 4096×4096" },
            { "no width", TextureHeader(0, 5), "it declares no pixels" },
            { "another pixel kind", badKind, "its header describes no texture kind" },
            { "another version", badVersion, "its header describes no texture kind" },
            { "pixels not zlib", notZlib, "its pixels are not a zlib stream" },
            { "header only", TextureHeader(4, 4)[..TextureFile.HeaderSize], "it is cut short" },
            { "wrong magic", badMagic, "not a texture file" },
            { "a PNG", Convert.FromHexString("89504E470D0A1A0A0000000D49484452000000040000000408060000001F15C489"), "not a texture file" },
            { "nothing", new byte[64], "not a texture file" },
        };
    }

    /// <summary>
    /// Problem gives the verdict, and both Load overloads must agree with it. A refused picture is
    /// loaded twice, so the same error line is expected twice.
    /// </summary>
    [Theory]
    [MemberData(nameof(PicturesToDecode))]
    public void A_picture_is_checked_before_decoding_the_same_way_for_every_loader(string what, byte[] file, string? problem)
    {
        Assert.True(problem == TextureFile.Problem(file, out _, out _), what);
        using var cap = Log.Capture();
        var factory = new KnockoutColumn.Engine.HeadlessTextureFactory();
        // From the bytes, and from the open file as the game's own pictures are read.
        Assert.Equal(problem == null, factory.Load("venue_test", file) != null);
        Assert.Equal(problem == null, factory.Load("venue_test", new MemoryStream(file)) != null);
        var line = $"Picture venue_test is refused: {problem}.";
        Assert.Equal(problem == null ? Array.Empty<string>() : new[] { line, line }, cap.Errors);
    }

    [Fact]
    public void Decoding_gives_back_the_encoded_pixels_and_refuses_a_stream_of_another_length()
    {
        // 3 × 2 pixels of 4 bytes make 24 values from 0 to 161 in steps of 7. They are all
        // different, so a shifted or swapped byte would show.
        var pixels = Enumerable.Range(0, 3 * 2 * 4).Select(i => (byte)(i * 7)).ToArray();
        var file = TextureFile.Encode(3, 2, pixels);
        Assert.Null(TextureFile.Problem(file, out var w, out var h));
        Assert.Equal((3, 2), (w, h));
        var back = new byte[pixels.Length];
        Assert.True(TextureFile.Decode(file, back));
        Assert.Equal(pixels, back);

        // The header claims one row more, or one row less, than the stream holds; or the stream is cut.
        var taller = (byte[])file.Clone();
        BinaryPrimitives.WriteUInt32LittleEndian(taller.AsSpan(12), 3);
        // The buffer has the size the header claims, 36 bytes against the 24 in the stream, so the
        // refusal must come from the stream's length and not from the buffer.
        Assert.False(TextureFile.Decode(taller, new byte[3 * 3 * 4]));
        var shorter = (byte[])file.Clone();
        BinaryPrimitives.WriteUInt32LittleEndian(shorter.AsSpan(12), 1);
        Assert.False(TextureFile.Decode(shorter, new byte[3 * 1 * 4]));
        Assert.False(TextureFile.Decode(file[..(TextureFile.HeaderSize + 4)], back));
        var flipped = (byte[])file.Clone();
        // A zlib stream ends with an Adler-32 checksum, so damage in the last byte leaves the
        // pixel data alone and is found only by comparing the checksum.
        flipped[^1] ^= 0xFF;
        Assert.False(TextureFile.Decode(flipped, back));
    }
}
