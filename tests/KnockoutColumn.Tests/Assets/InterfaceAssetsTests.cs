using System.IO.Compression;
using System.Text.Json;

namespace KnockoutColumn.Tests.Assets;

public class InterfaceAssetsTests
{
    static readonly string[] AtlasNames =
    [
        "panel", "panel_dark", "button", "button_pressed", "button_disabled", "button_green", "button_round",
        "icon_coin", "icon_settings", "icon_sound_on", "icon_sound_off", "icon_pause", "icon_play", "icon_back",
        "icon_arrow_left", "icon_arrow_right", "icon_lock", "icon_leaderboard", "icon_shop", "icon_gift",
        "icon_privacy", "icon_close", "flag_en", "flag_es", "gpgs_login", "gpgs_logout", "logo",
        "timebar_frame", "timebar_fill", "banner_ko", "banner_timeup", "glove_red", "glove_blue", "coin", "floor",
        "reward_tip_0", "reward_tip_1", "reward_coins_0", "reward_coins_1", "reward_item_tip", "reward_item_coins",
        "continue_0", "continue_1", "coinbag_small", "coinbag_medium", "coinbag_large", "badge_new_best",
        "white", "shadow",
        "torva_logo", "banner_timeup_es", "ribbon", "pill", "ad_badge", "reward_container", "icon_credits",
        "icon_community", "icon_megaphone", "icon_more_games", "icon_home", "icon_video", "icon_offline", "icon_star",
        "icon_star_empty", "checkbox_off", "checkbox_on", "toggle_off", "toggle_on", "slider_track", "slider_fill",
        "slider_knob", "textfield", "ad_card", "store_sheet", "sandbox_stripe", "list_row", "medal_1", "medal_2",
        "medal_3",
    ];

    static readonly string[] NineSlice =
        [
            "panel", "panel_dark", "button", "button_pressed", "button_disabled", "button_green", "button_round", "timebar_frame",
            "ribbon", "pill", "ad_badge", "slider_track", "slider_fill", "textfield", "ad_card", "store_sheet", "list_row",
        ];

    const string REQUIRED_GLYPHS =
        " ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789.,:;!?'\"-+/%()&#*=_<>@\u00D7" +
        "\u00C1\u00C9\u00CD\u00D3\u00DA\u00DC\u00D1\u00E1\u00E9\u00ED\u00F3\u00FA\u00FC\u00F1\u00BF\u00A1" +
        "$[\\]^`{|}~\u20AC\u2013\u2014\u2019\u2026";

    public static TheoryData<string> Venues() =>
        new("las_vegas", "mexico", "japan", "bamboo", "desert", "dark_woods", "city", "space", "medieval");


    static string Asset(params string[] parts) => Path.Combine([TestPaths.RepoRoot(), "assets", .. parts]);

    [Fact]
    public void Atlas_HasEverySprite_InsidePage_WithoutOverlap()
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Asset("ui", "atlas.json")));
        var page = doc.RootElement.GetProperty("page").GetString()!;
        var png = Png.Read(Asset("ui", page));
        Assert.InRange(png.Width, 1, 2048);
        Assert.InRange(png.Height, 1, 2048);
        var sprites = doc.RootElement.GetProperty("sprites");
        var rects = new List<(string name, int x, int y, int w, int h)>();
        foreach (var name in AtlasNames)
        {
            Assert.True(sprites.TryGetProperty(name, out var s), $"atlas lacks '{name}'");
            int x = s.GetProperty("x").GetInt32(), y = s.GetProperty("y").GetInt32();
            int w = s.GetProperty("w").GetInt32(), h = s.GetProperty("h").GetInt32();
            Assert.True(x >= 0 && y >= 0 && w > 0 && h > 0 && x + w <= png.Width && y + h <= png.Height,
                $"'{name}' rect {x},{y} {w}x{h} is outside the {png.Width}x{png.Height} page");
            Assert.InRange(s.GetProperty("pivotX").GetDouble(), 0, 1);
            Assert.InRange(s.GetProperty("pivotY").GetDouble(), 0, 1);
            Assert.True(png.AnyOpaque(x, y, w, h), $"'{name}' is blank in the page");
            rects.Add((name, x, y, w, h));
        }
        for (int i = 0; i < rects.Count; i++)
            for (int j = i + 1; j < rects.Count; j++)
            {
                var a = rects[i]; var b = rects[j];
                bool overlap = a.x < b.x + b.w && b.x < a.x + a.w && a.y < b.y + b.h && b.y < a.y + a.h;
                Assert.False(overlap, $"'{a.name}' overlaps '{b.name}'");
            }
    }

    [Fact]
    public void Atlas_NineSliceBorders_LeaveAStretchableMiddle()
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Asset("ui", "atlas.json")));
        var sprites = doc.RootElement.GetProperty("sprites");
        foreach (var name in NineSlice)
        {
            var s = sprites.GetProperty(name);
            var b = s.GetProperty("border").EnumerateArray().Select(e => e.GetInt32()).ToArray();
            Assert.Equal(4, b.Length);
            Assert.All(b, v => Assert.True(v >= 0));
            Assert.True(b[0] + b[2] < s.GetProperty("w").GetInt32(), $"'{name}' left+right border fills the width");
            Assert.True(b[1] + b[3] < s.GetProperty("h").GetInt32(), $"'{name}' top+bottom border fills the height");
        }
    }

    [Fact]
    public void Atlas_InlineSpriteSet_PutsTheCoinAtFifteen()
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Asset("ui", "atlas.json")));
        var inline = doc.RootElement.GetProperty("inline").EnumerateArray().Select(e => e.GetString()!).ToArray();
        Assert.True(inline.Length >= 16);
        Assert.Equal("icon_coin", inline[15]);
        var sprites = doc.RootElement.GetProperty("sprites");
        Assert.All(inline, n => Assert.True(sprites.TryGetProperty(n, out _), $"inline sprite '{n}' is not in the atlas"));
    }

    [Theory]
    [InlineData("main")]
    [InlineData("outline")]
    public void Font_HasEveryGlyph_InsideItsPage(string font)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Asset("fonts", font + ".json")));
        var root = doc.RootElement;
        Assert.Equal(64, root.GetProperty("size").GetInt32());
        int lineHeight = root.GetProperty("lineHeight").GetInt32(), baseLine = root.GetProperty("base").GetInt32();
        Assert.InRange(baseLine, 1, lineHeight);
        var png = Png.Read(Asset("fonts", root.GetProperty("page").GetString()!));
        var glyphs = new Dictionary<int, JsonElement>();
        foreach (var g in root.GetProperty("glyphs").EnumerateArray())
            Assert.True(glyphs.TryAdd(g.GetProperty("c").GetInt32(), g), $"glyph {g.GetProperty("c")} listed twice");
        foreach (var ch in REQUIRED_GLYPHS)
        {
            Assert.True(glyphs.TryGetValue(ch, out var g), $"{font} lacks '{ch}' (U+{(int)ch:X4})");
            int x = g.GetProperty("x").GetInt32(), y = g.GetProperty("y").GetInt32();
            int w = g.GetProperty("w").GetInt32(), h = g.GetProperty("h").GetInt32();
            Assert.True(g.GetProperty("xadvance").GetInt32() > 0, $"'{ch}' does not move the pen");
            if (ch == ' ') continue;
            Assert.True(w > 0 && h > 0 && x >= 0 && y >= 0 && x + w <= png.Width && y + h <= png.Height,
                $"'{ch}' rect {x},{y} {w}x{h} is outside the page");
            Assert.True(png.AnyOpaque(x, y, w, h), $"'{ch}' is blank in the page");
            int top = g.GetProperty("yoffset").GetInt32();
            Assert.True(top >= 0 && top + h <= lineHeight + 8, $"'{ch}' sits outside its line ({top}..{top + h})");
        }
    }

    [Theory]
    [MemberData(nameof(Venues))]
    public void Venue_IsAPortraitScenery(string venue)
    {
        var path = Asset("venues", venue + ".png");
        var png = Png.ReadHeader(path);
        Assert.Equal(1080, png.Width);
        Assert.Equal(1920, png.Height);
        Assert.True(new FileInfo(path).Length <= 750_000, $"{venue}.png is {new FileInfo(path).Length} bytes");
        // A backdrop with see-through holes would show whatever was drawn before it.
        Assert.False(Png.Read(path).AnyBelow(255), $"{venue}.png has transparent pixels");
    }

    /// <summary>Just enough of PNG to read the size and 8-bit RGBA pixels of our own pages.</summary>
    sealed class Png
    {
        public int Width, Height;
        byte[] rgba = [];

        public static Png ReadHeader(string path) => Parse(File.ReadAllBytes(path), false);
        public static Png Read(string path) => Parse(File.ReadAllBytes(path), true);

        static int BE(byte[] b, int o) => (b[o] << 24) | (b[o + 1] << 16) | (b[o + 2] << 8) | b[o + 3];

        static Png Parse(byte[] b, bool pixels)
        {
            byte[] sig = [137, 80, 78, 71, 13, 10, 26, 10];
            Assert.True(b.AsSpan(0, 8).SequenceEqual(sig), "not a PNG");
            Assert.Equal("IHDR", System.Text.Encoding.ASCII.GetString(b, 12, 4));
            var png = new Png { Width = BE(b, 16), Height = BE(b, 20) };
            if (!pixels) return png;
            Assert.Equal(8, b[24]);
            Assert.Equal(6, b[25]); // RGBA
            using var idat = new MemoryStream();
            for (int o = 8; o < b.Length;)
            {
                int len = BE(b, o);
                var type = System.Text.Encoding.ASCII.GetString(b, o + 4, 4);
                if (type == "IDAT") idat.Write(b, o + 8, len);
                o += 12 + len;
            }
            idat.Position = 0;
            using var z = new ZLibStream(idat, CompressionMode.Decompress);
            using var raw = new MemoryStream();
            z.CopyTo(raw);
            png.rgba = Unfilter(raw.ToArray(), png.Width, png.Height);
            return png;
        }

        static byte[] Unfilter(byte[] data, int w, int h)
        {
            int stride = w * 4;
            var outp = new byte[stride * h];
            for (int y = 0; y < h; y++)
            {
                int f = data[y * (stride + 1)], src = y * (stride + 1) + 1, dst = y * stride;
                for (int i = 0; i < stride; i++)
                {
                    int a = i >= 4 ? outp[dst + i - 4] : 0, up = y > 0 ? outp[dst - stride + i] : 0;
                    int c = i >= 4 && y > 0 ? outp[dst - stride + i - 4] : 0;
                    int pred = f switch
                    {
                        0 => 0, 1 => a, 2 => up, 3 => (a + up) / 2,
                        4 => Paeth(a, up, c),
                        _ => throw new InvalidDataException($"PNG filter {f}"),
                    };
                    outp[dst + i] = (byte)(data[src + i] + pred);
                }
            }
            return outp;
        }

        static int Paeth(int a, int b, int c)
        {
            int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
            return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
        }

        public bool AnyBelow(byte alpha)
        {
            for (int i = 3; i < rgba.Length; i += 4)
                if (rgba[i] < alpha) return true;
            return false;
        }

        public bool AnyOpaque(int x, int y, int w, int h)
        {
            for (int yy = y; yy < y + h; yy++)
                for (int xx = x; xx < x + w; xx++)
                    if (rgba[(yy * Width + xx) * 4 + 3] > 32) return true;
            return false;
        }
    }
}
