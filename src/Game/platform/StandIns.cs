/*
 * Fills a game's platform registry with one implementation per service interface, either desktop
 * versions that keep state and logs in the user data folder or in-process fakes. Both routes load
 * the settings first, because later registrations are built from them, and then add the services
 * to the context's Platform. Services that need frame ticks pass through Ticked, which adds them
 * to the runtime's ServicePump and hands the same instance back for registration. On the desktop
 * route several services share one URL opener, one connectivity check and one clock, so the order
 * of the local variables matters there.
 */
using KnockoutColumn.Engine.Net;
using KnockoutColumn.Game.Data;
using KnockoutColumn.Game.Frontend;
using KnockoutColumn.Game.Hosting;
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
using KnockoutColumn.Game.Services;

namespace KnockoutColumn.Game.Platform;

/// <summary>
/// Registers the service stand-ins in a game's context: the desktop set or the headless fakes. The host
/// picks one; game code only asks the context for the interfaces
/// (<c>context.Platform.Get&lt;IAdvertising&gt;()</c>).
/// </summary>
public static class StandIns
{
    /// <summary>
    /// RegisterDesktop joins these names to the user data folder. After a rename, state saved under
    /// the old name is no longer looked up.
    /// </summary>
    public const string AdsStateFile = "ads_state.json";
    public const string StoreReviewStateFile = "store_review.json";
    public const string FeedbackFile = "feedback.txt";
    public const string FakePromoUrl = "https://promo.invalid", FakePromoSecret = "t3st00";

    /// <summary>The desktop stand-ins, keeping their files in the user data folder.</summary>
    public static void RegisterDesktop(GameContext context)
    {
        var rt = context.Runtime;
        var dir = context.UserDataDir;
        // Loaded before the rest because the URL policy, connectivity, advertising and store
        // review are all constructed from parts of it.
        var settings = GameSettings.Load(context.Data, dir);
        // This one opener is also handed to the store review and the consent dialogs, so the
        // failure notice subscribed below covers links opened from those too.
        var urls = Ticked(context, new SystemUrlOpener(new UrlPolicy(settings.InstalledAppSchemes.Values)));
        urls.OpenFailed += new LinkNotice(rt, context.Assets, GameText).Show;
        // --offline: as a machine with every interface down, so the offline screens can be seen on any desk.
        var connectivity = new DesktopConnectivity(settings.Connectivity, SystemHttpClient.Instance,
            context.Options.Offline ? () => false : null);
        var p = context.Platform;
        p.Add(settings);
        p.Add<IUrlOpener>(urls);
        p.Add<IInstalledApps>(new SchemeHandlerApps(settings.InstalledAppSchemes));
        p.Add<IConnectivity>(connectivity);
        p.Add(PromoServerSettings.From(settings, context.Options));
        p.Add<IHttpClient>(SystemHttpClient.Instance);
        // Connectivity goes in as a function, so advertising gets the state at the moment it asks
        // and not the state at registration.
        p.Add<IAdvertising>(new HouseAdvertising(rt, context.Assets, settings.Ads, () => connectivity.IsOnline,
            new SkinHouseAds(rt, context.Data, isOwned: PlayerPrefsManager.isSkinUnlocked, coinShopArt: context.Assets.UiSprite(SkinHouseAds.CoinShopArt)),
            new JsonStateFile(Path.Combine(dir, AdsStateFile)), GameText));
        // Not wrapped in Ticked: the DesktopStoreReview constructor adds itself to the
        // ServicePump, and wrapping it would add it a second time.
        p.Add<IStoreReview>(new DesktopStoreReview(rt, context.Assets, settings.StoreReview,
            new JsonStateFile(Path.Combine(dir, StoreReviewStateFile)), urls, Path.Combine(dir, FeedbackFile)));
        // A function and not a stored time, so the purchase journal and the game service each read
        // the clock when they need it.
        var utcNow = () => DateTime.UtcNow;
        p.Add<IPurchaseService>(Ticked(context, new SandboxStore(StoreCatalogue.Load(context.Data),
            PurchaseJournal.Open(Path.Combine(dir, PurchaseJournal.FileName), utcNow),
            new SandboxStoreSheet(rt, context.Assets, GameText), () =>
            {
                // Flush has to come before SaveProblem is read. The callback then returns true
                // only if no save problem is reported after writing, which tells the store whether
                // the game's data was kept.
                context.Store.Flush();
                return context.Store.SaveProblem == null;
            })));
        p.Add<IGameService>(Ticked(context, new LocalGameService(dir, utcNow,
            new GameServiceScreens(rt, context.Assets, GameText), Environment.UserName)));
        p.Add<IRegionQuery>(new OsRegionQuery(rt, context.Options.Region));
        p.Add<IConsentDialogService>(DesktopConsentDialogs.Create(rt, context.Assets, urls));
        p.Add<IAnalyticsOptOut>(Ticked(context, new AnalyticsOptOutPage(dir, Path.Combine(dir, GameApp.AnalyticsFileName),
            () => connectivity.IsOnline)));
        // The three logs stay in locals because each is used twice: the service writes its calls
        // to it, and the developer panel is given the same log's file path to show.
        var secondAnalytics = ServiceLog(context, SecondAnalyticsStandIn.FileName);
        var attribution = ServiceLog(context, AttributionStandIn.FileName);
        var mediation = ServiceLog(context, MediationStandIn.FileName);
        p.Add<ISecondAnalytics>(new SecondAnalyticsStandIn(secondAnalytics));
        p.Add<IAttribution>(new AttributionStandIn(attribution));
        p.Add<IMediation>(new MediationStandIn(mediation));
        // The panel is created and registered even when the policy makes it unavailable, so a
        // request for IDevOptions still finds one. Only the extra options below depend on
        // IsAvailable.
        var dev = new DevOptionsPanel(rt, context.Assets, DevOptionsPolicy.IsAvailable(context.Options.Dev, DevOptionsPolicy.IsDebugBuild));
        dev.ShowServiceLog("Analytics", Path.Combine(dir, GameApp.AnalyticsFileName));
        dev.ShowServiceLog("Second analytics", secondAnalytics.FilePath);
        dev.ShowServiceLog("Attribution", attribution.FilePath);
        dev.ShowServiceLog("Mediation", mediation.FilePath);
        p.Add<IDevOptions>(dev);
        // Runs after all the services above are registered, so the context it receives already
        // holds them, the panel included.
        if (dev.IsAvailable) StandInOptions.Register(context);
        dev.RunWhenMainSceneIsUp(context.Options.DevRun);
    }

    /// <summary>Made-up keys the fakes start with; no service knows them.</summary>
    public static readonly IReadOnlyDictionary<string, string> FakeServiceKeys = new Dictionary<string, string>
    {
        [TenjinHandler.API_KEY_SETTING] = "HEADLESSTESTKEY00000000000000000",
        [IronSourceHandler.APP_KEY_SETTING] = "test0000",
    };

    /// <summary>Headless fakes with the shipped settings: nothing leaves the process, nothing is drawn.</summary>
    public static void RegisterFakes(GameContext context) => RegisterFakes(context, FakeServiceKeys);

    /// <summary>The fakes, with <paramref name="serviceKeys"/> in place of the environment's attribution and mediation keys.</summary>
    public static void RegisterFakes(GameContext context, IReadOnlyDictionary<string, string> serviceKeys)
    {
        // No folder is passed, so the user data folder plays no part in these settings. Variables
        // that match an entry in serviceKeys take its value; other variables still come from the
        // real environment.
        var settings = GameSettings.Load(context.Data, null, name => SecretOrEnvironment(serviceKeys, name));
        var p = context.Platform;
        p.Add(settings);
        // The policy is built from the loaded settings just as on the desktop, so the fake opener
        // is given the same installed-app schemes.
        p.Add<IUrlOpener>(new FakeUrlOpener(new UrlPolicy(settings.InstalledAppSchemes.Values)));
        p.Add<IInstalledApps>(new FakeInstalledApps());
        p.Add<IConnectivity>(new FakeConnectivity());
        // A made-up server and secret, so the code section works; tests script the replies.
        p.Add(new PromoServerSettings(FakePromoUrl, FakePromoSecret, PromoServerSettings.DefaultTimeout));
        p.Add<IHttpClient>(new FakeHttpClient());
        p.Add<IAdvertising>(new FakeAdvertising(context.Runtime));
        p.Add<IStoreReview>(new FakeStoreReview());
        p.Add<IDevOptions>(new FakeDevOptions());
        // The fakes that are frame services go through the pump as their desktop counterparts do,
        // so their work also advances only while the runtime runs frames.
        p.Add<IPurchaseService>(Ticked(context, new FakePurchaseService()));
        p.Add<IGameService>(Ticked(context, new FakeGameService()));
        p.Add<IRegionQuery>(new FakeRegionQuery(context.Runtime));
        p.Add<IConsentDialogService>(Ticked(context, new FakeConsentDialogs()));
        p.Add<IAnalyticsOptOut>(Ticked(context, new FakeAnalyticsOptOut()));
        // The service classes here are the ones the desktop uses; only the call log differs. Each
        // gets its own RecordedServiceCalls, so the calls of one service do not mix with
        // another's.
        p.Add<ISecondAnalytics>(new SecondAnalyticsStandIn(new RecordedServiceCalls()));
        p.Add<IAttribution>(new AttributionStandIn(new RecordedServiceCalls()));
        p.Add<IMediation>(new MediationStandIn(new RecordedServiceCalls()));
    }

    /// <summary>
    /// Compares the requested variable with the settings prefix followed by each key's name in
    /// upper case: a key "abc" answers for the prefix plus "ABC". The match is case-sensitive, and
    /// upper-casing is invariant so the system language cannot change it.
    /// </summary>
    private static string? SecretOrEnvironment(IReadOnlyDictionary<string, string> keys, string variable)
    {
        foreach (var (name, value) in keys)
            if (variable == GameSettings.SecretEnvironmentPrefix + name.ToUpperInvariant()) return value;
        // Reached when no key matches; the result is null if the environment lacks the variable
        // too.
        return Environment.GetEnvironmentVariable(variable);
    }

    // A call log beside analytics.jsonl, closed with the game.
    private static JsonlServiceCalls ServiceLog(GameContext context, string fileName)
    {
        var log = new JsonlServiceCalls(Path.Combine(context.UserDataDir, fileName));
        context.Own(log);
        return log;
    }

    // The stand-ins' screens speak the game's language once its texts are loaded.
    private static string? GameText(string key) => LocalizationManager.Instance?.getText(key);

    // Services that do not know the runtime get their frame ticks here.
    private static T Ticked<T>(GameContext context, T service) where T : IFrameService
    {
        // Returning the service lets the call wrap a constructor inside Platform.Add. Use it once
        // per instance, and not for a service that adds itself to the pump.
        context.Runtime.GetSystem<ServicePump>().Add(service);
        return service;
    }
}
