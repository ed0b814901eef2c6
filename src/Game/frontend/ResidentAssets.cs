using KnockoutColumn.Engine;
using KnockoutColumn.Game.Data;
using KnockoutColumn.Game.Economy;
using KnockoutColumn.Game.Kit;

namespace KnockoutColumn.Game.Frontend;

/// <summary>
/// Keeps in memory what is on screen or about to be, and gives back the rest: the scenery on show and
/// the selected skin always; while the skins screen browses, also the skins either side of the one on
/// show with their venues. Their pages and venues are decoded off the frame as soon as a browse shows a new
/// skin and taken one skin per frame once uploaded, so the next press finds them ready.
/// </summary>
public sealed class ResidentAssets : Component
{
    public GUI_Handler gui = null!;
    public SkinsHandler skinsHandler = null!;
    public SpritesHandler spritesHandler = null!;
    public GameAssets assets = null!;
    public VenueScenery[] sceneries = Array.Empty<VenueScenery>();

    // What the last pass kept, so a frame where nothing moved costs a comparison.
    private (bool Browsing, int Browsed, int Selected) last = (false, -1, -1);
    private readonly List<int> toPreload = new();
    private readonly HashSet<string> wantedVenues = new();
    private readonly List<int> keptSkins = new();

    protected override void OnFrame()
    {
        var now = (gui.Skins_UI is { ActiveInHierarchy: true }, skinsHandler.currentSkin, (int)PlayerPrefsManager.getSelectedSkin());
        if (now != last)
        {
            last = now;
            Plan();
            Trim();
            return;
        }
        // One skin or venue per frame: browsing spreads its reads over the frames between presses; a skin
        // whose pages are still decoding waits its turn without holding up the other.
        for (var i = 0; i < toPreload.Count; i++)
        {
            var skin = toPreload[i];
            if (spritesHandler.IsPreloadPending(skin) || VenueOf(skin) is { } v && assets.IsVenuePrefetchPending(v)) continue;
            toPreload.RemoveAt(i);
            if (Preload(skin)) return;
            i--;
        }
    }

    private void Plan()
    {
        var skins = skinsHandler.skinArray;
        keptSkins.Clear();
        toPreload.Clear();
        wantedVenues.Clear();
        keptSkins.Add(last.Selected);
        AddVenue(last.Selected);
        if (last.Browsing && skins.Count > 0)
        {
            var next = (last.Browsed + 1) % skins.Count;
            var previous = (last.Browsed - 1 + skins.Count) % skins.Count;
            keptSkins.Add(last.Browsed);
            AddVenue(last.Browsed);
            Neighbour(next);
            Neighbour(previous);
        }
        // The scenery on show stays, whichever skin it belongs to.
        foreach (var s in sceneries)
            if (s.Object.ActiveInHierarchy) wantedVenues.Add(s.venue);
    }

    private void Neighbour(int skin)
    {
        keptSkins.Add(skin);
        AddVenue(skin);
        toPreload.Add(skin);
        spritesHandler.PrefetchSkin(skin);
        if (VenueOf(skin) is { } venue) assets.PrefetchVenue(venue);
    }

    private void AddVenue(int skin)
    {
        if (VenueOf(skin) is { } venue) wantedVenues.Add(venue);
    }

    private string? VenueOf(int skin)
    {
        var skins = skinsHandler.skinArray;
        if (skin < 0 || skin >= skins.Count || skins[skin].background == UtilsKestrun.VENUES.DEFAULT) return null;
        return UtilsKestrun.VenueFileName(skins[skin].background);
    }

    private void Trim()
    {
        spritesHandler.KeepOnly(keptSkins);
        foreach (var s in sceneries)
            if (!wantedVenues.Contains(s.venue)) s.ReleaseIfHidden();
    }

    // True when it read something, so the frame has had its share.
    private bool Preload(int skin)
    {
        var read = spritesHandler.Preload(skin);
        if (VenueOf(skin) is { } venue && !assets.IsVenueLoaded(venue))
        {
            assets.Venue(venue);
            read = true;
        }
        return read;
    }
}
