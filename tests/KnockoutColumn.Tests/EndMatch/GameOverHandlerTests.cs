using KnockoutColumn.Engine.Storage;
using KnockoutColumn.Game;
using KnockoutColumn.Tests.Match;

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
        m.Seconds(2.5f);
        Assert.Equal(1, m.Gui.GameOversShown);
    }

    [Fact]
    public void Cycle_of_five_losses_stores_1_2_3_4_0_and_each_ends_on_a_panel()
    {
        var m = new MatchFixture();
        var stored = new List<int>();
        for (var i = 0; i < 6; i++)
        {
            m.StartMatch();
            m.KnockOutFront();
            m.MissFront();
            m.Seconds(2f);
            stored.Add(m.Store.GetInt("CURRENT_GAMEOVERS_KEY"));
        }
        Assert.Equal(new[] { 1, 2, 3, 4, 0, 1 }, stored);
        Assert.Equal(6, m.Gui.GameOversShown);
        Assert.Equal(6, m.Store.GetInt("ENEMIES_DEFEATED_KEY"));
    }

    [Fact]
    public void Cycle_position_survives_a_restart_and_debug_flags_are_spent()
    {
        var store = new MemoryPreferenceStore();
        store.SetInt("CURRENT_GAMEOVERS_KEY", 4);
        store.SetInt("OVERRIDE_CONTINUE_KEY", 1);
        store.SetInt("OVERRIDE_TIP_KEY", 1);
        var m = new MatchFixture(store: store);
        m.StartMatch();
        m.GameOver.OnGameOver();
        Assert.Equal(0, store.GetInt("CURRENT_GAMEOVERS_KEY"));
        Assert.Equal(0, store.GetInt("OVERRIDE_CONTINUE_KEY"));
        Assert.Equal(1, store.GetInt("OVERRIDE_TIP_KEY")); // left for the next loss
        Assert.Equal(1, m.Gui.GameOversShown);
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
        Assert.True(m.Refs.knockOutAnimator.IsTriggerSet("Retry") || m.Refs.knockOutAnimator.CurrentState == "Hidden");
    }
}
