using KnockoutColumn.Engine.Diagnostics;
using KnockoutColumn.Game.Frontend;
using KnockoutColumn.Game.Hosting;
using KnockoutColumn.Game.Platform.Analytics;
using KnockoutColumn.Game.Platform.Consent;
using KnockoutColumn.Game.Platform.Fakes;
using KnockoutColumn.Game.Scenes;
using KnockoutColumn.Game.Services;

namespace KnockoutColumn.Tests.Services;

public sealed class GameAnalyticsHelperTests
{
    private static FakeRegionQuery Region(HeadlessHost host) => (FakeRegionQuery)host.Services.RegionQuery;
    private static SecondAnalyticsStandIn Second(HeadlessHost host) => (SecondAnalyticsStandIn)host.Services.SecondAnalytics;

    private static void ToMainScene(HeadlessHost host) =>
        Assert.True(host.StepUntil(() => host.Runtime.Scenes.ActiveSceneIndex == MainScene.Index, 5f));

    [Theory]
    [InlineData(EEARegionStatus.NotInEEA, true)]
    [InlineData(EEARegionStatus.InEEA, false)]
    [InlineData(EEARegionStatus.Unknown, false)]
    public void The_second_package_starts_only_outside_the_EEA(EEARegionStatus answer, bool started)
    {
        using var host = HeadlessHost.Create(loadMainScene: false);
        var (region, analytics) = (Region(host), Second(host));
        region.Answer = answer;
        ToMainScene(host);
        // Extra frames give a late or repeated start the chance to show up before the calls are
        // counted.
        host.Step(30);
        Assert.Equal(started, analytics.IsInitialized);
        var calls = ((RecordedServiceCalls)analytics.Calls).Calls;
        Assert.Equal(started ? 1 : 0, calls.Count);
        if (started) Assert.Equal("started", calls[0]["result"]);
    }

    [Fact]
    public void Nothing_starts_before_the_region_is_known_and_an_EEA_answer_keeps_it_off_for_the_run()
    {
        using var host = HeadlessHost.Create(loadMainScene: false);
        var (region, analytics) = (Region(host), Second(host));
        region.Hold = true;
        region.Answer = EEARegionStatus.InEEA;
        ToMainScene(host);
        host.Step(10);
        Assert.NotNull(PrivacyHandler.Instance);
        // Reads false while no answer has come, so this value alone does not permit a start; the
        // package is still off on the next line.
        Assert.False(PrivacyHandler.Instance!.IsUserInEEARegion());
        Assert.False(analytics.IsInitialized);

        region.Release();
        host.Step(2);
        Assert.True(PrivacyHandler.Instance.IsUserInEEARegion());
        // Later answers and resumes do not start it either.
        region.Answer = EEARegionStatus.NotInEEA;
        // The region now reads NotInEEA and the game is resumed, yet the first answer stands for
        // the rest of the run.
        host.App.SetAppPaused(true);
        host.App.SetAppPaused(false);
        host.Step(10);
        Assert.False(analytics.IsInitialized);
        Assert.Empty(((RecordedServiceCalls)analytics.Calls).Calls);
    }

    [Fact]
    public void A_held_answer_outside_the_EEA_starts_it_when_it_arrives()
    {
        using var host = HeadlessHost.Create(loadMainScene: false);
        var (region, analytics) = (Region(host), Second(host));
        region.Hold = true;
        // Only the hold is set before stepping on; the answer follows later, so the start can be
        // tied to its arrival.
        ToMainScene(host);
        host.Step(5);
        Assert.False(analytics.IsInitialized);
        region.Answer = EEARegionStatus.NotInEEA;
        region.Release();
        host.Step(2);
        Assert.True(analytics.IsInitialized);
    }

    [Fact]
    public void Without_a_PrivacyHandler_it_stays_off_with_an_error_line()
    {
        using var host = HeadlessHost.Create();
        var analytics = (SecondAnalyticsStandIn)host.Services.SecondAnalytics;
        var region = (FakeRegionQuery)host.Services.RegionQuery;
        region.Answer = EEARegionStatus.NotInEEA;
        PrivacyHandler.Instance!.Object.Destroy();
        // The step lets the destruction take effect before the instance is cleared.
        host.Step();
        // Destroying the object is not enough: the context still lists the handler as its
        // instance, and the helper would find it there.
        GameContext.Require().Instances.Clear(PrivacyHandler.Instance!);
        using var log = Log.Capture();
        var helper = host.Runtime.CreateObject("Late Helper").AddComponent<GameAnalyticsHelper>();
        // The fields are set before the next step, so they are in place when the helper runs its
        // first frame.
        helper.regionQuery = region;
        helper.secondAnalytics = new SecondAnalyticsStandIn(new RecordedServiceCalls());
        host.Step(3);
        Assert.Single(log.Errors, e => e.StartsWith("GameAnalyticsHelper needs a PrivacyHandler", StringComparison.Ordinal));
        Assert.False(helper.secondAnalytics.IsInitialized);
        // The scene's own package did start with the same region query, so the late helper is held
        // back by the missing handler and not by the region.
        Assert.True(analytics.IsInitialized);
    }
}
