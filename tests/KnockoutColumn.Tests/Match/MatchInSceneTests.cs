/*
 * Plays the match in the full scene from HeadlessHost, through the interface buttons a player
 * would press and not by direct calls to the state handler. The first test goes from the play
 * button to the game-over panel twice, the second pauses before the first punch and resumes.
 * Together they cover what MatchFixture replaces, above all the screens and their links to the
 * match state.
 */
using KnockoutColumn.Game.Frontend;
using KnockoutColumn.Game.Hosting;
using KnockoutColumn.Game.Match;
using static KnockoutColumn.Game.Match.GameStateHandler;

namespace KnockoutColumn.Tests.Match;

/// <summary>The match inside the real main scene, driven through its buttons and keys.</summary>
public class MatchInSceneTests
{
    [Fact]
    public void A_match_from_the_play_button_to_the_game_over_panel_and_again()
    {
        using var host = HeadlessHost.Create(seed: 3);
        var state = host.Find<GameStateHandler>();
        var column = host.Find<EnemyManager>();
        var score = host.Find<ScoreHandler>();
        var refs = host.Refs;
        Assert.False(refs.gameplayHud.ActiveSelf);
        // Coins fly to the counter in the top-right corner, below the banner strip, even though the interface starts hidden.
        var target = host.Find<CoinsHandler>().redeemPosition;
        // Compared to three decimals, as the point is worked out from the icon's layout in floats.
        Assert.Equal(1.45f, target.X, 3);
        Assert.Equal(3.65f, target.Y, 3);

        // The second round shows that starting again clears the first: the score must read 5 once
        // more, not 10.
        for (var round = 0; round < 2; round++)
        {
            Assert.True(host.Press(nameof(GUI_Handler.GUI_StartGameplay)));
            host.Step();
            Assert.True(refs.gameplayHud.ActiveInHierarchy);
            // A little over the half second the match needs before it takes taps.
            host.StepSeconds(0.6f);
            Assert.Equal(STATE.READY, state.getCurrentState());
            for (var i = 0; i < 5; i++)
            {
                // Fetched again for each punch, because the front opponent and so the right key
                // change every time.
                var front = column.enemies[column.currentEnemyIndex];
                host.ReleaseKey(MatchFixture.RightKeyFor(front));
                host.StepSeconds(0.15f);
            }
            Assert.Equal(5, score.currentScore);
            Assert.Equal("5", refs.scoreLabel.Text);
            var front2 = column.enemies[column.currentEnemyIndex];
            host.ReleaseKey(MatchFixture.WrongKeyFor(front2));
            host.Step();
            Assert.Equal(STATE.GAMEOVER, state.getCurrentState());
            // Leaves time for the knock-out sequence, after which the panel has replaced the match
            // display and shows the final score.
            host.StepSeconds(2f);
            Assert.True(refs.gameplayHud.ActiveSelf == false);
            Assert.Equal("5", refs.goScore.Text);
        }
        Assert.Null(host.Runtime.LastException);
    }

    [Fact]
    public void Pause_button_pauses_and_its_release_is_no_punch()
    {
        using var host = HeadlessHost.Create(seed: 5);
        var state = host.Find<GameStateHandler>();
        var column = host.Find<EnemyManager>();
        var taps = 0;
        // Subscribed before the match starts, so a tap leaking from the play button or the pause
        // button would be counted.
        host.Find<InputHandler>().onTapRegistered += _ => taps++;
        Assert.True(host.Press(nameof(GUI_Handler.GUI_StartGameplay)));
        host.StepSeconds(0.6f);
        Assert.True(host.Press(nameof(GUI_Handler.GUI_ShowPause)));
        Assert.Equal(STATE.PAUSE, state.getCurrentState());
        Assert.Equal(0, taps);
        // A punch on the pause press would have ended the wait for the first tap.
        Assert.True(column.isWaitingForFirstTap);

        Assert.True(host.Press(nameof(GUI_Handler.GUI_HidePause)));
        // Twice the tenth of a second a resume takes.
        host.StepSeconds(0.2f);
        Assert.Equal(STATE.GAMEPLAY, state.getCurrentState());
        host.ReleaseKey(MatchFixture.RightKeyFor(column.enemies[column.currentEnemyIndex]));
        host.StepSeconds(1f);
        // The gap of 0.2 s between the resume and the punch is wider than the 0.1 s allowed here,
        // so a clock already draining at one per second during that gap would be noticed.
        Assert.InRange(host.Find<TimeHandler>().currentTime, 4.9f, 5.1f); // drains from the first punch
    }
}
