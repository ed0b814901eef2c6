using KnockoutColumn.Engine;
using KnockoutColumn.Game.Frontend;
using KnockoutColumn.Game.Kit;

namespace KnockoutColumn.Game.Economy;

/// <summary>On the skins screen the glove keys browse: left shows the previous skin, right the next.</summary>
public sealed class SkinsScreenKeys : Component
{
    public SkinsHandler skinsHandler = null!;

    protected override void OnFrame()
    {
        // Not while the coin shop (or another panel) lies over the screen.
        if (GUI_Handler.Instance is { } gui && !IsOnTop(gui)) return;
        if (Runtime.Input.WasReleased(InputMap.LeftGlove)) skinsHandler.GUI_PreviousSkin();
        else if (Runtime.Input.WasReleased(InputMap.RightGlove)) skinsHandler.GUI_NextSkin();
    }

    private static bool IsOnTop(GUI_Handler gui) =>
        !(gui.CoinShop_UI?.ActiveSelf ?? false) && !(gui.Settings_Popup?.ActiveSelf ?? false) && !(gui.creditsContent?.ActiveSelf ?? false);
}
