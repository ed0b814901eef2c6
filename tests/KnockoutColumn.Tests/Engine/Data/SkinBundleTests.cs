using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using KnockoutColumn.Engine.Data;
using KnockoutColumn.Engine.Diagnostics;

namespace KnockoutColumn.Tests.Engine.Data;

public class SkinBundleTests : IDisposable
{
    private const string GOOD_JSON = """
        {"version":1,"sheets":{
          "test_red":{"page":"red.png","ppu":200,"sprites":[
            {"name":"idle","x":0,"y":0,"w":400,"h":480,"pivotX":0.5,"pivotY":0.5},
            {"name":"attack","x":400,"y":0,"w":400,"h":480,"pivotX":0.25,"pivotY":0}]},
          "test_blue":{"page":"blue.png","ppu":100.5,"sprites":[
            {"name":"idle","x":0,"y":0,"w":800,"h":480,"pivotX":0.5,"pivotY":1}]}}}
        """;

    private readonly TempFolder temp = new();
    private readonly DataDirectory data;

    public SkinBundleTests()
    {
        Directory.CreateDirectory(temp.File("skins"));
        data = new DataDirectory(temp.Path);
    }

    public void Dispose() => temp.Dispose();

    /// <summary>A PNG signature and IHDR chunk, then an empty IDAT and IEND: all the reader looks at.</summary>
    internal static byte[] PngHeader(int width, int height)
    {
        var b = new byte[33 + 12 + 12];
        "IDAT"u8.CopyTo(b.AsSpan(37));
        "IEND"u8.CopyTo(b.AsSpan(49));
        new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }.CopyTo(b, 0);
        BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(8), 13);
        "IHDR"u8.CopyTo(b.AsSpan(12));
        BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(16), (uint)width);
        BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(20), (uint)height);
        b[24] = 8;
        b[25] = 6;
        return b;
    }

    private void WriteBundle(string name, params (string Entry, byte[] Bytes)[] entries)
    {
        using var file = File.Create(Path.Combine(temp.Path, "skins", name));
        using var zip = new ZipArchive(file, ZipArchiveMode.Create);
        foreach (var (entry, bytes) in entries)
        {
            using var s = zip.CreateEntry(entry).Open();
            s.Write(bytes);
        }
    }

    private static (string, byte[]) Json(string text) => ("sheets.json", Encoding.UTF8.GetBytes(text));
    private static (string, byte[]) Red => ("red.png", PngHeader(800, 480));
    private static (string, byte[]) Blue => ("blue.png", PngHeader(800, 480));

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
        Assert.Equal("red.png", red.Page);
        Assert.Equal(200f, red.Ppu);
        Assert.Equal(new[]
        {
            new SpriteRect("idle", 0, 0, 400, 480, 0.5f, 0.5f),
            new SpriteRect("attack", 400, 0, 400, 480, 0.25f, 0f),
        }, red.Sprites);
        Assert.Equal(100.5f, bundle.Sheets["test_blue"].Ppu);
        Assert.Equal(PngHeader(800, 480), bundle.PageBytes("blue.png"));
        Assert.Null(bundle.PageBytes("green.png"));
    }

    public static TheoryData<string, (string, byte[])[]> DamagedBundles => new()
    {
        { "no sheets.json", new[] { Red, Blue } },
        { "sheets.json is not JSON", new[] { Json("{\"version\":1,\"sheets\":"), Red, Blue } },
        { "sheets.json is garbage bytes", new[] { ("sheets.json", new byte[] { 0xFF, 0x00, 0x12 }), Red, Blue } },
        { "a page is missing", new[] { Json(GOOD_JSON), Red } },
        { "a page is not a PNG", new[] { Json(GOOD_JSON), Red, ("blue.png", Encoding.UTF8.GetBytes("not a png at all, really not")) } },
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
        { "a page declares 16384 square", new[] { Json(GOOD_JSON), Red, ("blue.png", PngHeader(16384, 16384)) } },
        { "a page is cut after its header", new[] { Json(GOOD_JSON), Red, ("blue.png", PngHeader(800, 480)[..33]) } },
        { "a sheet lists 65 sprites", new[] { Json(GOOD_JSON.Replace("{\"name\":\"attack\"", string.Concat(Enumerable.Range(0, 64).Select(i => $"{{\"name\":\"s{i}\",\"x\":0,\"y\":0,\"w\":1,\"h\":1,\"pivotX\":0,\"pivotY\":0}},")) + "{\"name\":\"attack\"")), Red, Blue } },
    };

    [Theory]
    [MemberData(nameof(DamagedBundles))]
    public void A_damaged_bundle_gives_null_and_leaves_the_report_to_the_caller(string damage, (string, byte[])[] entries)
    {
        WriteBundle("test", entries);
        using var cap = Log.Capture();
        Assert.True(SkinBundle.Open(data, "test") == null, damage);
        Assert.Empty(cap.Lines);
    }

    [Fact]
    public void A_missing_or_non_zip_bundle_gives_null_quietly()
    {
        File.WriteAllText(Path.Combine(temp.Path, "skins", "notzip"), "PK but not really");
        using var cap = Log.Capture();
        Assert.Null(SkinBundle.Open(data, "absent"));
        Assert.Null(SkinBundle.Open(data, "notzip"));
        Assert.Empty(cap.Lines);
    }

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
        Assert.NotEmpty(bundle.Sheets);
        Assert.All(bundle.Sheets.Values, s => Assert.Equal(new[] { "idle", "attack", "dead", "guard" }, s.Sprites.Select(r => r.Name)));
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(1080, 1920)]
    [InlineData(int.MaxValue, 3)]
    public void Png_size_is_read_from_the_header(int w, int h)
    {
        Assert.True(PngInfo.TryReadSize(PngHeader(w, h), out var rw, out var rh));
        Assert.Equal((w, h), (rw, rh));
    }

    [Fact]
    public void Png_size_refuses_what_is_not_a_png_header()
    {
        var zeroWidth = PngHeader(0, 5);
        var shortFile = PngHeader(4, 4)[..20];
        var wrongChunk = PngHeader(4, 4);
        "IDAT"u8.CopyTo(wrongChunk.AsSpan(12));
        var badSignature = PngHeader(4, 4);
        badSignature[1] = (byte)'J';
        foreach (var bytes in new[] { zeroWidth, shortFile, wrongChunk, badSignature, Array.Empty<byte>(), null })
            Assert.False(PngInfo.TryReadSize(bytes, out _, out _));
    }

    public static TheoryData<string, byte[], string?> PicturesToDecode()
    {
        var shipped = File.ReadAllBytes(Path.Combine(TestPaths.Assets, "ui", "atlas.png"));
        var badKind = PngHeader(4, 4);
        badKind[24] = 7;
        return new()
        {
            { "the shipped atlas", shipped, null },
            { "4096 square", PngHeader(4096, 4096), null },
            { "16384 square", PngHeader(16384, 16384), "it declares 16384×16384 pixels, more than the limit of 4096×4096" },
            { "4097 wide", PngHeader(4097, 1), "it declares 4097×1 pixels, more than the limit of 4096×4096" },
            { "bit depth 7", badKind, "its header describes no PNG kind" },
            { "no IEND", shipped[..^12], "it is cut short" },
            { "header only", PngHeader(4, 4)[..33], "it is cut short" },
            { "not a png", new byte[64], "not a PNG" },
        };
    }

    [Theory]
    [MemberData(nameof(PicturesToDecode))]
    public void A_picture_is_checked_before_decoding_the_same_way_for_every_loader(string what, byte[] png, string? problem)
    {
        Assert.True(problem == PngInfo.Problem(png, out _, out _), what);
        using var cap = Log.Capture();
        var texture = new KnockoutColumn.Engine.HeadlessTextureFactory().FromPng("venue_test", png);
        Assert.Equal(problem == null, texture != null);
        Assert.Equal(problem == null ? Array.Empty<string>() : new[] { $"Picture venue_test is refused: {problem}." }, cap.Errors);
    }
}
