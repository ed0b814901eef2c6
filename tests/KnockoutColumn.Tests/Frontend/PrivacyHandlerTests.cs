/*
 * Tests the privacy part of the main scene: the region answer that decides whether the data
 * privacy button shows, the consent dialog opened from the settings, and the cached opt-out
 * address its analytics text links to. The constructor starts in the loading scene so that
 * LoadMain can set the region answer before the main scene asks for it. OpenFromSettings then
 * follows the player's way to the dialog and waits for the address fetch. Results are read from
 * the fake services and from the static state of PrivacyHandler, which is separate from that of
 * LoadingManager.
 */
using KnockoutColumn.Engine.Diagnostics;
using KnockoutColumn.Game.Data;
using KnockoutColumn.Game.Frontend;
using KnockoutColumn.Game.Hosting;
using KnockoutColumn.Game.Platform.Ads;
using KnockoutColumn.Game.Platform.Consent;
using KnockoutColumn.Game.Platform.Fakes;
using KnockoutColumn.Game.Scenes;

namespace KnockoutColumn.Tests.Frontend;

public class PrivacyHandlerTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each gets its own host, and
    /// Dispose ends it.
    /// </summary>
    private readonly HeadlessHost host;

    public PrivacyHandlerTests()
    {
        host = HeadlessHost.Create(loadMainScene: false);
    }

    public void Dispose() => host.Dispose();

    private FakeRegionQuery Region => (FakeRegionQuery)host.Services.RegionQuery;
    private FakeConsentDialogs Dialogs => (FakeConsentDialogs)host.Services.ConsentDialogs;
    private FakeAnalyticsOptOut OptOut => (FakeAnalyticsOptOut)host.Services.AnalyticsOptOut;
    private FakeAdvertising Ads => (FakeAdvertising)host.Services.Advertising;
    private PrivacyHandler Privacy => host.Refs.privacyHandler;

    private void LoadMain(EEARegionStatus region = EEARegionStatus.InEEA)
    {
        // Has to be set before stepping, as both scenes ask for the region. The three frames after
        // the switch give the main scene's own query time to answer.
        Region.Answer = region;
        Assert.True(host.StepUntil(() => host.Runtime.Scenes.ActiveSceneIndex == MainScene.Index, 5f));
        host.Step(3);
    }

    private ConsentDialog OpenFromSettings()
    {
        // Buttons are pressed by the name of their handler, and a press that finds none returns
        // false. The settings come first because the consent button is on that screen.
        Assert.True(host.Press(nameof(GUI_Handler.GUI_OpenSettings)));
        Assert.True(host.Press(nameof(GUI_Handler.GUI_OpenConsentDialog)));
        // The dialog is shown only once the address fetch has come back, which takes some frames
        // when nothing is cached.
        host.Step(3);
        Assert.True(Dialogs.IsShowing);
        Assert.True(Dialogs.ShowingDismissible);
        return Dialogs.Showing!;
    }

    /// <summary>
    /// Unknown is treated like InEEA: if the region cannot be told, the player is asked. Only a
    /// clear NotInEEA hides the button.
    /// </summary>
    [Theory]
    [InlineData(EEARegionStatus.Unknown, true)]
    [InlineData(EEARegionStatus.InEEA, true)]
    [InlineData(EEARegionStatus.NotInEEA, false)]
    public void The_region_answer_sets_the_flag_and_shows_the_data_privacy_button_only_where_consent_is_asked(EEARegionStatus answer, bool asked)
    {
        LoadMain(answer);
        Assert.Equal(asked, PrivacyHandler.isInEEARegion);
        Assert.Equal(asked, Privacy.IsUserInEEARegion());
        Assert.Equal(asked, host.Refs.guiHandler.dataPrivacyButton!.ActiveSelf);
        // The loading scene keeps its own answer: unknown counts as in the EEA there too.
        Assert.Equal(asked, LoadingManager.isInEEARegion);
    }

    [Fact]
    public void Before_the_answer_the_button_stays_as_the_scene_set_it_and_the_flag_is_false()
    {
        Region.Answer = EEARegionStatus.InEEA;
        // Holding the answer makes the time before it visible: the flag is false and the button
        // hidden. One release and two frames later the button appears, without a reload of the
        // scene.
        Region.Hold = true;
        Assert.True(host.StepUntil(() => host.Runtime.Scenes.ActiveSceneIndex == MainScene.Index, 5f));
        host.Step(3);
        Assert.False(PrivacyHandler.isInEEARegion);
        Assert.False(host.Refs.guiHandler.dataPrivacyButton!.ActiveSelf);
        Region.Release();
        host.Step(2);
        Assert.True(host.Refs.guiHandler.dataPrivacyButton.ActiveSelf);
    }

    [Fact]
    public void The_dialog_is_built_with_its_ids_order_texts_and_colours()
    {
        LoadMain();
        // The address is fetched when the dialog is opened, so setting it after the scene has
        // loaded is early enough.
        OptOut.Url = "file:///home/player/.local/share/KnockoutColumn/analytics-opt-out.html";
        var d = OpenFromSettings();
        var text = LocalizationManager.Instance!;
        Assert.Equal("Privacy Consent", d.Title);
        // Collection checks the number of entries as well as their order; the content mixes plain
        // paragraphs, toggles and the button in one list.
        Assert.Collection(d.Content,
            p => Assert.Equal(text.getFirstParagraph(), p),
            p => Assert.Equal("TG2073505792", ((ConsentToggle)p).Id),
            p => Assert.Equal("TG1364949504", ((ConsentToggle)p).Id),
            p => Assert.Equal(text.getSecondParagraph(), p),
            p => Assert.Equal("btn_consent", ((ConsentButton)p).Id));
        var ads = d.Toggle(PrivacyHandler.toggle_ads_id)!;
        Assert.Equal(("Advertising", text.getAdsToggleOnDesc(), text.getAdsToggleOffDesc(), true, true),
            (ads.Title, ads.OnDescription, ads.OffDescription, ads.ShouldToggleDescription, ads.Interactable));
        var analytics = d.Toggle(PrivacyHandler.toggle_analytics_id)!;
        // The analytics toggle is on, cannot be switched and keeps one description, unlike the
        // advertising toggle, whose text changes with its state.
        Assert.Equal(("Analytics*", true, false, false), (analytics.Title, analytics.IsOn, analytics.Interactable, analytics.ShouldToggleDescription));
        Assert.Contains("href=\"" + OptOut.Url + "\"", analytics.OnDescription);
        Assert.DoesNotContain(PrivacyHandler.AnalyticsOptOutURLPlaceholder, analytics.OnDescription);
        var button = Assert.Single(d.Buttons);
        Assert.Equal("Accept", button.Title);
        Assert.Equal(new KnockoutColumn.Engine.Color(1, 1, 1, 1), button.TitleColor);
        // Colour parts are floats from 0 to 1. 66 / 255 is about 0.2588, and rounding after
        // multiplying back keeps a small float error from cutting it to 65.
        Assert.Equal(66, (int)MathF.Round(button.BodyColor.R * 255));
        Assert.Equal(179, (int)MathF.Round(button.BodyColor.G * 255));
        Assert.Equal(255, (int)MathF.Round(button.BodyColor.B * 255));
        Assert.Equal(1f, button.BodyColor.A);
        // Looking up a toggle that is not in the dialog gives null; the notifications id exists
        // but is not offered.
        Assert.Null(d.Toggle(PrivacyHandler.toggle_notifications_id));
    }

    [Fact]
    public void In_Spanish_the_dialog_speaks_Spanish()
    {
        LoadMain();
        // Switched before opening, because the texts are taken when the dialog is built.
        LocalizationManager.Instance!.NextLanguage();
        var d = OpenFromSettings();
        Assert.Equal("Consentimiento de Privacidad", d.Title);
        Assert.Equal("Aceptar", d.Buttons[0].Title);
    }

    [Theory]
    [InlineData(AdConsent.Granted, true)]
    [InlineData(AdConsent.Revoked, false)]
    [InlineData(AdConsent.Unknown, false)]
    public void The_advertising_toggle_starts_on_exactly_when_the_AdMob_consent_is_granted(AdConsent stored, bool on)
    {
        LoadMain();
        // For Unknown neither call is made. The toggle then starts off, so advertising is not
        // preselected for a player who has not decided.
        if (stored == AdConsent.Granted) Ads.Consent.GrantDataPrivacyConsent(AdNetworks.AdMob);
        if (stored == AdConsent.Revoked) Ads.Consent.RevokeDataPrivacyConsent(AdNetworks.AdMob);
        Assert.Equal(on, OpenFromSettings().Toggle(PrivacyHandler.toggle_ads_id)!.IsOn);
    }

    [Theory]
    [InlineData(true, AdConsent.Granted)]
    [InlineData(false, AdConsent.Revoked)]
    public void Completing_grants_or_revokes_AdMob_by_the_advertising_toggle_and_ignores_the_analytics_one(bool adsOn, AdConsent expected)
    {
        LoadMain();
        OpenFromSettings();
        // Only the advertising value is handed over; the analytics toggle cannot be changed by the
        // player.
        Assert.True(Dialogs.Complete(PrivacyHandler.button_accept_id, (PrivacyHandler.toggle_ads_id, adsOn)));
        host.Step();
        Assert.Equal(expected, Ads.Consent.GetDataPrivacyConsent(AdNetworks.AdMob));
        // Only the AdMob network; the module-wide consent is the first run's.
        Assert.Equal(AdConsent.Unknown, Ads.Consent.GetDataPrivacyConsent());
        // The settings dialog does not set the first run's flag, which belongs to the loading
        // scene.
        Assert.Equal(0, PlayerPrefsManager.getAcceptedConsentDialog());
    }

    [Fact]
    public void Results_naming_the_analytics_toggle_or_unknown_ids_change_nothing()
    {
        LoadMain();
        var d = PrivacyHandler.ConstructConsentDialog();
        // Calls the completion handler directly, so ids the dialog does not contain can be sent.
        // They must be passed over without an exception and without touching the AdMob consent.
        PrivacyHandler.DefaultDialog_Completed(d, new ConsentDialogResults(new[]
        {
            new KeyValuePair<string, bool>(PrivacyHandler.toggle_analytics_id, false),
            new KeyValuePair<string, bool>("TG0", true),
        }, "btn_consent"));
        Assert.Equal(AdConsent.Unknown, Ads.Consent.GetDataPrivacyConsent(AdNetworks.AdMob));
    }

    [Fact]
    public void Dismissing_the_settings_dialog_changes_nothing_and_the_game_goes_on()
    {
        LoadMain();
        // Consent is granted first so that there is something to lose: a dismissal has to keep it,
        // and must not quit as the first-run dialog does.
        Ads.Consent.GrantDataPrivacyConsent(AdNetworks.AdMob);
        OpenFromSettings();
        Assert.True(Dialogs.Dismiss());
        host.Step();
        Assert.Equal(AdConsent.Granted, Ads.Consent.GetDataPrivacyConsent(AdNetworks.AdMob));
        Assert.False(host.Runtime.QuitRequested);
    }

    [Fact]
    public void A_second_opening_calls_back_at_once_with_the_cached_address_and_again_after_the_fetch()
    {
        LoadMain();
        OptOut.Url = "file:///first.html";
        var calls = new List<string>();
        // The same list takes the success and the failure callback, so it records each call in
        // order. With nothing cached, the first call comes only after the fetch.
        PrivacyHandler.FetchAnalyticsOptOutURL(calls.Add, calls.Add);
        host.Step(2);
        Assert.Equal(new[] { "file:///first.html" }, calls);

        OptOut.Url = "file:///second.html";
        PrivacyHandler.FetchAnalyticsOptOutURL(calls.Add, calls.Add);
        // Checked before any frame has run, so the second entry can only be the old address from
        // the cache. The new one follows as a third entry, which means a callback must be ready to
        // run twice for one request.
        Assert.Equal(new[] { "file:///first.html", "file:///first.html" }, calls);
        host.Step(2);
        Assert.Equal(new[] { "file:///first.html", "file:///first.html", "file:///second.html" }, calls);
        Assert.Equal("file:///second.html", PrivacyHandler.AnalyticsOptOutURL);
        // The loading scene's copy is its own.
        Assert.NotEqual(PrivacyHandler.AnalyticsOptOutURL, LoadingManager.AnalyticsOptOutURL);
    }

    [Fact]
    public void The_second_show_while_the_first_dialog_is_up_is_ignored()
    {
        LoadMain();
        OpenFromSettings();
        var first = Dialogs.Showing;
        // With the address cached: shown at once (refused, one is up), and again after the fetch (refused again).
        Privacy.ShowGDPRConsentDialog();
        host.Step(3);
        // The open dialog must remain the same object, as the player may already have changed its
        // toggles. Shown has one entry and Refused counts the two attempts.
        Assert.Same(first, Dialogs.Showing);
        Assert.Single(Dialogs.Shown);
        Assert.Equal(2, Dialogs.Refused);
    }

    [Fact]
    public void Offline_with_nothing_cached_the_dialog_says_the_address_is_unavailable_and_a_failure_empties_the_cache()
    {
        LoadMain();
        OptOut.Online = false;
        using var log = Log.Capture();
        // Opening still works offline: the failed fetch leads to the dialog too, with the
        // unavailable text in place of a link.
        var d = OpenFromSettings();
        Assert.Equal("", PrivacyHandler.AnalyticsOptOutURL);
        Assert.Equal(LocalizationManager.EnAnalyticsToggleUnavailDesc, d.Toggle(PrivacyHandler.toggle_analytics_id)!.OnDescription);
        Assert.Contains("Fetching the analytics opt-out address failed: no connection", log.Warnings);
        Assert.True(Dialogs.Dismiss());

        OptOut.Online = true;
        // Both callbacks may be null; the fetch still fills the cache.
        PrivacyHandler.FetchAnalyticsOptOutURL(null, null);
        host.Step(2);
        Assert.Equal(OptOut.Url, PrivacyHandler.AnalyticsOptOutURL);
        OptOut.Online = false;
        var errors = new List<string>();
        // The address is cached at this point, yet a failing fetch empties it instead of keeping
        // the old one. The error callback runs once, with the bare reason, while the log line
        // above adds its own prefix.
        PrivacyHandler.FetchAnalyticsOptOutURL(null, errors.Add);
        host.Step(2);
        Assert.Equal(new[] { "no connection" }, errors);
        Assert.Equal("", PrivacyHandler.AnalyticsOptOutURL);
    }
}
