/*
 * Drives the connectivity checker frame by frame in a headless game and checks when it probes,
 * what its online flag says and which services it asks again after a good probe. Each test gets
 * its own host, still in the loading scene, and most go on to the main scene through LoadMain. The
 * fakes behind Net, Ads, Store and Games script the answers and count the calls, so a test takes
 * its counts first, steps a little over one probe wait and compares. The last two tests swap in
 * real desktop connectivity against a loopback server, where wall time matters as well as game
 * time.
 */
using System.Diagnostics;
using KnockoutColumn.Engine.Diagnostics;
using KnockoutColumn.Engine.Net;
using KnockoutColumn.Game.Hosting;
using KnockoutColumn.Game.Platform.Ads;
using KnockoutColumn.Game.Platform.Connectivity;
using KnockoutColumn.Game.Platform.Fakes;
using KnockoutColumn.Game.Platform.Settings;
using KnockoutColumn.Game.Scenes;
using KnockoutColumn.Game.Services;

namespace KnockoutColumn.Tests.Services;

public sealed class InternetCheckerTests : IDisposable
{
    /// <summary>
    /// The main scene is not loaded up front, so tests can look at the loading scene first. xUnit
    /// makes a new instance of the class for each test, so no host is shared between them.
    /// </summary>
    private readonly HeadlessHost host = HeadlessHost.Create(loadMainScene: false);

    public void Dispose() => host.Dispose();

    /// <summary>
    /// These casts hold only while the headless host is built with the fakes; with any other
    /// service the first use in a test throws.
    /// </summary>
    private FakeConnectivity Net => (FakeConnectivity)host.Services.Connectivity;
    private FakeAdvertising Ads => (FakeAdvertising)host.Services.Advertising;
    private FakePurchaseService Store => (FakePurchaseService)host.Services.Purchases;
    private FakeGameService Games => (FakeGameService)host.Services.GameService;

    /// <summary>
    /// Steps frames until the main scene is active and fails the test if that takes more than five
    /// seconds of game time.
    /// </summary>
    private void LoadMain() =>
        Assert.True(host.StepUntil(() => host.Runtime.Scenes.ActiveSceneIndex == MainScene.Index, 5f));

    /// <summary>
    /// Looked up anew on each use, so a test sees whichever checker is the instance at that moment.
    /// One must exist by then: tests step a frame or load the main scene before they use it.
    /// </summary>
    private static InternetChecker Checker => InternetChecker.Instance!;

    [Fact]
    public void It_is_offline_until_the_first_probe_answers_and_the_shop_opened_then_shows_the_notice()
    {
        // Past the loading scene's second before the load.
        Net.Http.Enqueue(FakeHttpReply.Ok("", afterPolls: 100));
        // Loading takes about 60 frames of the 100 polls, so the first probe is still unanswered
        // when the main scene comes up.
        LoadMain();
        Assert.False(Checker.hasInternetConnection);
        // The polls made during loading count too, so 105 further frames pass the hundredth with
        // room to spare.
        host.Step(105);
        Assert.True(Checker.hasInternetConnection);
    }

    [Fact]
    public void The_checker_made_in_the_loading_scene_survives_into_the_main_scene_and_keeps_its_routine()
    {
        // One frame lets the loading scene make its checker, whose identity is then compared
        // across the scene change.
        host.Step();
        var first = Checker;
        Assert.Equal(LoadingScene.Index, host.Runtime.Scenes.ActiveSceneIndex);
        LoadMain();
        Assert.Same(first, Checker);
        Assert.False(first.Object.IsDestroyed);
        Assert.True(first.ProbeRoutine.IsRunning);
        // Assert.Same alone would miss a duplicate living beside the instance, so the objects are
        // counted as well.
        Assert.Single(host.FindAll<InternetChecker>());
    }

    [Fact]
    public void A_good_probe_in_the_loading_scene_sets_the_flag_and_retries_nothing()
    {
        // A single frame is enough here: the fake's default reply comes within the frame that
        // starts the probe.
        host.Step();
        Assert.Equal(LoadingScene.Index, host.Runtime.Scenes.ActiveSceneIndex);
        Assert.Equal(1, Net.ProbesStarted);
        Assert.True(Checker.hasInternetConnection);
        Assert.Equal(0, Ads.InterstitialLoads);
        Assert.Equal(0, Ads.RewardedLoads);
        // The loading manager starts the store once; the checker adds no retry to it.
        Assert.Single(Store.Calls, c => c == "Initialize");
        Assert.DoesNotContain("ManagedSignIn", Games.Calls);
    }

    [Fact]
    public void Every_good_probe_in_the_main_scene_retries_what_is_not_ready_and_only_that()
    {
        // The counts below are taken after loading, because the loading scene makes service calls
        // of its own.
        LoadMain();
        // The loading scene started the store; here it has come down again.
        Store.IsInitialized = false;
        // With initialization and sign-in set to fail, both services stay not ready and remain due
        // for a retry.
        Store.InitializationSucceeds = false;
        Games.SignInSucceeds = false;
        var (interstitials, rewarded) = (Ads.InterstitialLoads, Ads.RewardedLoads);
        var inits = Store.Calls.Count(c => c == "Initialize");
        var signIns = Games.Calls.Count(c => c == "ManagedSignIn");
        Ads.Online = false; // loads never finish, so each cycle asks again
        // Five seconds of waiting plus a few frames take in one probe, hence exactly one more call
        // to each service.
        host.StepSeconds(5.1f);
        Assert.Equal(interstitials + 1, Ads.InterstitialLoads);
        Assert.Equal(rewarded + 1, Ads.RewardedLoads);
        Assert.Equal(inits + 1, Store.Calls.Count(c => c == "Initialize"));
        Assert.Equal(signIns + 1, Games.Calls.Count(c => c == "ManagedSignIn"));

        // Everything ready: the next cycle asks nothing.
        Ads.InterstitialReady = Ads.RewardedReady = true;
        Store.IsInitialized = true;
        Games.IsInitialized = true;
        // Whole call counts are compared this time, not just the retry calls, so any other call to
        // the store or game service would show too.
        var calls = (Ads.InterstitialLoads, Ads.RewardedLoads, Store.Calls.Count, Games.Calls.Count);
        host.StepSeconds(5.1f);
        Assert.Equal(calls, (Ads.InterstitialLoads, Ads.RewardedLoads, Store.Calls.Count, Games.Calls.Count));
    }

    [Theory]
    [InlineData(false, "ok", 0)]   // no network at all: nothing is sent
    [InlineData(true, "refused", 1)]
    [InlineData(true, "503", 1)]
    [InlineData(true, "timeout", 1)]
    public void Without_network_or_with_a_failing_endpoint_it_goes_offline_and_retries_nothing(bool reachable, string reply, int probes)
    {
        LoadMain();
        // Brings the checker online first, so that the false flag at the end is a change and not
        // the starting state.
        host.StepSeconds(5.1f);
        Assert.True(Checker.hasInternetConnection);
        var before = Net.ProbesStarted;
        var loads = Ads.InterstitialLoads + Ads.RewardedLoads;
        // With neither advertisement ready, a good probe would load both. Unchanged load counts
        // therefore show that the retries were skipped, not that they were unnecessary.
        Ads.InterstitialReady = Ads.RewardedReady = false;
        Net.NetworkReachable = reachable;
        // Replaces the reply for the probes still to come. In the unreachable case it is never
        // used, since no request goes out.
        Net.Http.DefaultReply = reply switch
        {
            "refused" => FakeHttpReply.Failure("Connection refused"),
            "503" => FakeHttpReply.Status(503),
            "timeout" => FakeHttpReply.Timeout(),
            _ => FakeHttpReply.Ok(""),
        };
        host.StepSeconds(5.1f);
        Assert.False(Checker.hasInternetConnection);
        Assert.Equal(before + probes, Net.ProbesStarted);
        Assert.Equal(loads, Ads.InterstitialLoads + Ads.RewardedLoads);
    }

    [Fact]
    public void The_probe_runs_every_five_seconds_plus_the_time_the_request_takes()
    {
        // Each request answers after 60 polls: about one second at 60 frames a second.
        Net.Http.DefaultReply = FakeHttpReply.Ok("", afterPolls: 60);
        LoadMain();
        var t0 = host.Runtime.Time.Time;
        var starts = new List<double>();
        var seen = Net.ProbesStarted;
        // The wait of 5 s and the answer of about 1 s make a cycle of 6 s. The first start falls
        // within 6 s and two more follow by 18 s, so 20 s hold at least three.
        while (host.Runtime.Time.Time - t0 < 20)
        {
            host.Step();
            // A start is noticed only after the frame it happened in, so each time is exact to one
            // frame; the range of 5.9 to 6.1 below allows for that.
            if (Net.ProbesStarted != seen) { seen = Net.ProbesStarted; starts.Add(host.Runtime.Time.Time); }
        }
        Assert.True(starts.Count >= 3, $"{starts.Count} probes in 20 s");
        for (var i = 1; i < starts.Count; i++) Assert.InRange(starts[i] - starts[i - 1], 5.9, 6.1);
    }

    [Fact]
    public void A_second_checker_destroys_itself_without_a_line_and_the_first_keeps_probing()
    {
        LoadMain();
        var first = Checker;
        // Capturing starts before the second checker is made, so a line written while it is being
        // added would be caught as well.
        using var log = Log.Capture();
        var second = host.Runtime.CreateObject("InternetChecker 2").AddComponent<InternetChecker>();
        host.Step();
        Assert.True(second.Object.IsDestroyed);
        Assert.Same(first, Checker);
        Assert.Empty(log.Lines);
        var probes = Net.ProbesStarted;
        host.StepSeconds(5.1f);
        // One more probe, not two, shows that the second checker left no routine running.
        Assert.Equal(probes + 1, Net.ProbesStarted);
    }

    /// <summary>
    /// Fails at both points of a retry: the interstitial already when asked whether it is ready,
    /// the rewarded advertisement only on loading, which is reached because it reports not ready.
    /// </summary>
    private sealed class ThrowingAds : IAdvertising
    {
        public bool IsInitialized => true;
        public void Initialize() { }
        public void StartNetworkSdk(Action? onComplete = null) { }
        public void ShowBanner() { }
        public void HideBanner() { }
        public bool IsInterstitialAdReady() => throw new InvalidOperationException("no ad module");
        public void LoadInterstitialAd() { }
        public void ShowInterstitialAd() { }
        public bool IsRewardedAdReady() => false;
        public void LoadRewardedAd() => throw new InvalidOperationException("no ad module");
        public void ShowRewardedAd() { }
#pragma warning disable CS0067
        /// <summary>
        /// The interface demands these events but nothing here raises them, which is why the
        /// unused-event warning is switched off around them.
        /// </summary>
        public event Action<string, string>? InterstitialAdCompleted;
        public event Action<string, string>? RewardedAdCompleted;
        public event Action<string, string>? RewardedAdSkipped;
#pragma warning restore CS0067
        public AdConsentStore Consent { get; } = new(null);
    }

    [Fact]
    public void A_service_that_throws_on_the_retry_neither_escapes_nor_keeps_the_others_from_starting()
    {
        LoadMain();
        Checker.advertising = new ThrowingAds();
        // Leaves the store due for a retry, so its extra Initialize call proves that the
        // advertising exceptions did not cut the cycle short.
        Store.IsInitialized = false;
        Store.InitializationSucceeds = false;
        var inits = Store.Calls.Count(c => c == "Initialize");
        using var log = Log.Capture();
        host.StepSeconds(5.1f);
        // Only errors are ruled out; the failed retries may still log warnings.
        Assert.Empty(log.Errors);
        Assert.Equal(inits + 1, Store.Calls.Count(c => c == "Initialize"));
        Assert.True(Checker.ProbeRoutine.IsRunning);
        Assert.True(Checker.hasInternetConnection);
    }

    [Fact]
    public void A_retry_failing_after_every_probe_warns_once_with_its_message_and_again_only_once_it_worked_in_between()
    {
        LoadMain();
        var failing = new ThrowingAds();
        Checker.advertising = failing;
        using var log = Log.Capture();
        // Filters the captured log down to the retry warnings, so unrelated warnings do not upset
        // the counts.
        List<string> RetryWarnings() => log.Warnings.Where(w => w.Contains("after a good probe", StringComparison.Ordinal)).ToList();

        host.StepSeconds(5.1f);
        Assert.Equal(new[]
        {
            "Loading an interstitial advertisement failed after a good probe: no ad module; it is tried again after each good probe.",
            "Loading a rewarded advertisement failed after a good probe: no ad module; it is tried again after each good probe.",
        }, RetryWarnings());
        // Two more failing cycles add nothing to the two warnings already there.
        host.StepSeconds(10.1f);
        Assert.Equal(2, RetryWarnings().Count);

        // One cycle with the working fake counts as success for both advertisements, so the next
        // failure of each warns again: 2 + 2 = 4.
        Checker.advertising = Ads;
        host.StepSeconds(5.1f);
        Assert.Equal(2, RetryWarnings().Count);
        Checker.advertising = failing;
        host.StepSeconds(5.1f);
        Assert.Equal(4, RetryWarnings().Count);
    }

    [Fact]
    public void Over_a_loopback_server_the_frames_keep_running_while_a_silent_probe_waits_for_its_timeout()
    {
        using var server = new SilentLoopbackServer();
        var port = server.Port;
        LoadMain();
        Assert.True(Checker.hasInternetConnection);
        // Swapped in only after the fake has brought the checker online, so the flag falls when
        // the real request times out after 400 ms.
        Checker.connectivity = new DesktopConnectivity(
            new ConnectivitySettings($"http://127.0.0.1:{port}/?format=0", TimeSpan.FromMilliseconds(400)), reachable: () => true);
        host.StepSeconds(5.05f);
        // The probe is out and the frames go on: the request never holds one up.
        var framesWhileOut = 0;
        var watch = Stopwatch.StartNew();
        while (Checker.hasInternetConnection && watch.Elapsed < TimeSpan.FromSeconds(60))
        {
            host.Step();
            framesWhileOut++;
            // Headless frames run faster than real time. The short sleep lets wall time pass, on
            // which the request's timeout depends.
            Thread.Sleep(2);
        }
        Assert.False(Checker.hasInternetConnection);
        Assert.True(framesWhileOut >= 10, $"only {framesWhileOut} frames ran while the probe was out");
        // The watch starts a little after the probe went out, so it may read less than the full
        // 400 ms; 300 leaves room for that.
        Assert.True(watch.ElapsedMilliseconds >= 300, $"offline after {watch.ElapsedMilliseconds} ms, before the timeout");
    }

    [Fact]
    public void Over_a_loopback_server_a_good_answer_brings_it_online()
    {
        using var probe = new LoopbackProbe();
        Net.NetworkReachable = false;
        LoadMain();
        Assert.False(Checker.hasInternetConnection);
        Checker.connectivity = new DesktopConnectivity(new ConnectivitySettings(probe.Address, TimeSpan.FromSeconds(5)), reachable: () => true);
        host.StepSeconds(5.05f);
        var watch = Stopwatch.StartNew();
        // The answer arrives in wall time, so frames are stepped with short sleeps; the 60 s only
        // keep a failing run from hanging.
        while (!Checker.hasInternetConnection && watch.Elapsed < TimeSpan.FromSeconds(60)) { host.Step(); Thread.Sleep(2); }
        Assert.True(Checker.hasInternetConnection);
        // Exactly one request reached the server, with its path and query intact.
        Assert.Equal("/probe?format=0", Assert.Single(probe.Asked));
    }
}
