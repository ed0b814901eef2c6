/*
 * Presses the menu, settings, pause and link buttons of a headless game and checks what the player
 * would see or what reaches the platform. HeadlessHost.Press names a button by its handler method
 * and returns whether the press got through, so most tests first open the layer that holds the
 * button. The sign-in, installed-app and link services are fakes that record their calls, and
 * several tests clear that record to look at one press alone. Where a test calls a handler
 * directly, it checks the method itself and not whether its button can be reached.
 */
using KnockoutColumn.Engine.Storage;
using KnockoutColumn.Game.Platform.Fakes;
using KnockoutColumn.Tests.Scenes;
using KnockoutColumn.Game.Audio;
using KnockoutColumn.Game.Data;
using KnockoutColumn.Game.Frontend;
using KnockoutColumn.Game.Hosting;
using static KnockoutColumn.Game.Match.GameStateHandler;

namespace KnockoutColumn.Tests.Frontend;

/// <summary>The menu, settings pop-up, pause panel and their buttons, pressed as a player would.</summary>
public class GUI_HandlerTests
{
    /// <summary>
    /// The cast holds because the headless host is set up with the fake service; with any other it
    /// would throw here.
    /// </summary>
    private static FakeGameService Service(HeadlessHost host) => (FakeGameService)host.Services.GameService;

    [Fact]
    public void The_language_button_cycles_english_spanish_english_and_the_flag_follows()
    {
        using var host = HeadlessHost.Create();
        var gui = host.Find<GUI_Handler>();
        // The flags are indexed by language, English at 0 and Spanish at 1. Same compares
        // references, so a copy of the picture would not pass.
        Assert.Same(gui.sprFlags[0], gui.settingsFlag!.Sprite);
        Assert.True(host.Press(nameof(GUI_Handler.GUI_OpenSettings)));

        Assert.True(host.Press(nameof(GUI_Handler.GUI_ToggleLanguage)));
        Assert.Equal(LocalizationManager.LANGUAGES.ES, LocalizationManager.Instance!.currentLang);
        Assert.Same(gui.sprFlags[1], gui.settingsFlag.Sprite);
        // No frame is stepped after the press, so the labels must be rewritten within the toggle
        // itself.
        Assert.Equal("AJUSTES", host.Refs.labelsHandler.Lbl_Settings_Title!.Text);

        Assert.True(host.Press(nameof(GUI_Handler.GUI_ToggleLanguage)));
        Assert.Equal(LocalizationManager.LANGUAGES.EN, LocalizationManager.Instance.currentLang);
        Assert.Same(gui.sprFlags[0], gui.settingsFlag.Sprite);
        Assert.Equal("SETTINGS", host.Refs.labelsHandler.Lbl_Settings_Title.Text);
    }

    [Fact]
    public void A_spanish_player_starts_with_the_spanish_flag_and_texts()
    {
        var store = new MemoryPreferenceStore();
        // Written before the host is created, because the language is picked up at start-up.
        store.SetInt("LANGUAGE_KEY", 1);
        using var host = HeadlessHost.Create(store: store);
        var gui = host.Find<GUI_Handler>();
        Assert.Same(gui.sprFlags[1], gui.settingsFlag!.Sprite);
        Assert.Equal("JUGAR", host.Refs.labelsHandler.Lbl_Menu_Start_Btn!.Text);
    }

    [Fact]
    public void Toggling_sound_twice_puts_the_preference_and_both_faces_back()
    {
        using var host = HeadlessHost.Create();
        var gui = host.Find<GUI_Handler>();
        Assert.Same(gui.sprAudioOn, gui.Img_Audio_Button!.Sprite);
        Assert.Same(gui.sprAudioOn, gui.Img_Pause_Audio_Button!.Sprite);
        // The sound button lies on the settings pop-up and can't be pressed until that is open.
        Assert.True(host.Press(nameof(GUI_Handler.GUI_OpenSettings)));

        var music = MusicManager.Instance!;
        Assert.True(music.MusicSource!.IsPlaying);
        Assert.True(host.Press(nameof(GUI_Handler.GUI_ToggleAudio)));
        Assert.False(PlayerPrefsManager.getIsAudioEnabled());
        // Storing the preference is not enough: the music already playing has to stop at once, and
        // start again on the second press.
        Assert.False(music.MusicSource.IsPlaying);
        Assert.Same(gui.sprAudioOff, gui.Img_Audio_Button.Sprite);
        // The pause panel is closed here, yet its button must change too, or it would show the old
        // face when a match is paused.
        Assert.Same(gui.sprAudioOff, gui.Img_Pause_Audio_Button.Sprite);

        Assert.True(host.Press(nameof(GUI_Handler.GUI_ToggleAudio)));
        Assert.True(PlayerPrefsManager.getIsAudioEnabled());
        Assert.True(music.MusicSource.IsPlaying);
        Assert.Same(gui.sprAudioOn, gui.Img_Audio_Button.Sprite);
        Assert.Same(gui.sprAudioOn, gui.Img_Pause_Audio_Button.Sprite);
    }

    [Fact]
    public void Sound_stored_off_starts_with_the_off_face_on_both_buttons()
    {
        var store = new MemoryPreferenceStore();
        // A stored 0 means off, while a missing key starts with sound on, as the test above shows.
        store.SetInt("AUDIO_TOGGLE_KEY", 0);
        using var host = HeadlessHost.Create(store: store);
        var gui = host.Find<GUI_Handler>();
        Assert.Same(gui.sprAudioOff, gui.Img_Audio_Button!.Sprite);
        Assert.Same(gui.sprAudioOff, gui.Img_Pause_Audio_Button!.Sprite);
    }

    [Fact]
    public void The_pause_panel_sound_button_toggles_sound_during_a_match()
    {
        using var host = HeadlessHost.Create();
        var gui = host.Find<GUI_Handler>();
        FlowKit.StartMatch(host);
        Assert.True(host.Press(nameof(GUI_Handler.GUI_ShowPause)));
        // The settings pop-up is closed, so this press can only go through the button on the pause
        // panel.
        Assert.True(host.Press(nameof(GUI_Handler.GUI_ToggleAudio)));
        Assert.False(PlayerPrefsManager.getIsAudioEnabled());
        Assert.Same(gui.sprAudioOff, gui.Img_Pause_Audio_Button!.Sprite);
        Assert.Equal(STATE.PAUSE, FlowKit.State(host));
    }

    [Fact]
    public void Pause_is_refused_during_the_game_over_sequence()
    {
        using var host = HeadlessHost.Create();
        var gui = host.Find<GUI_Handler>();
        FlowKit.StartMatch(host);
        FlowKit.Punch(host, 2);
        // The wrong key is asked for after the two good punches, because it depends on the
        // opponent who is in front by then.
        host.ReleaseKey(FlowKit.WrongKey(host));
        host.Step();
        Assert.Equal(STATE.GAMEOVER, FlowKit.State(host));
        // Called directly, so the refusal has to come from the method and not from a button that
        // happens to be hidden.
        gui.GUI_ShowPause();
        host.Step();
        Assert.Equal(STATE.GAMEOVER, FlowKit.State(host));
        Assert.False(gui.Pause_UI!.ActiveSelf);
    }

    [Fact]
    public void Start_up_signs_in_and_the_faces_follow_the_sign_in()
    {
        using var host = HeadlessHost.Create();
        // The sign-in asked for at start-up is given two frames to report back before its result
        // is read.
        host.Step(2);
        var gui = host.Find<GUI_Handler>();
        var service = Service(host);
        Assert.Contains("ManagedSignIn", service.Calls);
        Assert.True(service.IsInitialized);
        // With more than one subscription, a single sign-in would update the faces several times.
        Assert.Equal(1, service.SignInSubscribers);
        // The two objects are a pair of which one shows at a time, so both are checked.
        Assert.True(gui.GPGS_LoggedIn!.ActiveSelf);
        Assert.False(gui.GPGS_NotLoggedIn!.ActiveSelf);
        Assert.Same(gui.sprGPGS_Logout, gui.Img_GPGS_Button!.Sprite);
    }

    [Fact]
    public void Sign_out_swaps_to_the_sign_in_face_and_the_same_button_signs_in_again()
    {
        using var host = HeadlessHost.Create();
        host.Step(2);
        var gui = host.Find<GUI_Handler>();
        var service = Service(host);
        Assert.True(host.Press(nameof(GUI_Handler.GUI_OpenSettings)));

        // The button works both ways: signed in it signs out, signed out it asks for a sign-in.
        Assert.True(host.Press(nameof(GUI_Handler.GUI_GPGS_LogOut)));
        Assert.False(service.IsInitialized);
        Assert.Same(gui.sprGPGS_Login, gui.Img_GPGS_Button!.Sprite);
        Assert.True(gui.GPGS_NotLoggedIn!.ActiveSelf);
        Assert.False(gui.GPGS_LoggedIn!.ActiveSelf);

        // The second press asks for the managed sign-in; the player signed out, so it stays out.
        service.Calls.Clear();
        Assert.True(host.Press(nameof(GUI_Handler.GUI_GPGS_LogOut)));
        host.Step(2);
        // The record was cleared before the press, so the exact comparison also rules out an
        // interactive "SignIn".
        Assert.Equal(new[] { "ManagedSignIn" }, service.Calls);
        // Signing out and asking again must not add a second subscription.
        Assert.Equal(1, service.SignInSubscribers);
        Assert.Same(gui.sprGPGS_Login, gui.Img_GPGS_Button.Sprite);

        // Leaderboards (the menu's button) while signed out: a sign-in, not the screen; its success brings the faces round.
        Assert.True(host.Press(nameof(GUI_Handler.GUI_CloseSettings)));
        // The settings were closed first because they cover the menu, where this button lies.
        Assert.True(host.Press(nameof(GUI_Handler.GUI_ShowLeaderboards)));
        // Contains compares whole entries here, so the earlier "ManagedSignIn" does not satisfy
        // it.
        Assert.Contains("SignIn", service.Calls);
        Assert.Equal(0, service.LeaderboardsShown);
        host.Step(2);
        Assert.True(service.IsInitialized);
        Assert.Same(gui.sprGPGS_Logout, gui.Img_GPGS_Button.Sprite);
        Assert.True(gui.GPGS_LoggedIn.ActiveSelf);

        // The press that started the sign-in does not go on to open the screen; the player has to
        // press again.
        Assert.True(host.Press(nameof(GUI_Handler.GUI_ShowLeaderboards)));
        Assert.Equal(1, service.LeaderboardsShown);
    }

    [Fact]
    public void Leaderboards_from_the_menu_while_signed_out_start_a_sign_in()
    {
        using var host = HeadlessHost.Create();
        var service = Service(host);
        // Signs out on the service itself and then clears the record, so that the list below holds
        // only what the button caused.
        service.SignOut();
        service.Calls.Clear();
        Assert.True(host.Press(nameof(GUI_Handler.GUI_ShowLeaderboards)));
        Assert.Equal(new[] { "SignIn" }, service.Calls);
        Assert.Equal(0, service.LeaderboardsShown);
    }

    [Fact]
    public void Achievements_do_nothing()
    {
        using var host = HeadlessHost.Create();
        var service = Service(host);
        // Start-up has already left calls in the record; they must go before an empty list can
        // mean anything.
        service.Calls.Clear();
        host.Find<GUI_Handler>().GUI_ShowAchievements();
        host.Step();
        Assert.Empty(service.Calls);
    }

    /// <summary>
    /// Each row gives whether the app is installed and the address expected for it: the app link if
    /// it is, the web page if not.
    /// </summary>
    [Theory]
    [InlineData(false, "https://www.facebook.com/KestrunGames")]
    [InlineData(true, "fb://facewebmodal/f?href=https://www.facebook.com/KestrunGames")]
    public void Facebook_opens_in_its_app_when_present_and_in_the_browser_otherwise(bool appPresent, string opened)
    {
        using var host = HeadlessHost.Create();
        var apps = (FakeInstalledApps)host.Services.InstalledApps;
        if (appPresent) apps.Present.Add(GUI_Handler.FacebookPackage);
        var urls = (FakeUrlOpener)host.Services.UrlOpener;
        Assert.True(host.Press(nameof(GUI_Handler.GUI_OpenSettings)));
        Assert.True(host.Press(nameof(GUI_Handler.GUI_OpenFacebook)));
        Assert.Equal(new[] { opened }, urls.Opened);
        // The installed apps are looked up once for each press, not polled.
        Assert.Equal(1, apps.Queries);
        Assert.True(host.Press(nameof(GUI_Handler.GUI_OpenTwitter)));
        Assert.True(host.Press(nameof(GUI_Handler.GUI_OpenKestrunPlaystore)));
        // The opener keeps its addresses in order, so the first one is still at the front of the
        // list.
        Assert.Equal(new[] { opened, "https://twitter.com/KestrunGames", "https://play.google.com/store/apps/developer?id=Kestrun" }, urls.Opened);

        // With the app present but no app link set, the page opens in the browser.
        host.Find<GUI_Handler>().facebookIDUrl = "";
        // Makes the app present in both rows, so the emptied link is the only reason left for
        // using the browser.
        apps.Present.Add(GUI_Handler.FacebookPackage);
        Assert.True(host.Press(nameof(GUI_Handler.GUI_OpenFacebook)));
        // Looks at the last entry only, since the addresses from the earlier presses are still
        // listed.
        Assert.Equal("https://www.facebook.com/KestrunGames", urls.Opened[^1]);
    }

    [Fact]
    public void A_button_with_an_empty_link_is_hidden_and_the_privacy_button_waits_for_its_dialog()
    {
        // The settings file is edited below, so the test works on a copy of the assets. Declared
        // before the host, the folder is also disposed after it, once the game is done with the
        // files.
        using var copy = new TempFolder("kc-links-");
        var assets = copy.Path;
        TestPaths.CopyAssetsTo(assets);
        var settings = Path.Combine(assets, "settings.json");
        // A plain text replacement that needs this exact address in settings.json; if it changes
        // there, nothing is replaced and the hidden-button check fails.
        File.WriteAllText(settings, File.ReadAllText(settings).Replace("\"https://twitter.com/KestrunGames\"", "\"\""));
        using var host = HeadlessHost.Create(assetsDir: assets);
        var gui = host.Find<GUI_Handler>();
        Assert.True(host.Press(nameof(GUI_Handler.GUI_OpenSettings)));
        Assert.False(gui.twitterButton!.ActiveSelf);
        // The other links are untouched, so their buttons show that only the empty one is hidden.
        Assert.True(gui.facebookButton!.ActiveSelf);
        Assert.True(gui.playstoreButton!.ActiveSelf);
        Assert.False(gui.dataPrivacyButton!.ActiveSelf);
        // Press returns false for a hidden button, so neither action can be set off.
        Assert.False(host.Press(nameof(GUI_Handler.GUI_OpenTwitter)));
        Assert.False(host.Press(nameof(GUI_Handler.GUI_OpenConsentDialog)));
    }

    [Fact]
    public void Settings_and_credits_open_and_close_and_the_back_key_closes_the_one_on_top()
    {
        using var host = HeadlessHost.Create();
        var gui = host.Find<GUI_Handler>();
        Assert.True(host.Press(nameof(GUI_Handler.GUI_OpenSettings)));
        Assert.True(gui.Settings_Popup!.ActiveSelf);
        // The pop-up covers the menu: a click on the play button does not reach it.
        host.Press(nameof(GUI_Handler.GUI_StartGameplay));
        // Forty frames give a wrongly started match time to show itself in the state.
        host.Step(40);
        Assert.Equal(STATE.NOT_READY, FlowKit.State(host));
        Assert.True(host.Press(nameof(GUI_Handler.GUI_OpenCredits)));
        Assert.True(gui.creditsContent!.ActiveSelf);
        // The credits now cover the settings, so this press must have no effect. Its result is not
        // asserted; the open pop-up on the next line is what counts.
        host.Press(nameof(GUI_Handler.GUI_CloseSettings));
        Assert.True(gui.Settings_Popup.ActiveSelf);

        // One Escape closes one layer: the credits go first and the settings stay until the
        // second.
        host.ReleaseKey(KnockoutColumn.Engine.Key.Escape);
        host.Step();
        Assert.False(gui.creditsContent.ActiveSelf);
        Assert.True(gui.Settings_Popup.ActiveSelf);
        host.ReleaseKey(KnockoutColumn.Engine.Key.Escape);
        host.Step();
        Assert.False(gui.Settings_Popup.ActiveSelf);
        // With both layers gone the same play button can be pressed again, so nothing invisible is
        // left over the menu.
        Assert.True(host.Press(nameof(GUI_Handler.GUI_StartGameplay)));
    }

    [Theory]
    [InlineData(nameof(GUI_Handler.GUI_OpenSettings), "Settings_Popup")]
    [InlineData(nameof(GUI_Handler.GUI_OpenCredits), "Credits")]
    public void Keys_and_gamepad_reach_only_the_buttons_of_the_layer_on_top(string open, string layer)
    {
        using var host = HeadlessHost.Create();
        Assert.True(host.Press(nameof(GUI_Handler.GUI_OpenSettings)));
        // The credits open from the settings, so that row leaves two layers open, one above the
        // other. The condition keeps the settings row from pressing its button twice.
        if (open != nameof(GUI_Handler.GUI_OpenSettings)) Assert.True(host.Press(open));
        host.Step();
        var focusable = host.Runtime.GetSystem<KnockoutColumn.Engine.Ui.UiSystem>().FocusableWidgets();
        // With no focusable widget the loop would check nothing and the test would pass.
        Assert.NotEmpty(focusable);
        foreach (var w in focusable)
        {
            // Climbs to the topmost parent, since each layer is a root object and its name tells
            // which layer a widget belongs to.
            var t = w.Transform;
            while (t.Parent != null) t = t.Parent;
            Assert.Equal(layer, t.Object.Name);
        }
    }
}
