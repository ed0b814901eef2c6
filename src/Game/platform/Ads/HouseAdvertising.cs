/*
 * Keeps a banner request and two single-use card slots, interstitial and rewarded, and draws them
 * through one lazily built HouseAdView. Load starts a slot's countdown, Tick runs it down and
 * marks the slot ready, and a Show call consumes it and opens a card. Both kinds of card share the
 * one view, so a Show call is ignored while either is on screen. The view's close callback posts
 * the outcome to the frame queue, which a later Tick delivers as an event. Tick also keeps the
 * banner in step with the network and hands creatives back once they are off screen.
 */
using KnockoutColumn.Engine;
using KnockoutColumn.Engine.Diagnostics;
using KnockoutColumn.Game.Kit;
using KnockoutColumn.Game.Platform.Settings;

namespace KnockoutColumn.Game.Platform.Ads;

/// <summary>
/// The desktop advertising stand-in: house advertisements for our own skins, drawn over the game. An
/// advertisement is ready only after its load (about a second) finished while the device was online;
/// showing it uses it up. Each shown advertisement reports exactly one outcome, on the next frame.
/// </summary>
public sealed class HouseAdvertising : IAdvertising, IFrameService
{
    public const string NetworkName = "HouseAds";
    public const string InterstitialPlacement = "DefaultInterstitial";
    public const string RewardedPlacement = "rewardedVideo";

    private readonly Runtime runtime;
    private readonly GameAssets assets;
    private readonly PendingEvents frame = new();
    private readonly Func<bool> isOnline;
    private readonly IHouseAdCreatives creatives;
    public AdConsentStore Consent { get; }
    private readonly Slot interstitial = new("interstitial");
    private readonly Slot rewarded = new("rewarded");
    private HouseAdView? view;
    private readonly Func<string, string?>? text;
    /// <summary>
    /// Shared by the banner and both kinds of card, so they take turns through the same sequence of
    /// creatives.
    /// </summary>
    private int nextCreative;
    // What the banner and the card show, so each is given back once it leaves the screen.
    private HouseAdCreative? bannerCreative, cardCreative;
    /// <summary>
    /// Remembers the request apart from what is visible: going offline hides the strip but leaves
    /// this set, so Tick can show it again.
    /// </summary>
    private bool bannerWanted;
    private const float BANNER_CHECK_SECONDS = 1f;
    private float bannerCheckIn;

    /// <param name="text">The game's text for a key in the current language, or null to keep the English one.</param>
    public HouseAdvertising(Runtime runtime, GameAssets assets, AdSettings settings, Func<bool> isOnline, IHouseAdCreatives creatives, JsonStateFile? state,
        Func<string, string?>? text = null)
    {
        this.text = text;
        this.runtime = runtime;
        this.assets = assets;
        Settings = settings;
        this.isOnline = isOnline;
        this.creatives = creatives;
        Consent = new AdConsentStore(state);
        runtime.GetSystem<ServicePump>().Add(this);
    }

    public AdSettings Settings { get; }
    public bool IsInitialized { get; private set; }
    public bool IsBannerShowing => view is { BannerShown: true };
    /// <summary>The interstitial or rewarded card on screen, or None.</summary>
    public HouseAdKind Showing => view?.Showing ?? HouseAdKind.None;

    public event Action<string, string>? InterstitialAdCompleted;
    public event Action<string, string>? RewardedAdCompleted;
    public event Action<string, string>? RewardedAdSkipped;

    public void Initialize()
    {
        if (IsInitialized) return;
        IsInitialized = true;
        Log.Info("House advertising initialised.");
    }

    public void StartNetworkSdk(Action? onComplete = null)
    {
        // Posted instead of called here, so the callback runs in a later Tick and never inside the
        // caller's own call.
        if (onComplete != null) frame.Post(onComplete);
    }

    public void ShowBanner()
    {
        bannerWanted = true;
        // Clears the wait so that UpdateBanner asks about the network now, even when the strip is
        // already up.
        bannerCheckIn = 0;
        UpdateBanner();
    }

    public void HideBanner()
    {
        bannerWanted = false;
        view?.HideBanner();
    }

    public bool IsInterstitialAdReady() => interstitial.Ready;
    public bool IsRewardedAdReady() => rewarded.Ready;
    public void LoadInterstitialAd() => Load(interstitial);
    public void LoadRewardedAd() => Load(rewarded);

    public void ShowInterstitialAd()
    {
        if (!interstitial.Ready || Showing != HouseAdKind.None) return;
        interstitial.Ready = false;
        // Captured by this card's callback alone, so each showing has its own guard against a
        // second report.
        var reported = false;
        View.ShowCard(HouseAdKind.Interstitial, cardCreative = NextCreative(), Settings.InterstitialClosableAfter, Settings.RewardedLength, _ =>
        {
            if (reported) return;
            reported = true;
            frame.Post(() => InterstitialAdCompleted?.Invoke(NetworkName, InterstitialPlacement));
        });
    }

    public void ShowRewardedAd()
    {
        if (!rewarded.Ready || Showing != HouseAdKind.None) return;
        rewarded.Ready = false;
        var reported = false;
        View.ShowCard(HouseAdKind.Rewarded, cardCreative = NextCreative(), TimeSpan.Zero, Settings.RewardedLength, completed =>
        {
            if (reported) return;
            reported = true;
            // The event is picked by how the card closed, but its subscribers are read at
            // delivery.
            frame.Post(completed
                ? () => RewardedAdCompleted?.Invoke(NetworkName, RewardedPlacement)
                : () => RewardedAdSkipped?.Invoke(NetworkName, RewardedPlacement));
        });
    }


    private HouseAdView View => view ??= HouseAdView.Create(runtime, assets, text);

    private void Load(Slot slot)
    {
        // A repeated request neither restarts a running countdown nor replaces an advertisement
        // that is waiting to be shown.
        if (slot.Ready || slot.Loading) return;
        if (!isOnline())
        {
            Log.Info($"House {slot.Name} advertisement not loaded: the device is offline.");
            return;
        }
        slot.Loading = true;
        slot.Remaining = (float)Settings.LoadTime.TotalSeconds;
    }

    public void Tick(float dt)
    {
        // Delivery comes first, so a load requested by an event handler already loses this frame's
        // dt below. ReleaseHidden comes last to catch a banner that UpdateBanner has just hidden.
        frame.Deliver();
        Advance(interstitial, dt);
        Advance(rewarded, dt);
        bannerCheckIn -= dt;
        UpdateBanner();
        ReleaseHidden();
    }

    private void ReleaseHidden()
    {
        if (bannerCreative != null && !IsBannerShowing)
        {
            // Banner and card may hold the same object. If both are gone in one Tick, this branch
            // skips the release and clears its field, and the card branch then releases it once.
            // If the card is still up, the release waits until it closes.
            if (!ReferenceEquals(bannerCreative, cardCreative)) creatives.Release(bannerCreative);
            bannerCreative = null;
        }
        if (cardCreative != null && Showing == HouseAdKind.None)
        {
            if (!ReferenceEquals(cardCreative, bannerCreative)) creatives.Release(cardCreative);
            cardCreative = null;
        }
    }

    private void Advance(Slot slot, float dt)
    {
        if (!slot.Loading) return;
        slot.Remaining -= dt;
        // With a load time of 1 s and frames of 0.25 s, the fourth Tick reaches 0 and goes on. If
        // the device is offline then, the slot ends up idle and needs a new Load call.
        if (slot.Remaining > 0) return;
        slot.Loading = false;
        if (isOnline()) slot.Ready = true;
        else Log.Info($"House {slot.Name} advertisement failed to load: the device went offline.");
    }

    // Like a network banner, ours only fills while the device is online.
    private void UpdateBanner()
    {
        if (!bannerWanted) return;
        // Asking the system about the network every frame would cost more than the banner is worth.
        if (bannerCheckIn > 0 && IsBannerShowing) return;
        bannerCheckIn = BANNER_CHECK_SECONDS;
        var online = isOnline();
        if (online && !IsBannerShowing) View.ShowBanner(bannerCreative = NextCreative());
        else if (!online && IsBannerShowing) view!.HideBanner();
    }

    private HouseAdCreative NextCreative()
    {
        if (creatives.Count == 0) return new HouseAdCreative("KNOCKOUT COLUMN", null);
        // The counter keeps growing and the remainder wraps it: with three creatives the indexes
        // run 0, 1, 2, 0.
        var c = creatives.Get(nextCreative % creatives.Count);
        nextCreative++;
        return c;
    }

    /// <summary>
    /// Moves from idle to Loading to Ready and back to idle when shown; Loading and Ready are never
    /// both set. Remaining, in seconds, counts only while Loading.
    /// </summary>
    private sealed class Slot
    {
        public Slot(string name) { Name = name; }
        public string Name { get; }
        public bool Loading;
        public bool Ready;
        public float Remaining;
    }
}

public enum HouseAdKind { None, Interstitial, Rewarded }
