/*
 * Builds the platform services for a desktop run, each from the game context's runtime, assets,
 * options and user data folder. The constructor does all the wiring in one pass: settings come
 * first because most later services read them, then the link opener and connectivity, which
 * several others share. GameApp.Create runs it after the context is made current and before any
 * scene is registered, then hooks the replay viewer and store onto the leaderboard screens.
 * Replays, the viewer and the context's own service set don't exist yet while it runs, so services
 * receive each other directly or through delegates that are evaluated later.
 */
using KnockoutColumn.Engine.Net;
using KnockoutColumn.Game.Data;
using KnockoutColumn.Game.Economy;
using KnockoutColumn.Game.Frontend;
using KnockoutColumn.Game.Platform;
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
using KnockoutColumn.Game.Scenes;

namespace KnockoutColumn.Game.Hosting;

/// <summary>The desktop stand-ins of the platform's services, keeping their files in the user data folder.</summary>
public sealed class DesktopServices : ServiceSet
{
    /// <summary>
    /// File names only; the constructor joins them to the user data folder. Changing one makes the
    /// game start from a new file and leave the state saved under the old name unread.
    /// </summary>
    public const string AdsStateFile = "ads_state.json";
    public const string StoreReviewStateFile = "store_review.json";
    public const string FeedbackFile = "feedback.txt";

    public DesktopServices(GameContext context)
    {
        var rt = context.Runtime;
        var dir = context.UserDataDir;
        // Assigned before anything else, since the link policy, connectivity, promo server,
        // advertising, review and world services all take their configuration from it.
        Settings = GameSettings.Load(context.Data, dir);
        var urls = Ticked(rt, new SystemUrlOpener(new UrlPolicy(Settings.InstalledAppSchemes.Values)));
        urls.OpenFailed += new LinkNotice(rt, context.Assets, GameText).Show;
        // --offline: as a machine with every interface down, so the offline screens can be seen on any desk.
        var connectivity = new DesktopConnectivity(Settings.Connectivity, SystemHttpClient.Instance,
            context.Options.Offline ? () => false : null);
        UrlOpener = urls;
        InstalledApps = new SchemeHandlerApps(Settings.InstalledAppSchemes);
        Connectivity = connectivity;
        PromoServer = PromoServerSettings.From(Settings, context.Options.PromoUrl);
        Http = SystemHttpClient.Instance;
        // Connectivity goes in as a delegate, so the online state is asked for when needed and not
        // frozen at start-up. Ownership is likewise looked up through isSkinUnlocked at the time
        // of the question, so a skin unlocked during the session counts.
        Advertising = new HouseAdvertising(rt, context.Assets, Settings.Ads, () => connectivity.IsOnline,
            new SkinHouseAds(rt, context.Data, isOwned: PlayerPrefsManager.isSkinUnlocked, coinShopArt: context.Assets.UiSprite(SkinHouseAds.CoinShopArt)),
            new JsonStateFile(Path.Combine(dir, AdsStateFile)), GameText);
        StoreReview = new DesktopStoreReview(rt, context.Assets, Settings.StoreReview,
            new JsonStateFile(Path.Combine(dir, StoreReviewStateFile)), urls, Path.Combine(dir, FeedbackFile), gameText: GameText);
        // A delegate, so the purchase journal and the game service read the clock at each call and
        // not the time of start-up.
        var utcNow = () => DateTime.UtcNow;
        // The last argument tells the store whether the game's preferences reached the disk: it
        // flushes them first, then answers true only if no save problem is reported. Without the
        // flush, the answer could describe an earlier write.
        Purchases = Ticked(context.Runtime, new SandboxStore(StoreCatalogue.Load(context.Data),
            PurchaseJournal.Open(Path.Combine(dir, PurchaseJournal.FileName), utcNow),
            new SandboxStoreSheet(rt, context.Assets, GameText), () =>
            {
                context.Store.Flush();
                return context.Store.SaveProblem == null;
            }));
        var world = Ticked(context.Runtime, new WorldScoresClient(dir, WorldSettings.From(Settings, context.Options.ScoreUrl),
            () => connectivity.IsOnline, () => DateTimeOffset.UtcNow, Environment.UserName));
        World = world;
        // Must be set before the game service below, which takes these screens as an argument and
        // would otherwise get null.
        LeaderboardScreens = new GameServiceScreens(rt, context.Assets, GameText) { World = world };
        GameService = Ticked(context.Runtime, new LocalGameService(dir, utcNow, LeaderboardScreens, Environment.UserName));
        RegionQuery = new OsRegionQuery(rt, context.Options.Region);
        ConsentDialogs = DesktopConsentDialogs.Create(rt, context.Assets, urls);
        // The path must match the one GameApp gives its analytics writer, hence the shared
        // AnalyticsFileName constant.
        AnalyticsOptOut = Ticked(context.Runtime, new AnalyticsOptOutPage(dir, Path.Combine(dir, GameApp.AnalyticsFileName),
            () => connectivity.IsOnline));
        var secondAnalytics = ServiceLog(context, SecondAnalyticsStandIn.FileName);
        var attribution = ServiceLog(context, AttributionStandIn.FileName);
        var mediation = ServiceLog(context, MediationStandIn.FileName);
        SecondAnalytics = new SecondAnalyticsStandIn(secondAnalytics);
        Attribution = new AttributionStandIn(attribution);
        Mediation = new MediationStandIn(mediation);
        var dev = new DevOptionsPanel(rt, context.Assets, DevOptionsPolicy.IsAvailable(context.Options.Dev, DevOptionsPolicy.IsDebugBuild));
        dev.ShowServiceLog("Analytics", Path.Combine(dir, GameApp.AnalyticsFileName));
        dev.ShowServiceLog("Second analytics", secondAnalytics.FilePath);
        dev.ShowServiceLog("Attribution", attribution.FilePath);
        dev.ShowServiceLog("Mediation", mediation.FilePath);
        DevOptions = dev;
        // Advertising and the review service are handed over explicitly because the context's
        // Services is assigned only once this constructor has returned. Both must already be set
        // here.
        if (dev.IsAvailable) StandInOptions.Register(context, Advertising, StoreReview, dev);
        dev.RunWhenMainSceneIsUp(context.Options.DevRun, MainScene.Index);
    }

    /// <summary>
    /// These properties have no setter, so each keeps the instance the constructor gave it; reading
    /// one there before its assignment yields null.
    /// </summary>
    public override GameSettings Settings { get; }
    public override IUrlOpener UrlOpener { get; }
    public override IInstalledApps InstalledApps { get; }
    public override IConnectivity Connectivity { get; }
    public override PromoServerSettings PromoServer { get; }
    public override IHttpClient Http { get; }
    public override IAdvertising Advertising { get; }
    public override IStoreReview StoreReview { get; }
    public override IDevOptions DevOptions { get; }
    public override IPurchaseService Purchases { get; }
    public override IGameService GameService { get; }
    /// <summary>The leaderboards screen of the game service (the host gives it the WATCH buttons' player).</summary>
    public GameServiceScreens LeaderboardScreens { get; }
    public override IWorldScores World { get; }
    public override IRegionQuery RegionQuery { get; }
    public override IConsentDialogService ConsentDialogs { get; }
    public override IAnalyticsOptOut AnalyticsOptOut { get; }
    public override ISecondAnalytics SecondAnalytics { get; }
    public override IAttribution Attribution { get; }
    public override IMediation Mediation { get; }

    // A call log beside analytics.jsonl, closed with the game.
    private static JsonlServiceCalls ServiceLog(GameContext context, string fileName)
    {
        var log = new JsonlServiceCalls(Path.Combine(context.UserDataDir, fileName));
        context.Own(log);
        return log;
    }

    // The stand-ins' screens speak the game's language once its texts are loaded.
    private static string? GameText(string key) => LocalizationManager.Instance?.getText(key);
}
