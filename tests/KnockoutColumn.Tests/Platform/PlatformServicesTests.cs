using KnockoutColumn.Game.Hosting;
using KnockoutColumn.Game.Platform.Ads;
using KnockoutColumn.Game.Platform.Connectivity;
using KnockoutColumn.Game.Platform.DevOptions;
using KnockoutColumn.Game.Platform.Links;
using KnockoutColumn.Game.Platform.Settings;
using KnockoutColumn.Game.Platform.StoreReview;

namespace KnockoutColumn.Tests.Platform;

/// <summary>The headless host runs the game with the fakes, and they behave like the desktop stand-ins where the game can tell.</summary>
public sealed class PlatformServicesTests
{
    [Fact]
    public void The_headless_host_runs_with_fakes_and_the_shipped_settings()
    {
        using var host = HeadlessHost.Create();
        Assert.IsType<FakeAdvertising>(host.Platform.Get<IAdvertising>());
        Assert.IsType<FakeStoreReview>(host.Platform.Get<IStoreReview>());
        Assert.IsType<FakeUrlOpener>(host.Platform.Get<IUrlOpener>());
        Assert.IsType<FakeInstalledApps>(host.Platform.Get<IInstalledApps>());
        Assert.IsType<FakeConnectivity>(host.Platform.Get<IConnectivity>());
        Assert.IsType<FakeDevOptions>(host.Platform.Get<IDevOptions>());
        Assert.NotEqual("", host.Platform.Get<GameSettings>().Links.FacebookUrl);
        Assert.True(host.Platform.Get<IUrlOpener>().CanOpen(host.Platform.Get<GameSettings>().Links.FacebookIDUrl));
    }

    [Fact]
    public void A_fake_rewarded_outcome_arrives_once_on_the_next_frame()
    {
        using var host = HeadlessHost.Create();
        var ads = (FakeAdvertising)host.Platform.Get<IAdvertising>();
        var seen = new List<string>();
        ads.RewardedAdCompleted += (_, _) => seen.Add("completed");
        ads.RewardedAdSkipped += (_, _) => seen.Add("skipped");

        ads.ShowRewardedAd();
        Assert.Equal(0, ads.RewardedShown);
        ads.Online = false;
        ads.LoadRewardedAd();
        Assert.False(ads.IsRewardedAdReady());
        ads.Online = true;
        ads.LoadRewardedAd();
        ads.ShowRewardedAd();
        Assert.False(ads.IsRewardedAdReady());
        Assert.True(ads.FinishRewarded());
        Assert.False(ads.SkipRewarded());
        Assert.Empty(seen);
        host.Step();
        Assert.Equal(new[] { "completed" }, seen);
        host.Step(5);
        Assert.Equal(new[] { "completed" }, seen);
    }
}
