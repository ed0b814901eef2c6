/*
 * Adds a group of developer options that call the advertising and rating services directly, with
 * no match needed. Register builds one instance, hands it to the service pump and gives the option
 * list delegates bound to that instance. An advertisement option only sets a flag and starts a
 * load if none is ready; Tick does the showing, because loading may finish on a later frame. The
 * rating option runs at once, in the game's current language if its texts are loaded, else from
 * the English file.
 */
using System.Text.Json;
using KnockoutColumn.Engine.Diagnostics;
using KnockoutColumn.Game.Frontend;
using KnockoutColumn.Game.Platform;
using KnockoutColumn.Game.Platform.DevOptions;
using KnockoutColumn.Game.Platform.Ads;
using KnockoutColumn.Game.Platform.StoreReview;

namespace KnockoutColumn.Game.Hosting;

/// <summary>
/// Developer options that show each stand-in on demand: the banner, the two advertisement cards
/// (loaded first when needed) and the rating dialog with the English texts.
/// </summary>
public sealed class StandInOptions : IFrameService
{
    public const string Category = "Stand-ins";
    private readonly GameContext context;
    private readonly IAdvertising ads;
    private readonly IStoreReview review;
    /// <summary>
    /// Set by an option and cleared by Tick as it shows the card. Being a flag and not a count, two
    /// presses before the card is ready show it once.
    /// </summary>
    private bool interstitialWanted;
    private bool rewardedWanted;

    private StandInOptions(GameContext context, IAdvertising ads, IStoreReview review)
    {
        this.context = context;
        this.ads = ads;
        this.review = review;
    }

    /// <summary>Lists the options in <paramref name="dev"/>; they drive the given advertising and rating stand-ins.</summary>
    public static void Register(GameContext context, IAdvertising ads, IStoreReview review, IDevOptions dev)
    {
        var o = new StandInOptions(context, ads, review);
        // Without this the two advertisement options would load a card and never show it, since
        // only Tick calls the show methods.
        context.Runtime.GetSystem<ServicePump>().Add(o);
        dev.AddOptionContainer(o, new[]
        {
            new DevOption(Category, "ShowBanner", o.ads.ShowBanner),
            new DevOption(Category, "HideBanner", o.ads.HideBanner),
            new DevOption(Category, "ShowInterstitial", () => { o.interstitialWanted = true; if (!o.ads.IsInterstitialAdReady()) o.ads.LoadInterstitialAd(); }),
            new DevOption(Category, "ShowRewarded", () => { o.rewardedWanted = true; if (!o.ads.IsRewardedAdReady()) o.ads.LoadRewardedAd(); }),
            new DevOption(Category, "ShowRatingDialog", o.ShowRatingDialog),
        });
    }

    public void Tick(float unscaledDeltaTime)
    {
        // The flag drops before the call, so one request gives one show. While the card is not
        // ready the flag stays set and is checked again at the next tick.
        if (interstitialWanted && ads.IsInterstitialAdReady()) { interstitialWanted = false; ads.ShowInterstitialAd(); }
        if (rewardedWanted && ads.IsRewardedAdReady()) { rewardedWanted = false; ads.ShowRewardedAd(); }
    }

    private void ShowRatingDialog()
    {
        // The game's language once its texts are up, as the dialog after a match would be.
        var loc = LocalizationManager.Instance;
        var texts = loc == null ? EnglishRatingTexts(context) : new RatingDialogContent(
            loc.getText(LocalizationManager.RATE_TITLE), loc.getText(LocalizationManager.RATE_MESSAGE),
            loc.getText(LocalizationManager.RATE_LOW_RATING_MESSAGE), loc.getText(LocalizationManager.RATE_HIGH_RATING_MESSAGE),
            loc.getText(LocalizationManager.RATE_POSTPONE_BUTTON_LABEL), loc.getText(LocalizationManager.RATE_REFUSE_BUTTON_LABEL),
            loc.getText(LocalizationManager.RATE_RATE_BUTTON_LABEL), loc.getText(LocalizationManager.RATE_CANCEL_BUTTON_LABEL),
            loc.getText(LocalizationManager.RATE_FEEDBACK_BUTTON_LABEL));
        // The desktop dialog can be looked at without using up the player's quota.
        if (review is DesktopStoreReview desktop) desktop.Preview(texts);
        else review.RequestRating(texts);
    }

    private static RatingDialogContent EnglishRatingTexts(GameContext context)
    {
        var texts = new Dictionary<string, string>(StringComparer.Ordinal);
        try
        {
            // A missing file reads as an empty object, so it leaves the table empty without a
            // warning. Damaged JSON throws here, before any entry is stored.
            using var doc = JsonDocument.Parse(context.Data.ReadText("Localization_EN.json") ?? "{}");
            if (doc.RootElement.TryGetProperty("items", out var items))
                foreach (var item in items.EnumerateArray())
                    if (item.TryGetProperty("key", out var k) && item.TryGetProperty("value", out var v))
                        texts[k.GetString() ?? ""] = v.GetString() ?? "";
        }
        catch (JsonException) { Log.Warning("Localization_EN.json is damaged; the rating dialog shows its keys."); }
        // A text that was not found shows as its own key: without an entry for RATE_TITLE the
        // dialog's title reads "RATE_TITLE".
        string T(string key) => texts.GetValueOrDefault(key, key);
        return new RatingDialogContent(T("RATE_TITLE"), T("RATE_MESSAGE"), T("RATE_LOW_RATING_MESSAGE"), T("RATE_HIGH_RATING_MESSAGE"),
            T("RATE_POSTPONE_BUTTON_LABEL"), T("RATE_REFUSE_BUTTON_LABEL"), T("RATE_RATE_BUTTON_LABEL"), T("RATE_CANCEL_BUTTON_LABEL"),
            T("RATE_FEEDBACK_BUTTON_LABEL"));
    }
}
