using KnockoutColumn.Engine;
using KnockoutColumn.Game.Hosting;
using KnockoutColumn.Game.Platform.Analytics;
using KnockoutColumn.Game.Platform.Attribution;
using KnockoutColumn.Game.Platform.Consent;
using KnockoutColumn.Game.Platform.Mediation;
using KnockoutColumn.Game.Platform.Settings;
using KnockoutColumn.Game.Services;

namespace KnockoutColumn.Game.Scenes;

/// <summary>The attribution and mediation start-up of the loading scene and the main scene's second analytics.</summary>
public static class OnlineServicesBuilder
{
    /// <summary>Both survive into the main scene; a second pair (the loading scene built again) removes itself.</summary>
    public static void BuildAttributionAndMediation(Runtime rt, GameContext context)
    {
        var platform = context.Platform;
        var settings = platform.Find<GameSettings>();
        // Fields first: the mediation agent starts as its component is created.
        rt.CreateObject("TenjinHandler").AddComponent(new TenjinHandler
        {
            API_KEY = settings?.GetSecret(TenjinHandler.API_KEY_SETTING) ?? "",
            regionQuery = platform.Find<IRegionQuery>(),
            attribution = platform.Find<IAttribution>(),
        });
        rt.CreateObject("IronSourceHandler").AddComponent(new IronSourceHandler
        {
            APP_KEY = settings?.GetSecret(IronSourceHandler.APP_KEY_SETTING) ?? "",
            mediation = platform.Find<IMediation>(),
        });
    }

    /// <summary>After the PrivacyHandler, whose region flag it reads.</summary>
    public static void BuildAnalyticsHelper(Runtime rt, SceneRefs refs)
    {
        var helper = rt.CreateObject("GameAnalyticsHelper").AddComponent<GameAnalyticsHelper>();
        helper.regionQuery = refs.Context.Platform.Find<IRegionQuery>();
        helper.secondAnalytics = refs.Context.Platform.Find<ISecondAnalytics>();
    }
}
