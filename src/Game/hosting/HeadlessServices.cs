/*
 * Builds the set of services a run without a window or outside services works with, all in the
 * constructor and exposed through read-only overrides. Settings are loaded first, with key lookups
 * going through SecretOrEnvironment, because the link policy is made from them. The fakes follow,
 * some of them tied to the context's runtime, so the context must already hold its runtime and
 * data when this is constructed.
 */
using KnockoutColumn.Engine.Net;
using KnockoutColumn.Game.Platform;
using KnockoutColumn.Game.Platform.Ads;
using KnockoutColumn.Game.Platform.Analytics;
using KnockoutColumn.Game.Platform.Attribution;
using KnockoutColumn.Game.Platform.Connectivity;
using KnockoutColumn.Game.Platform.Consent;
using KnockoutColumn.Game.Platform.DevOptions;
using KnockoutColumn.Game.Platform.Fakes;
using KnockoutColumn.Game.Platform.GameService;
using KnockoutColumn.Game.Platform.Links;
using KnockoutColumn.Game.Platform.Mediation;
using KnockoutColumn.Game.Platform.Promo;
using KnockoutColumn.Game.Platform.Purchases;
using KnockoutColumn.Game.Platform.Settings;
using KnockoutColumn.Game.Platform.StoreReview;
using KnockoutColumn.Game.Platform.World;
using KnockoutColumn.Game.Services;

namespace KnockoutColumn.Game.Hosting;

/// <summary>
/// The headless fakes with the shipped settings: nothing leaves the process, nothing is drawn. Every
/// service but the three call logs differs from the desktop's, so this set is written out in full.
/// </summary>
public sealed class HeadlessServices : ServiceSet
{
    public const string FakePromoUrl = "https://promo.invalid", FakePromoSecret = "t3st00";

    /// <summary>Made-up keys the fakes start with; no service knows them.</summary>
    public static readonly IReadOnlyDictionary<string, string> FakeServiceKeys = new Dictionary<string, string>
    {
        [TenjinHandler.API_KEY_SETTING] = "HEADLESSTESTKEY00000000000000000",
        [IronSourceHandler.APP_KEY_SETTING] = "test0000",
    };

    /// <summary>The fakes, with <paramref name="serviceKeys"/> (or <see cref="FakeServiceKeys"/>) in place of the environment's attribution and mediation keys.</summary>
    public HeadlessServices(GameContext context, IReadOnlyDictionary<string, string>? serviceKeys = null)
    {
        // A caller's dictionary replaces the fake keys as a whole and is not merged with them. A
        // key it leaves out is looked up in the process environment, not in FakeServiceKeys.
        var keys = serviceKeys ?? FakeServiceKeys;
        // Must stay ahead of UrlOpener, which reads Settings.InstalledAppSchemes; with the order
        // swapped, Settings would still be null there.
        Settings = GameSettings.Load(context.Data, null, name => SecretOrEnvironment(keys, name));
        UrlOpener = new FakeUrlOpener(new UrlPolicy(Settings.InstalledAppSchemes.Values));
        InstalledApps = new FakeInstalledApps();
        Connectivity = new FakeConnectivity();
        // A made-up server and secret, so the code section works; tests script the replies.
        PromoServer = new PromoServerSettings(FakePromoUrl, FakePromoSecret, PromoServerSettings.DefaultTimeout);
        Http = new FakeHttpClient();
        Advertising = new FakeAdvertising(context.Runtime);
        StoreReview = new FakeStoreReview();
        DevOptions = new FakeDevOptions();
        // The property keeps what Ticked returns, here and for the three other services passed
        // through it; the fakes for advertising and region take the runtime in their constructors
        // instead.
        Purchases = Ticked(context.Runtime, new FakePurchaseService());
        GameService = Ticked(context.Runtime, new FakeGameService());
        RegionQuery = new FakeRegionQuery(context.Runtime);
        ConsentDialogs = Ticked(context.Runtime, new FakeConsentDialogs());
        AnalyticsOptOut = Ticked(context.Runtime, new FakeAnalyticsOptOut());
        SecondAnalytics = new SecondAnalyticsStandIn(new RecordedServiceCalls());
        Attribution = new AttributionStandIn(new RecordedServiceCalls());
        Mediation = new MediationStandIn(new RecordedServiceCalls());
        World = new FakeWorldScores();
    }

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
    public override IWorldScores World { get; }
    public override IRegionQuery RegionQuery { get; }
    public override IConsentDialogService ConsentDialogs { get; }
    public override IAnalyticsOptOut AnalyticsOptOut { get; }
    public override ISecondAnalytics SecondAnalytics { get; }
    public override IAttribution Attribution { get; }
    public override IMediation Mediation { get; }

    /// <summary>
    /// The loader asks by environment variable name while the dictionary is keyed by setting name,
    /// so each key is turned into its variable name and compared. A setting "some_key" answers to
    /// the prefix followed by "SOME_KEY". The comparison is case-sensitive, and a match wins over a
    /// real variable of the same name, even when its value is empty.
    /// </summary>
    private static string? SecretOrEnvironment(IReadOnlyDictionary<string, string> keys, string variable)
    {
        foreach (var (name, value) in keys)
            if (variable == GameSettings.SecretEnvironmentPrefix + name.ToUpperInvariant()) return value;
        // Names outside the dictionary still come from the real environment, so variables set on
        // the machine can change a headless run; null means the variable is not set.
        return Environment.GetEnvironmentVariable(variable);
    }
}
