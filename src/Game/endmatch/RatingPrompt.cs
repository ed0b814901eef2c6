/*
 * Puts the store's three answers together and, only if they all permit it, hands over a dialog
 * filled with localised texts; it keeps no state, so the caller decides when to ask.
 */
using KnockoutColumn.Game.Frontend;
using KnockoutColumn.Game.Platform.StoreReview;

namespace KnockoutColumn.Game.EndMatch;

/// <summary>Asks the store-review prompt for a rating dialog when its quota allows one.</summary>
internal static class RatingPrompt
{
    public static void Request(IStoreReview? storeReview, LocalizationManager? loc)
    {
        if (storeReview == null) return;
        // All three are asked, in this order, before any is weighed.
        var disabled = storeReview.IsRatingRequestDisabled();
        var remaining = storeReview.ThisYearRemainingRequests();
        var canRequest = storeReview.CanRequestRating();
        // One refusal is enough: 0 remaining stops the request even when the other two answers
        // permit it, while 1 still passes.
        if (remaining < 1 || !canRequest || disabled) return;
        // Without localisation there are no texts for the dialog, so the request is dropped.
        if (loc == null) return;
        // The texts go in by position, so their order must match the constructor's parameters.
        storeReview.RequestRating(new RatingDialogContent(
            loc.getText(LocalizationManager.RATE_TITLE),
            loc.getText(LocalizationManager.RATE_MESSAGE),
            loc.getText(LocalizationManager.RATE_LOW_RATING_MESSAGE),
            loc.getText(LocalizationManager.RATE_HIGH_RATING_MESSAGE),
            loc.getText(LocalizationManager.RATE_POSTPONE_BUTTON_LABEL),
            loc.getText(LocalizationManager.RATE_REFUSE_BUTTON_LABEL),
            loc.getText(LocalizationManager.RATE_RATE_BUTTON_LABEL),
            loc.getText(LocalizationManager.RATE_CANCEL_BUTTON_LABEL),
            loc.getText(LocalizationManager.RATE_FEEDBACK_BUTTON_LABEL)));
    }
}
