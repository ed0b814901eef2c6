/*
 * Checks how skin sprites are loaded from zip bundles, cached, replaced when a file is bad, and
 * released. Each test places real or handmade bundles in an empty temporary skins folder, asks the
 * handler for a skin by number and looks at the eight sprites of the returned pack. A failed load
 * falls back in steps: to the sprites already loaded, else to a skin that can be read, else to a
 * built-in figure. The handler's runtime uses a texture factory that records decoding, prefetching
 * and releasing, so the tests can tell a cached page from one loaded again.
 */
using System.IO.Compression;
using System.Text;
using KnockoutColumn.Engine;
using KnockoutColumn.Engine.Data;
using KnockoutColumn.Engine.Diagnostics;
using KnockoutColumn.Game.Economy;

namespace KnockoutColumn.Tests.Economy;

public class SpritesHandlerTests : IDisposable
{
    /// <summary>
    /// The shipped assets serve only as a source to copy or compare from; damaged files are written
    /// to the temporary folder.
    /// </summary>
    private static readonly DataDirectory RealAssets = DataDirectory.FindDefault();

    private readonly TempFolder root = new("kc-skins-");
    private readonly CountingTextures textures = new();
    private readonly Runtime rt;
    private readonly SpritesHandler handler;

    public SpritesHandlerTests()
    {
        // The folder starts empty, so a bundle that a test does not put there is missing for the
        // handler.
        Directory.CreateDirectory(root.File("skins"));
        rt = new Runtime(new Platform(textures));
        TestGame.Context(rt);
        handler = rt.CreateObject("sprites").AddComponent<SpritesHandler>();
        // Set before the first load, so that the handler reads skins from the temporary folder.
        handler.data = new DataDirectory(root.Path);
    }

    public void Dispose() => root.Dispose();

    /// <summary>
    /// Fixes the order the tests index by: 0 to 3 are red and 4 to 7 blue, each as idle, attack,
    /// dead, guard. Index 5 is therefore the blue attack.
    /// </summary>
    private static Sprite?[] Fields(SpritePack p) => new[]
    {
        p.enemySpriteRed_Idle, p.enemySpriteRed_Attack, p.enemySpriteRed_Dead, p.enemySpriteRed_Guard,
        p.enemySpriteBlue_Idle, p.enemySpriteBlue_Attack, p.enemySpriteBlue_Dead, p.enemySpriteBlue_Guard,
    };

    /// <summary>
    /// Copies without overwriting, so a second copy of the same bundle within one test throws.
    /// </summary>
    private void CopyReal(string bundle) =>
        File.Copy(RealAssets.FullPath("skins/" + bundle), root.File("skins", bundle));

    /// <summary>
    /// Writes a bundle with one page that all its sheets share.
    /// </summary>
    private void WriteBundle(string bundle, string sheetsJson, byte[]? page = null)
    {
        // With no page given, the red page of the real boxer bundle is used, so the sheet
        // description is the only thing that can be wrong. A test that wants a bad page passes its
        // own bytes.
        page ??= RealAssets.ReadBytes("skins/boxer") is { } zip ? SkinBundle.FromBytes("boxer", zip)!.PageBytes("red.kct")! : throw new InvalidOperationException();
        using var file = File.Create(root.File("skins", bundle));
        using var archive = new ZipArchive(file, ZipArchiveMode.Create);
        // Each entry is closed before the next is opened, because an archive being created allows
        // only one open entry at a time. The archive is then disposed before the file, which
        // writes the zip's directory.
        using (var s = archive.CreateEntry("sheets.json").Open()) s.Write(Encoding.UTF8.GetBytes(sheetsJson));
        using (var s = archive.CreateEntry("page.kct").Open()) s.Write(page);
    }

    /// <summary>
    /// Builds one sheet whose numbers reveal each sprite's place in the list. Sprite i has y equal
    /// to i and a pivotY of 0 point i+1, so p1 gets 0.2. Its x is i times 100, or counted from the
    /// far end when reversed: with five sprites p0 is at 400 and p1 at 300.
    /// </summary>
    private static string Sheet(string name, int count, bool reversed = false)
    {
        var sprites = Enumerable.Range(0, count)
            .Select(i => $$"""{ "name": "p{{i}}", "x": {{(reversed ? (count - 1 - i) : i) * 100}}, "y": {{i}}, "w": 100, "h": 200, "pivotX": 0.5, "pivotY": 0.{{i + 1}} }""");
        return $$"""
            "{{name}}": { "page": "page.kct", "ppu": 150, "sprites": [ {{string.Join(",", sprites)}} ] }
            """;
    }

    private static string Sheets(params string[] sheets) => $$"""{ "version": 1, "sheets": { {{string.Join(",", sheets)}} } }""";

    [Fact]
    public void The_ninja_pack_holds_red_then_blue_sprites_in_bundle_order()
    {
        // Uses a runtime of its own on the real assets, since this test is about the shipped
        // bundle and not a handmade one.
        var realRt = new Runtime(new HeadlessPlatform());
        var real = realRt.CreateObject("sprites").AddComponent<SpritesHandler>();
        real.data = RealAssets;

        var fields = Fields(real.getSkinSpritesForIndex((int)UtilsKestrun.SKINS.NINJA));

        var bundle = SkinBundle.Open(RealAssets, "ninja")!;
        // Takes the first four sprites of each sheet, red before blue, to line up with the order
        // that Fields gives.
        var expected = bundle.Sheets["ninja_red"].Sprites.Take(4).Concat(bundle.Sheets["ninja_blue"].Sprites.Take(4)).ToArray();
        for (var i = 0; i < 8; i++)
        {
            var s = Assert.IsType<Sprite>(fields[i]);
            Assert.Equal(new RectI(expected[i].X, expected[i].Y, expected[i].W, expected[i].H), s.Rect);
            Assert.Equal(new System.Numerics.Vector2(expected[i].PivotX, expected[i].PivotY), s.Pivot);
            // Cuts the name just after the slash, which leaves the sheet's name; the part behind
            // it is the pose.
            Assert.Equal(i < 4 ? "ninja_red/" : "ninja_blue/", s.Name[..(s.Name.IndexOf('/') + 1)]);
        }
        Assert.Equal(new[] { "idle", "attack", "dead", "guard" }, fields[..4].Select(s => s!.Name.Split('/')[1]));
        Assert.Same(fields[0], real.getSelectedSkinPortrait());
    }

    [Fact]
    public void Sprites_follow_the_listed_order_not_their_place_on_the_page()
    {
        // The red sheet runs right to left on the page and has a fifth sprite. The handler must go
        // by the list and take only the first four.
        WriteBundle("kappa", Sheets(Sheet("kappa_red", 5, reversed: true), Sheet("kappa_blue", 4)));
        var fields = Fields(handler.getSkinSpritesForIndex(3));
        Assert.Equal(new[] { "p0", "p1", "p2", "p3", "p0", "p1", "p2", "p3" }, fields.Select(s => s!.Name.Split('/')[1]));
        // The falling x values prove that p0 to p3 were not sorted by position. Sorting would have
        // given 0, 100, 200, 300 and begun with p4.
        Assert.Equal(new[] { 400, 300, 200, 100 }, fields[..4].Select(s => s!.Rect.X));
        Assert.Equal(0.2f, fields[5]!.Pivot.Y, 5);
        Assert.Equal(150f, fields[7]!.PixelsPerUnit);
    }

    // The line names the file and what is wrong with it.
    public static TheoryData<string, int, string> BadBundles => new()
    {
        { "missing file", (int)UtilsKestrun.SKINS.NINJA, "skins/ninja: the file is missing or cannot be read" },
        { "not a zip", (int)UtilsKestrun.SKINS.NINJA, "skins/ninja: damaged zip: " },
        { "three sprites", (int)UtilsKestrun.SKINS.NINJA, "skins/ninja: sheet ninja_blue has 3 sprites, fewer than 4" },
        { "no blue sheet", (int)UtilsKestrun.SKINS.NINJA, "skins/ninja: it has no sheet ninja_blue" },
        { "page not a texture", (int)UtilsKestrun.SKINS.NINJA, "skins/ninja: page page.kct: " },
        { "skin outside the catalogue", 25, "skin 25: there is no such skin" },
        { "negative skin", -1, "skin -1: there is no such skin" },
    };

    [Theory]
    [MemberData(nameof(BadBundles))]
    public void A_bad_bundle_logs_one_error_and_keeps_the_previous_sprites(string damage, int skin, string reason)
    {
        // A good boxer pack is loaded first, because keeping the previous sprites means something
        // only if there are some.
        CopyReal("boxer");
        // The missing file and the two unknown skin numbers need no preparation, so they have no
        // case here.
        switch (damage)
        {
            case "not a zip": File.WriteAllBytes(root.File("skins", "ninja"), Encoding.ASCII.GetBytes("PK garbage")); break;
            case "three sprites": WriteBundle("ninja", Sheets(Sheet("ninja_red", 4), Sheet("ninja_blue", 3))); break;
            case "no blue sheet": WriteBundle("ninja", Sheets(Sheet("ninja_red", 4))); break;
            case "page not a texture": WriteBundle("ninja", Sheets(Sheet("ninja_red", 4), Sheet("ninja_blue", 4)), new byte[64]); break;
        }
        var before = Fields(handler.getSelectedSkinSprites());
        Assert.All(before, Assert.NotNull);

        using var log = Log.Capture();
        var after = Fields(handler.getSkinSpritesForIndex(skin));
        var portrait = handler.getSkinPortraitForIndex(skin);

        // Two lines for two calls: asking for the sprites and asking for the portrait each try the
        // load and report it once.
        Assert.Equal(2, log.Lines.Count);
        // Turns the short reason into the logged text. The first 11 characters, skins/ninja, give
        // way to the full path with the platform's separators, and the rest is kept. Reasons about
        // an unknown skin name no file and stay as they are.
        var line = "Failed to load Sprites! " + (reason.StartsWith("skins/", StringComparison.Ordinal) ? Path.Combine(root.Path, "skins", "ninja") + reason[11..] : reason);
        // Compares only the start, since the reasons for a damaged zip or page go on with details
        // that the table leaves open.
        Assert.All(log.Lines, l => Assert.StartsWith(line, l.Text));
        Assert.All(log.Lines, l => Assert.Equal(LogLevel.Error, l.Level));
        // The very same sprite objects must come back, not equal ones loaded again.
        for (var i = 0; i < 8; i++) Assert.Same(before[i], after[i]);
        Assert.Same(before[0], portrait);
    }

    [Fact]
    public void A_failure_before_any_load_with_no_skin_readable_gives_the_built_in_figure()
    {
        using var log = Log.Capture();
        // No bundle exists and nothing was loaded before, so both earlier fallbacks fail and the
        // built-in figure is left.
        var fields = Fields(handler.getSelectedSkinSprites());
        Assert.Equal(new[] { "idle", "attack", "dead", "guard", "idle", "attack", "dead", "guard" }, fields.Select(s => s!.Name.Split('/')[1]));
        for (var i = 0; i < 8; i++) Assert.StartsWith(i < 4 ? "builtin_red/" : "builtin_blue/", fields[i]!.Name);
        // The same world size as a skin's 400×480 sprites at 200 pixels per unit.
        Assert.All(fields, s => Assert.Equal(new System.Numerics.Vector2(2f, 2.4f), s!.WorldSize));
        Assert.Same(fields[0], handler.getSelectedSkinPortrait());
        Assert.True(handler.SkinFilesDamaged);
        // Only the skin that was asked for is reported. The other skins are missing too, but
        // failing to find a replacement adds no further lines.
        Assert.Equal(new[] { $"Failed to load Sprites! {Path.Combine(root.Path, "skins", "boxer")}: the file is missing or cannot be read" }, log.Errors);
    }

    [Fact]
    public void A_damaged_default_skin_dresses_the_column_in_the_first_skin_that_loads()
    {
        CopyReal("ninja");
        using var log = Log.Capture();
        var fields = Fields(handler.getSelectedSkinSprites());
        // Ninja is the only readable bundle, so it stands in for the selected boxer. The flag
        // still reports damage, because the player does not see the chosen skin.
        Assert.All(fields, s => Assert.StartsWith("ninja_", s!.Name));
        Assert.True(handler.SkinFilesDamaged);
        Assert.Equal(new[] { $"Failed to load Sprites! {Path.Combine(root.Path, "skins", "boxer")}: the file is missing or cannot be read" }, log.Errors);

        // Once the file is back, the next load of the selected skin succeeds and must clear the
        // flag.
        CopyReal("boxer");
        handler.getSelectedSkinSprites();
        Assert.False(handler.SkinFilesDamaged);
    }

    [Theory]
    [InlineData((int)UtilsKestrun.SKINS.NINJA)]
    [InlineData(25)]
    public void A_broken_first_skin_dresses_the_column_in_boxer(int skin)
    {
        // Nothing has been loaded yet, so there are no previous sprites to keep. Boxer is on disk
        // but is first read as the replacement.
        CopyReal("boxer");
        File.WriteAllBytes(root.File("skins", "ninja"), Encoding.ASCII.GetBytes("PK garbage"));

        using var log = Log.Capture();
        var fields = Fields(handler.getSkinSpritesForIndex(skin));

        Assert.StartsWith("Failed to load Sprites! ", Assert.Single(log.Errors));
        for (var i = 0; i < 8; i++) Assert.StartsWith(i < 4 ? "boxer_red/" : "boxer_blue/", fields[i]!.Name);
        // The portrait follows what was actually loaded, here boxer's red idle sprite, and not the
        // skin that was asked for.
        Assert.Same(fields[0], handler.getSelectedSkinPortrait());
    }

    [Fact]
    public void The_portrait_is_the_skin_loaded_last_until_the_selected_one_loads_again()
    {
        CopyReal("boxer");
        CopyReal("zombie");
        handler.getSelectedSkinSprites();
        var zombie = handler.getSkinSpritesForIndex((int)UtilsKestrun.SKINS.ZOMBIE);

        // Loading another skin moves the portrait although the selection is still boxer. Loading
        // the selected one moves it back.
        Assert.Same(zombie.enemySpriteRed_Idle, handler.getSelectedSkinPortrait());
        Assert.StartsWith("zombie_red/", handler.getSelectedSkinPortrait()!.Name);
        handler.getSelectedSkinSprites();
        Assert.StartsWith("boxer_red/", handler.getSelectedSkinPortrait()!.Name);
    }

    [Fact]
    public void Reselecting_a_skin_reuses_its_decoded_pages()
    {
        CopyReal("boxer");
        CopyReal("ninja");
        var first = handler.getSkinSpritesForIndex(0);
        handler.getSkinSpritesForIndex(2);
        var again = handler.getSkinSpritesForIndex(0);

        // Two skins with a red and a blue page each make four decodes. The third request adds
        // none, which shows that boxer's pages were still held.
        Assert.Equal(4, textures.Decoded);
        Assert.Same(first.enemySpriteBlue_Dead!.Texture, again.enemySpriteBlue_Dead!.Texture);
        Assert.NotSame(first.enemySpriteRed_Idle!.Texture, first.enemySpriteBlue_Idle!.Texture);
    }

    [Fact]
    public void Pages_beyond_the_column_the_slots_and_two_spares_are_released_through_the_factory()
    {
        foreach (var b in new[] { "boxer", "luchador", "ninja", "kappa", "yokko" }) CopyReal(b);
        // Loaded as the selected skin, boxer belongs to the column and must stay, although it is
        // the oldest of the five when the others follow.
        handler.getSelectedSkinSprites();
        for (var i = 1; i <= 4; i++) handler.getSkinSpritesForIndex(i);

        // Yokko in the slots, Kappa and Ninja spare, Boxer on the column; Luchador went, both its pages.
        Assert.Equal(new[] { "yokko", "kappa", "ninja", "boxer" }, handler.LoadedBundles());
        Assert.Equal(new[] { "luchador/blue.kct", "luchador/red.kct" }, textures.Released.Order());

        // Kept on request: a preload of Luchador, then keeping it, lets Ninja go instead.
        Assert.True(handler.Preload(1));
        Assert.False(handler.Preload(1));
        handler.KeepOnly(new[] { 1 });
        // The order is by latest use, with the column's skin last. Keeping Luchador takes up a
        // spare place, so Ninja, the least recently used spare, loses its pages.
        Assert.Equal(new[] { "luchador", "yokko", "kappa", "boxer" }, handler.LoadedBundles());
        Assert.Contains("ninja/red.kct", textures.Released);
        // A preload must not count as showing a skin: the portrait stays with Yokko, the last one
        // requested for display.
        Assert.StartsWith("yokko_red/", handler.getSelectedSkinPortrait()!.Name);
    }

    [Fact]
    public void Without_a_data_folder_loading_fails_with_the_error_line()
    {
        var bare = new Runtime(new HeadlessPlatform()).CreateObject("s").AddComponent<SpritesHandler>();
        bare.data = new DataDirectory(root.File("missing"));
        using var log = Log.Capture();
        // A missing folder counts as a missing file: the call returns the built-in portrait and
        // logs the full path without throwing.
        Assert.StartsWith("builtin_red/", bare.getSkinPortraitForIndex(0)!.Name);
        Assert.Equal(new[] { $"Failed to load Sprites! {Path.Combine(root.Path, "missing", "skins", "boxer")}: the file is missing or cannot be read" }, log.Errors);
    }

    [Fact]
    public void A_prefetched_skin_has_its_pages_announced_and_its_load_finds_them()
    {
        CopyReal("ninja");
        CopyReal("kappa");
        // Loading Kappa first means its pages are already decoded, so the later prefetch for it
        // has nothing to announce.
        handler.getSkinSpritesForIndex((int)UtilsKestrun.SKINS.KAPPA);
        handler.PrefetchSkin((int)UtilsKestrun.SKINS.NINJA);
        handler.PrefetchSkin((int)UtilsKestrun.SKINS.NINJA);
        handler.PrefetchSkin((int)UtilsKestrun.SKINS.KAPPA); // its pages are held already
        // Ninja was prefetched twice but is announced once, red page before blue.
        Assert.Equal(new[] { "ninja/red.kct", "ninja/blue.kct" }, textures.Prefetched);

        // The load reads the bundle the prefetch opened, even if the file is gone meanwhile.
        File.Delete(root.File("skins", "ninja"));
        var pack = handler.getSkinSpritesForIndex((int)UtilsKestrun.SKINS.NINJA);
        Assert.StartsWith("ninja_red/", pack.enemySpriteRed_Idle!.Name);
        Assert.False(handler.SkinFilesDamaged);
    }

    [Fact]
    public void Prefetching_a_missing_or_unknown_skin_does_nothing_and_logs_nothing()
    {
        using var log = Log.Capture();
        // Skin 3 exists in the catalogue but has no file here; -1 and 25 are not in the catalogue.
        // A prefetch is only a hint, so the error is left to the load itself.
        handler.PrefetchSkin(3);
        handler.PrefetchSkin(-1);
        handler.PrefetchSkin(25);
        Assert.Empty(textures.Prefetched);
        Assert.Empty(log.Errors);
    }

    /// <summary>
    /// Passes the work on to the headless factory and notes page names such as ninja/red.kct on the
    /// way.
    /// </summary>
    private sealed class CountingTextures : ITextureFactory
    {
        private readonly HeadlessTextureFactory inner = new();
        public int Decoded { get; private set; }
        public List<string> Prefetched { get; } = new();
        /// <summary>
        /// Only notes the name and decodes nothing, so a prefetch does not raise the Decoded count.
        /// </summary>
        public void Prefetch(string name, Stream file) => Prefetched.Add(name);

        public List<string> Released { get; } = new();

        public Texture? Load(string name, byte[] file)
        {
            // Counted before the call, so a page that cannot be decoded counts as well.
            Decoded++;
            return inner.Load(name, file);
        }

        public void Release(Texture texture)
        {
            // The name is noted before the texture is given up, while it can still be read.
            Released.Add(texture.Name);
            inner.Release(texture);
        }

        /// <summary>
        /// Textures built from pixels or a plain colour stay out of the count, which leaves Decoded
        /// to speak for pages read from bundles alone.
        /// </summary>
        public Texture FromPixels(string name, int width, int height, byte[] rgba) => inner.FromPixels(name, width, height, rgba);
        public Texture Solid(string name, int width, int height, Color color) => inner.Solid(name, width, height, color);
    }

    /// <summary>
    /// A minimal platform that hands the recording factory to the runtime and plays no sound.
    /// </summary>
    private sealed class Platform(ITextureFactory textures) : IPlatform
    {
        public ITextureFactory Textures { get; } = textures;
        public IAudioOutput Audio { get; } = new SilentAudioOutput();
    }
}
