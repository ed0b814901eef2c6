using KnockoutColumn.Engine;
using KnockoutColumn.Game.Economy;
using KnockoutColumn.Game.Kit;

namespace KnockoutColumn.Game.Frontend;

/// <summary>
/// One venue's scenery behind the world. Its picture is read when the scenery is shown, in the same
/// frame, so it is never seen empty; <see cref="ResidentAssets"/> gives the picture back once it is hidden.
/// </summary>
public sealed class VenueScenery : Component
{
    /// <summary>The venue's file name (<see cref="UtilsKestrun.VenueFileName"/>).</summary>
    public string venue = "";
    public GameAssets assets = null!;
    public SpriteRenderer renderer = null!;

    protected override void OnEnabled() => renderer.Sprite = assets.Venue(venue);

    /// <summary>Gives the venue's picture back if the scenery is hidden, also when it was only read ahead.</summary>
    public void ReleaseIfHidden()
    {
        if (Object.ActiveInHierarchy) return;
        renderer.Sprite = null;
        assets.ReleaseVenue(venue);
    }
}
