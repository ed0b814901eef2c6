using KnockoutColumn.Engine;
using KnockoutColumn.Game.Platform.Ads;

namespace KnockoutColumn.Game.EndMatch;

/// <summary>
/// The one way the game shows advertisements: the banner, the skippable interstitial and the rewarded
/// advertisement. It turns the end of a rewarded advertisement into the continue offer's outcome and
/// asks for the next advertisement once one has been used up.
/// </summary>
public class AdsHandler : Component
{
    public enum AD_RESULT { COMPLETED = 0, SKIPPED = 1 }

    public GameOverHandler gameOverHandler = null!;
    /// <summary>The game's id at the advertising service; it comes from the player's settings, never from the build.</summary>
    public string gameId = "";
    public bool testMode = true;
    public string rewardedVideoPlacement = "rewardedVideo";

    /// <summary>The advertising package (set by the scene).</summary>
    public IAdvertising advertising = null!;

    // The handlers attached now: enabling twice must never attach them twice.
    private bool attached;

    protected override void OnEnabled()
    {
        if (attached) return;
        advertising.InterstitialAdCompleted += InterstitialAdCompletedHandler;
        advertising.RewardedAdCompleted += RewardedAdCompletedHandler;
        advertising.RewardedAdSkipped += RewardedAdSkippedHandler;
        attached = true;
    }

    protected override void OnDisabled()
    {
        if (!attached) return;
        advertising.InterstitialAdCompleted -= InterstitialAdCompletedHandler;
        advertising.RewardedAdCompleted -= RewardedAdCompletedHandler;
        advertising.RewardedAdSkipped -= RewardedAdSkippedHandler;
        attached = false;
    }

    public virtual void showBanner() => advertising.ShowBanner();

    public virtual void hideBanner() => advertising.HideBanner();

    public virtual void showSkippableAd()
    {
        if (advertising.IsInterstitialAdReady()) advertising.ShowInterstitialAd();
    }

    public virtual void showRewardedAd()
    {
        if (advertising.IsRewardedAdReady()) advertising.ShowRewardedAd();
    }

    public void InterstitialAdCompletedHandler(string network, string location) => advertising.LoadInterstitialAd();

    public void RewardedAdCompletedHandler(string network, string location)
    {
        gameOverHandler.ContinueAdResult(AD_RESULT.COMPLETED);
        advertising.LoadRewardedAd();
    }

    public void RewardedAdSkippedHandler(string network, string location)
    {
        gameOverHandler.ContinueAdResult(AD_RESULT.SKIPPED);
        advertising.LoadRewardedAd();
    }
}
