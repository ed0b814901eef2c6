/*
 * Models advertising as a few flags: a load sets a ready flag, a show uses it up and sets Showing,
 * and an ending clears Showing. State changes take effect inside the call, but events and the SDK
 * callback are queued and run only when Tick delivers them. A test therefore has to let a service
 * tick pass before it expects an event. Interstitial and rewarded advertisements share Showing, so
 * only one can be on screen.
 */
using KnockoutColumn.Engine;
using KnockoutColumn.Game.Platform.Ads;

namespace KnockoutColumn.Game.Platform.Fakes;

/// <summary>
/// Advertising for headless tests: loads finish at once while <see cref="Online"/>, shows are counted,
/// and a test ends the advertisement on screen with <see cref="CloseInterstitial"/>,
/// <see cref="FinishRewarded"/> or <see cref="SkipRewarded"/> (or lets <see cref="AutoRewardedOutcome"/>
/// end it). Events arrive at the next service tick, like the desktop's.
/// </summary>
public sealed class FakeAdvertising : IAdvertising, IFrameService
{
    private readonly PendingEvents frame = new();
    public AdConsentStore Consent { get; } = new(null);

    /// <summary>
    /// Joins the runtime's service pump, which drives Tick; the runtime must therefore have that
    /// system.
    /// </summary>
    public FakeAdvertising(Runtime runtime) { runtime.GetSystem<ServicePump>().Add(this); }

    public void Tick(float unscaledDeltaTime) => frame.Deliver();

    public bool Online { get; set; } = true;
    public bool IsInitialized { get; private set; }
    public bool BannerShown { get; private set; }
    /// <summary>
    /// Settable, so a test can make an advertisement ready without a load. Going offline does not
    /// clear it.
    /// </summary>
    public bool InterstitialReady { get; set; }
    public bool RewardedReady { get; set; }
    public HouseAdKind Showing { get; private set; }
    /// <summary>When set, a shown rewarded advertisement ends by itself with this outcome (true = watched).</summary>
    public bool? AutoRewardedOutcome { get; set; }
    public int InterstitialLoads { get; private set; }
    public int RewardedLoads { get; private set; }
    public int InterstitialsShown { get; private set; }
    public int RewardedShown { get; private set; }
    public int BannerShows { get; private set; }
    public int BannerHides { get; private set; }
    public int NetworkSdkStarts { get; private set; }

    public event Action<string, string>? InterstitialAdCompleted;
    public event Action<string, string>? RewardedAdCompleted;
    public event Action<string, string>? RewardedAdSkipped;

    public void Initialize() => IsInitialized = true;

    public void StartNetworkSdk(Action? onComplete = null)
    {
        NetworkSdkStarts++;
        // Queued rather than called here, so the caller's code after this call runs before the
        // callback.
        if (onComplete != null) frame.Post(onComplete);
    }

    public void ShowBanner() { BannerShows++; BannerShown = true; }
    public void HideBanner() { BannerHides++; BannerShown = false; }

    public bool IsInterstitialAdReady() => InterstitialReady;
    public bool IsRewardedAdReady() => RewardedReady;

    public void LoadInterstitialAd()
    {
        // Counts the attempt even while offline; a failed load leaves an advertisement that was
        // already ready as it is.
        InterstitialLoads++;
        if (Online) InterstitialReady = true;
    }

    public void LoadRewardedAd()
    {
        RewardedLoads++;
        if (Online) RewardedReady = true;
    }

    public void ShowInterstitialAd()
    {
        // A refused show changes nothing: with a rewarded advertisement on screen, a ready
        // interstitial stays ready and is not counted.
        if (!InterstitialReady || Showing != HouseAdKind.None) return;
        InterstitialReady = false;
        InterstitialsShown++;
        Showing = HouseAdKind.Interstitial;
    }

    public void ShowRewardedAd()
    {
        if (!RewardedReady || Showing != HouseAdKind.None) return;
        RewardedReady = false;
        RewardedShown++;
        Showing = HouseAdKind.Rewarded;
        // Has to follow the change of Showing, because EndRewarded refuses unless a rewarded
        // advertisement is on screen. Null leaves it open for the test to end.
        if (AutoRewardedOutcome is bool watched) EndRewarded(watched);
    }

    /// <summary>Closes the interstitial on screen; false when none is.</summary>
    public bool CloseInterstitial()
    {
        if (Showing != HouseAdKind.Interstitial) return false;
        Showing = HouseAdKind.None;
        // Subscribers are read at delivery, so a handler added after the close but before the tick
        // is still called.
        frame.Post(() => InterstitialAdCompleted?.Invoke(HouseAdvertising.NetworkName, HouseAdvertising.InterstitialPlacement));
        return true;
    }

    public bool FinishRewarded() => EndRewarded(watched: true);
    public bool SkipRewarded() => EndRewarded(watched: false);

    private bool EndRewarded(bool watched)
    {
        if (Showing != HouseAdKind.Rewarded) return false;
        Showing = HouseAdKind.None;
        // Only one of the two events is queued for each show; a second call before another show
        // returns false and queues nothing.
        frame.Post(watched
            ? () => RewardedAdCompleted?.Invoke(HouseAdvertising.NetworkName, HouseAdvertising.RewardedPlacement)
            : () => RewardedAdSkipped?.Invoke(HouseAdvertising.NetworkName, HouseAdvertising.RewardedPlacement));
        return true;
    }
}
