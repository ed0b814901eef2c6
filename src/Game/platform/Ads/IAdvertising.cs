namespace KnockoutColumn.Game.Platform.Ads;

/// <summary>The player's data-privacy consent for advertising, as the advertising package keeps it.</summary>
public enum AdConsent
{
    Unknown = 0,
    Granted = 1,
    Revoked = 2,
}

/// <summary>Ad network names the game passes to the consent calls.</summary>
public static class AdNetworks
{
    public const string AdMob = "AdMob";
}

/// <summary>
/// The advertising package: a banner, an interstitial and a rewarded advertisement, the data-privacy
/// consent per network and module-wide. Every event arrives on the frame loop, once per shown
/// advertisement, with the network and placement names (which the game ignores).
/// </summary>
public interface IAdvertising
{
    bool IsInitialized { get; }
    /// <summary>Initialises the advertising module.</summary>
    void Initialize();
    /// <summary>Starts the ad network's own SDK; <paramref name="onComplete"/> runs on the frame loop when it has.</summary>
    void StartNetworkSdk(Action? onComplete = null);

    void ShowBanner();
    void HideBanner();

    bool IsInterstitialAdReady();
    void LoadInterstitialAd();
    /// <summary>Shows the loaded interstitial and uses it up; does nothing when none is ready.</summary>
    void ShowInterstitialAd();

    bool IsRewardedAdReady();
    void LoadRewardedAd();
    /// <summary>Shows the loaded rewarded advertisement and uses it up; does nothing (and reports nothing) when none is ready.</summary>
    void ShowRewardedAd();

    /// <summary>An interstitial was closed.</summary>
    event Action<string, string>? InterstitialAdCompleted;
    /// <summary>A rewarded advertisement was watched to its end.</summary>
    event Action<string, string>? RewardedAdCompleted;
    /// <summary>A rewarded advertisement was closed before its end.</summary>
    event Action<string, string>? RewardedAdSkipped;

    /// <summary>The data-privacy consent, per network and module-wide; the operations below read and write it.</summary>
    AdConsentStore Consent { get; }

    /// <summary>The consent for one network: its own choice, else the module-wide one, else unknown.</summary>
    AdConsent GetDataPrivacyConsent(string network) => Consent.GetDataPrivacyConsent(network);
    void GrantDataPrivacyConsent(string network) => Consent.GrantDataPrivacyConsent(network);
    void RevokeDataPrivacyConsent(string network) => Consent.RevokeDataPrivacyConsent(network);
    /// <summary>Module-wide: for every network.</summary>
    AdConsent GetDataPrivacyConsent() => Consent.GetDataPrivacyConsent();
    void GrantDataPrivacyConsent() => Consent.GrantDataPrivacyConsent();
    void RevokeDataPrivacyConsent() => Consent.RevokeDataPrivacyConsent();
}
