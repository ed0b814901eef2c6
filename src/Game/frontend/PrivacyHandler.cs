using KnockoutColumn.Engine;
using KnockoutColumn.Game.Hosting;
using KnockoutColumn.Game.Platform.Ads;
using KnockoutColumn.Game.Platform.Analytics;
using KnockoutColumn.Game.Platform.Consent;

namespace KnockoutColumn.Game.Frontend;

/// <summary>
/// Data-privacy consent in the main scene: asks the region on its first frame (the settings' data-privacy
/// button is shown only in the EEA or an unknown region) and opens the consent dialog from that button.
/// </summary>
public class PrivacyHandler : Component
{
    public const string toggle_ads_id = ConsentMachinery.toggle_ads_id;
    public const string toggle_analytics_id = ConsentMachinery.toggle_analytics_id;
    public const string toggle_notifications_id = ConsentMachinery.toggle_notifications_id;
    public const string button_accept_id = ConsentMachinery.button_accept_id;
    public const string AnalyticsOptOutURLPlaceholder = LocalizationManager.AnalyticsOptOutURLPlaceholder;

    public SceneObject? Btn_DataPrivacy;

    // Set by the scene.
    public IRegionQuery? regionQuery;
    public IConsentDialogService? consentDialogs;
    public IAdvertising advertising = null!;
    public IAnalyticsOptOut analyticsOptOut = null!;

    public static PrivacyHandler? Instance => SingleInstance.Of<PrivacyHandler>();

    private static ConsentState State => ConsentState<PrivacyHandler>.Current;

    /// <summary>The last fetched opt-out address; empty after a failed fetch.</summary>
    public static string AnalyticsOptOutURL { get => State.AnalyticsOptOutURL; set => State.AnalyticsOptOutURL = value ?? ""; }

    /// <summary>The last region answer; false until one has arrived.</summary>
    public static bool isInEEARegion { get => State.isInEEARegion; set => State.isInEEARegion = value; }

    protected override void OnCreated() => SingleInstance.Set<PrivacyHandler>(this);

    protected override void OnFirstFrame() => regionQuery?.CheckEEARegion(CheckEEARegionCallback);

    /// <summary>The settings' data-privacy button.</summary>
    public void ShowGDPRConsentDialog() => FetchAnalyticsOptOutURL(_ => ShowConsentDialog(), _ => ShowConsentDialog());

    public void ShowConsentDialog()
    {
        var dialog = ConstructConsentDialog();
        dialog.Dismissed += DefaultDialog_Dismissed;
        dialog.Completed += DefaultDialog_Completed;
        consentDialogs?.Show(dialog, dismissible: true);
    }

    public static ConsentDialog ConstructConsentDialog() =>
        ConsentMachinery.ConstructConsentDialog(State,
            Ads.GetDataPrivacyConsent(AdNetworks.AdMob) == AdConsent.Granted);

    public static void FetchAnalyticsOptOutURL(Action<string>? success, Action<string>? failure) =>
        ConsentMachinery.FetchAnalyticsOptOutURL(State, Self.analyticsOptOut, success, failure);

    public static void OnFetchAnalyticsURLSuccess(string url, Action<string>? callback) =>
        ConsentMachinery.OnFetchAnalyticsURLSuccess(State, url, callback);

    public static void OnFetchAnalyticsURLFailure(string error, Action<string>? callback) =>
        ConsentMachinery.OnFetchAnalyticsURLFailure(State, error, callback);

    public static void CheckEEARegionCallback(EEARegionStatus answer)
    {
        var inEea = answer != EEARegionStatus.NotInEEA;
        isInEEARegion = inEea;
        Instance?.ShowDataPrivacyButton(inEea);
    }

    // Dismissing the dialog opened from the settings leaves the consent as it was.
    public static void DefaultDialog_Dismissed(ConsentDialog dialog) { }

    public static void DefaultDialog_Completed(ConsentDialog dialog, ConsentDialogResults results) =>
        ConsentMachinery.ApplyResults(results,
            () => Ads.GrantDataPrivacyConsent(AdNetworks.AdMob),
            () => Ads.RevokeDataPrivacyConsent(AdNetworks.AdMob));

    // The settings rows below close up when the row is hidden.
    public Action<bool>? DataPrivacyRowShown;

    public void ShowDataPrivacyButton(bool toggle)
    {
        Btn_DataPrivacy?.SetActive(toggle);
        DataPrivacyRowShown?.Invoke(toggle);
    }

    public bool IsUserInEEARegion() => isInEEARegion;

    public void OnUserGrantedConsent() => advertising.GrantDataPrivacyConsent(AdNetworks.AdMob);

    public void OnUserDisabledConsent() => advertising.RevokeDataPrivacyConsent(AdNetworks.AdMob);

    // The consent operations are static; the services they use are the scene's handler's.
    private static PrivacyHandler Self => Instance ?? throw new InvalidOperationException("The main scene's consent needs its PrivacyHandler.");

    private static IAdvertising Ads => Self.advertising;
}
