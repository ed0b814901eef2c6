/*
 * Checks that a pause freezes the match and that leaving the pause restores it, whichever way it
 * was entered: button, Esc or lost focus. Most checks take the time bar's value, step the host and
 * compare, because a paused bar must not move at all while a resumed one drains at its usual rate.
 * Resuming closes the panel at once, but the state stays PAUSE for about a tenth of a second. The
 * other tests cover when a pause must be refused, and going from the pause to the menu.
 */
using KnockoutColumn.Engine;
using KnockoutColumn.Game.Frontend;
using KnockoutColumn.Game.Hosting;
using KnockoutColumn.Game.Match;
using static KnockoutColumn.Game.Match.GameStateHandler;
using static KnockoutColumn.Tests.Scenes.FlowKit;

namespace KnockoutColumn.Tests.Scenes;

/// <summary>Pausing a match by its button, by Esc and by losing focus, and leaving it for the menu.</summary>
public class PauseFlowTests
{
    [Fact]
    public void Pause_button_holds_the_bar_takes_no_punch_and_resume_goes_on_after_a_tenth()
    {
        using var host = HeadlessHost.Create(seed: 31);
        var time = host.Find<TimeHandler>();
        var score = host.Find<ScoreHandler>();
        StartMatch(host);
        Punch(host, 3);
        host.StepSeconds(0.5f);
        var taps = 0;
        // Subscribed after the three opening punches, so the count covers only what happens from
        // the pause on. The press on the pause button itself must not register as a tap.
        host.Find<InputHandler>().onTapRegistered += _ => taps++;

        Assert.True(host.Press(nameof(GUI_Handler.GUI_ShowPause)));
        Assert.Equal(STATE.PAUSE, State(host));
        Assert.Equal(0, taps);
        Assert.Equal(3, score.getCurrentScore());
        Assert.True(host.Refs.guiHandler.Pause_UI!.ActiveInHierarchy);
        var held = time.currentTime;
        host.StepSeconds(2f);
        // Exact equality is intended: two seconds in the pause may not drain even a fraction.
        Assert.Equal(held, time.currentTime);
        // Keys do nothing behind the pause panel.
        host.ReleaseKey(RightKey(host));
        host.Step();
        Assert.Equal(0, taps);

        Assert.True(host.Press(nameof(GUI_Handler.GUI_HidePause)));
        Assert.False(host.Refs.guiHandler.Pause_UI.ActiveSelf);
        // The two steps bracket the resume delay: at 0.05 s the match is still paused, at 0.15 s
        // it runs.
        host.StepSeconds(0.05f);
        Assert.Equal(STATE.PAUSE, State(host));
        host.StepSeconds(0.1f);
        Assert.Equal(STATE.GAMEPLAY, State(host));
        host.StepSeconds(1f);
        // The bar ran for the last second plus at most a few hundredths after the resume. At 1.025
        // per second that is a little over 1.03 to 1.08, inside the 0.9 to 1.2 allowed.
        Assert.InRange(time.currentTime, held - 1.2f, held - 0.9f);
        NoHookThrew(host);
    }

    // Paused while the start was still pending, and paused in READY before any punch.
    [Theory]
    [InlineData(0.2f)]
    [InlineData(0.7f)]
    public void A_pause_before_the_first_punch_leaves_the_bar_draining_for_the_whole_match(float pauseAfter)
    {
        using var host = HeadlessHost.Create(seed: 32);
        var time = host.Find<TimeHandler>();
        Assert.True(host.Press(nameof(GUI_Handler.GUI_StartGameplay)));
        // The match becomes READY about 0.5 s after the button, so 0.2 pauses with that start
        // still pending and 0.7 pauses after it.
        host.StepSeconds(pauseAfter);
        Assert.True(host.Press(nameof(GUI_Handler.GUI_ShowPause)));
        Assert.Equal(STATE.PAUSE, State(host));
        // Long enough for the 0.3 s left of the pending start to run out during the pause.
        host.StepSeconds(1f);
        Assert.Equal(STATE.PAUSE, State(host)); // the pending start did not switch the match back on
        Assert.True(host.Press(nameof(GUI_Handler.GUI_HidePause)));
        host.StepSeconds(0.2f);
        Assert.Equal(STATE.GAMEPLAY, State(host));
        // The state is already GAMEPLAY, yet the bar is untouched at 5: it still waits for the
        // first punch.
        Assert.Equal(5f, time.currentTime);

        Punch(host, 1, touch: false);
        var last = time.currentTime;
        // Checked second by second, so a bar that stops midway is caught where it happens. The
        // punch lifts the bar to about 6 and 0.1 s passes, leaving about 5.9; five seconds take
        // 5.125, so roughly 0.77 remains and the match is still on after the loop.
        for (var second = 0; second < 5; second++)
        {
            host.StepSeconds(1f);
            Assert.Equal(STATE.GAMEPLAY, State(host));
            Assert.InRange(last - time.currentTime, 0.95f, 1.1f);
            last = time.currentTime;
        }
        Assert.True(host.StepUntil(() => State(host) == STATE.GAMEOVER, 2f), "the bar stalled");
        Assert.Contains("GameOver_By_Time", host.Analytics!.Names);
        NoHookThrew(host);
    }

    [Fact]
    public void Esc_pauses_a_running_match_and_Esc_again_resumes()
    {
        using var host = HeadlessHost.Create(seed: 33);
        var time = host.Find<TimeHandler>();
        StartMatch(host);
        Punch(host, 2);
        host.ReleaseKey(Key.Escape);
        host.Step();
        Assert.Equal(STATE.PAUSE, State(host));
        Assert.True(host.Refs.guiHandler.Pause_UI!.ActiveSelf);
        var held = time.currentTime;
        host.StepSeconds(1f);
        Assert.Equal(held, time.currentTime);

        // The same key now resumes, through the same short delay as the button, hence the 0.15 s
        // before the state is read.
        host.ReleaseKey(Key.Escape);
        host.Step();
        Assert.False(host.Refs.guiHandler.Pause_UI.ActiveSelf);
        host.StepSeconds(0.15f);
        Assert.Equal(STATE.GAMEPLAY, State(host));
        Punch(host, 1);
        Assert.Equal(3, host.Find<ScoreHandler>().getCurrentScore());
        NoHookThrew(host);
    }

    [Fact]
    public void Losing_focus_pauses_a_running_match_but_not_the_menu()
    {
        using var host = HeadlessHost.Create(seed: 34);
        // In the menu there is no match to pause, so losing and regaining focus must leave both
        // the state and the menu as they were.
        host.Runtime.SetAppPaused(true);
        host.Step();
        host.Runtime.SetAppPaused(false);
        host.Step();
        Assert.Equal(STATE.NOT_READY, State(host));
        Assert.False(host.Refs.guiHandler.Pause_UI!.ActiveSelf);
        Assert.True(host.Refs.guiHandler.MainMenu_UI!.ActiveSelf);

        StartMatch(host);
        Punch(host, 1);
        host.Runtime.SetAppPaused(true);
        host.Step();
        Assert.Equal(STATE.PAUSE, State(host));
        Assert.True(host.Refs.guiHandler.Pause_UI.ActiveSelf);
        // Coming back leaves the player on the pause panel.
        host.Runtime.SetAppPaused(false);
        host.StepSeconds(0.5f);
        Assert.Equal(STATE.PAUSE, State(host));
        NoHookThrew(host);
    }

    [Fact]
    public void No_pause_while_a_lost_match_plays_out()
    {
        using var host = HeadlessHost.Create(seed: 35);
        StartMatch(host);
        Punch(host, 2);
        host.ReleaseKey(WrongKey(host));
        host.Step();
        Assert.Equal(STATE.GAMEOVER, State(host));

        // The press reaches its handler, so the refusal has to come from the game and not from a
        // missing button. Esc and lost focus are then tried in the same way.
        Assert.True(host.Press(nameof(GUI_Handler.GUI_ShowPause)));
        host.ReleaseKey(Key.Escape);
        host.Step();
        host.Runtime.SetAppPaused(true);
        host.Step();
        host.Runtime.SetAppPaused(false);
        Assert.Equal(STATE.GAMEOVER, State(host));
        Assert.False(host.Refs.guiHandler.Pause_UI!.ActiveSelf);
        // The refused pauses must not have stopped the knock-out sequence either: the panel still
        // arrives, with the score of 2.
        Assert.True(host.StepUntil(() => host.Refs.guiHandler.GameOver_UI!.ActiveSelf, 2.5f), "no game-over panel");
        Assert.Equal("2", host.Refs.goScore.Text);
        NoHookThrew(host);
    }

    [Fact]
    public void Back_to_menu_from_the_pause_panel_ends_the_match_quietly()
    {
        using var host = HeadlessHost.Create(seed: 36);
        var time = host.Find<TimeHandler>();
        StartMatch(host);
        Punch(host, 3);
        Assert.True(host.Press(nameof(GUI_Handler.GUI_ShowPause)));
        Assert.True(host.Press(nameof(GUI_Handler.GUI_GoBackToMenu)));
        // Read without a step in between, so the match has to end within the button press itself.
        Assert.Equal(STATE.NOT_READY, State(host));
        var gui = host.Refs.guiHandler;
        Assert.False(gui.Pause_UI!.ActiveSelf);
        Assert.False(host.Refs.gameplayHud.ActiveSelf);
        Assert.True(gui.Logo!.ActiveInHierarchy);
        Assert.True(gui.MainMenu_UI!.ActiveInHierarchy);
        Assert.False(gui.GameOver_UI!.ActiveSelf);

        // Nothing of the left match goes on behind the menu.
        var held = time.currentTime;
        // The key that would have been a correct punch, followed by 3 s: time enough for a
        // forgotten timer to drain the bar or report a score.
        host.ReleaseKey(RightKey(host));
        host.StepSeconds(3f);
        Assert.Equal(STATE.NOT_READY, State(host));
        Assert.Equal(held, time.currentTime);
        Assert.DoesNotContain("Final_Score", host.Analytics!.Names);

        // A new match has to start from 0 and not carry on from the 3 points of the one that was
        // left.
        StartMatch(host);
        Assert.Equal(0, host.Find<ScoreHandler>().getCurrentScore());
        Punch(host, 2);
        Assert.Equal(2, host.Find<ScoreHandler>().getCurrentScore());
        NoHookThrew(host);
    }
}
