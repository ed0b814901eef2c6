using KnockoutColumn.Engine;

namespace KnockoutColumn.Game;

/// <summary>The bridge to the advertising service.</summary>
public class AdsHandler : Component
{
    public virtual void showBanner() { }
    public virtual void hideBanner() { }
}
