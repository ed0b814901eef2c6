using System.Globalization;
using System.Text;
using KnockoutColumn.Engine;
using KnockoutColumn.Engine.Diagnostics;
using KnockoutColumn.Engine.Storage;
using KnockoutColumn.Game.Kit;
using KnockoutColumn.Game.Platform.Links;
using KnockoutColumn.Game.Platform.Settings;

namespace KnockoutColumn.Game.Platform.StoreReview;

/// <summary>How a rating dialog ended.</summary>
public enum RatingOutcome { Postponed, Refused, Rated, FeedbackSent, Cancelled }

/// <summary>
/// The desktop store-review prompt: an in-game rating dialog. Five stars; a high rating opens the
/// store page, a low one asks for a few words that are saved to a local feedback file. Refusing, rating
/// or sending feedback disables further requests. The quota lives in its own state file.
/// </summary>
public sealed class DesktopStoreReview : IStoreReview, IFrameService
{
    private readonly Runtime runtime;
    private readonly GameAssets assets;
    private readonly IUrlOpener urls;
    private readonly string feedbackPath;
    private readonly Func<DateTime> utcNow;
    private readonly PendingEvents frame = new();
    private RatingDialogView? view;
    private readonly Func<string, string?>? gameText;

    public DesktopStoreReview(Runtime runtime, GameAssets assets, StoreReviewSettings settings, JsonStateFile? state,
        IUrlOpener urls, string feedbackPath, Func<DateTime>? utcNow = null, Func<string, string?>? gameText = null)
    {
        this.runtime = runtime;
        this.assets = assets;
        Settings = settings;
        this.urls = urls;
        this.feedbackPath = feedbackPath;
        this.utcNow = utcNow ?? (() => DateTime.UtcNow);
        this.gameText = gameText;
        Quota = new StoreReviewQuota(settings, state, this.utcNow);
        runtime.GetSystem<ServicePump>().Add(this);
    }

    public StoreReviewSettings Settings { get; }
    public StoreReviewQuota Quota { get; }
    public bool IsDialogOpen => view is { IsOpen: true };
    /// <summary>The dialog (null until the first request); tests press its buttons.</summary>
    public RatingDialogView? Dialog => view;
    /// <summary>Raised on the frame loop after a dialog closed.</summary>
    public event Action<RatingOutcome>? DialogClosed;

    public void Tick(float unscaledDeltaTime) => frame.Deliver();

    public bool IsRatingRequestDisabled() => Quota.Disabled;
    public int ThisYearRemainingRequests() => Quota.RemainingThisYear();
    public bool CanRequestRating() => !IsDialogOpen && Quota.CanRequest();

    public void RequestRating(RatingDialogContent content)
    {
        ArgumentNullException.ThrowIfNull(content);
        if (!CanRequestRating())
        {
            Log.Warning("Rating request ignored: the quota does not allow one now.");
            return;
        }
        Quota.RecordRequest();
        view ??= RatingDialogView.Create(runtime, assets, Settings.HighRatingFrom, gameText);
        view.Open(content, Finished);
    }

    /// <summary>Shows the dialog without counting a request (developer options); its answers still count.</summary>
    public void Preview(RatingDialogContent content)
    {
        if (IsDialogOpen) return;
        view ??= RatingDialogView.Create(runtime, assets, Settings.HighRatingFrom, gameText);
        view.Open(content, Finished);
    }

    private void Finished(RatingOutcome outcome, int stars, string feedback)
    {
        switch (outcome)
        {
            case RatingOutcome.Refused:
                Quota.Disable();
                break;
            case RatingOutcome.Rated:
                Quota.Disable();
                if (urls.CanOpen(Settings.StorePageUrl)) urls.OpenUrl(Settings.StorePageUrl);
                else Log.Warning("No store page is set; the rating could not be passed on.");
                break;
            case RatingOutcome.FeedbackSent:
                Quota.Disable();
                SaveFeedback(stars, feedback);
                break;
        }
        frame.Post(() => DialogClosed?.Invoke(outcome));
    }

    private void SaveFeedback(int stars, string text)
    {
        // One line per entry: tabs and line breaks in the player's text would split it.
        var clean = new StringBuilder(text.Length);
        foreach (var ch in text) clean.Append(char.IsControl(ch) ? ' ' : ch);
        var line = string.Create(CultureInfo.InvariantCulture, $"{utcNow():yyyy-MM-ddTHH:mm:ssZ}\t{stars}\t{clean.ToString().Trim()}\n");
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(feedbackPath));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            // Appending to a FIFO would hold the frame until someone reads it.
            if (StateFile.Refusal(feedbackPath) is { } refusal) throw new IOException(refusal);
            File.AppendAllText(feedbackPath, line, new UTF8Encoding(false));
            Log.Info($"Feedback saved to {feedbackPath}.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Feedback could not be saved to {feedbackPath}: {e.Message}");
        }
    }
}
