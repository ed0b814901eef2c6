using KnockoutColumn.Engine;
using KnockoutColumn.Engine.Diagnostics;
using KnockoutColumn.Engine.Ui;
using KnockoutColumn.Game.Data;
using KnockoutColumn.Game.Hosting;
using KnockoutColumn.Game.Platform.Ads;
using KnockoutColumn.Game.Platform.Analytics;
using KnockoutColumn.Game.Platform.Consent;
using KnockoutColumn.Game.Platform.GameService;
using KnockoutColumn.Game.Platform.Links;
using KnockoutColumn.Game.Platform.Purchases;
using KnockoutColumn.Game.Scenes;
using KnockoutColumn.Game.Services;

namespace KnockoutColumn.Game.Frontend;

/// <summary>
/// The loading scene: starts the services, runs the first-run flow (language, terms, and the consent
/// dialog for the EEA), then loads the main scene behind the progress bar.
/// </summary>
public class LoadingManager : Component
{
    public const string PrivacyPolicyUrl = LocalizationManager.PrivacyPolicyURL;
    public const string TermsOfUseUrl = LocalizationManager.TermsOfUseURL;

    public const string toggle_ads_id = ConsentMachinery.toggle_ads_id;
    public const string toggle_analytics_id = ConsentMachinery.toggle_analytics_id;
    public const string toggle_notifications_id = ConsentMachinery.toggle_notifications_id;
    public const string button_accept_id = ConsentMachinery.button_accept_id;
    public const string AnalyticsOptOutURLPlaceholder = LocalizationManager.AnalyticsOptOutURLPlaceholder;

    public const float LOAD_DELAY_SECONDS = 1f;
    // An asynchronous load reports 0.9 when it is ready to swap in.
    private const float LOAD_READY_PROGRESS = 0.9f;
    // The wait before the load is the start's first part: the bar moves through it to this share instead of
    // sitting empty, since the load itself is over within two frames.
    private const float WAIT_SHARE = 0.8f;
    private float waitedForLoad = -1;

    public Image? progressBackground;
    public Image? progressImage;
    public Label? txtLoading;
    public SceneObject? languageSelection;
    public SceneObject? termsPopup;
    public Label? termsTitle, termsDesc, termsPrivacy, termsTOU, termsAccept;
    public Label? txtVersion;

    // Set by the scene.
    public string appVersion = "";
    /// <summary>
    /// Seconds the load waits before it starts: the written second, or none in the desktop window, which starts
    /// loading the main scene at once; the bar stays on screen until the main scene takes over either way.
    /// </summary>
    public float loadDelay = LOAD_DELAY_SECONDS;
    public IPurchaseService? purchases;
    public IGameService? gameService;
    public IAdvertising? advertising;
    public IRegionQuery? regionQuery;
    public IConsentDialogService? consentDialogs;
    public IUrlOpener? urlOpener;
    public IAnalyticsOptOut analyticsOptOut = null!;

    private Routine? loading;

    public static LoadingManager? Instance => SingleInstance.Of<LoadingManager>();

    private static ConsentState State => ConsentState<LoadingManager>.Current;

    // The consent operations are static; the services they use are the scene's manager's.
    private static LoadingManager Self => Instance ?? throw new InvalidOperationException("The loading scene's consent needs its LoadingManager.");

    /// <summary>The last fetched opt-out address; empty after a failed fetch.</summary>
    public static string AnalyticsOptOutURL { get => State.AnalyticsOptOutURL; set => State.AnalyticsOptOutURL = value ?? ""; }

    /// <summary>The last region answer: true unless it said not in the EEA; false until one has arrived.</summary>
    public static bool isInEEARegion { get => State.isInEEARegion; set => State.isInEEARegion = value; }

    /// <summary>True once the load of the main scene has been started.</summary>
    public bool IsLoading => loading != null;

    protected override void OnCreated() => SingleInstance.Set<LoadingManager>(this);

    protected override void OnFrame()
    {
        if (waitedForLoad < 0 || progressImage == null || loadDelay <= 0) return;
        waitedForLoad += Time.UnscaledDeltaTime;
        progressImage.FillAmount = Math.Max(progressImage.FillAmount, WAIT_SHARE * Math.Min(1f, waitedForLoad / loadDelay));
    }

    protected override void OnFirstFrame()
    {
        var consent = PlayerPrefsManager.getAcceptedConsentDialog();
        var language = PlayerPrefsManager.getInitialLangSelected();
        var terms = PlayerPrefsManager.getAcceptedTerms();
        if (txtVersion != null) txtVersion.Text = appVersion;
        purchases?.Initialize();
        gameService?.Activate();
        regionQuery?.CheckEEARegion(CheckEEARegionCallback);

        if (language == 0)
        {
            HideLoadingIndicator();
            termsPopup?.SetActive(false);
        }
        else if (consent == 0 && isInEEARegion)
        {
            HideLoadingIndicator();
            languageSelection?.SetActive(false);
            termsPopup?.SetActive(false);
            FetchAnalyticsOptOutURL(_ => ShowConsentDialog(), _ => ShowConsentDialog());
        }
        else if (terms != 0)
        {
            advertising?.StartNetworkSdk(() => { });
            if (advertising is { IsInitialized: true })
            {
                advertising.LoadInterstitialAd();
                advertising.LoadRewardedAd();
            }
            else advertising?.Initialize();
            termsPopup?.SetActive(false);
            languageSelection?.SetActive(false);
            StartLoading();
        }
        else
        {
            setLocalization();
            HideLoadingIndicator();
            languageSelection?.SetActive(false);
        }
    }

    public void GUI_SetLangEng() => SetLanguage(LocalizationManager.LANGUAGES.EN, AnalyticsManager.LANG.EN);

    public void GUI_SetLangSpa() => SetLanguage(LocalizationManager.LANGUAGES.ES, AnalyticsManager.LANG.ES);

    private void SetLanguage(LocalizationManager.LANGUAGES lang, AnalyticsManager.LANG analyticsLang)
    {
        // The panel is gone after the first choice; a second press in the same frame chooses nothing more.
        if (languageSelection is { ActiveSelf: false }) return;
        LocalizationManager.Instance?.setLang(lang);
        PlayerPrefsManager.setInitialLangSelected(1);
        AnalyticsManager.OnLanguageSelected(analyticsLang);
        setLocalization();
        languageSelection?.SetActive(false);
        var consent = PlayerPrefsManager.getAcceptedConsentDialog();
        var terms = PlayerPrefsManager.getAcceptedTerms();
        if (consent == 0 && isInEEARegion)
        {
            FetchAnalyticsOptOutURL(_ => ShowConsentDialog(), _ => ShowConsentDialog());
            return;
        }
        if (terms == 0) termsPopup?.SetActive(true);
        // Terms accepted before (a save with only that flag) and no panel left to answer: go on to the game
        // rather than leave the player on an empty screen.
        else GUI_AcceptTerms();
    }

    public void GUI_AcceptTerms()
    {
        // Once the load runs, a late second accept (a double click, a consent answer) starts nothing more.
        if (IsLoading) return;
        PlayerPrefsManager.setAcceptedTerms(1);
        if (progressImage != null) progressImage.Enabled = true;
        if (progressBackground != null) progressBackground.Enabled = true;
        if (txtLoading != null) txtLoading.Text = Text("LOADING");
        termsPopup?.SetActive(false);
        languageSelection?.SetActive(false);
        advertising?.StartNetworkSdk(() => { });
        advertising?.LoadInterstitialAd();
        advertising?.LoadRewardedAd();
        StartLoading();
    }

    public void GUI_OpenPrivacyPolicy() => urlOpener?.OpenUrl(PrivacyPolicyUrl);

    public void GUI_OpenTermsOfUse() => urlOpener?.OpenUrl(TermsOfUseUrl);

    private void StartLoading()
    {
        if (loading != null) return;
        if (progressImage != null) progressImage.FillAmount = 0;
        waitedForLoad = 0;
        loading = StartRoutine(loadAsynchronously());
    }

    private IEnumerator<Wait> loadAsynchronously()
    {
        if (loadDelay > 0) yield return Wait.Seconds(loadDelay);
        if (txtLoading != null) txtLoading.Text = Text("LOADING");
        var load = Runtime.Scenes.LoadAsync(MainScene.Index);
        while (!load.IsDone)
        {
            // Never backwards from what the wait showed.
            if (progressImage != null) progressImage.FillAmount = Math.Max(progressImage.FillAmount, BarFill(load.Progress));
            yield return Wait.EndOfFrame;
        }
    }

    /// <summary>The bar's fill for a load's progress: full once the load is ready to swap in.</summary>
    public static float BarFill(float progress) => float.IsNaN(progress) ? 0f : Math.Clamp(progress / LOAD_READY_PROGRESS, 0f, 1f);

    private void setLocalization()
    {
        if (termsTitle != null) termsTitle.Text = Text("TERMS_TOS");
        if (termsDesc != null) termsDesc.Text = Text("TERMS_DESC");
        if (termsPrivacy != null) termsPrivacy.Text = Text("TERMS_PRIVACY");
        if (termsTOU != null) termsTOU.Text = Text("TERMS_TOU");
        if (termsAccept != null) termsAccept.Text = Text("TERMS_ACCEPT");
    }

    private void HideLoadingIndicator()
    {
        if (txtLoading != null) txtLoading.Text = "";
        if (progressImage != null) progressImage.Enabled = false;
        if (progressBackground != null) progressBackground.Enabled = false;
    }

    private static string Text(string key) => LocalizationManager.Instance?.getText(key) ?? key;

    // ---- consent, the loading scene's own copy ----

    public void ShowConsentDialog()
    {
        var dialog = ConstructConsentDialog();
        dialog.Dismissed += DefaultDialog_Dismissed;
        dialog.Completed += DefaultDialog_Completed;
        consentDialogs?.Show(dialog, dismissible: false);
    }

    public static ConsentDialog ConstructConsentDialog() => ConsentMachinery.ConstructConsentDialog(State, adsInitiallyOn: false);

    public static void FetchAnalyticsOptOutURL(Action<string>? success, Action<string>? failure) =>
        ConsentMachinery.FetchAnalyticsOptOutURL(State, Self.analyticsOptOut, success, failure);

    public static void OnFetchAnalyticsURLSuccess(string url, Action<string>? callback) =>
        ConsentMachinery.OnFetchAnalyticsURLSuccess(State, url, callback);

    public static void OnFetchAnalyticsURLFailure(string error, Action<string>? callback) =>
        ConsentMachinery.OnFetchAnalyticsURLFailure(State, error, callback);

    public static void CheckEEARegionCallback(EEARegionStatus answer)
    {
        isInEEARegion = answer != EEARegionStatus.NotInEEA;
        Instance?.AskConsentInsteadOfTerms();
    }

    // The answer comes after the first frame, so a start with the language chosen shows the terms first. A player
    // who still owes the consent (the dialog closed by quitting the game) is asked for it now instead.
    private void AskConsentInsteadOfTerms()
    {
        if (!isInEEARegion || IsLoading || termsPopup is not { ActiveSelf: true }) return;
        if (languageSelection is { ActiveSelf: true } || PlayerPrefsManager.getAcceptedConsentDialog() != 0) return;
        termsPopup.SetActive(false);
        FetchAnalyticsOptOutURL(_ => ShowConsentDialog(), _ => ShowConsentDialog());
    }

    /// <summary>
    /// The first-run dialog cannot be dismissed; if it is anyway, the game closes the way a closed
    /// window does: what is stored so far is saved, consent is not recorded, and the next start asks again.
    /// </summary>
    public static void DefaultDialog_Dismissed(ConsentDialog dialog)
    {
        Log.Info("The consent dialog was closed without an answer; the game closes and asks again at the next start.");
        Self.Runtime.Quit();
    }

    public static void DefaultDialog_Completed(ConsentDialog dialog, ConsentDialogResults results)
    {
        if (Self.advertising is { } ads) ConsentMachinery.ApplyResults(results, ads.GrantDataPrivacyConsent, ads.RevokeDataPrivacyConsent);
        PlayerPrefsManager.setAcceptedConsentDialog(1);
        Instance?.GUI_AcceptTerms();
    }
}
