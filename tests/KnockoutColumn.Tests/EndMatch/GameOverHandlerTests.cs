/*
 * Plays matches to a loss and checks what the game-over handler does next: the panel it brings up,
 * the preferences it changes and the score it reports. The tests go through a MatchFixture, which
 * holds the handler, match state, GUI and preference store together. They start a match, score
 * with KnockOutFront, then either miss and let time pass or call OnGameOver directly. The stored
 * loss count and override flags steer the choice of panel, so they are written to the store before
 * the fixture is built on it. LoseWith does this for the table of cases, and Shown reads back the
 * panel.
 */
using KnockoutColumn.Engine.Storage;
using KnockoutColumn.Tests.Match;
using KnockoutColumn.Game.EndMatch;

namespace KnockoutColumn.Tests.EndMatch;

public class GameOverHandlerTests
{
    [Fact]
    public void Second_loss_report_is_ignored_until_the_next_start()
    {
        var m = new MatchFixture();
        m.StartMatch();
        m.GameOver.OnGameOver();
        m.GameOver.OnGameOver();
        Assert.Equal(1, m.Gui.GameOversShown);
        Assert.Equal(1, m.Store.GetInt("CURRENT_GAMEOVERS_KEY"));

        // A new start arms the handler again, so the next report counts and both the panel count
        // and the stored position go from 1 to 2.
        m.State.OnPlayerPressedStart();
        m.GameOver.OnGameOver();
        Assert.Equal(2, m.Gui.GameOversShown);
        Assert.Equal(2, m.Store.GetInt("CURRENT_GAMEOVERS_KEY"));
    }

    [Fact]
    public void Wrong_glove_and_time_up_in_one_match_hand_over_once()
    {
        var m = new MatchFixture();
        m.StartMatch();
        m.KnockOutFront();
        m.MissFront();
        m.GameOver.OnGameOver();
        // The miss leads to a game over of its own only after a delay. Running 2.5 seconds, longer
        // than the 2 seconds that suffice elsewhere, lets that late report arrive and be ignored.
        m.Seconds(2.5f);
        Assert.Equal(1, m.Gui.GameOversShown);
    }

    [Fact]
    public void Cycle_of_five_losses_stores_1_2_3_4_0_and_each_ends_on_a_panel()
    {
        var m = new MatchFixture();
        var stored = new List<int>();
        // Six rounds, one more than the cycle, show the stored position wrapping from 4 to 0 and
        // starting again at 1.
        for (var i = 0; i < 6; i++)
        {
            m.StartMatch();
            m.KnockOutFront();
            m.MissFront();
            m.Seconds(2f);
            stored.Add(m.Store.GetInt("CURRENT_GAMEOVERS_KEY"));
            // The fifth loss brings the reward; its button leads to the game-over panel.
            if (m.GameOver.isRewardShown) m.GameOver.GUI_PlayerAcceptedReward();
        }
        Assert.Equal(new[] { 1, 2, 3, 4, 0, 1 }, stored);
        Assert.Equal(6, m.Gui.GameOversShown);
        Assert.Equal(6, m.Store.GetInt("ENEMIES_DEFEATED_KEY"));
    }

    [Fact]
    public void Cycle_position_survives_a_restart_and_debug_flags_are_spent()
    {
        var store = new MemoryPreferenceStore();
        // With 4 losses stored this one is the fifth, so the position wraps to 0 even though the
        // continue flag, and not the reward, decides the panel.
        store.SetInt("CURRENT_GAMEOVERS_KEY", 4);
        store.SetInt("OVERRIDE_CONTINUE_KEY", 1);
        store.SetInt("OVERRIDE_TIP_KEY", 1);
        var m = new MatchFixture(store: store);
        m.StartMatch();
        m.GameOver.OnGameOver();
        Assert.Equal(0, store.GetInt("CURRENT_GAMEOVERS_KEY"));
        Assert.Equal(0, store.GetInt("OVERRIDE_CONTINUE_KEY"));
        Assert.Equal(1, store.GetInt("OVERRIDE_TIP_KEY")); // left for the next loss
        Assert.Equal(GameOverHandler.OfferState.Open, m.GameOver.continueOffer);
        // While the offer is open the player has yet to answer, so the game-over panel must not
        // have been shown.
        Assert.Equal(0, m.Gui.GameOversShown);
    }

    [Fact]
    public void Game_over_panel_shows_score_and_bests_and_the_banner_is_reset()
    {
        var m = new MatchFixture();
        var score = new KnockoutColumn.Engine.Ui.Label();
        m.Rt.CreateObject("GO_score").AddComponent(score);
        m.GameOver.GO_score = score;
        m.StartMatch();
        for (var i = 0; i < 3; i++) m.KnockOutFront();
        m.MissFront();
        m.Seconds(2f);
        Assert.Equal("3", score.Text);
        Assert.Contains(m.Events.Events, e => e.Name == "Final_Score" && (int)e["Score"]! == 3);
        // The trigger may still be waiting or may already have been used up by the animator on its
        // way to Hidden; either one shows that the banner was reset.
        Assert.True(m.Refs.knockOutAnimator.IsTriggerSet("Retry") || m.Refs.knockOutAnimator.CurrentState == "Hidden");
    }

    public static TheoryData<string, int, int, string, string> Choices => new()
    {
        // case, score, stored cycle position, debug flag, panel
        { "score 20 never gets the offer", 20, 0, "", "gameover" },
        { "fifth loss gets a reward", 3, 4, "", "reward" },
        { "continue flag", 3, 0, "OVERRIDE_CONTINUE_KEY", "continue" },
        { "tip flag", 3, 0, "OVERRIDE_TIP_KEY", "reward" },
    };

    /// <summary>
    /// Loses a match with exactly the given score. Both panels are created inactive before the
    /// match starts, so one that is active afterwards was opened by the loss. OnGameOver is called
    /// directly, which leaves no delay to wait for.
    /// </summary>
    private static MatchFixture LoseWith(int score, int cycle = 0, string flag = "", int seed = 7)
    {
        var store = new MemoryPreferenceStore();
        store.SetInt("CURRENT_GAMEOVERS_KEY", cycle);
        if (flag != "") store.SetInt(flag, 1);
        var m = new MatchFixture(seed, store);
        m.Gui.Reward_UI = m.Rt.CreateObject("Reward_UI");
        m.Gui.Continue_UI = m.Rt.CreateObject("Continue_UI");
        m.Gui.Reward_UI.SetActive(false);
        m.Gui.Continue_UI.SetActive(false);
        m.StartMatch();
        for (var i = 0; i < score; i++) m.KnockOutFront();
        m.GameOver.OnGameOver();
        return m;
    }

    private static string Shown(MatchFixture m) =>
        m.Gui.GameOversShown > 0 ? "gameover"
        : m.Gui.Reward_UI?.ActiveSelf == true ? "reward"
        : m.Gui.Continue_UI?.ActiveSelf == true ? "continue" : "none";

    [Theory]
    [MemberData(nameof(Choices))]
    public void Cycle_and_flags_choose_the_panel(string name, int score, int cycle, string flag, string panel)
    {
        var m = LoseWith(score, cycle, flag);
        Assert.True(panel == Shown(m), $"{name}: {Shown(m)}");
        Assert.Equal(panel == "reward" ? 1 : 0, m.Store.GetInt("REWARD_TYPE_INDEX_KEY"));
    }

    [Fact]
    public void Above_the_threshold_a_first_best_leaves_the_offer_to_the_coin_toss()
    {
        // Seeds 0 to 11 make the tosses repeatable, and each match has its own empty store, so 21
        // is a first best every time. ToList plays the matches once; a lazy query would replay
        // them for each assertion.
        var offers = Enumerable.Range(0, 12).Select(seed => Shown(LoseWith(21, seed: seed))).ToList();
        Assert.Contains("continue", offers);
        Assert.Contains("gameover", offers);
    }

    [Fact]
    public void A_match_already_continued_gets_no_second_offer()
    {
        var store = new MemoryPreferenceStore();
        // This flag alone would force the offer, as the continue row of Choices shows, so its
        // absence below is due to the match having been continued.
        store.SetInt("OVERRIDE_CONTINUE_KEY", 1);
        var m = new MatchFixture(store: store);
        m.Gui.Continue_UI = m.Rt.CreateObject("Continue_UI");
        m.Gui.Continue_UI.SetActive(false);
        m.StartMatch();
        m.State.OnContinue();
        m.Seconds(0.5f);
        m.GameOver.OnGameOver();
        Assert.False(m.Gui.Continue_UI.ActiveSelf);
        Assert.Equal(1, m.Gui.GameOversShown);
    }
}
