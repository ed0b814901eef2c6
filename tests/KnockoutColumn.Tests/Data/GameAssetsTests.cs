/*
 * Loads the shipped assets through the game's loaders and checks that each one named here is
 * present, well formed and free of error lines. Other tests build a temporary assets folder with
 * one thing wrong in it, a sound at a bad rate or a broken interface atlas, and check that the
 * fault is reported once and does not spread. A last test limits the total size on disk.
 * Log.Capture collects the error lines, so it has to be open before the loading that is being
 * judged.
 */
using KnockoutColumn.Engine;
using KnockoutColumn.Engine.Data;
using KnockoutColumn.Engine.Diagnostics;
using KnockoutColumn.Game.Economy;
using KnockoutColumn.Game.Kit;

namespace KnockoutColumn.Tests.Data;

/// <summary>Every asset the game names loads through the game's own loaders.</summary>
public sealed class GameAssetsTests
{

    /// <summary>
    /// Shared by two tests: with the shipped atlas each name must resolve to it, and with a broken
    /// atlas the length of the list shows that the error is not repeated per sprite.
    /// </summary>
    private static readonly string[] UiNames =
    {
        "panel", "panel_dark", "button", "button_pressed", "button_disabled", "button_green", "button_round",
        "icon_coin", "icon_settings", "icon_sound_on", "icon_sound_off", "icon_pause", "icon_play", "icon_back",
        "icon_arrow_left", "icon_arrow_right", "icon_lock", "icon_leaderboard", "icon_shop", "icon_gift", "icon_privacy",
        "icon_close", "flag_en", "flag_es", "gpgs_login", "gpgs_logout", "logo", "timebar_frame", "timebar_fill",
        "banner_ko", "banner_timeup", "glove_red", "glove_blue", "coin", "floor", "reward_tip_0", "reward_tip_1",
        "reward_coins_0", "reward_coins_1", "reward_item_tip", "reward_item_coins", "continue_0", "continue_1",
        "coinbag_small", "coinbag_medium", "coinbag_large", "badge_new_best", "white", "shadow",
        "torva_logo", "banner_timeup_es", "ribbon", "pill", "ad_badge", "reward_container", "icon_credits",
        "icon_community", "icon_megaphone", "icon_more_games", "icon_home", "icon_video", "icon_offline", "icon_star",
        "icon_star_empty", "checkbox_off", "checkbox_on", "toggle_off", "toggle_on", "slider_track", "slider_fill",
        "slider_knob", "textfield", "ad_card", "store_sheet", "sandbox_stripe", "list_row", "medal_1", "medal_2",
        "medal_3",
    };

    /// <summary>
    /// Both fonts must have each of these characters, which include the accented letters and
    /// opening marks of Spanish. A text using a character absent from here is not covered by the
    /// test.
    /// </summary>
    private const string REQUIRED_GLYPHS =
        "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789 .,:;!?'\"-+/%()&#*=_<>@×ÁÉÍÓÚÜÑáéíóúüñ¿¡$[\\]^`{|}~€–—’…";

    [Fact]
    public void Every_named_asset_loads_through_the_game_loaders_without_an_error_line()
    {
        // Opened before the runtime and loaders exist, so errors logged while they are constructed
        // also fail the final check.
        using var log = Log.Capture();
        var rt = new Runtime(new HeadlessPlatform());
        var data = new DataDirectory(Path.Combine(TestPaths.RepoRoot(), "assets"));
        var assets = new GameAssets(rt, data);

        // A name missing from the atlas gives the white stand-in and an error line.
        foreach (var name in UiNames) Assert.Equal("ui_atlas", assets.UiSprite(name).Texture.Name);
        // Inline sprites are found by position, so the count is checked first to make index 15
        // readable below.
        Assert.True(assets.InlineSprites.Count >= 16);
        Assert.Equal("icon_coin", assets.InlineSprites[15].Name);

        foreach (var fontName in new[] { "main", "outline" })
        {
            var font = assets.Font(fontName);
            Assert.NotNull(font);
            // Gathers all the absent characters before asserting, so one failure names the whole
            // gap in a font.
            var missing = REQUIRED_GLYPHS.Where(c => !font!.HasGlyph(c)).ToArray();
            Assert.True(missing.Length == 0, $"{fontName} lacks: {new string(missing)}");
        }

        // DEFAULT is left out because no picture is expected for it here, yet the music loop below
        // includes it.
        foreach (var venue in Enum.GetValues<UtilsKestrun.VENUES>().Where(v => v != UtilsKestrun.VENUES.DEFAULT))
        {
            var sprite = assets.Venue(UtilsKestrun.VenueFileName(venue));
            Assert.NotNull(sprite);
            Assert.Equal((1080, 1920), (sprite!.Texture.Width, sprite.Texture.Height));
        }

        foreach (var fx in new[] { "hit_0", "hit_1", "hit_2", "miss_0", "miss_1", "miss_2", "scream_0", "scream_1", "scream_2", "bell", "coin", "click", "purchase", "buzz" })
            Assert.NotNull(assets.Sound(fx));
        foreach (var venue in Enum.GetValues<UtilsKestrun.VENUES>())
        {
            var name = UtilsKestrun.VenueFileName(venue);
            Assert.NotNull(assets.Music(name + "_intro"));
            Assert.True(assets.Music(name + "_loop")!.Length >= 16f, name);
        }

        var sprites = rt.CreateObject("sprites").AddComponent<SpritesHandler>();
        sprites.data = data;
        for (var i = 0; i < UtilsKestrun.IMPLEMENTED_SKINS; i++)
        {
            var pack = sprites.getSkinSpritesForIndex(i);
            Sprite?[] all = { pack.enemySpriteRed_Idle, pack.enemySpriteRed_Attack, pack.enemySpriteRed_Dead, pack.enemySpriteRed_Guard,
                pack.enemySpriteBlue_Idle, pack.enemySpriteBlue_Attack, pack.enemySpriteBlue_Dead, pack.enemySpriteBlue_Guard };
            Assert.All(all, s => Assert.NotNull(s));
            // The eight poses of a skin must reduce to one size and pivot, so that changing pose
            // changes neither the sprite's rectangle nor its anchor.
            Assert.Single(all.Select(s => (s!.Rect.W, s.Rect.H, s.Pivot)).Distinct());
        }
        Assert.Empty(log.Errors);
    }

    /// <summary>
    /// Builds a minimal 16-bit PCM file in memory: 64 silent samples per channel, so 128 data bytes
    /// in mono and 256 in stereo. Only the rate and channel count vary.
    /// </summary>
    private static byte[] Wav(int rate, short channels = 1)
    {
        var data = new byte[2 * channels * 64];
        using var ms = new MemoryStream();
        // The writer is disposed before the bytes are taken, so all is flushed; that closes the
        // stream too, but ToArray still works on a closed MemoryStream.
        using (var w = new BinaryWriter(ms))
        {
            // The u8 literals write bare bytes, where a string would get a length prefix. The size
            // field counts what follows it: 36 header bytes plus the data, so 164 for mono.
            w.Write("RIFF"u8); w.Write(36 + data.Length); w.Write("WAVE"u8);
            // After the format come the byte rate and the bytes per sample frame; for 44100 Hz
            // stereo these are 176400 and 4.
            w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write(channels); w.Write(rate); w.Write(rate * 2 * channels); w.Write((short)(2 * channels)); w.Write((short)16);
            w.Write("data"u8); w.Write(data.Length); w.Write(data);
        }
        return ms.ToArray();
    }

    /// <summary>
    /// The range includes both ends: 8000 and 48000 play, while 7999 and 96000 are refused.
    /// </summary>
    [Theory]
    [InlineData(96000, false)]
    [InlineData(7999, false)]
    [InlineData(48000, true)]
    [InlineData(8000, true)]
    public void A_clip_at_a_rate_the_backend_cannot_play_is_refused_alone_with_one_line(int rate, bool plays)
    {
        using var temp = new TempFolder("kc-wav-");
        var root = temp.Path;
        Directory.CreateDirectory(Path.Combine(root, "sounds"));
        File.WriteAllBytes(Path.Combine(root, "sounds", "click.wav"), Wav(rate));
        // A valid stereo neighbour, which must load whether or not the click beside it is refused.
        File.WriteAllBytes(Path.Combine(root, "sounds", "coin.wav"), Wav(44100, 2));
        var rt = new Runtime(new HeadlessPlatform());
        var data = new DataDirectory(root);
        var assets = new GameAssets(rt, data);
        using var log = Log.Capture();

        Assert.Equal(plays, assets.Sound("click") != null);
        Assert.NotNull(assets.Sound("coin"));
        Assert.Equal(plays ? Array.Empty<string>() : new[] { "Sound 'sounds/click.wav' is missing or not 16-bit PCM mono or stereo at 8000 to 48000 Hz." }, log.Errors);
    }

    /// <summary>
    /// The first value selects a branch in the body by exact text, so a new row needs a matching
    /// condition there. The second is only the start of the expected line, which lets the refused
    /// picture end with its own reason.
    /// </summary>
    [Theory]
    [InlineData("atlas.json missing", "Interface atlas ui/atlas.json is missing.")]
    [InlineData("atlas.json damaged", "Interface atlas ui/atlas.json is damaged.")]
    [InlineData("page missing", "Interface atlas page ui/atlas.kct is missing.")]
    [InlineData("page damaged", "Picture ui_atlas is refused: ")]
    [InlineData("glyphs missing", "Interface atlas ui/glyphs.json is missing.")]
    [InlineData("glyph page missing", "Interface atlas page ui/glyphs.kct is missing.")]
    public void A_broken_interface_atlas_is_one_error_line_however_many_sprites_are_asked_for(string damage, string line)
    {
        using var temp = new TempFolder("kc-atlas-");
        var ui = Path.Combine(temp.Path, "ui");
        Directory.CreateDirectory(ui);
        var shipped = Path.Combine(TestPaths.RepoRoot(), "assets", "ui");
        if (damage != "atlas.json missing") File.Copy(Path.Combine(shipped, "atlas.json"), Path.Combine(ui, "atlas.json"));
        // Overwrites the copy just made with JSON cut off in the middle of an array.
        if (damage == "atlas.json damaged") File.WriteAllText(Path.Combine(ui, "atlas.json"), "{ \"sprites\": [");
        if (damage != "page missing") File.Copy(Path.Combine(shipped, "atlas.kct"), Path.Combine(ui, "atlas.kct"));
        if (damage == "page damaged") File.WriteAllBytes(Path.Combine(ui, "atlas.kct"), new byte[64]);
        // The prompts' glyphs are a page of their own, broken apart from the first.
        if (damage != "glyphs missing") File.Copy(Path.Combine(shipped, "glyphs.json"), Path.Combine(ui, "glyphs.json"));
        if (damage != "glyph page missing") File.Copy(Path.Combine(shipped, "glyphs.kct"), Path.Combine(ui, "glyphs.kct"));

        using var log = Log.Capture();
        var assets = new GameAssets(new Runtime(new HeadlessPlatform()), new DataDirectory(temp.Path));
        // Even with no usable atlas, a lookup returns a sprite carrying the name that was asked
        // for.
        foreach (var name in UiNames) Assert.Equal(name, assets.UiSprite(name).Name);
        // Read only for its effect, so that a broken glyph page has had its chance to be reported
        // before the lines are counted.
        _ = assets.InlineSprites;
        Assert.StartsWith(line, Assert.Single(log.Errors));
    }

    [Fact]
    public void Shipped_assets_stay_under_forty_megabytes()
    {
        var total = new DirectoryInfo(Path.Combine(TestPaths.RepoRoot(), "assets")).EnumerateFiles("*", SearchOption.AllDirectories).Sum(f => f.Length);
        // The limit is exclusive: 40 × 1024 × 1024 is 41,943,040 bytes, and a total of exactly
        // that fails.
        Assert.True(total < 40L * 1024 * 1024, $"assets/ holds {total / 1048576.0:0.0} MB");
    }
}
