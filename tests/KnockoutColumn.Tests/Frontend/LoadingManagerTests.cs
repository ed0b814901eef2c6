/*
 * Drives the loading scene from a chosen store and region answer through language choice, terms or
 * consent dialog, and on to the main scene. FirstRun builds the host, sets the fake platform
 * services before the first frame and reduces what is on screen to one word, which the tests
 * compare. Region answers and address fetches arrive some frames later, so tests call Settle
 * before reading a screen that depends on them. Tests about a second start pass the same store to
 * a new FirstRun after disposing the first. One test builds the app without FirstRun, to follow
 * the windowed start.
 */
using KnockoutColumn.Engine;
using KnockoutColumn.Engine.Diagnostics;
using KnockoutColumn.Engine.Storage;
using KnockoutColumn.Game.Data;
using KnockoutColumn.Game.Frontend;
using KnockoutColumn.Game.Hosting;
using KnockoutColumn.Game.Platform.Ads;
using KnockoutColumn.Game.Platform.Consent;
using KnockoutColumn.Game.Platform.Fakes;
using KnockoutColumn.Game.Scenes;

namespace KnockoutColumn.Tests.Frontend;

public class LoadingManagerTests
{
    /// <summary>The loading scene before its first frame, on the given store (fresh when null).</summary>
    private sealed class FirstRun : IDisposable
    {
        /// <summary>
        /// Runs one frame itself, so a test begins after frame one and may read Screen() at once.
        /// The defaults describe a fresh install outside the EEA with a working connection.
        /// </summary>
        public FirstRun(IPreferenceStore? store = null, EEARegionStatus region = EEARegionStatus.NotInEEA, bool answerAlreadyIn = false,
            bool online = true, bool holdRegion = false)
        {
            Host = HeadlessHost.Create(store: store ?? new MemoryPreferenceStore(), loadMainScene: false, firstRunDone: false);
            // The fakes are set up between creating the host and its first step, so that the first
            // frame already meets the chosen region, hold and connection.
            Region.Answer = region;
            Region.Hold = holdRegion;
            OptOut.Online = online;
            // Plays the case where the region is known before the scene first looks. Unknown gives
            // true here, as anything but NotInEEA counts as inside.
            if (answerAlreadyIn) LoadingManager.isInEEARegion = region != EEARegionStatus.NotInEEA;
            Host.Step();
            Manager = Host.Find<LoadingManager>();
        }

        public HeadlessHost Host { get; }
        public LoadingManager Manager { get; }
        public IPreferenceStore Store => Host.Store;
        /// <summary>
        /// The headless host supplies fakes behind the service interfaces; the casts reach their
        /// controls and would throw if another implementation were plugged in.
        /// </summary>
        public FakeRegionQuery Region => (FakeRegionQuery)Host.Services.RegionQuery;
        public FakeConsentDialogs Dialogs => (FakeConsentDialogs)Host.Services.ConsentDialogs;
        public FakeAnalyticsOptOut OptOut => (FakeAnalyticsOptOut)Host.Services.AnalyticsOptOut;
        public FakeAdvertising Ads => (FakeAdvertising)Host.Services.Advertising;

        /// <summary>What the player sees now.</summary>
        public string Screen()
        {
            // The order matters. The scene is checked first, so the manager is read only while the
            // main scene is not active; then the dialog, which outranks the panels behind it; then
            // loading.
            if (Host.Runtime.Scenes.ActiveSceneIndex == MainScene.Index) return "main";
            if (Dialogs.IsShowing) return "consent";
            if (Manager.IsLoading) return "loading";
            var lang = Manager.languageSelection!.ActiveSelf;
            var terms = Manager.termsPopup!.ActiveSelf;
            // No test expects "nothing" or "both", so a start that shows neither panel, or the two
            // together, fails with a readable word instead of passing as one of them.
            return (lang, terms) switch { (true, false) => "language", (false, true) => "terms", (false, false) => "nothing", _ => "both" };
        }

        /// <summary>A few frames: the region answer and the opt-out fetch come back.</summary>
        public string Settle()
        {
            Host.Step(4);
            return Screen();
        }

        /// <summary>
        /// Returns false when the limit runs out, so a start that is stuck fails its assertion
        /// instead of hanging the run.
        /// </summary>
        public bool LoadsTheGame() => Host.StepUntil(() => Host.Runtime.Scenes.ActiveSceneIndex == MainScene.Index, 5f);

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// Zero leaves the key out of the store altogether, as on a fresh install, instead of writing a
    /// 0. Stored(1, 0, 0) is therefore a player who chose a language and went no further.
    /// </summary>
    private static MemoryPreferenceStore Stored(int lang, int terms, int consent)
    {
        var s = new MemoryPreferenceStore();
        if (lang != 0) s.SetInt("INITIAL_LANG_SELECTED", lang);
        if (terms != 0) s.SetInt("ACCEPTED_TERMS_KEY", terms);
        if (consent != 0) s.SetInt("ACCEPTED_CONSENT_KEY", consent);
        return s;
    }

    /// <summary>
    /// The last column is empty unless the first screen is "language", since only then is there a
    /// second screen to check. Note the row with terms 1 and consent 0 inside the EEA: accepted
    /// terms alone lead to loading, without the dialog.
    /// </summary>
    public static TheoryData<string, int, int, int, EEARegionStatus, bool, string, string> Paths => new()
    {
        // situation, stored flags, region answer, answer in before the first frame, first screen, after the language
        { "first run outside the EEA", 0, 0, 0, EEARegionStatus.NotInEEA, false, "language", "terms" },
        { "first run in the EEA", 0, 0, 0, EEARegionStatus.InEEA, false, "language", "consent" },
        { "first run, region unknown", 0, 0, 0, EEARegionStatus.Unknown, false, "language", "consent" },
        { "terms accepted, consent not due yet", 1, 1, 0, EEARegionStatus.InEEA, false, "loading", "" },
        { "terms accepted outside the EEA", 1, 1, 0, EEARegionStatus.NotInEEA, false, "loading", "" },
        { "terms and consent done", 1, 1, 1, EEARegionStatus.InEEA, true, "loading", "" },
        { "terms not accepted", 1, 0, 0, EEARegionStatus.NotInEEA, false, "terms", "" },
        { "consent due, answer already in", 1, 0, 0, EEARegionStatus.InEEA, true, "consent", "" },
        { "any non-zero flag counts as set", 2, -1, 0, EEARegionStatus.NotInEEA, false, "loading", "" },
    };

    [Theory]
    [MemberData(nameof(Paths))]
    public void Each_first_run_path_shows_its_screens_and_ends_in_the_game(string situation, int lang, int terms, int consent,
        EEARegionStatus region, bool answerAlreadyIn, string first, string afterLanguage)
    {
        using var run = new FirstRun(Stored(lang, terms, consent), region, answerAlreadyIn);
        // Compared inside Assert.True so that a failure prints the situation, which tells the rows
        // apart.
        Assert.True(first == run.Settle(), situation);
        if (first == "language")
        {
            // While the language question is open, the bar, its background and the caption must
            // stay out of sight.
            Assert.False(run.Manager.progressImage!.Enabled);
            Assert.False(run.Manager.progressBackground!.Enabled);
            Assert.Equal("", run.Manager.txtLoading!.Text);
            Assert.True(run.Host.Press(nameof(LoadingManager.GUI_SetLangEng)));
            Assert.True(afterLanguage == run.Settle(), situation);
            // From here first holds the screen that still needs an answer, so the branches below
            // and the expected consent flag work the same for both kinds of start.
            first = afterLanguage;
        }
        if (first == "terms") Assert.True(run.Host.Press(nameof(LoadingManager.GUI_AcceptTerms)), situation);
        if (first == "consent") Assert.True(run.Dialogs.Complete());
        Assert.True(run.LoadsTheGame(), situation);
        // Checked as non-zero instead of 1, because the row with stored flags 2 and -1 goes
        // through with those values.
        Assert.NotEqual(0, PlayerPrefsManager.getInitialLangSelected());
        Assert.NotEqual(0, PlayerPrefsManager.getAcceptedTerms());
        // The consent flag may be 1 only if the dialog was completed in this run or the flag was
        // stored before. A run that ends through the terms, with consent 0, must leave it at 0 so
        // that consent is not claimed for a player who was not asked.
        Assert.Equal(first == "consent" || consent != 0 ? 1 : 0, PlayerPrefsManager.getAcceptedConsentDialog());
        Assert.Null(run.Host.Runtime.LastException);
    }

    [Fact]
    public void Terms_accepted_before_the_language_was_chosen_go_on_to_the_game_after_the_language()
    {
        using var run = new FirstRun(Stored(0, 1, 0));
        Assert.Equal("language", run.Settle());
        Assert.True(run.Host.Press(nameof(LoadingManager.GUI_SetLangEng)));
        // Read without Settle: with the terms already stored, the language press itself has to
        // start the load.
        Assert.Equal("loading", run.Screen());
        Assert.True(run.LoadsTheGame());
    }

    [Fact]
    public void The_next_start_after_the_terms_goes_straight_to_loading()
    {
        var store = new MemoryPreferenceStore();
        // The inner block disposes the first host before the second is made, so only the store
        // carries over from one start to the next.
        using (var run = new FirstRun(store))
        {
            Assert.True(run.Host.Press(nameof(LoadingManager.GUI_SetLangEng)));
            Assert.True(run.Host.Press(nameof(LoadingManager.GUI_AcceptTerms)));
            Assert.True(run.LoadsTheGame());
        }
        using var again = new FirstRun(store);
        Assert.Equal("loading", again.Screen());
        Assert.True(again.LoadsTheGame());
    }

    [Fact]
    public void Spanish_is_stored_recorded_and_the_terms_come_in_Spanish()
    {
        using var run = new FirstRun();
        Assert.True(run.Host.Press(nameof(LoadingManager.GUI_SetLangSpa)));
        Assert.Equal((int)LocalizationManager.LANGUAGES.ES, PlayerPrefsManager.getLang());
        Assert.Equal(1, PlayerPrefsManager.getInitialLangSelected());
        // Single both demands exactly one such event and returns it, so its parameter can be
        // checked next.
        var e = Assert.Single(run.Host.Analytics!.Events, e => e.Name == "Selected_Language");
        Assert.Equal("Spanish", e["Language"]);
        Assert.Equal("terms", run.Screen());
        Assert.Equal("CONDICIONES DEL SERVICIO", run.Manager.termsTitle!.Text);
        Assert.Equal("Política de privacidad", run.Manager.termsPrivacy!.Text);
        Assert.Equal("ACEPTAR", run.Manager.termsAccept!.Text);
    }

    [Fact]
    public void A_stored_language_writes_the_terms_in_it()
    {
        var store = Stored(1, 0, 0);
        // Written before the run is created, since the terms are filled in during the start. No
        // language button is pressed here, so the Spanish text can only come from the store.
        store.SetInt("LANGUAGE_KEY", (int)LocalizationManager.LANGUAGES.ES);
        using var run = new FirstRun(store);
        Assert.Equal("terms", run.Screen());
        Assert.Equal("Condiciones de uso", run.Manager.termsTOU!.Text);
    }

    [Fact]
    public void The_bar_fills_through_the_seconds_wait_then_shows_the_caption_and_fills_with_the_load()
    {
        using var run = new FirstRun(Stored(1, 1, 0));
        Assert.Equal("loading", run.Screen());
        // The bar moves while the load waits: never an empty bar for a second, then the menu.
        run.Host.StepSeconds(0.45f);
        var early = run.Manager.progressImage!.FillAmount;
        Assert.InRange(early, 0.2f, 0.5f);
        run.Host.StepSeconds(0.45f);
        Assert.Equal(LoadingScene.Index, run.Host.Runtime.Scenes.ActiveSceneIndex);
        Assert.InRange(run.Manager.progressImage.FillAmount, early + 0.2f, 0.99f);
        run.Host.StepSeconds(0.15f);
        Assert.Equal("Loading...", run.Manager.txtLoading!.Text);
        // The load reports 0.9 when it is ready to swap in: a full bar.
        Assert.True(run.Host.StepUntil(() => run.Manager.progressImage.FillAmount >= 1f || run.Host.Runtime.Scenes.ActiveSceneIndex == MainScene.Index, 1f));
        Assert.True(run.LoadsTheGame());
    }

    [Fact]
    public void In_the_window_the_load_starts_at_once_and_the_bar_stays_on_screen_until_the_menu_takes_over()
    {
        using var temp = new TempFolder("kc-loading-");
        var store = Stored(1, 1, 0);
        // A desktop window's game (not --headless), stepped here without the window.
        var app = GameApp.Create(new GameOptions { Seed = 1, DataDir = temp.Path }, new HeadlessPlatform(new RecordingAudioOutput()),
            store, new RecordingAnalyticsService(), logToFile: false, services: c => new HeadlessServices(c));
        // This app is built without HeadlessHost, so nothing disposes it; the finally block shuts
        // it down even when an assertion in the loop throws.
        try
        {
            var input = new InputFrame();
            var frames = 0;
            // The cap of 60 frames ends the loop if the menu never comes, and the range check of 1
            // to 5 then fails. At 60 frames to the second the written wait alone would exceed 5,
            // so passing shows that the wait was skipped.
            while (app.Runtime.Scenes.ActiveSceneIndex != MainScene.Index && frames < 60)
            {
                app.Update(HeadlessHost.FrameTime, input);
                app.EndFrame();
                frames++;
                // Leaves before the lookup below: once the main scene is active, the loading
                // manager is no longer what is being checked.
                if (app.Runtime.Scenes.ActiveSceneIndex == MainScene.Index) break;
                var manager = app.Runtime.FindComponent<LoadingManager>()!;
                Assert.True(manager.IsLoading, $"frame {frames}: not loading");
                Assert.True(manager.progressImage!.Enabled && manager.progressBackground!.Enabled, $"frame {frames}: no bar");
                Assert.Equal("Loading...", manager.txtLoading!.Text);
            }
            // Within a few frames, not after the written second.
            Assert.InRange(frames, 1, 5);
        }
        finally { app.Shutdown(); }
    }

    /// <summary>
    /// The fill is progress divided by 0.9 and held between 0 and 1: 0.45 gives 0.5, and 1 would
    /// give 1.11 but stops at 1. Negative progress and NaN give an empty bar. The comparison is to
    /// four decimals.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.45f, 0.5f)]
    [InlineData(0.9f, 1f)]
    [InlineData(1f, 1f)]
    [InlineData(-0.1f, 0f)]
    [InlineData(float.NaN, 0f)]
    public void The_bar_shows_the_load_progress_over_nine_tenths(float progress, float fill) =>
        Assert.Equal(fill, LoadingManager.BarFill(progress), 4);

    [Fact]
    public void Accepting_the_terms_starts_the_ad_network_and_loads_both_advertisements_once()
    {
        using var run = new FirstRun(Stored(1, 0, 0));
        Assert.True(run.Host.Press(nameof(LoadingManager.GUI_AcceptTerms)));
        Assert.True(run.Manager.progressImage!.Enabled);
        Assert.Equal("Loading...", run.Manager.txtLoading!.Text);
        // A second accept in the same run (a double click) starts nothing more.
        run.Manager.GUI_AcceptTerms();
        // The three counts are network starts, interstitial loads and rewarded loads. Each stays
        // at 1 after the second accept, which is called directly because the button may no longer
        // be there to press.
        Assert.Equal((1, 1, 1), (run.Ads.NetworkSdkStarts, run.Ads.InterstitialLoads, run.Ads.RewardedLoads));
        Assert.True(run.LoadsTheGame());
    }

    [Fact]
    public void The_version_label_shows_the_version_on_every_start()
    {
        // One store is a fresh install that stops at the language question, the other goes
        // straight to loading; the label must be filled on both ways.
        foreach (var store in new[] { Stored(0, 0, 0), Stored(1, 1, 1) })
        {
            using var run = new FirstRun(store);
            Assert.Equal(SettingsSceneBuilder.AppVersion, run.Manager.txtVersion!.Text);
        }
    }

    [Fact]
    public void The_terms_links_open_the_privacy_policy_and_the_terms_pages()
    {
        using var run = new FirstRun(Stored(1, 0, 0));
        Assert.True(run.Host.Press(nameof(LoadingManager.GUI_OpenPrivacyPolicy)));
        Assert.True(run.Host.Press(nameof(LoadingManager.GUI_OpenTermsOfUse)));
        var opened = ((FakeUrlOpener)run.Host.Services.UrlOpener).Opened;
        Assert.Equal(2, opened.Count);
        // Only the end of each address is compared, so the host part may differ. The index follows
        // the order of the presses.
        Assert.EndsWith("/zorbak/privacy-policy.html", opened[0]);
        Assert.EndsWith("/zorbak/terms-and-conditions.html", opened[1]);
        // Opening a link must not count as accepting; the terms are still waiting.
        Assert.Equal("terms", run.Screen());
    }

    [Theory]
    [InlineData(true, AdConsent.Granted)]
    [InlineData(false, AdConsent.Revoked)]
    public void Completing_the_first_run_dialog_sets_the_consent_for_every_network_and_accepts_the_terms(bool adsOn, AdConsent expected)
    {
        using var run = new FirstRun(region: EEARegionStatus.InEEA);
        Assert.Equal("language", run.Settle());
        Assert.True(run.Host.Press(nameof(LoadingManager.GUI_SetLangEng)));
        Assert.Equal("consent", run.Settle());
        // In the first run the dialog is shown as not dismissible, unlike the one opened from the
        // settings.
        Assert.False(run.Dialogs.ShowingDismissible);
        var dialog = run.Dialogs.Showing!;
        // The first-run dialog starts with advertising off, whatever the package holds.
        Assert.False(dialog.Toggle(LoadingManager.toggle_ads_id)!.IsOn);
        // The result carries the pressed button and a pair of id and value for each toggle. Only
        // the advertising value is varied; analytics is sent as off in both cases.
        Assert.True(run.Dialogs.Complete(LoadingManager.button_accept_id, (LoadingManager.toggle_ads_id, adsOn), (LoadingManager.toggle_analytics_id, false)));
        run.Host.Step();
        // Called without a network this reads the module-wide consent; with AdMob it reads that
        // network's own. The first run has to set the two alike, and switching advertising off
        // must store Revoked, not leave Unknown.
        Assert.Equal(expected, run.Ads.Consent.GetDataPrivacyConsent());
        Assert.Equal(expected, run.Ads.Consent.GetDataPrivacyConsent(AdNetworks.AdMob));
        Assert.Equal(1, PlayerPrefsManager.getAcceptedConsentDialog());
        // Completing the dialog also accepts the terms, so the player goes on to loading without a
        // separate terms screen.
        Assert.Equal(1, PlayerPrefsManager.getAcceptedTerms());
        Assert.True(run.Manager.IsLoading);
        Assert.True(run.LoadsTheGame());
    }

    [Fact]
    public void Dismissing_the_first_run_dialog_closes_the_game_without_consent_and_the_next_start_asks_again()
    {
        var store = new MemoryPreferenceStore();
        using (var run = new FirstRun(store, EEARegionStatus.InEEA))
        {
            Assert.Equal("language", run.Settle());
            Assert.True(run.Host.Press(nameof(LoadingManager.GUI_SetLangSpa)));
            Assert.Equal("consent", run.Settle());
            using var log = Log.Capture();
            // Dismissing asks the runtime to quit and must not start the load. The log line is
            // checked too, as it is the trace that this was a refusal and not a crash.
            Assert.True(run.Dialogs.Dismiss());
            run.Host.Step();
            Assert.True(run.Host.Runtime.QuitRequested);
            Assert.False(run.Manager.IsLoading);
            Assert.Single(log.Infos, l => l.Contains("asks again", StringComparison.Ordinal));
        }
        Assert.Equal(0, store.GetInt("ACCEPTED_CONSENT_KEY"));
        Assert.Equal(0, store.GetInt("ACCEPTED_TERMS_KEY"));
        // The language choice survives the refusal, so the second start skips that question and
        // only the consent is asked again.
        Assert.Equal(1, store.GetInt("INITIAL_LANG_SELECTED"));

        // The region answer comes a frame after the first: the terms show for that frame, then the dialog replaces them.
        using var again = new FirstRun(store, EEARegionStatus.InEEA);
        Assert.Equal("terms", again.Screen());
        Assert.Equal("consent", again.Settle());
        // The Spanish choice made in the first run decides the dialog's language in the second.
        Assert.Equal(LocalizationManager.EsTitle, again.Dialogs.Showing!.Title);
        Assert.True(again.Dialogs.Complete());
        Assert.True(again.LoadsTheGame());
        Assert.Equal(1, store.GetInt("ACCEPTED_CONSENT_KEY"));
    }

    [Fact]
    public void Closing_the_game_at_the_dialog_stores_no_consent_and_the_next_start_asks_again()
    {
        var store = new MemoryPreferenceStore();
        // Here the dialog is neither completed nor dismissed: the host is disposed while it is
        // showing, as when the window is closed. The Unknown region also shows that an undecided
        // answer keeps asking.
        using (var run = new FirstRun(store, EEARegionStatus.Unknown))
        {
            Assert.Equal("language", run.Settle());
            Assert.True(run.Host.Press(nameof(LoadingManager.GUI_SetLangEng)));
            Assert.Equal("consent", run.Settle());
        }
        Assert.Equal(0, store.GetInt("ACCEPTED_CONSENT_KEY"));
        using var again = new FirstRun(store, EEARegionStatus.Unknown);
        Assert.Equal("consent", again.Settle());
    }

    [Fact]
    public void A_language_chosen_before_the_region_answer_shows_the_terms_until_an_EEA_answer_brings_the_dialog()
    {
        // Hold keeps the region answer back until Release, however many frames pass.
        using var run = new FirstRun(region: EEARegionStatus.InEEA, holdRegion: true);
        Assert.Equal("language", run.Screen());
        Assert.True(run.Host.Press(nameof(LoadingManager.GUI_SetLangEng)));
        Assert.Equal("terms", run.Settle());
        // Until an answer arrives the flag stays false, which is why the terms appear first even
        // though the answer will be InEEA.
        Assert.False(LoadingManager.isInEEARegion);
        run.Region.Release();
        Assert.Equal("consent", run.Settle());
        Assert.True(LoadingManager.isInEEARegion);
    }

    [Fact]
    public void Outside_the_EEA_a_start_owing_no_consent_keeps_the_terms()
    {
        using var run = new FirstRun(Stored(1, 0, 0), EEARegionStatus.NotInEEA);
        Assert.Equal("terms", run.Settle());
        // Shown records dialogs over the whole run, so this also rules out one that came up and
        // went away before the check.
        Assert.Empty(run.Dialogs.Shown);
    }

    [Fact]
    public void A_failed_opt_out_fetch_still_shows_the_first_run_dialog_with_the_unavailable_text()
    {
        using var run = new FirstRun(region: EEARegionStatus.InEEA, online: false);
        // Capturing begins after the constructor's frame, so the single warning expected below has
        // to be logged later than that.
        using var log = Log.Capture();
        Assert.Equal("language", run.Settle());
        Assert.True(run.Host.Press(nameof(LoadingManager.GUI_SetLangEng)));
        Assert.Equal("consent", run.Settle());
        // A failed fetch leaves an empty address, and the dialog then takes the text without a
        // link. The fetch must not block the consent question, since the game cannot go on without
        // an answer.
        Assert.Equal("", LoadingManager.AnalyticsOptOutURL);
        Assert.Equal(LocalizationManager.EnAnalyticsToggleUnavailDesc,
            run.Dialogs.Showing!.Toggle(LoadingManager.toggle_analytics_id)!.OnDescription);
        Assert.Single(log.Warnings, w => w.StartsWith("Fetching the analytics opt-out address failed: ", StringComparison.Ordinal));
    }
}
