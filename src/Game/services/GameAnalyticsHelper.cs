using KnockoutColumn.Engine;
using KnockoutColumn.Engine.Diagnostics;
using KnockoutColumn.Game.Frontend;
using KnockoutColumn.Game.Platform.Analytics;
using KnockoutColumn.Game.Platform.Consent;

namespace KnockoutColumn.Game.Services;

/// <summary>
/// Starts the second analytics package, only for a player known to be outside the EEA. The region's
/// first answer is waited for: before it, nobody counts as outside.
/// </summary>
public class GameAnalyticsHelper : Component
{
    public IRegionQuery? regionQuery;
    public ISecondAnalytics? secondAnalytics;

    protected override void OnFirstFrame()
    {
        if (PrivacyHandler.Instance == null)
        {
            Log.Error("GameAnalyticsHelper needs a PrivacyHandler in the scene; the second analytics package stays off.");
            return;
        }
        if (regionQuery == null) return;
        regionQuery.CheckEEARegion(OnRegion);
    }

    private void OnRegion(EEARegionStatus answer)
    {
        if (Object.IsDestroyed) return;
        var privacy = PrivacyHandler.Instance;
        // Both have to agree that the player is outside: the consent's own flag and this answer.
        var outside = answer == EEARegionStatus.NotInEEA && privacy != null && !privacy.IsUserInEEARegion();
        if (outside) secondAnalytics?.Initialize();
    }
}
