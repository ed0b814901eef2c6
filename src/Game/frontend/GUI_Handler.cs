/*
 * Turns menu actions into visible panels by flipping the active flags of scene objects and passing
 * the rest to the match state, skins, shop, credits, music and game service. No field records
 * which screen is current: the flags are the only record, and DesktopControls reads them from the
 * top panel down to decide what the back key closes. Scene references may be null, and a missing
 * piece is skipped while the rest of the method still runs. OnCreated registers the instance that
 * KnockoutMessage looks up, and OnFirstFrame then brings the menu, sign-in buttons, flag, audio
 * faces and link buttons in line with the stored settings and the services.
 */
using KnockoutColumn.Engine;
using KnockoutColumn.Engine.Animation;
using KnockoutColumn.Engine.Diagnostics;
using KnockoutColumn.Engine.Ui;
using KnockoutColumn.Game.Audio;
using KnockoutColumn.Game.Data;
using KnockoutColumn.Game.Economy;
using KnockoutColumn.Game.EndMatch;
using KnockoutColumn.Game.Hosting;
using KnockoutColumn.Game.Match;
using KnockoutColumn.Game.Platform.GameService;
using KnockoutColumn.Game.Platform.Links;
using KnockoutColumn.Game.Services;
using KnockoutColumn.Game.Stats;

namespace KnockoutColumn.Game.Frontend;

/// <summary>
/// Switches the main scene's screens on and off, owns the settings buttons and the links, and shows
/// the front opponent's preview with its venue behind the menu. The logic lives in the components it
/// forwards to.
/// </summary>
public class GUI_Handler : Component
{
    public const string FacebookPackage = "com.facebook.katana";

    public SceneObject? Logo;
    public SceneObject? MainMenu_UI;
    public SceneObject? Skins_UI;
    public SceneObject? CoinShop_UI;
    public SceneObject? Gameplay_UI;
    public SceneObject? Settings_Popup;
    /// <summary>The second settings page, reached from the settings pop-up.</summary>
    public SceneObject? MoreSettings_Popup;
    public ControlsPage? controlsPage;
    public StatsScreen? statsScreen;
    public SceneObject? Pause_UI;
    public SceneObject? GameOver_UI;
    public SceneObject? Reward_UI;
    public SceneObject? Continue_UI;
    public SceneObject? GPGS_LoggedIn;
    public SceneObject? GPGS_NotLoggedIn;
    public SpriteRenderer? Enemytemplate;
    public IReadOnlyList<Skin> SkinArray = SkinCatalogue.All;
    public SkinsHandler? skinsHandler;
    public Color lockedSkinColor = new(0.15f, 0.15f, 0.2f, 1f);
    public Image? hitFlash;
    public Color transparentColor = Color.Clear;
    public Image? settingsFlag;
    /// <summary>One flag per language, in language order.</summary>
    public Sprite?[] sprFlags = Array.Empty<Sprite?>();
    /// <summary>One venue scenery per venue from LAS_VEGAS (element 0) to MEDIEVAL (element 8).</summary>
    public SceneObject?[] skinSceneries = Array.Empty<SceneObject?>();
    public Image? Img_GPGS_Button;
    public Sprite? sprGPGS_Login;
    public Sprite? sprGPGS_Logout;
    public Image? Img_Audio_Button;
    public Image? Img_Pause_Audio_Button;
    public Sprite? sprAudioOn;
    public Sprite? sprAudioOff;
    public Animator? comingSoonAnimator;
    public CoinShop_Handler? coinShopHandler;
    public AdsHandler? adsHandler;
    public CreditsHandler? creditsHandler;
    public SceneObject? creditsContent;
    public string facebookUrl = "";
    /// <summary>
    /// Chosen over facebookUrl only when the Facebook package is installed and urlOpener accepts
    /// this address; if either test fails the web address is opened.
    /// </summary>
    public string facebookIDUrl = "";
    public string twitterUrl = "";
    public string playstoreKestrunUrl = "";
    /// <summary>
    /// Keeps CheckPlayServices subscribed once. GUI_GPGS_LogIn runs on the first frame and on later
    /// presses, and without this flag each run would add another handler for the same sign-in
    /// event.
    /// </summary>
    public bool isSubscribedToLogin;
    public string comingSoonTriger = "Show";

    // Desktop pieces the scene sets: the platform's services and the buttons a missing link hides.
    public IGameService? gameService;
    /// <summary>
    /// Has to be set before the first frame: HideEmptyLink treats a null opener as unable to open
    /// anything and hides all three link buttons.
    /// </summary>
    public IUrlOpener? urlOpener;
    public IInstalledApps? installedApps;
    public SceneObject? facebookButton;
    public SceneObject? twitterButton;
    public SceneObject? playstoreButton;
    /// <summary>The data-privacy button; the privacy handler shows it where consent is asked.</summary>
    public SceneObject? dataPrivacyButton;
    public SceneObject? skinFilesNotice;

    public static GUI_Handler? Instance => SingleInstance.Of<GUI_Handler>();

    protected override void OnCreated() => SingleInstance.Set<GUI_Handler>(this);

    protected override void OnFirstFrame()
    {
        Logo?.SetActive(true);
        MainMenu_UI?.SetActive(true);
        // Shows the state as it is now; the sign-in started next refreshes the buttons through its
        // success event, so a failed or slow sign-in still leaves them consistent.
        CheckPlayServices();
        GUI_GPGS_LogIn();
        ShowFlag();
        SetAudioFaces(PlayerPrefsManager.getIsAudioEnabled() ? sprAudioOn : sprAudioOff);
        HideEmptyLink(facebookButton, facebookUrl);
        HideEmptyLink(twitterButton, twitterUrl);
        HideEmptyLink(playstoreButton, playstoreKestrunUrl);
    }

    /// <summary>True while the main menu is up and no panel covers it (autoplay starts from here).</summary>
    public virtual bool IsMenuShown =>
        MainMenu_UI is { ActiveInHierarchy: true }
        && !(Reward_UI?.ActiveSelf ?? false) && !(Continue_UI?.ActiveSelf ?? false)
        && !(Pause_UI?.ActiveSelf ?? false) && !(Settings_Popup?.ActiveSelf ?? false)
        && !(CoinShop_UI?.ActiveSelf ?? false) && !(creditsContent?.ActiveSelf ?? false);

    // ---- end of match ----

    public virtual void ShowGameOver()
    {
        Gameplay_UI?.SetActive(false);
        MainMenu_UI?.SetActive(true);
        GameOver_UI?.SetActive(true);
        // Told last, when the gameplay panel is already off and the game-over panel is on.
        GameStateHandler.Instance?.OnGameOverShown();
    }

    public virtual void GUI_HideGameOver() => GameOver_UI?.SetActive(false);
    public virtual void ShowReward() => Reward_UI?.SetActive(true);
    public virtual void HideReward() => Reward_UI?.SetActive(false);
    public virtual void ShowContinue() => Continue_UI?.SetActive(true);
    public virtual void HideContinue() => Continue_UI?.SetActive(false);

    // ---- match ----

    public virtual void GUI_StartGameplay()
    {
        // Clears whatever colour the flash image was left with, so a new match does not begin
        // under a tint.
        if (hitFlash != null) hitFlash.Color = transparentColor;
        GameStateHandler.Instance?.OnPlayerPressedStart();
        AnalyticsManager.OnSkinUsed(PlayerPrefsManager.getSelectedSkin());
        Logo?.SetActive(false);
        MainMenu_UI?.SetActive(false);
        Gameplay_UI?.SetActive(true);
        GameOver_UI?.SetActive(false);
        // The banner stays up until GUI_GoBackToMenu or CloseSkinsUI hides it.
        adsHandler?.showBanner();
    }

    public virtual void GUI_ShowPause()
    {
        var state = GameStateHandler.Instance;
        // A finished match cannot be paused. Returning before the panel appears also keeps
        // GUI_HidePause from being offered for a match that has nothing to resume.
        if (state == null || state.getCurrentState() == GameStateHandler.STATE.GAMEOVER) return;
        state.pauseGameplay();
        Pause_UI?.SetActive(true);
    }

    /// <summary>
    /// Resumes the match as well as hiding the panel; use GUI_HidePauseFromAnim where only the
    /// panel should go.
    /// </summary>
    public virtual void GUI_HidePause()
    {
        GameStateHandler.Instance?.resumeGameplay();
        Pause_UI?.SetActive(false);
    }

    public virtual void GUI_HidePauseFromAnim() => Pause_UI?.SetActive(false);

    public virtual void GUI_GoBackToMenu()
    {
        Gameplay_UI?.SetActive(false);
        Pause_UI?.SetActive(false);
        adsHandler?.hideBanner();
        Logo?.SetActive(true);
        MainMenu_UI?.SetActive(true);
        // Called after the panels are switched, so the menu is already active when the match state
        // returns to it.
        GameStateHandler.Instance?.returnToMenu();
    }

    // ---- skins and coin shop ----

    public virtual void GUI_OpenSkins()
    {
        // The skins handler prepares itself before its screen becomes active, the reverse of the
        // coin shop, whose panel is activated first.
        skinsHandler?.OnSkinsOpen();
        Logo?.SetActive(false);
        MainMenu_UI?.SetActive(false);
        GameOver_UI?.SetActive(false);
        Skins_UI?.SetActive(true);
    }

    public virtual void CloseSkinsUI()
    {
        adsHandler?.hideBanner();
        Skins_UI?.SetActive(false);
        Logo?.SetActive(true);
        MainMenu_UI?.SetActive(true);
    }

    public virtual void GUI_OpenCoinShopUI()
    {
        // The shop lies over whatever is open. Nothing else is switched off here, so closing it
        // only has to drop its own flag to reveal the screen below.
        CoinShop_UI?.SetActive(true);
        coinShopHandler?.OnCoinShopOpen();
    }

    public virtual void GUI_CloseCoinShopUI() => CoinShop_UI?.SetActive(false);

    // ---- settings ----

    public virtual void GUI_OpenSettings() => Settings_Popup?.SetActive(true);
    /// <summary>
    /// Closes this panel alone. The pages reached from it keep their own flags, which is why
    /// DesktopControls closes those first.
    /// </summary>
    public virtual void GUI_CloseSettings() => Settings_Popup?.SetActive(false);

    public virtual void GUI_OpenMoreSettings() => MoreSettings_Popup?.SetActive(true);
    public virtual void GUI_CloseMoreSettings() => MoreSettings_Popup?.SetActive(false);
    public virtual void GUI_OpenControls() => controlsPage?.Open();
    public virtual void GUI_CloseControls() => controlsPage?.Close();
    public virtual void GUI_OpenStats() => statsScreen?.Open();
    public virtual void GUI_CloseStats() => statsScreen?.Close();

    public virtual void GUI_ToggleLanguage()
    {
        LocalizationManager.Instance?.NextLanguage();
        // Must follow NextLanguage, because ShowFlag reads the language that is current at that
        // moment.
        ShowFlag();
    }

    public virtual void GUI_ToggleAudio()
    {
        // Read before the preference is overwritten, since it picks the branch below. With audio
        // on, false is stored, the music is deactivated and both buttons get the off face.
        var wasOn = PlayerPrefsManager.getIsAudioEnabled();
        PlayerPrefsManager.setAudioEnabled(!wasOn);
        Sprite? face;
        if (wasOn)
        {
            MusicManager.Instance?.DeactivateMusic();
            face = sprAudioOff;
        }
        else
        {
            MusicManager.Instance?.ActivateMusic();
            face = sprAudioOn;
        }
        SetAudioFaces(face);
    }

    // Without an app link set, the web page serves as well.
    public virtual void GUI_OpenFacebook() =>
        OpenUrl(checkPackageAppIsPresent(FacebookPackage) && (urlOpener?.CanOpen(facebookIDUrl) ?? false) ? facebookIDUrl : facebookUrl);

    public virtual void GUI_OpenTwitter() => OpenUrl(twitterUrl);

    public virtual void GUI_OpenKestrunPlaystore() => OpenUrl(playstoreKestrunUrl);

    public virtual void GUI_OpenCredits()
    {
        creditsContent?.SetActive(true);
        creditsHandler?.OnEnteredCredits();
    }

    public virtual void GUI_CloseCredits()
    {
        creditsContent?.SetActive(false);
        // Stops the scroll routine, which otherwise restarts itself at the end of the list and
        // would keep running behind the closed panel.
        creditsHandler?.OnExitedCredits();
    }

    public virtual void GUI_OpenConsentDialog() => PrivacyHandler.Instance?.ShowGDPRConsentDialog();

    // ---- game service ----

    public virtual void CheckPlayServices()
    {
        // A missing game service counts as signed out.
        var signedIn = gameService?.IsInitialized ?? false;
        GPGS_LoggedIn?.SetActive(signedIn);
        GPGS_NotLoggedIn?.SetActive(!signedIn);
        // The face shows what a press will do, not the present state: signed in gives the logout
        // sprite, signed out the login sprite.
        if (Img_GPGS_Button != null) Img_GPGS_Button.Sprite = signedIn ? sprGPGS_Logout : sprGPGS_Login;
    }

    public virtual void GUI_GPGS_LogIn()
    {
        if (gameService == null) return;
        if (!isSubscribedToLogin)
        {
            gameService.SignInSucceeded += CheckPlayServices;
            isSubscribedToLogin = true;
        }
        gameService.ManagedSignIn();
    }

    public virtual void GUI_GPGS_LogOut()
    {
        if (gameService == null) return;
        // Serves as a toggle: pressed while signed out, it signs in instead.
        if (!gameService.IsInitialized)
        {
            GUI_GPGS_LogIn();
            return;
        }
        gameService.SignOut();
        // Refreshed by hand because only the sign-in success event is subscribed; nothing here
        // listens for a sign-out.
        CheckPlayServices();
    }

    public virtual void GUI_ShowLeaderboards()
    {
        if (gameService == null) return;
        if (gameService.IsInitialized) gameService.ShowLeaderboards();
        else gameService.SignIn();
    }

    /// <summary>No achievements exist on the game service.</summary>
    public virtual void GUI_ShowAchievements() { }

    // ---- the front opponent's preview ----

    public virtual void SetEnemyTemplate(Sprite sprite, bool isSkinUnlocked)
    {
        if (Enemytemplate != null)
        {
            Enemytemplate.Sprite = sprite;
            // Undoes an earlier HideEnemyTemplate, which disables the renderer but leaves its
            // sprite and the scenery alone.
            Enemytemplate.Enabled = true;
            Enemytemplate.Color = isSkinUnlocked ? Color.White : lockedSkinColor;
        }
        // Outside the null check, so the venue still changes when there is no opponent renderer.
        ShowSkinScenery();
    }

    /// <summary>The venue of the skin on show behind the menu; it needs no opponent sprite.</summary>
    public virtual void ShowSkinScenery()
    {
        // Everything goes off first, so at most one venue is left showing.
        foreach (var s in skinSceneries) s?.SetActive(false);
        var v = (int)CurrentSkinBackground();
        // Venue numbers start at 1 and array elements at 0: venue 1 shows element 0, venue 9 shows
        // element 8. A value of 0, or one past the end of the array, leaves every scenery off.
        if (v >= 1 && v - 1 < skinSceneries.Length) skinSceneries[v - 1]?.SetActive(true);
    }

    public virtual void HideEnemyTemplate()
    {
        if (Enemytemplate != null) Enemytemplate.Enabled = false;
    }

    /// <summary>The menu's notice that the opponents' pictures could not be read.</summary>
    public virtual void ShowSkinFilesDamaged(bool damaged) => skinFilesNotice?.SetActive(damaged);

    /// <summary>Whether the app of <paramref name="package"/> is installed; asked afresh on every call.</summary>
    public virtual bool checkPackageAppIsPresent(string package) => installedApps?.IsAppPresent(package) ?? false;

    // ---- helpers ----

    private UtilsKestrun.VENUES CurrentSkinBackground() =>
        skinsHandler != null ? skinsHandler.getCurrentSkinBackground() : SkinCatalogue.Get(PlayerPrefsManager.getSelectedSkin()).background;

    private void ShowFlag()
    {
        // The live language wins; the stored one is used only when no LocalizationManager exists.
        var lang = LocalizationManager.Instance?.getLang() ?? PlayerPrefsManager.getLang();
        // The language number indexes sprFlags directly. With two flags, 0 and 1 are valid and 2
        // fails the range test; then, as with a null entry, the previous flag stays.
        if (settingsFlag != null && lang >= 0 && lang < sprFlags.Length && sprFlags[lang] != null) settingsFlag.Sprite = sprFlags[lang];
    }

    private void SetAudioFaces(Sprite? face)
    {
        // Without a sprite, both buttons keep the face they have instead of being blanked.
        if (face == null) return;
        if (Img_Audio_Button != null) Img_Audio_Button.Sprite = face;
        if (Img_Pause_Audio_Button != null) Img_Pause_Audio_Button.Sprite = face;
    }

    private void OpenUrl(string url)
    {
        // The same test HideEmptyLink uses to hide buttons, repeated here because a press can
        // still arrive with an address that cannot be opened; it then ends in a log warning.
        if (urlOpener == null || !urlOpener.CanOpen(url))
        {
            Log.Warning($"No link to open for this button ({(string.IsNullOrEmpty(url) ? "none set" : url)}).");
            return;
        }
        urlOpener.OpenUrl(url);
    }

    /// <summary>
    /// Only ever hides. A button hidden on the first frame is not shown again by this class if its
    /// address or the opener is set later.
    /// </summary>
    private void HideEmptyLink(SceneObject? button, string url)
    {
        if (button != null && (urlOpener == null || !urlOpener.CanOpen(url))) button.SetActive(false);
    }
}
