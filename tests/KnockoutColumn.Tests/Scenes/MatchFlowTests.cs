/*
 * Plays matches in a headless host from menu to game over, using the FlowKit helpers for input and
 * reading state, labels, banner and analytics as evidence. Time passes only when a test steps the
 * host, so the delays before READY and before the panel can be bracketed exactly. A match goes
 * from NOT_READY to READY to GAMEPLAY to GAMEOVER, and the tests enter the last state by a wrong
 * glove or by an empty time bar. The final test instead lets autoplay run and compares two runs of
 * one seed.
 */
using KnockoutColumn.Engine;
using KnockoutColumn.Game.Frontend;
using KnockoutColumn.Game.Hosting;
using KnockoutColumn.Game.Kit;
using KnockoutColumn.Game.Match;
using static KnockoutColumn.Game.Match.GameStateHandler;
using static KnockoutColumn.Tests.Scenes.FlowKit;

namespace KnockoutColumn.Tests.Scenes;

/// <summary>Whole matches in the real scenes, from the menu to the game-over panel and round again.</summary>
public class MatchFlowTests
{
    [Fact]
    public void Menu_start_punches_a_wrong_glove_and_the_game_over_panel_then_a_fresh_match()
    {
        using var host = HeadlessHost.Create(seed: 11);
        var gui = host.Refs.guiHandler;
        var score = host.Find<ScoreHandler>();
        var banner = host.Refs.knockOutAnimator;
        Assert.True(gui.Logo!.ActiveInHierarchy);
        Assert.True(gui.MainMenu_UI!.ActiveInHierarchy);
        Assert.False(gui.GameOver_UI!.ActiveSelf);
        Assert.False(host.Refs.gameplayHud.ActiveSelf);
        Assert.Equal(STATE.NOT_READY, State(host));

        var taps = 0;
        // Counts taps the input handler accepts; the early presses below must leave it at 0.
        host.Find<InputHandler>().onTapRegistered += _ => taps++;
        Assert.True(host.Press(nameof(GUI_Handler.GUI_StartGameplay)));
        var pressedAt = host.Runtime.Time.Time;
        Assert.False(gui.Logo.ActiveSelf);
        Assert.False(gui.MainMenu_UI.ActiveSelf);
        Assert.True(host.Refs.gameplayHud.ActiveInHierarchy);

        // Too early: the match is not laid out for taps yet, neither glove counts.
        host.StepSeconds(0.2f);
        // Starts with the wrong glove on purpose: if it counted, the match would be lost here and
        // never reach READY.
        host.ReleaseKey(WrongKey(host));
        host.TapLeft();
        host.Step();
        host.ReleaseKey(Key.Right);
        host.StepSeconds(0.1f);
        Assert.Equal(STATE.NOT_READY, State(host));
        Assert.Equal(0, taps);
        Assert.True(host.StepUntil(() => State(host) == STATE.READY, 0.5f));
        // Measured from the button press, so the 0.3 s and the one frame already spent on early
        // taps are included. The early input must neither shorten nor restart the half-second
        // wait.
        Assert.InRange(host.Runtime.Time.Time - pressedAt, 0.45, 0.55);

        Punch(host, 6);
        Assert.Equal(STATE.GAMEPLAY, State(host));
        Assert.Equal(6, score.getCurrentScore());
        Assert.Equal("6", host.Refs.scoreLabel.Text);

        host.ReleaseKey(WrongKey(host));
        host.Step();
        Assert.Equal(STATE.GAMEOVER, State(host));
        Assert.True(host.StepUntil(() => banner.CurrentState == "KO", 1f), "no knock-out banner");
        // The panel waits for the counter-attack's 1.5 s; the banner is on its own until then.
        host.StepSeconds(0.8f);
        // About 0.8 s after the banner appeared the panel must still be closed; the wait that
        // follows allows up to 1.5 s more for it.
        Assert.False(gui.GameOver_UI.ActiveSelf);
        Assert.True(host.StepUntil(() => gui.GameOver_UI.ActiveSelf, 1.5f), "no game-over panel");
        Assert.Equal("6", host.Refs.goScore.Text);
        Assert.Equal("6", host.Refs.goHighscore.Text);
        Assert.Equal("6", host.Refs.goSkinHighscore.Text);
        Assert.True(host.Refs.goNewHighscoreIcon.ActiveInHierarchy);
        Assert.False(host.Refs.gameplayHud.ActiveSelf);
        Assert.True(gui.MainMenu_UI.ActiveSelf);
        Assert.Equal(STATE.GAMEOVER, State(host));
        Assert.Contains("GameOver_By_Tap", host.Analytics!.Names);
        // Single also fails if the score was reported twice for one match.
        Assert.Equal(6, host.Analytics.Events.Single(e => e.Name == "Final_Score")["Score"]);

        // The panel's own play-again button.
        host.Step();
        // Found by object name and tapped at its screen position, so the touch has to land on the
        // button itself; Press with a handler name would not show that.
        var again = host.FindAll<ButtonOperation>().Single(b => b.Object.Name == "Play Again Button");
        Assert.True(again.CanPress);
        host.Tap(again.ScreenCenter);
        host.Step();
        Assert.False(gui.GameOver_UI.ActiveSelf);
        Assert.Equal(0, score.getCurrentScore());
        Assert.Equal("0", host.Refs.scoreLabel.Text);
        // The banner and the hit flash are left over from the lost match and must be reset by the
        // restart, along with the score.
        Assert.Equal("Hidden", banner.CurrentState);
        Assert.Equal(0f, host.Refs.hitFlash.Color.A);
        Assert.True(host.StepUntil(() => State(host) == STATE.READY, 1f));
        Punch(host, 2);
        Assert.Equal(2, score.getCurrentScore());
        NoHookThrew(host);
    }

    /// <summary>
    /// Both matches score 4, so this covers the tie: equalling the best keeps the highscore at 4
    /// and does not light the badge, which the first match did light.
    /// </summary>
    [Fact]
    public void A_second_best_is_no_new_best_and_the_badge_stays_off()
    {
        using var host = HeadlessHost.Create(seed: 12);
        StartMatch(host);
        Punch(host, 4);
        LoseByWrongGlove(host);
        Assert.True(host.Refs.goNewHighscoreIcon.ActiveSelf);

        Assert.True(host.Press(nameof(GUI_Handler.GUI_StartGameplay)));
        Assert.True(host.StepUntil(() => State(host) == STATE.READY, 1f));
        Punch(host, 4);
        LoseByWrongGlove(host);
        Assert.Equal("4", host.Refs.goScore.Text);
        Assert.Equal("4", host.Refs.goHighscore.Text);
        Assert.False(host.Refs.goNewHighscoreIcon.ActiveSelf);
        NoHookThrew(host);
    }

    [Fact]
    public void Time_running_out_reports_the_loss_and_this_matchs_own_duration()
    {
        using var host = HeadlessHost.Create(seed: 13);
        var durations = new List<float>();
        for (var match = 0; match < 2; match++)
        {
            // Drops the previous match's events; otherwise IndexOf would find the first match's
            // loss again in the second round.
            host.Analytics!.Clear();
            StartMatch(host);
            // Wait a while before the first tap: the clock starts with it, not with the button.
            host.StepSeconds(1f);
            Punch(host, 1);
            Assert.True(host.StepUntil(() => State(host) == STATE.GAMEOVER, 10f), "the bar never ran out");
            host.Step();
            var names = host.Analytics.Names.ToList();
            var byTime = names.IndexOf("GameOver_By_Time");
            Assert.True(byTime >= 0, "no GameOver_By_Time");
            // The duration has to be the event straight after the loss. The same index is then
            // used on Events, which relies on Names and Events being in the same order.
            Assert.Equal("Match_Duration", names[byTime + 1]);
            Assert.DoesNotContain("GameOver_By_Tap", names);
            Assert.Equal("TimeUp", host.Refs.knockOutAnimator.CurrentState);
            // Collected for two matches in one host, so a clock that was not reset would show up
            // as a second duration of roughly double length.
            durations.Add((float)host.Analytics.Events[byTime + 1]["Duration"]!);
            Assert.True(host.StepUntil(() => host.Refs.guiHandler.GameOver_UI!.ActiveSelf, 2f), "no game-over panel");
        }
        // Half a bar plus one knock-out's second, drained at 1.025 per second: about 5.85 s each.
        Assert.All(durations, d => Assert.InRange(d, 5.5f, 6.2f));
        NoHookThrew(host);
    }

    [Fact]
    public void The_same_seed_plays_the_same_game()
    {
        // Builds a new host per call, so nothing but the seed and settings is common to the two
        // runs. The result joins the app's summary with the events in order.
        string Run()
        {
            using var host = HeadlessHost.Create(seed: 21, autoplay: true, missRate: 0.15f);
            host.StepSeconds(40f);
            NoHookThrew(host);
            // Parameter values go into the text as well as names, so two runs that differ only in
            // a score or a duration still compare as different.
            var events = string.Join(",", host.Analytics!.Events.Select(e =>
                e.Name + "(" + string.Join(";", e.Parameters.Select(p => p.Value)) + ")"));
            return host.App.Summary() + " | " + events;
        }

        var first = Run();
        var second = Run();
        // Makes sure at least one match was finished in the 40 s; two runs in which nothing
        // happened would be equal too.
        Assert.Contains("Final_Score", first);
        Assert.Equal(first, second);
    }
}
