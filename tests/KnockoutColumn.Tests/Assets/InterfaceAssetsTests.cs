/*
 * Checks the interface's art as data: the sprite atlas, three fonts and the venue backdrops, each
 * read from the repository's assets folder. The atlas and font tests parse a JSON description,
 * load the page it names through TexturePage, and test the described rectangles against the real
 * pixels. FontPage builds on TexturePage to compare letter shapes between cases. TexturePage
 * itself asserts while parsing, so an unreadable texture fails whichever test asked for it.
 */
using System.Text.Json;

namespace KnockoutColumn.Tests.Assets;

public class InterfaceAssetsTests
{
    /// <summary>
    /// Names the atlas must contain. The atlas may hold others, but those get no bounds, blankness
    /// or overlap check here, so add a new sprite's name to have it covered.
    /// </summary>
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

    /// <summary>
    /// Sprites whose border is tested; each must also be present in the atlas, since the lookup
    /// throws on a missing name.
    /// </summary>
    static readonly string[] NineSlice =
        [
            "panel", "panel_dark", "button", "button_pressed", "button_disabled", "button_green", "button_round", "timebar_frame",
            "ribbon", "pill", "ad_badge", "slider_track", "slider_fill", "textfield", "ad_card", "store_sheet", "list_row",
        ];

    /// <summary>
    /// Characters that each of the tested fonts must supply, with the accented letters and opening
    /// marks of Spanish among them. The loop over it goes by UTF-16 unit, so a character outside
    /// the basic plane would be looked up as two halves.
    /// </summary>
    const string REQUIRED_GLYPHS =
        " ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789.,:;!?'\"-+/%()&#*=_<>@\u00D7" +
        "\u00C1\u00C9\u00CD\u00D3\u00DA\u00DC\u00D1\u00E1\u00E9\u00ED\u00F3\u00FA\u00FC\u00F1\u00BF\u00A1" +
        "$[\\]^`{|}~\u20AC\u2013\u2014\u2019\u2026";

    /// <summary>
    /// Each name is a file name without its extension in the venues folder.
    /// </summary>
    public static TheoryData<string> Venues() =>
        new("las_vegas", "mexico", "japan", "bamboo", "desert", "dark_woods", "city", "space", "medieval");


    static string Asset(params string[] parts) => Path.Combine([TestPaths.RepoRoot(), "assets", .. parts]);

    [Fact]
    public void Atlas_HasEverySprite_InsidePage_WithoutOverlap()
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Asset("ui", "atlas.json")));
        var page = doc.RootElement.GetProperty("page").GetString()!;
        var png = TexturePage.Read(Asset("ui", page));
        Assert.InRange(png.Width, 1, 2048);
        Assert.InRange(png.Height, 1, 2048);
        var sprites = doc.RootElement.GetProperty("sprites");
        var rects = new List<(string name, int x, int y, int w, int h)>();
        foreach (var name in AtlasNames)
        {
            Assert.True(sprites.TryGetProperty(name, out var s), $"atlas lacks '{name}'");
            int x = s.GetProperty("x").GetInt32(), y = s.GetProperty("y").GetInt32();
            int w = s.GetProperty("w").GetInt32(), h = s.GetProperty("h").GetInt32();
            // The right and bottom edges are exclusive: on a 2048-wide page a 48-wide sprite may
            // start at x 2000 but not at 2001.
            Assert.True(x >= 0 && y >= 0 && w > 0 && h > 0 && x + w <= png.Width && y + h <= png.Height,
                $"'{name}' rect {x},{y} {w}x{h} is outside the {png.Width}x{png.Height} page");
            Assert.InRange(s.GetProperty("pivotX").GetDouble(), 0, 1);
            Assert.InRange(s.GetProperty("pivotY").GetDouble(), 0, 1);
            // Runs after the bounds check because the pixel lookup does no checking of its own.
            Assert.True(png.AnyOpaque(x, y, w, h), $"'{name}' is blank in the page");
            rects.Add((name, x, y, w, h));
        }
        // Starting j after i compares each pair once and never a sprite with itself.
        for (int i = 0; i < rects.Count; i++)
            for (int j = i + 1; j < rects.Count; j++)
            {
                var a = rects[i]; var b = rects[j];
                // Strict comparisons let neighbours share an edge: x 0 with width 10 and x 10 do
                // not overlap, while x 9 does if the rows also meet.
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
            // Entries 0 and 2 are measured against the width, 1 and 3 against the height.
            var b = s.GetProperty("border").EnumerateArray().Select(e => e.GetInt32()).ToArray();
            Assert.Equal(4, b.Length);
            Assert.All(b, v => Assert.True(v >= 0));
            // Equality fails too: borders of 20 and 20 in a 40-wide sprite leave nothing to
            // stretch, while 20 and 19 leave one pixel.
            Assert.True(b[0] + b[2] < s.GetProperty("w").GetInt32(), $"'{name}' left+right border fills the width");
            Assert.True(b[1] + b[3] < s.GetProperty("h").GetInt32(), $"'{name}' top+bottom border fills the height");
        }
    }

    [Fact]
    public void Atlas_InlineSpriteSet_PutsTheCoinAtFifteen()
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Asset("ui", "atlas.json")));
        var inline = doc.RootElement.GetProperty("inline").EnumerateArray().Select(e => e.GetString()!).ToArray();
        // Position 15 counts from zero, so the list needs at least 16 names before it can be read.
        Assert.True(inline.Length >= 16);
        Assert.Equal("icon_coin", inline[15]);
        var sprites = doc.RootElement.GetProperty("sprites");
        Assert.All(inline, n => Assert.True(sprites.TryGetProperty(n, out _), $"inline sprite '{n}' is not in the atlas"));
    }

    [Theory]
    [InlineData("main")]
    [InlineData("outline")]
    [InlineData("body")]
    public void Font_HasEveryGlyph_InsideItsPage(string font)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Asset("fonts", font + ".json")));
        var root = doc.RootElement;
        Assert.Equal(64, root.GetProperty("size").GetInt32());
        int lineHeight = root.GetProperty("lineHeight").GetInt32(), baseLine = root.GetProperty("base").GetInt32();
        Assert.InRange(baseLine, 1, lineHeight);
        var png = TexturePage.Read(Asset("fonts", root.GetProperty("page").GetString()!));
        // Keyed by character code; a failed TryAdd exposes a duplicate that would otherwise hide
        // one of the two entries.
        var glyphs = new Dictionary<int, JsonElement>();
        foreach (var g in root.GetProperty("glyphs").EnumerateArray())
            Assert.True(glyphs.TryAdd(g.GetProperty("c").GetInt32(), g), $"glyph {g.GetProperty("c")} listed twice");
        foreach (var ch in REQUIRED_GLYPHS)
        {
            Assert.True(glyphs.TryGetValue(ch, out var g), $"{font} lacks '{ch}' (U+{(int)ch:X4})");
            int x = g.GetProperty("x").GetInt32(), y = g.GetProperty("y").GetInt32();
            int w = g.GetProperty("w").GetInt32(), h = g.GetProperty("h").GetInt32();
            // Checked before the space is skipped, because a space has no ink to test but must
            // still advance the pen.
            Assert.True(g.GetProperty("xadvance").GetInt32() > 0, $"'{ch}' does not move the pen");
            if (ch == ' ') continue;
            Assert.True(w > 0 && h > 0 && x >= 0 && y >= 0 && x + w <= png.Width && y + h <= png.Height,
                $"'{ch}' rect {x},{y} {w}x{h} is outside the page");
            Assert.True(png.AnyOpaque(x, y, w, h), $"'{ch}' is blank in the page");
            int top = g.GetProperty("yoffset").GetInt32();
            // The offset runs down from the top of the line, and the glyph may hang up to 8 pixels
            // below it: with a line height of 80, a top of 10 allows a height of 78 but not 79.
            Assert.True(top >= 0 && top + h <= lineHeight + 8, $"'{ch}' sits outside its line ({top}..{top + h})");
        }
    }

    // Letters whose lower case is its own drawing in a reading face, not a smaller capital.
    const string OWN_LOWER_CASE = "abdefghijlmnqrtáéíñ";

    [Fact]
    public void Body_font_draws_real_lower_case_with_descenders()
    {
        // Both faces go through the same measure, so the threshold is shown to separate real lower
        // case from small capitals. On the grid of 256 samples, 0.2 means that at least 52 must
        // differ to pass as a separate drawing.
        var body = FontPage.Load(Asset("fonts", "body.json"));
        var display = FontPage.Load(Asset("fonts", "main.json"));
        foreach (var c in OWN_LOWER_CASE)
        {
            var upper = char.ToUpperInvariant(c);
            Assert.True(body.Difference(c, upper) > 0.2, $"body '{c}' is a small '{upper}' (differs by {body.Difference(c, upper):0.00})");
        }
        // The display face's small capitals are what the reading face replaces: its g is a small G.
        Assert.True(display.Difference('g', 'G') < 0.2, $"display 'g' differs from 'G' by {display.Difference('g', 'G'):0.00}");
        foreach (var c in "gjpqy")
            Assert.True(body.Bottom(c) > body.Bottom('x') + 8, $"body '{c}' has no descender");
        // Y grows downwards, so a smaller top is higher on the line; the 8-pixel margin keeps
        // slight overshoot from counting as an ascender.
        Assert.True(body.Top('h') < body.Top('n') - 8, "body 'h' has no ascender");
    }

    /// <summary>A font's glyph cells in its page, to compare letter shapes.</summary>
    sealed class FontPage
    {
        readonly TexturePage page;
        /// <summary>
        /// Cell rectangles by character code, plus the offset from the top of the line; asking for
        /// a character the font lacks throws.
        /// </summary>
        readonly Dictionary<int, (int x, int y, int w, int h, int top)> cells = new();

        FontPage(TexturePage page) => this.page = page;

        public static FontPage Load(string json)
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(json));
            // The page name is resolved against the JSON file's own folder.
            var f = new FontPage(TexturePage.Read(Path.Combine(Path.GetDirectoryName(json)!, doc.RootElement.GetProperty("page").GetString()!)));
            // The numbers are copied out as integers because the document is disposed on return. A
            // repeated code overwrites the earlier cell here; the glyph test is what reports
            // duplicates.
            foreach (var g in doc.RootElement.GetProperty("glyphs").EnumerateArray())
                f.cells[g.GetProperty("c").GetInt32()] = (g.GetProperty("x").GetInt32(), g.GetProperty("y").GetInt32(),
                    g.GetProperty("w").GetInt32(), g.GetProperty("h").GetInt32(), g.GetProperty("yoffset").GetInt32());
            return f;
        }

        public int Top(char c) => cells[c].top;
        public int Bottom(char c) => cells[c].top + cells[c].h;

        /// <summary>Share of a 16×16 grid where the two glyphs, each stretched over the grid, disagree on ink.</summary>
        public double Difference(char a, char b)
        {
            // Stretching both glyphs over one grid removes size and proportion, so a small capital
            // scores near zero against its full-size form.
            const int n = 16;
            int differ = 0;
            for (int gy = 0; gy < n; gy++)
                for (int gx = 0; gx < n; gx++)
                    if (Ink(cells[a], gx, gy, n) != Ink(cells[b], gx, gy, n)) differ++;
            return differ / (double)(n * n);
        }

        /// <summary>
        /// Samples at the centre of each grid square, which keeps the point inside the cell: for a
        /// width of 32, column 0 reads x 1 and column 15 reads x 31. Alpha above 127 counts as ink.
        /// </summary>
        bool Ink((int x, int y, int w, int h, int top) r, int gx, int gy, int n) =>
            page.Alpha(r.x + (int)((gx + 0.5) * r.w / n), r.y + (int)((gy + 0.5) * r.h / n)) > 127;
    }

    [Theory]
    [MemberData(nameof(Venues))]
    public void Venue_IsAPortraitScenery(string venue)
    {
        var path = Asset("venues", venue + ".kct");
        // Size alone is needed at this point; the pixels are decoded further down for the
        // transparency check.
        var png = TexturePage.ReadHeader(path);
        Assert.Equal(1080, png.Width);
        Assert.Equal(1920, png.Height);
        Assert.True(new FileInfo(path).Length <= 750_000, $"{venue}.kct is {new FileInfo(path).Length} bytes");
        // A backdrop with see-through holes would show whatever was drawn before it.
        Assert.False(TexturePage.Read(path).AnyBelow(255), $"{venue}.kct has transparent pixels");
    }

    /// <summary>The size and premultiplied RGBA pixels of one of our texture files, read through the game's own decoder.</summary>
    sealed class TexturePage
    {
        public int Width, Height;
        /// <summary>
        /// Stays empty after ReadHeader. AnyBelow then finds nothing and returns false, and the
        /// other pixel lookups throw, so use Read before asking about pixels.
        /// </summary>
        byte[] rgba = [];

        public static TexturePage ReadHeader(string path) => Parse(File.ReadAllBytes(path), false);
        public static TexturePage Read(string path) => Parse(File.ReadAllBytes(path), true);

        static TexturePage Parse(byte[] b, bool pixels)
        {
            // A null problem means the header was accepted, and the same call supplies the size.
            Assert.Null(KnockoutColumn.Engine.Data.TextureFile.Problem(b, out var w, out var h));
            var png = new TexturePage { Width = w, Height = h };
            if (!pixels) return png;
            png.rgba = new byte[w * h * 4];
            // The buffer is sized from the header at four bytes a pixel, so a true result ties the
            // stored pixels to the declared size.
            Assert.True(KnockoutColumn.Engine.Data.TextureFile.Decode(b, png.rgba), "the pixels do not inflate to the declared size");
            return png;
        }

        public bool AnyBelow(byte alpha)
        {
            // Alpha is the fourth byte of each pixel, hence the start at 3 and the step of 4.
            for (int i = 3; i < rgba.Length; i += 4)
                if (rgba[i] < alpha) return true;
            return false;
        }

        /// <summary>
        /// No range check on x: a value past the width reads from the next row, so callers must
        /// stay inside a rectangle known to fit the page.
        /// </summary>
        public byte Alpha(int x, int y) => rgba[(y * Width + x) * 4 + 3];

        /// <summary>
        /// Alpha of 32 or less counts as blank, so a faint haze does not pass for a drawing; an
        /// empty rectangle gives false.
        /// </summary>
        public bool AnyOpaque(int x, int y, int w, int h)
        {
            for (int yy = y; yy < y + h; yy++)
                for (int xx = x; xx < x + w; xx++)
                    if (rgba[(yy * Width + xx) * 4 + 3] > 32) return true;
            return false;
        }
    }
}
