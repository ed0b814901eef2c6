using KnockoutColumn.Engine;
using KnockoutColumn.Game.Hosting;
using KnockoutColumn.Game.Services;

namespace KnockoutColumn.Game.Scenes;

/// <summary>The attribution and mediation start-up of the loading scene and the main scene's second analytics.</summary>
public static class OnlineServicesBuilder
{
    /// <summary>Both survive into the main scene; a second pair (the loading scene built again) removes itself.</summary>
    public static void BuildAttributionAndMediation(Runtime rt, GameContext context)
    {
        var services = context.Services;
        var settings = services.Settings;
        // Fields first: the mediation agent starts as its component is created.
        rt.CreateObject("TenjinHandler").AddComponent(new TenjinHandler
        {
            API_KEY = settings.GetSecret(TenjinHandler.API_KEY_SETTING),
            regionQuery = services.RegionQuery,
            attribution = services.Attribution,
        });
        rt.CreateObject("IronSourceHandler").AddComponent(new IronSourceHandler
        {
            APP_KEY = settings.GetSecret(IronSourceHandler.APP_KEY_SETTING),
            mediation = services.Mediation,
        });
    }

    /// <summary>After the PrivacyHandler, whose region flag it reads.</summary>
    public static void BuildAnalyticsHelper(Runtime rt, SceneRefs refs)
    {
        var helper = rt.CreateObject("GameAnalyticsHelper").AddComponent<GameAnalyticsHelper>();
        helper.regionQuery = refs.Context.Services.RegionQuery;
        helper.secondAnalytics = refs.Context.Services.SecondAnalytics;
    }
}
