/*
 * Drives the skins screen of a headless game and checks which venue pictures and sprite bundles
 * stay loaded at each stage. The constructor builds the host and steps it two frames, and xUnit
 * makes a new instance for each test, so every test starts from the menu with its own preference
 * store. The tests press buttons by the name of their handler method, then step frames, because
 * reading ahead and giving back happen as frames pass. What is loaded is then compared with what
 * the catalogue names for the skins on show, and the textures being drawn are checked for release.
 */
using KnockoutColumn.Engine;
using KnockoutColumn.Engine.Storage;
using KnockoutColumn.Engine.Ui;
using KnockoutColumn.Game.Data;
using KnockoutColumn.Game.Economy;
using KnockoutColumn.Game.Hosting;
using KnockoutColumn.Game.Kit;
using static KnockoutColumn.Game.Economy.UtilsKestrun;

namespace KnockoutColumn.Tests.Frontend;

/// <summary>What the real main scene holds in memory while the menu shows, while the skins screen browses, and after.</summary>
public sealed class ResidentAssetsTests : IDisposable
{
    private readonly MemoryPreferenceStore store = new();
    private readonly HeadlessHost host;

    public ResidentAssetsTests()
    {
        host = HeadlessHost.Create(seed: 3, store: store);
        host.Step(2);
    }

    public void Dispose() => host.Dispose();

    private GameAssets Assets => host.App.Context.Assets;
    private SpritesHandler Sprites => host.Refs.spritesHandler;
    private SkinsHandler Skins => host.Refs.skinsHandler;

    /// <summary>
    /// Asks the asset store about the file name of each enum value but DEFAULT, so only venue files
    /// are seen here. The result is sorted, so an expected list of several venues must be sorted as
    /// well.
    /// </summary>
    private string[] LoadedVenues() =>
        Enum.GetValues<VENUES>().Where(v => v != VENUES.DEFAULT).Select(VenueFileName).Where(Assets.IsVenueLoaded).Order().ToArray();

    private static string VenueOf(int skin) => VenueFileName(SkinCatalogue.All[skin].background);

    private static string BundleOf(int skin) => SkinCatalogue.All[skin].assetBundleName;

    // Every picture a visible renderer or image would draw this frame.
    private List<Texture> OnScreen()
    {
        // A texture appears once for each component that shows it. Inactive objects and disabled
        // components are left out, so a released texture counts as a fault only where it would
        // really be drawn.
        var shown = new List<Texture>();
        foreach (var r in host.Runtime.FindComponents<SpriteRenderer>())
            if (r.Object.ActiveInHierarchy && r.Enabled && r.Sprite != null) shown.Add(r.Sprite.Texture);
        foreach (var i in host.Runtime.FindComponents<Image>())
            if (i.Object.ActiveInHierarchy && i.Enabled && i.Sprite != null) shown.Add(i.Sprite.Texture);
        return shown;
    }

    private void Open()
    {
        host.Refs.guiHandler.GUI_OpenSkins();
        // A frame to notice the screen, then one read ahead per frame.
        host.Step(3);
    }

    [Fact]
    public void The_menu_holds_the_selected_skins_venue_alone_and_its_scenery_shows_it()
    {
        Assert.Equal(new[] { VenueOf(0) }, LoadedVenues());
        // Single also proves that exactly one scenery is active; none or two would throw here.
        var shown = host.Refs.guiHandler.skinSceneries.Single(s => s!.ActiveSelf)!;
        Assert.NotNull(shown.GetComponent<SpriteRenderer>()!.Sprite);
        // Only one venue is loaded at this point, so a sprite left on a hidden scenery would refer
        // to a picture that is no longer held.
        Assert.All(host.Refs.guiHandler.skinSceneries.Where(s => !s!.ActiveSelf), s => Assert.Null(s!.GetComponent<SpriteRenderer>()!.Sprite));
        Assert.Equal(new[] { BundleOf(0) }, Sprites.LoadedBundles());
    }

    [Fact]
    public void Browsing_reads_the_neighbours_ahead_and_closing_gives_them_back()
    {
        Open();
        // Boxer on show: Zombie (the last) and Luchador either side, with their venues, one per frame.
        var last = SkinCatalogue.All.Count - 1;
        Assert.Equal(new[] { BundleOf(0), BundleOf(1), BundleOf(last) }.Order(), Sprites.LoadedBundles().Order());
        // Distinct lets skins that share a venue count once; the bundles above need no such step,
        // as each of the three is expected separately.
        Assert.Equal(new[] { VenueOf(0), VenueOf(1), VenueOf(last) }.Distinct().Order(), LoadedVenues());

        // Moving from skin 0 to skin 1 makes skin 2 the new neighbour, so its bundle and venue
        // must arrive within the three frames that follow.
        Assert.True(host.Press(nameof(SkinsHandler.GUI_NextSkin)));
        host.Step(3);
        Assert.Equal(1, Skins.currentSkin);
        Assert.Contains(BundleOf(2), Sprites.LoadedBundles());
        Assert.True(Assets.IsVenueLoaded(VenueOf(2)));

        Assert.True(host.Press(nameof(SkinsHandler.GUI_SkinBackButton)));
        host.Step(2);
        Assert.Equal(new[] { VenueOf(0) }, LoadedVenues());
        // The selected skin, and a couple of spare bundles at most.
        Assert.Contains(BundleOf(0), Sprites.LoadedBundles());
        Assert.InRange(Sprites.LoadedBundles().Count(), 1, 3);
    }

    [Fact]
    public void Browsing_all_twenty_skins_never_releases_a_picture_on_screen_and_keeps_memory_bounded()
    {
        Open();
        // Goes once round forwards and once round backwards: with 20 skins, i from 0 to 19 presses
        // next and 20 to 39 presses previous.
        for (var i = 0; i < 2 * SkinCatalogue.All.Count; i++)
        {
            Assert.True(host.Press(i < SkinCatalogue.All.Count ? nameof(SkinsHandler.GUI_NextSkin) : nameof(SkinsHandler.GUI_PreviousSkin)));
            // Checked straight after the press with no frame between, so a texture released before
            // its replacement is on show would be caught.
            Assert.DoesNotContain(OnScreen(), t => t.IsReleased);
            Assert.InRange(Sprites.LoadedBundles().Count(), 1, 6);
            Assert.InRange(LoadedVenues().Length, 1, 4);
            // A frame passes only after presses 0, 3, 6 and so on. The presses between follow each
            // other at once, as with a player who outruns the reading ahead, and the limits above
            // must hold then too.
            if (i % 3 == 0) host.Step();
        }
        Assert.True(host.Press(nameof(SkinsHandler.GUI_SkinBackButton)));
        host.Step(2);
        Assert.DoesNotContain(OnScreen(), t => t.IsReleased);
        Assert.Equal(new[] { VenueOf(0) }, LoadedVenues());
    }

    [Fact]
    public void Browsing_reads_each_skins_pages_into_pooled_memory_not_fresh_large_arrays()
    {
        Open();
        void Lap()
        {
            for (var i = 0; i < SkinCatalogue.All.Count; i++)
            {
                Assert.True(host.Press(nameof(SkinsHandler.GUI_NextSkin)));
                host.Step(3);
            }
        }
        // The first lap is not measured: it lets the pools fill and one-time work finish, so that
        // the second shows the steady cost of browsing.
        Lap();
        // This counter grows with every managed allocation on the calling thread and does not fall
        // after a collection, so short-lived arrays are counted too.
        var before = GC.GetAllocatedBytesForCurrentThread();
        Lap();
        var perSkin = (GC.GetAllocatedBytesForCurrentThread() - before) / SkinCatalogue.All.Count;
        // Each skin's two pages alone are over 300 KB; what is left is the zip reader's and the sprites' small change.
        Assert.InRange(perSkin, 0, 96 * 1024);
    }

    [Fact]
    public void A_new_selection_keeps_the_column_dressed_and_moves_the_menu_to_its_venue()
    {
        PlayerPrefsManager.unlockSkin((int)SKINS.ZOMBIE, 1);
        Open();
        // Previous from skin 0 wraps round to the end of the catalogue, where the next line
        // expects ZOMBIE.
        Assert.True(host.Press(nameof(SkinsHandler.GUI_PreviousSkin)));
        Assert.Equal((int)SKINS.ZOMBIE, Skins.currentSkin);
        Assert.True(host.Press(nameof(SkinsHandler.GUI_SelectSkin)));
        host.Step(3);

        // No back press comes before this: selecting must by itself bring the loaded venues down
        // to the new skin's within three frames.
        Assert.Equal(new[] { VenueOf((int)SKINS.ZOMBIE) }, LoadedVenues());
        Assert.Contains(BundleOf((int)SKINS.ZOMBIE), Sprites.LoadedBundles());
        Assert.DoesNotContain(OnScreen(), t => t.IsReleased);
        // An enemy with no sprite passes, since the null falls through to false; only a sprite
        // whose texture has been released fails.
        Assert.All(host.Refs.enemyManager.enemies, e => Assert.False(e.m_spriteRenderer.Sprite?.Texture.IsReleased ?? false));
    }
}
