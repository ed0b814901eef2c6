/*
 * Loses matches in a full host and reads back what the leaderboard service and the review prompt
 * recorded. Saved preferences put the host at a chosen lifetime total or cycle position before it
 * starts, and Lose then plays a match to its end. The recordings build up over a host's life, so
 * tests with several matches clear them in between and hide the game-over panel before the next
 * match.
 */
using KnockoutColumn.Game.EndMatch;
using KnockoutColumn.Game.Frontend;
using KnockoutColumn.Game.Platform.GameService;
using static KnockoutColumn.Tests.EndMatch.EndMatchKit;

namespace KnockoutColumn.Tests.EndMatch;

/// <summary>What the game-over panel reports: the leaderboards and, on the fourth loss of a cycle, the rating prompt.</summary>
public class GameOverReportsTests
{
    [Fact]
    public void Signed_in_the_lifetime_total_is_reported_and_the_score_only_when_it_is_a_new_best()
    {
        using var host = Host(saved: s => s.SetInt("ENEMIES_DEFEATED_KEY", 40));
        var service = GameService(host);
        service.IsInitialized = true;
        // The saved 40 plus 3 gives 43, and 3 is also a first best, so both boards are reported,
        // the lifetime total first.
        Lose(host, 3);
        Assert.Equal(new[] { (43L, Leaderboards.EnemiesDefeated), (3L, Leaderboards.Highscore) }, service.Reports);

        service.Reports.Clear();
        host.Refs.guiHandler.GUI_HideGameOver();
        // A score of 2 is below the best of 3, so only the total goes out: 43 + 2 = 45.
        Lose(host, 2);
        Assert.Equal(new[] { (45L, Leaderboards.EnemiesDefeated) }, service.Reports);
    }

    [Fact]
    public void Signed_out_nothing_is_reported_and_a_later_sign_in_reports_nothing_for_the_match_that_ended()
    {
        using var host = Host();
        var service = GameService(host);
        service.SignOut();
        Lose(host, 3);
        Assert.Empty(service.Reports);
        Assert.Equal(3, host.Store.GetInt("ENEMIES_DEFEATED_KEY"));

        service.SignIn();
        // Half a second of frames gives a delayed report time to appear before the list is checked
        // to be still empty.
        host.StepSeconds(0.5f);
        Assert.True(service.IsInitialized);
        Assert.Empty(service.Reports);
        Assert.Equal(1, host.Analytics!.Names.Count(n => n == "Final_Score"));
    }

    /// <summary>
    /// Only the first row meets all three conditions; each other row breaks just one, so a request
    /// there would show which condition was ignored.
    /// </summary>
    public static TheoryData<bool, int, bool, bool> Quotas => new()
    {
        // disabled, remaining this year, may ask now, dialog requested
        { false, 3, true, true },
        { true, 3, true, false },
        { false, 0, true, false },
        { false, 2, false, false },
    };

    [Theory]
    [MemberData(nameof(Quotas))]
    public void Fourth_loss_of_a_cycle_asks_the_store_review_prompt_in_order_and_requests_only_when_allowed(
        bool disabled, int remaining, bool canNow, bool requested)
    {
        using var host = Host(saved: s => s.SetInt("CURRENT_GAMEOVERS_KEY", 3));
        var review = StoreReview(host);
        review.Disabled = disabled;
        review.Remaining = remaining;
        review.CanRequestNow = canNow;
        Lose(host);
        Assert.Equal("gameover", PanelUp(host));
        // All three questions are expected in this order in each row, even where the first answer
        // already rules the request out.
        Assert.Equal(new[] { "disabled", "remaining", "can" }, review.Queries);
        Assert.Equal(requested ? 1 : 0, review.Requests.Count);
        if (!requested) return;
        var loc = LocalizationManager.Instance!;
        // The order must match the list of request fields compared below, since the two are
        // checked position by position.
        var keys = new[]
        {
            LocalizationManager.RATE_TITLE, LocalizationManager.RATE_MESSAGE, LocalizationManager.RATE_LOW_RATING_MESSAGE,
            LocalizationManager.RATE_HIGH_RATING_MESSAGE, LocalizationManager.RATE_POSTPONE_BUTTON_LABEL,
            LocalizationManager.RATE_REFUSE_BUTTON_LABEL, LocalizationManager.RATE_RATE_BUTTON_LABEL,
            LocalizationManager.RATE_CANCEL_BUTTON_LABEL, LocalizationManager.RATE_FEEDBACK_BUTTON_LABEL,
        };
        var c = review.Requests[0];
        Assert.Equal(keys.Select(loc.getText), new[]
        {
            c.Title, c.Message, c.LowRatingMessage, c.HighRatingMessage, c.PostponeButtonLabel,
            c.RefuseButtonLabel, c.RateButtonLabel, c.CancelButtonLabel, c.FeedbackButtonLabel,
        });
        // Guards the comparison above: if a lookup merely gave back its key, both sides would
        // still agree, but the title would then be one of the keys.
        Assert.DoesNotContain(c.Title, keys);
    }

    [Fact]
    public void Only_the_fourth_loss_of_each_cycle_asks_for_a_rating()
    {
        using var host = Host();
        var review = StoreReview(host);
        var asked = new List<int>();
        for (var loss = 1; loss <= 9; loss++)
        {
            Lose(host);
            // The fifth loss stops at the reward panel, and its button has to be pressed to reach
            // the game-over panel and finish the match.
            if (PanelUp(host) == "reward") host.Press(nameof(GameOverHandler.GUI_PlayerAcceptedReward));
            if (review.Queries.Count > 0) asked.Add(loss);
            review.Queries.Clear();
            host.Refs.guiHandler.GUI_HideGameOver();
        }
        // The first cycle covers losses 1 to 5 and the second starts at 6, so its fourth loss is
        // number 9.
        Assert.Equal(new[] { 4, 9 }, asked);
        Assert.Equal(2, review.Requests.Count);
    }
}
