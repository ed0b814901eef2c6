using KnockoutColumn.Engine.Diagnostics;
using KnockoutColumn.Game.Frontend;
using KnockoutColumn.Game.Hosting;
using KnockoutColumn.Game.Match;
using KnockoutColumn.Game.Platform.Analytics;
using KnockoutColumn.Game.Platform.Attribution;
using KnockoutColumn.Game.Platform.Consent;
using KnockoutColumn.Game.Platform.Fakes;
using KnockoutColumn.Game.Platform.Mediation;
using KnockoutColumn.Game.Scenes;
using KnockoutColumn.Game.Services;

namespace KnockoutColumn.Tests.Services;

public sealed class AttributionAndMediationTests
{
    private static readonly Dictionary<string, string> NoKeys = new()
    {
        [TenjinHandler.API_KEY_SETTING] = "",
        [IronSourceHandler.APP_KEY_SETTING] = "",
    };

    // A host still on the loading scene's creation, so the region answer can be set before any first frame.
    private sealed class Rig : IDisposable
    {
        public Rig(IReadOnlyDictionary<string, string>? keys)
        {
            // Starting on the loading scene matters: the handlers ask for the region from there,
            // and a host created in the main scene would leave no moment to set the answer.
            Host = HeadlessHost.Create(loadMainScene: false, serviceKeys: keys);
            Region = (FakeRegionQuery)Host.Services.RegionQuery;
            Attribution = (RecordedServiceCalls)((AttributionStandIn)Host.Services.Attribution).Calls;
            Mediation = (RecordedServiceCalls)((MediationStandIn)Host.Services.Mediation).Calls;
        }

        public HeadlessHost Host { get; }
        public FakeRegionQuery Region { get; }
        public RecordedServiceCalls Attribution { get; }
        public RecordedServiceCalls Mediation { get; }
        public void Dispose() => Host.Dispose();
    }

    private static Rig Start(IReadOnlyDictionary<string, string>? keys = null) => new(keys);

    /// <summary>
    /// Steps until the loading scene has given way to the main one, and fails the test if that
    /// takes longer than 5 seconds of game time.
    /// </summary>
    private static void ToMainScene(HeadlessHost host) =>
        Assert.True(host.StepUntil(() => host.Runtime.Scenes.ActiveSceneIndex == MainScene.Index, 5f));

    [Theory]
    [InlineData(EEARegionStatus.NotInEEA, "optIn", false)]
    [InlineData(EEARegionStatus.InEEA, "optOut", true)]
    [InlineData(EEARegionStatus.Unknown, "optOut", true)]
    public void The_first_connect_follows_the_region_answer(EEARegionStatus answer, string opt, bool inEea)
    {
        using var r = Start();
        var (host, region, attribution, mediation) = (r.Host, r.Region, r.Attribution, r.Mediation);
        region.Answer = answer;
        ToMainScene(host);
        // The order is part of the check: the opt choice has to be made before connect. An Unknown
        // region is treated like one inside the EEA, so it opts out.
        Assert.Equal(new[] { "getInstance", opt, "connect" }, attribution.Names);
        Assert.Equal(ServiceCallLine.KeySet, attribution.Calls[0]["key"]);
        Assert.Equal(inEea, TenjinHandler.isInEEARegion);
    }

    [Fact]
    public void Nobody_is_opted_in_before_the_region_answer_arrives()
    {
        using var r = Start();
        var (host, region, attribution, mediation) = (r.Host, r.Region, r.Attribution, r.Mediation);
        // While held, the query gives no answer at all, which is a different state from answering
        // Unknown.
        region.Hold = true;
        region.Answer = EEARegionStatus.InEEA;
        ToMainScene(host);
        host.Step(10);
        Assert.Empty(attribution.Calls);
        // False here only means that no answer has come. It must not be read as outside the EEA,
        // which is why the resume below still opts out.
        Assert.False(TenjinHandler.isInEEARegion);

        // Back to the foreground before any answer: still opted out.
        host.App.SetAppPaused(true);
        host.App.SetAppPaused(false);
        Assert.Equal(new[] { "getInstance", "optOut", "connect" }, attribution.Names);

        // The answer runs the start-up it held back, still opted out.
        attribution.Clear();
        region.Release();
        host.Step(2);
        Assert.Equal(new[] { "getInstance", "optOut", "connect" }, attribution.Names);
        Assert.True(TenjinHandler.isInEEARegion);
    }

    [Fact]
    public void A_held_answer_outside_the_EEA_connects_opted_in_when_it_arrives()
    {
        using var r = Start();
        var (host, region, attribution, mediation) = (r.Host, r.Region, r.Attribution, r.Mediation);
        region.Hold = true;
        ToMainScene(host);
        Assert.Empty(attribution.Calls);
        // The answer is set while the query is still held, and Release then delivers it.
        region.Answer = EEARegionStatus.NotInEEA;
        region.Release();
        host.Step(2);
        Assert.Equal(new[] { "getInstance", "optIn", "connect" }, attribution.Names);
        // The third call is connect, and it carries the opt choice made just before it.
        Assert.Equal(true, attribution.Calls[2]["optIn"]);
    }

    [Fact]
    public void Focus_lost_and_back_pauses_and_resumes_mediation_and_reconnects_attribution()
    {
        using var r = Start();
        var (host, region, attribution, mediation) = (r.Host, r.Region, r.Attribution, r.Mediation);
        region.Answer = EEARegionStatus.NotInEEA;
        ToMainScene(host);
        Assert.Equal(new[] { "init" }, mediation.Names);
        Assert.Equal(ServiceCallLine.KeySet, mediation.Calls[0]["appKey"]);
        // Start-up calls are dropped here, so the lists below hold only what pausing and resuming
        // cause.
        attribution.Clear();
        mediation.Clear();

        host.App.SetAppPaused(true);
        // Pausing concerns mediation alone; attribution acts only when the game comes back.
        Assert.Empty(attribution.Calls);
        Assert.Equal(new[] { "onApplicationPause" }, mediation.Names);
        Assert.Equal(true, mediation.Calls[0]["paused"]);
        // A second focus-lost report changes nothing.
        host.App.SetAppPaused(true);
        Assert.Single(mediation.Calls);

        host.Step(5);
        host.App.SetAppPaused(false);
        Assert.Equal(new[] { "onApplicationPause", "onApplicationPause" }, mediation.Names);
        Assert.Equal(false, mediation.Calls[1]["paused"]);
        // A resume goes through the full connect sequence again, including the opt choice, instead
        // of relying on the one made at start-up.
        Assert.Equal(new[] { "getInstance", "optIn", "connect" }, attribution.Names);
        Assert.Equal(false, ((MediationStandIn)host.Services.Mediation).Paused);
    }

    [Fact]
    public void The_first_focus_report_of_a_focused_window_is_no_resume()
    {
        using var r = Start();
        var (host, region, attribution, mediation) = (r.Host, r.Region, r.Attribution, r.Mediation);
        ToMainScene(host);
        attribution.Clear();
        mediation.Clear();
        // Nothing was paused before, so a report of being in focus is no change and must not
        // trigger a reconnect.
        host.App.SetAppPaused(false);
        Assert.Empty(attribution.Calls);
        Assert.Empty(mediation.Calls);
    }

    [Fact]
    public void A_resume_after_an_EEA_answer_opts_out_again()
    {
        using var r = Start();
        var (host, region, attribution, mediation) = (r.Host, r.Region, r.Attribution, r.Mediation);
        region.Answer = EEARegionStatus.Unknown;
        ToMainScene(host);
        attribution.Clear();
        host.App.SetAppPaused(true);
        // The remembered region answer is used again on resume, so reconnecting cannot turn an
        // opt-out into an opt-in.
        host.App.SetAppPaused(false);
        Assert.Equal(new[] { "getInstance", "optOut", "connect" }, attribution.Names);
        Assert.Equal(false, ((AttributionStandIn)host.Services.Attribution).OptedIn);
    }

    [Fact]
    public void A_second_loading_scene_keeps_the_first_pair_and_its_duplicates_remove_themselves_with_their_lines()
    {
        using var r = Start();
        var (host, region, attribution, mediation) = (r.Host, r.Region, r.Attribution, r.Mediation);
        ToMainScene(host);
        // Both handlers are still there in the main scene, so they outlive the loading scene that
        // created them.
        var tenjin = TenjinHandler.Instance;
        var ironSource = IronSourceHandler.Instance;
        Assert.NotNull(tenjin);
        Assert.NotNull(ironSource);
        attribution.Clear();
        mediation.Clear();

        using var log = Log.Capture();
        // Loading the scene again builds a second pair of handlers. The steps after it give the
        // duplicates time to notice the first pair and remove themselves.
        host.Runtime.Scenes.LoadNow(LoadingScene.Index);
        host.Step(3);
        Assert.Single(log.Infos, l => l == "An instance of TenjinHandler already exists");
        Assert.Single(log.Infos, l => l == "An instance of IronSourceHandler already exists");
        Assert.Same(tenjin, TenjinHandler.Instance);
        Assert.Same(ironSource, IronSourceHandler.Instance);
        Assert.Single(host.FindAll<TenjinHandler>());
        Assert.Single(host.FindAll<IronSourceHandler>());
        // The duplicates started nothing and ask nothing.
        Assert.Empty(mediation.Calls);
        Assert.Empty(attribution.Calls);
        host.App.SetAppPaused(true);
        // One pause gives one call, so a single mediation handler is listening; a surviving
        // duplicate would have added a second.
        Assert.Single(mediation.Calls);
    }

    [Fact]
    public void Without_keys_each_service_warns_once_records_that_it_did_not_start_and_the_game_runs()
    {
        using var log = Log.Capture();
        using var r = Start(NoKeys);
        var (host, region, attribution, mediation) = (r.Host, r.Region, r.Attribution, r.Mediation);
        ToMainScene(host);
        // A pause and resume would normally cause more calls. Without keys they must add neither a
        // record nor another warning, which the single-entry checks below confirm.
        host.App.SetAppPaused(true);
        host.App.SetAppPaused(false);
        host.Step(5);

        Assert.Single(log.Warnings, w => w.StartsWith("Attribution is not started: no API_KEY setting", StringComparison.Ordinal));
        Assert.Single(log.Warnings, w => w.StartsWith("Ad mediation is not started: no APP_KEY setting", StringComparison.Ordinal));
        var a = Assert.Single(attribution.Calls);
        // The one record says that the key was missing and that nothing was started, so the call
        // list alone explains the silence.
        Assert.Equal(ServiceCallLine.KeyMissing, a["key"]);
        Assert.Equal(ServiceCallLine.NoKey, a["result"]);
        var m = Assert.Single(mediation.Calls);
        Assert.Equal(ServiceCallLine.KeyMissing, m["appKey"]);
        Assert.Equal(ServiceCallLine.NoKey, m["result"]);

        // Play still begins from the menu, so neither service is needed to reach a match.
        Assert.True(host.Press(nameof(GUI_Handler.GUI_StartGameplay)));
        Assert.True(host.StepUntil(() => GameStateHandler.Instance!.getCurrentState() == GameStateHandler.STATE.READY, 2f));
    }
}
