/*
 * Checks the moves between match states and what each keeps or clears: start, ready, gameplay,
 * pause, resume, game over, continue and return to menu. Several of these finish after a delay, so
 * the tests step the fixture to just before and just after the moment, or interrupt the wait with
 * another call. A delayed change must not fire once a later pause or return to the menu has
 * overtaken it.
 */
using static KnockoutColumn.Game.Match.GameStateHandler;

namespace KnockoutColumn.Tests.Match;

public class GameStateHandlerTests
{
    private readonly MatchFixture m = new();

    /// <summary>
    /// The wait ends at half a second: 0.45 s is 27 frames and still too early, 0.55 s is 33 frames
    /// and the tap scores.
    /// </summary>
    [Theory]
    [InlineData(0.25f, STATE.NOT_READY, 0)]
    [InlineData(0.45f, STATE.NOT_READY, 0)]
    [InlineData(0.55f, STATE.READY, 1)]
    public void Taps_before_ready_are_ignored(float afterStart, STATE stateAtTap, int knockOuts)
    {
        m.State.OnPlayerPressedStart();
        m.Seconds(afterStart);
        Assert.Equal(stateAtTap, m.State.getCurrentState());
        m.KnockOutFront();
        Assert.Equal(knockOuts, m.Score.currentScore);
    }

    [Theory]
    [InlineData(STATE.READY)]
    [InlineData(STATE.GAMEPLAY)]
    public void Resume_ends_in_gameplay_a_tenth_of_a_second_later(STATE pausedFrom)
    {
        m.StartMatch();
        // From READY no punch has been thrown yet, but resuming still ends in GAMEPLAY and not
        // back in READY.
        if (pausedFrom == STATE.GAMEPLAY) m.KnockOutFront();
        m.State.pauseGameplay();
        Assert.Equal(STATE.PAUSE, m.State.getCurrentState());
        m.State.resumeGameplay();
        // Five frames are 0.083 s, short of the tenth; two more make 0.117 s, past it.
        m.Step(5);
        Assert.Equal(STATE.PAUSE, m.State.getCurrentState());
        m.Step(2);
        Assert.Equal(STATE.GAMEPLAY, m.State.getCurrentState());
    }

    [Fact]
    public void Pause_during_a_pending_resume_stays_paused()
    {
        m.StartMatch();
        m.KnockOutFront();
        m.State.pauseGameplay();
        m.State.resumeGameplay();
        // Two frames leave the resume still pending. The half second after the second pause would
        // be ample for it to fire if it had not been dropped.
        m.Step(2);
        m.State.pauseGameplay();
        m.Seconds(0.5f);
        Assert.Equal(STATE.PAUSE, m.State.getCurrentState());
        Assert.True(m.Timer.isTimerPaused);
    }

    [Fact]
    public void Back_to_menu_right_after_start_leaves_no_live_match_behind_the_menu()
    {
        m.State.OnPlayerPressedStart();
        // Three frames in, the half-second wait for READY is still running; the full second below
        // would let it complete behind the menu.
        m.Step(3);
        m.State.pauseGameplay();
        m.State.returnToMenu();
        m.Seconds(1f);
        Assert.Equal(STATE.NOT_READY, m.State.getCurrentState());
    }

    [Fact]
    public void Continue_keeps_score_and_knockout_count_and_resets_only_the_bar()
    {
        m.StartMatch();
        for (var i = 0; i < 4; i++) m.KnockOutFront();
        m.MissFront();
        Assert.Equal(STATE.GAMEOVER, m.State.getCurrentState());

        m.State.OnContinue();
        Assert.True(m.State.hasAlreadyShownContinue);
        Assert.Equal(4, m.Score.currentScore);
        Assert.Equal(4, m.Column.getDeadEnemies());
        // The bar starts again half full, unlike the score and the knock-out count, which carry
        // over.
        Assert.Equal(0.5f, m.Refs.timeBarFill.FillAmount);
        Assert.Equal(0, m.Column.currentEnemyIndex);
        m.Seconds(0.5f);
        Assert.Equal(STATE.READY, m.State.getCurrentState());

        m.KnockOutFront();
        Assert.Equal(5, m.Score.currentScore);
        Assert.Equal(5, m.Column.getDeadEnemies());

        // A new start, unlike a continue, clears the score and the count, and allows the continue
        // offer again.
        m.State.OnPlayerPressedStart();
        Assert.False(m.State.hasAlreadyShownContinue);
        Assert.Equal(0, m.Score.currentScore);
        Assert.Equal(0, m.Column.getDeadEnemies());
    }

    [Fact]
    public void A_wrong_glove_loses_at_once_and_the_next_frame_takes_no_tap()
    {
        m.StartMatch();
        m.MissFront();
        Assert.Equal(STATE.GAMEOVER, m.State.getCurrentState());
        Assert.True(m.Timer.isTimerPaused);
        // Read after the loss, so the comparison covers only the tap in the following frame.
        var front = m.Column.currentEnemyIndex;
        m.KnockOutFront();
        Assert.Equal(front, m.Column.currentEnemyIndex);
        Assert.Equal(0, m.Score.currentScore);
    }
}
