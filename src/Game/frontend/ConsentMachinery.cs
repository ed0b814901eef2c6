using KnockoutColumn.Engine.Diagnostics;
using KnockoutColumn.Game.Hosting;
using KnockoutColumn.Game.Platform.Analytics;
using KnockoutColumn.Game.Platform.Consent;

namespace KnockoutColumn.Game.Frontend;

/// <summary>
/// The consent state one owning class keeps for the life of the game: the cached opt-out address and
/// the last region answer. <see cref="PrivacyHandler"/> and <see cref="LoadingManager"/> each have their own.
/// </summary>
public class ConsentState
{
    public string AnalyticsOptOutURL = "";
    public bool isInEEARegion;
}

/// <summary>The state of one owning class, kept in the game's context so two games never share it.</summary>
public sealed class ConsentState<TOwner> : ConsentState
{
    public static ConsentState<TOwner> Current
    {
        get
        {
            var s = SingleInstance.Of<ConsentState<TOwner>>();
            if (s == null) SingleInstance.Set(s = new ConsentState<TOwner>());
            return s;
        }
    }
}

/// <summary>What the two owners of the consent dialog do alike; each passes its own state and its own differences.</summary>
internal static class ConsentMachinery
{
    public const string toggle_ads_id = "TG2073505792";
    public const string toggle_analytics_id = "TG1364949504";
    public const string toggle_notifications_id = "TG413840384";
    public const string button_accept_id = "btn_consent";

    public static readonly KnockoutColumn.Engine.Color AcceptTitleColor = new(1f, 1f, 1f, 1f);
    // 66, 179, 255 in 8-bit channels.
    public static readonly KnockoutColumn.Engine.Color AcceptBodyColor = new(0.25882354f, 0.7019608f, 1f, 1f);

    public static void FetchAnalyticsOptOutURL(ConsentState state, IAnalyticsOptOut service, Action<string>? success, Action<string>? failure)
    {
        if (!string.IsNullOrEmpty(state.AnalyticsOptOutURL) && success != null) success(state.AnalyticsOptOutURL);
        service.FetchOptOutUrl(url => OnFetchAnalyticsURLSuccess(state, url, success), error => OnFetchAnalyticsURLFailure(state, error, failure));
    }

    public static void OnFetchAnalyticsURLSuccess(ConsentState state, string url, Action<string>? callback)
    {
        state.AnalyticsOptOutURL = url ?? "";
        callback?.Invoke(url ?? "");
        Log.Info("The analytics opt-out address was fetched successfully.");
    }

    public static void OnFetchAnalyticsURLFailure(ConsentState state, string error, Action<string>? callback)
    {
        state.AnalyticsOptOutURL = "";
        callback?.Invoke(error ?? "");
        Log.Warning("Fetching the analytics opt-out address failed: " + error);
    }

    public static ConsentDialog ConstructConsentDialog(ConsentState state, bool adsInitiallyOn)
    {
        var text = LocalizationManager.Instance
            ?? throw new InvalidOperationException("The consent dialog is built after the LocalizationManager of the loading scene.");
        var dialog = new ConsentDialog { Title = text.getConsentTitle() };
        dialog.AppendText(text.getFirstParagraph());
        dialog.AppendToggle(new ConsentToggle(toggle_ads_id)
        {
            Title = text.getAdsToggleTitle(),
            OnDescription = text.getAdsToggleOnDesc(),
            OffDescription = text.getAdsToggleOffDesc(),
            ShouldToggleDescription = true,
            IsOn = adsInitiallyOn,
        });
        dialog.AppendToggle(new ConsentToggle(toggle_analytics_id)
        {
            Title = text.getAnalyticsToggleTitle(),
            ShouldToggleDescription = false,
            IsOn = true,
            Interactable = false,
            OnDescription = string.IsNullOrEmpty(state.AnalyticsOptOutURL)
                ? text.getAnalyticsToggleUnavailDesc()
                : text.getAnalyticsToogleDesc().Replace(LocalizationManager.AnalyticsOptOutURLPlaceholder, state.AnalyticsOptOutURL, StringComparison.Ordinal),
        });
        dialog.AppendText(text.getSecondParagraph());
        dialog.AppendButton(new ConsentButton(button_accept_id)
        {
            Title = text.getButtonTitle(),
            TitleColor = AcceptTitleColor,
            BodyColor = AcceptBodyColor,
        });
        return dialog;
    }

    /// <summary>Grants or revokes advertising consent by the advertising toggle; every other toggle changes nothing.</summary>
    public static void ApplyResults(ConsentDialogResults? results, Action grant, Action revoke)
    {
        if (results == null) return;
        foreach (var (id, on) in results.ToggleValues)
        {
            if (id != toggle_ads_id) continue;
            if (on) grant(); else revoke();
        }
    }
}
