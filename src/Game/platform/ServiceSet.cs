using KnockoutColumn.Engine;
using KnockoutColumn.Engine.Diagnostics;
using KnockoutColumn.Engine.Net;
using KnockoutColumn.Game.Platform.Ads;
using KnockoutColumn.Game.Platform.Analytics;
using KnockoutColumn.Game.Platform.Attribution;
using KnockoutColumn.Game.Platform.Connectivity;
using KnockoutColumn.Game.Platform.Consent;
using KnockoutColumn.Game.Platform.DevOptions;
using KnockoutColumn.Game.Platform.GameService;
using KnockoutColumn.Game.Platform.Links;
using KnockoutColumn.Game.Platform.Mediation;
using KnockoutColumn.Game.Platform.Promo;
using KnockoutColumn.Game.Platform.Purchases;
using KnockoutColumn.Game.Platform.Settings;
using KnockoutColumn.Game.Platform.StoreReview;
using KnockoutColumn.Game.Platform.World;

namespace KnockoutColumn.Game.Platform;

/// <summary>
/// The platform's services one game runs with, one member each. Every host's set (the desktop
/// stand-ins, the headless fakes) implements all of them, so a service left out of one set does not
/// build, rather than turning a feature off at run time.
/// </summary>
public abstract class ServiceSet : IDisposable
{
    public abstract GameSettings Settings { get; }
    public abstract IUrlOpener UrlOpener { get; }
    public abstract IInstalledApps InstalledApps { get; }
    public abstract IConnectivity Connectivity { get; }
    public abstract PromoServerSettings PromoServer { get; }
    public abstract IHttpClient Http { get; }
    public abstract IAdvertising Advertising { get; }
    public abstract IStoreReview StoreReview { get; }
    public abstract IDevOptions DevOptions { get; }
    public abstract IPurchaseService Purchases { get; }
    public abstract IGameService GameService { get; }
    public abstract IRegionQuery RegionQuery { get; }
    public abstract IConsentDialogService ConsentDialogs { get; }
    public abstract IAnalyticsOptOut AnalyticsOptOut { get; }
    public abstract ISecondAnalytics SecondAnalytics { get; }
    public abstract IAttribution Attribution { get; }
    public abstract IMediation Mediation { get; }
    public abstract IWorldScores World { get; }

    private bool disposed;

    /// <summary>Services that do not know the runtime get their frame ticks from its pump.</summary>
    protected static T Ticked<T>(Runtime runtime, T service) where T : IFrameService
    {
        runtime.GetSystem<ServicePump>().Add(service);
        return service;
    }

    private IEnumerable<object> All() => new object[]
    {
        Settings, UrlOpener, InstalledApps, Connectivity, PromoServer, Http, Advertising, StoreReview, DevOptions,
        Purchases, GameService, RegionQuery, ConsentDialogs, AnalyticsOptOut, SecondAnalytics, Attribution, Mediation, World,
    };

    /// <summary>Closes the services that hold something open; one that fails costs a warning, not the others.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        foreach (var s in All().Distinct(ReferenceEqualityComparer.Instance))
        {
            try { (s as IDisposable)?.Dispose(); }
            catch (Exception e) { Log.Warning($"{s.GetType().Name} did not close cleanly: {e.Message}"); }
        }
        GC.SuppressFinalize(this);
    }
}
