namespace KnockoutColumn.Game.Platform.StoreReview;

/// <summary>
/// The nine texts a rating dialog is built from, in the order the game gives them; the feedback field's
/// hint and the thank-you after sending come from the game's texts when not given.
/// </summary>
public sealed record RatingDialogContent(
    string Title,
    string Message,
    string LowRatingMessage,
    string HighRatingMessage,
    string PostponeButtonLabel,
    string RefuseButtonLabel,
    string RateButtonLabel,
    string CancelButtonLabel,
    string FeedbackButtonLabel,
    string? FeedbackHint = null,
    string? FeedbackThanks = null);

/// <summary>The store-review prompt and its quota. What the dialog does with the answer is its own.</summary>
public interface IStoreReview
{
    /// <summary>True once the player refused or already rated.</summary>
    bool IsRatingRequestDisabled();
    /// <summary>Requests left in the current calendar year.</summary>
    int ThisYearRemainingRequests();
    /// <summary>A request may be made now: not disabled, requests left, the last one long enough ago, no dialog open.</summary>
    bool CanRequestRating();
    /// <summary>Shows the rating dialog and counts the request; ignored (with a warning) when <see cref="CanRequestRating"/> is false.</summary>
    void RequestRating(RatingDialogContent content);
}
