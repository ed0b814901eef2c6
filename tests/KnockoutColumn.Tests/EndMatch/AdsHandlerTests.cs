/*
 * Checks AdsHandler against a FakeAdvertising on a bare runtime, without the game's scene. The
 * constructor wires the handler to the fake package and to a RecordingGameOver, which replaces the
 * continue logic with a list of strings. xUnit builds a new instance for each test case, so
 * counters and list start fresh. A test sets a ready flag, shows an ad, ends it through the fake,
 * then steps frames before reading what was reported and loaded.
 */
using KnockoutColumn.Engine;
using KnockoutColumn.Game.EndMatch;
using KnockoutColumn.Game.Platform.Fakes;

namespace KnockoutColumn.Tests.EndMatch;

/// <summary>The advertising bridge over the headless advertising package.</summary>
public class AdsHandlerTests
{
    /// <summary>Records each outcome with the rewarded loads made before it arrived.</summary>
    private sealed class RecordingGameOver : GameOverHandler
    {
        public FakeAdvertising ads = null!;
        public List<string> calls = null!;
        /// <summary>
        /// The counter is read at the moment of the call, so "loads 0" proves the outcome arrived
        /// before the next ad was requested.
        /// </summary>
        public override void ContinueAdResult(AdsHandler.AD_RESULT result) =>
            calls.Add($"result {result} loads {ads.RewardedLoads}");
    }

    private readonly Runtime rt;
    private readonly FakeAdvertising ads;
    private readonly AdsHandler handler;
    private readonly List<string> calls = new();

    public AdsHandlerTests()
    {
        rt = new Runtime(new HeadlessPlatform());
        TestGame.Context(rt);
        ads = new FakeAdvertising(rt);
        // A readonly field cannot be assigned inside a lambda, so the handler passes through this
        // local.
        AdsHandler h = null!;
        rt.Build(() =>
        {
            h = rt.CreateObject("AdsHandler").AddComponent<AdsHandler>();
            h.advertising = ads;
            var over = rt.CreateObject("GameOverHandler").AddComponent<RecordingGameOver>();
            over.ads = ads;
            over.calls = calls;
            h.gameOverHandler = over;
        });
        handler = h;
    }

    private void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) rt.Step(1f / 60, new InputFrame());
        // An exception the runtime recorded while stepping fails the test here instead of going
        // unnoticed.
        Assert.Null(rt.LastException);
    }

    [Theory]
    [InlineData(true, "result COMPLETED loads 0")]
    [InlineData(false, "result SKIPPED loads 0")]
    public void A_rewarded_ad_reports_its_outcome_once_then_the_next_one_is_requested(bool watched, string expected)
    {
        ads.RewardedReady = true;
        handler.showRewardedAd();
        Assert.Equal(1, ads.RewardedShown);
        if (watched) ads.FinishRewarded(); else ads.SkipRewarded();
        // Three frames rather than one, so an outcome reported again on a later frame would add a
        // second entry.
        Step(3);
        Assert.Equal(new[] { expected }, calls);
        Assert.Equal(1, ads.RewardedLoads);
    }

    [Fact]
    public void Without_a_ready_ad_nothing_is_shown_and_nothing_is_ever_reported()
    {
        handler.showRewardedAd();
        handler.showSkippableAd();
        Step(3);
        Assert.Equal(0, ads.RewardedShown);
        Assert.Equal(0, ads.InterstitialsShown);
        Assert.Empty(calls);
    }

    [Fact]
    public void A_closed_interstitial_only_requests_the_next_interstitial()
    {
        ads.InterstitialReady = true;
        handler.showSkippableAd();
        Assert.Equal(1, ads.InterstitialsShown);
        ads.CloseInterstitial();
        Step();
        Assert.Equal(1, ads.InterstitialLoads);
        Assert.Equal(0, ads.RewardedLoads);
        Assert.Empty(calls);
    }

    [Fact]
    public void Disabled_the_handlers_hear_nothing_and_enabled_again_they_are_attached_once()
    {
        handler.Enabled = false;
        ads.RewardedReady = true;
        // Shown on the package directly, so the outcome can reach the list only through the
        // handler's own listening.
        ads.ShowRewardedAd();
        ads.FinishRewarded();
        Step();
        Assert.Empty(calls);
        Assert.Equal(0, ads.RewardedLoads);

        handler.Enabled = true;
        // Another off and on cycle: if attaching piled up, one finished ad would give two entries
        // and two loads.
        handler.Object.SetActive(false);
        handler.Object.SetActive(true);
        ads.RewardedReady = true;
        ads.ShowRewardedAd();
        ads.FinishRewarded();
        Step();
        Assert.Single(calls);
        Assert.Equal(1, ads.RewardedLoads);
    }

    [Fact]
    public void Banner_calls_reach_the_package()
    {
        handler.showBanner();
        Assert.True(ads.BannerShown);
        handler.hideBanner();
        Assert.False(ads.BannerShown);
        Assert.Equal(1, ads.BannerShows);
        Assert.Equal(1, ads.BannerHides);
    }
}
