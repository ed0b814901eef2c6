/*
 * Checks which services the headless host hands the game, and when a fake rewarded ad reports its
 * result. Each test creates its own host, and the host's Step runs the frames on which a waiting
 * outcome is raised.
 */
using KnockoutColumn.Game.Hosting;
using KnockoutColumn.Game.Platform.Fakes;

namespace KnockoutColumn.Tests.Platform;

/// <summary>The headless host runs the game with the fakes, and they behave like the desktop stand-ins where the game can tell.</summary>
public sealed class PlatformServicesTests
{
    [Fact]
    public void The_headless_host_runs_with_fakes_and_the_shipped_settings()
    {
        using var host = HeadlessHost.Create();
        Assert.IsType<FakeAdvertising>(host.Services.Advertising);
        Assert.IsType<FakeStoreReview>(host.Services.StoreReview);
        Assert.IsType<FakeUrlOpener>(host.Services.UrlOpener);
        Assert.IsType<FakeInstalledApps>(host.Services.InstalledApps);
        Assert.IsType<FakeConnectivity>(host.Services.Connectivity);
        Assert.IsType<FakeDevOptions>(host.Services.DevOptions);
        Assert.NotEqual("", host.Services.Settings.Links.FacebookUrl);
        Assert.True(host.Services.UrlOpener.CanOpen(host.Services.Settings.Links.FacebookIDUrl));
    }

    [Fact]
    public void A_fake_rewarded_outcome_arrives_once_on_the_next_frame()
    {
        using var host = HeadlessHost.Create();
        var ads = (FakeAdvertising)host.Services.Advertising;
        var seen = new List<string>();
        ads.RewardedAdCompleted += (_, _) => seen.Add("completed");
        ads.RewardedAdSkipped += (_, _) => seen.Add("skipped");

        // Nothing has been loaded yet, so this show is ignored and the count stays at zero.
        ads.ShowRewardedAd();
        Assert.Equal(0, ads.RewardedShown);
        ads.Online = false;
        ads.LoadRewardedAd();
        Assert.False(ads.IsRewardedAdReady());
        ads.Online = true;
        ads.LoadRewardedAd();
        ads.ShowRewardedAd();
        // Showing uses up the loaded ad, so it no longer counts as ready.
        Assert.False(ads.IsRewardedAdReady());
        Assert.True(ads.FinishRewarded());
        // Finishing has already settled this ad, so the skip is refused and only one of the two
        // events follows.
        Assert.False(ads.SkipRewarded());
        Assert.Empty(seen);
        host.Step();
        Assert.Equal(new[] { "completed" }, seen);
        // Five more frames show that the outcome is not raised again.
        host.Step(5);
        Assert.Equal(new[] { "completed" }, seen);
    }
}
