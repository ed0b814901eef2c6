/*
 * Exercises the rating dialog and the request quota behind it, from the first question to the
 * store page, the feedback file and the saved state. Make builds a review object on a fixed state
 * file in the harness folder, so calling it twice in a test stands for the next start of the game
 * and shows what was persisted. Objects made in one test share the harness, the URL opener and the
 * movable clock. Tests click buttons by name and step the harness so that frames run and typed
 * text arrives.
 */
using System.Globalization;
using KnockoutColumn.Engine.Diagnostics;
using KnockoutColumn.Game.Platform.Fakes;
using KnockoutColumn.Game.Platform;
using KnockoutColumn.Game.Platform.Settings;
using KnockoutColumn.Game.Platform.StoreReview;

namespace KnockoutColumn.Tests.Platform;

public sealed class StoreReviewTests : IDisposable
{
    /// <summary>
    /// No thanks text is given here; the test of the thanks page adds one with a "with" expression.
    /// </summary>
    private static readonly RatingDialogContent Texts = new("Rate us", "Enjoying it?", "Tell us why", "Thanks! Rate us in the store",
        "Later", "No thanks", "Rate", "Cancel", "Send");

    private readonly PlatformHarness h = new();
    private readonly FakeUrlOpener urls = new();
    /// <summary>
    /// Not readonly, because tests move it forward. Make passes a lambda that reads this field, so
    /// a change reaches review objects that already exist.
    /// </summary>
    private DateTime now = new(2026, 6, 15, 12, 0, 0, DateTimeKind.Utc);

    public void Dispose() => h.Dispose();

    /// <summary>
    /// A new JsonStateFile is opened on the same path at each call, so nothing carries over in
    /// memory between two reviews, only what was saved.
    /// </summary>
    private DesktopStoreReview Make(StoreReviewSettings? settings = null) =>
        new(h.Rt, h.Assets, settings ?? StoreReviewSettings.Default with { StorePageUrl = "https://store.test/app" },
            new JsonStateFile(h.File("store_review.json")), urls, h.File("feedback.txt"), () => now);

    /// <summary>
    /// Both styles are needed: AssumeUniversal alone would read the text as UTC but return local
    /// time. "2026-05-16" becomes midnight UTC on any machine.
    /// </summary>
    private static DateTime D(string s) => DateTime.Parse(s, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal);

    /// <summary>
    /// All dates are midnight UTC, so the 30-day edge is met exactly: 2026-05-16 to 2026-06-15 is
    /// 30 days and allowed, one day less is not. In the fifth case the last request is 214 days
    /// old, yet the three of that year are used up. In the last, 35 days have passed and the new
    /// year has restored all three.
    /// </summary>
    public static TheoryData<bool, string[], string, int, bool> QuotaCases => new()
    {
        // disabled, past requests, now, remaining this year, can request
        { false, new string[0], "2026-06-15", 3, true },
        { true, new string[0], "2026-06-15", 3, false },
        { false, new[] { "2026-05-17" }, "2026-06-15", 2, false },            // 29 days ago
        { false, new[] { "2026-05-16" }, "2026-06-15", 2, true },             // 30 days ago
        { false, new[] { "2026-01-10", "2026-03-01", "2026-05-01" }, "2026-12-01", 0, false },
        { false, new[] { "2026-03-01", "2026-05-01", "2026-12-20" }, "2027-01-05", 3, false }, // new year, but 16 days after the last
        { false, new[] { "2026-03-01", "2026-05-01", "2026-12-01" }, "2027-01-05", 3, true },
    };

    [Theory]
    [MemberData(nameof(QuotaCases))]
    public void The_quota_allows_three_a_year_none_within_thirty_days_and_none_once_disabled(bool disabled, string[] past, string today, int remaining, bool can)
    {
        var file = new JsonStateFile(h.File("q.json"));
        var arr = new System.Text.Json.Nodes.JsonArray();
        foreach (var p in past) arr.Add(D(p).ToString("o", CultureInfo.InvariantCulture));
        // Written through JsonStateFile before the quota is built, so the quota gets its past from
        // disk as it would at a start.
        file.Save(new System.Text.Json.Nodes.JsonObject { ["disabled"] = disabled, ["requests"] = arr });
        var quota = new StoreReviewQuota(StoreReviewSettings.Default, file, () => D(today));
        // Disabling doesn't use up the count: the second case still has 3 remaining, and only
        // CanRequest turns false.
        Assert.Equal(remaining, quota.RemainingThisYear());
        Assert.Equal(can, quota.CanRequest());
    }

    [Theory]
    [InlineData(0, RatingOutcome.Postponed)]
    [InlineData(2, RatingOutcome.Cancelled)]
    public void The_back_key_puts_the_question_off_or_leaves_the_page_after_a_rating(int stars, RatingOutcome expected)
    {
        var review = Make();
        review.RequestRating(Texts);
        var outcomes = new List<RatingOutcome>();
        var dialog = review.Dialog!;
        // Opens the dialog again directly, to hand in a callback that records the outcome.
        dialog.Open(Texts, (o, _, _) => outcomes.Add(o));
        // Zero stars stays on the question, where Escape means Postponed; two stars moves to the
        // page after a rating, where it means Cancelled.
        if (stars > 0) Assert.True(h.Click(h.ButtonFor("RateStar" + stars)));
        h.KeyUp(KnockoutColumn.Engine.Key.Escape);
        // Pressed twice, and the list must still hold a single outcome, so no press may report a
        // second one.
        h.KeyUp(KnockoutColumn.Engine.Key.Escape);
        Assert.False(dialog.IsOpen);
        Assert.Equal(new[] { expected }, outcomes);
    }

    [Fact]
    public void A_request_is_counted_and_remembered_and_a_second_one_is_refused_while_the_dialog_is_open()
    {
        var review = Make();
        review.RequestRating(Texts);
        Assert.True(review.IsDialogOpen);
        // Opening the dialog already spends one of the three yearly requests, whatever the player
        // then answers.
        Assert.Equal(2, review.ThisYearRemainingRequests());
        Assert.False(review.CanRequestRating());
        using var log = Log.Capture();
        review.RequestRating(Texts);
        Assert.Single(log.Warnings);

        // Built while the first dialog is open: it reads the spent request from the state file but
        // has no dialog of its own, which separates the two reasons for refusing.
        var later = Make();
        Assert.Equal(2, later.ThisYearRemainingRequests());
        now = now.AddDays(31);
        Assert.False(review.CanRequestRating()); // the first dialog is still open
        Assert.True(later.CanRequestRating());
    }

    [Fact]
    public void The_dialog_shows_the_given_texts()
    {
        var review = Make();
        review.RequestRating(Texts);
        h.Step();
        // Inactive labels are left out, so a text that exists only on a hidden page wouldn't
        // satisfy the check.
        var labels = h.Rt.FindComponents<KnockoutColumn.Engine.Ui.Label>(includeInactive: false).Select(l => l.Text).ToArray();
        foreach (var t in new[] { Texts.Title, Texts.Message, Texts.PostponeButtonLabel, Texts.RefuseButtonLabel })
            Assert.Contains(t, labels);
    }

    [Fact]
    public void A_high_rating_opens_the_store_page_and_stops_further_requests()
    {
        var review = Make();
        var outcomes = new List<RatingOutcome>();
        review.DialogClosed += outcomes.Add;
        review.RequestRating(Texts);
        h.Step();
        Assert.True(h.Click(h.ButtonFor("RateStar5")));
        Assert.Equal("high", review.Dialog!.Page);
        Assert.True(h.Click(h.ButtonFor("RateRate")));
        h.Step();
        Assert.Equal(new[] { "https://store.test/app" }, urls.Opened);
        Assert.Equal(new[] { RatingOutcome.Rated }, outcomes);
        // Asked of a newly made review, which proves that the disabling was saved and not just
        // held in memory.
        Assert.True(Make().IsRatingRequestDisabled());
    }

    [Fact]
    public void A_low_rating_takes_feedback_text_and_saves_it_to_the_feedback_file()
    {
        var review = Make();
        review.RequestRating(Texts);
        h.Step();
        h.Click(h.ButtonFor("RateStar2"));
        Assert.Equal("low", review.Dialog!.Page);
        // Sending is blocked while the field is empty; the button becomes clickable after the text
        // has arrived.
        Assert.False(h.ButtonFor("RateFeedback").Interactable);
        Assert.True(review.Dialog.Feedback.IsFocused);
        // Typed text waits in the input buffer until a step delivers it to the focused field, so
        // the step has to come before the click.
        h.Input.Text.Append("Too hard at first");
        h.Step();
        Assert.True(h.Click(h.ButtonFor("RateFeedback")));
        Assert.Empty(urls.Opened);
        // One line per feedback: UTC time, stars and text, separated by tabs and ended by a
        // newline.
        Assert.Equal("2026-06-15T12:00:00Z\t2\tToo hard at first\n", File.ReadAllText(h.File("feedback.txt")));
        Assert.True(review.IsRatingRequestDisabled());
    }

    /// <summary>
    /// Brings the dialog to the feedback page with an empty log of typed text, ready for a test to
    /// append to the input and step.
    /// </summary>
    private DesktopStoreReview OpenLowRating(RatingDialogContent texts)
    {
        var review = Make();
        review.RequestRating(texts);
        h.Step();
        h.Click(h.ButtonFor("RateStar2"));
        Assert.Equal("low", review.Dialog!.Page);
        return review;
    }

    [Fact]
    public void Sent_feedback_is_thanked_for_then_the_dialog_closes_by_itself()
    {
        var review = OpenLowRating(Texts with { FeedbackThanks = "Thanks for telling us" });
        var closed = new List<RatingOutcome>();
        review.DialogClosed += closed.Add;
        h.Input.Text.Append("Slow start");
        h.Step();
        Assert.True(h.Click(h.ButtonFor("RateFeedback")));
        Assert.Equal("thanks", review.Dialog!.Page);
        Assert.Equal("Thanks for telling us", review.Dialog.ThanksText);
        // The feedback is on disk while the thanks are still showing, so quitting at that moment
        // loses nothing.
        Assert.True(File.Exists(h.File("feedback.txt")));
        Assert.True(review.IsDialogOpen);
        // A tenth of a second beyond the display time, so rounding in the frame steps can't leave
        // the dialog open.
        h.StepSeconds(RatingDialogView.THANKS_SECONDS + 0.1f);
        Assert.False(review.IsDialogOpen);
        Assert.Equal(new[] { RatingOutcome.FeedbackSent }, closed);
    }

    [Fact]
    public void The_feedback_field_stops_at_its_limit_counts_its_characters_and_keeps_its_text_inside_its_box()
    {
        var review = OpenLowRating(Texts);
        // The sentence has 19 characters, so 380 are typed. That must stay above FEEDBACK_LIMIT,
        // or the cut-off is no longer tested.
        h.Input.Text.Append(string.Concat(Enumerable.Repeat("Too hard at first. ", 20)));
        h.Step();
        var field = review.Dialog!.Feedback;
        Assert.Equal(RatingDialogView.FEEDBACK_LIMIT, field.Text.Length);
        var label = field.TextLabel!;
        Assert.True(label.TextSize.Y <= label.Size.Y && label.TextSize.X <= label.Size.X,
            $"{label.TextSize} of text in a {label.Size} box");
        Assert.Contains($"{RatingDialogView.FEEDBACK_LIMIT}/{RatingDialogView.FEEDBACK_LIMIT}",
            h.Rt.FindComponents<KnockoutColumn.Engine.Ui.Label>().Select(l => l.Text));
    }

    [Fact]
    public async Task Feedback_is_never_written_into_a_FIFO_at_the_feedback_file()
    {
        // Opening a FIFO for writing normally blocks until a reader appears, and there is none
        // here, so the type must be checked before the file is opened.
        NonRegularFiles.Make(NonRegularFiles.Fifo, h.File("feedback.txt"));
        OpenLowRating(Texts);
        h.Input.Text.Append("Too hard at first");
        h.Step();
        using var log = Log.Capture();
        // On a worker: appending to a FIFO used to hold the frame until someone read it.
        Assert.True(await Task.Run(() => h.Click(h.ButtonFor("RateFeedback"))).WaitAsync(TimeSpan.FromSeconds(30)));
        Assert.Equal($"Feedback could not be saved to {h.File("feedback.txt")}: {h.File("feedback.txt")} is a FIFO, not a file", Assert.Single(log.Errors));
        // The pipe must still be there: the refusal may not replace it with a regular file.
        Assert.Equal(NonRegularFiles.Fifo, NonRegularFiles.TypeOf(h.File("feedback.txt")));
    }

    [Theory]
    [InlineData("RatePostpone", false)]
    [InlineData("RateRefuse", true)]
    public void Postponing_keeps_asking_later_and_refusing_stops_it(string button, bool disabled)
    {
        var review = Make();
        review.RequestRating(Texts);
        h.Step();
        h.Click(h.ButtonFor(button));
        Assert.False(review.IsDialogOpen);
        Assert.Equal(disabled, review.IsRatingRequestDisabled());
        // Exactly 30 days, the first moment the quota allows again, so a refusal here can only
        // come from the disabling.
        now = now.AddDays(30);
        Assert.Equal(!disabled, review.CanRequestRating());
    }

    [Fact]
    public void A_damaged_state_file_costs_one_error_line_and_starts_a_fresh_quota()
    {
        File.WriteAllText(h.File("store_review.json"), "not json");
        using var log = Log.Capture();
        var review = Make();
        Assert.Single(log.Errors, e => e.Contains("store_review.json", StringComparison.Ordinal));
        Assert.True(review.CanRequestRating());
        // The bad file is kept under a numbered name beside the original.
        Assert.True(File.Exists(h.File("store_review.json.damaged-1")));
    }
}
