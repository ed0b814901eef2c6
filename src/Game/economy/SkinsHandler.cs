using KnockoutColumn.Engine;

namespace KnockoutColumn.Game;

/// <summary>The skins screen: browse, buy and select skins.</summary>
public class SkinsHandler : Component
{
    /// <summary>Called by the menu as the skins screen opens.</summary>
    public virtual void OnSkinsOpen() { }

    /// <summary>The venue of the skin on show: the browsed one while the screen is open, otherwise the selected one.</summary>
    public virtual UtilsKestrun.VENUES getCurrentSkinBackground() =>
        SkinCatalogue.Get(PlayerPrefsManager.getSelectedSkin()).background;
}
