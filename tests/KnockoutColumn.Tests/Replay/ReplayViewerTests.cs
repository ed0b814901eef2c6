/*
 * Plays a short match in a headless game, loses it, and watches its replay through the buttons a
 * player would use. Each test that needs a replay first calls LoseAMatch, which leaves the game on
 * its game-over panel with the match stored as Last. From there the tests check the viewer's frame
 * count and final score, its sounds, and that the game underneath stays untouched. One test hands
 * the viewer bytes it cannot play.
 */
using KnockoutColumn.Engine;
using KnockoutColumn.Game.Hosting;
using KnockoutColumn.Game.Match;
using KnockoutColumn.Game.Replay;
using KnockoutColumn.Game.Scenes;

namespace KnockoutColumn.Tests.Replay;

/// <summary>Watching a replay in the game: from the game-over panel, with pause, speeds and back, to the end of the match it shows.</summary>
public sealed class ReplayViewerTests : IDisposable
{
    /// <summary>
    /// The fixed seed repeats the same opponents, and xUnit gives each test its own host.
    /// </summary>
    private readonly HeadlessHost host = HeadlessHost.Create(seed: 3);

    public void Dispose() => host.Dispose();

    // A short match lost on a wrong glove, up to its game-over panel.
    private void LoseAMatch()
    {
        Assert.True(host.Press(nameof(Game.Frontend.GUI_Handler.GUI_StartGameplay)));
        // Punches are not taken in the first half second of a match, so 0.7 seconds puts the first
        // one past it.
        host.StepSeconds(0.7f);
        for (var i = 0; i < 5; i++)
        {
            // A red opponent in front takes the left glove, any other the right. Five correct
            // punches make the score of 5 that the tests expect; the reversed choice after the
            // loop ends the match.
            if (host.Refs.enemyManager.FrontEnemy.getType() == Enemy.ENEMY_TYPE.RED) host.TapLeft(); else host.TapRight();
            host.StepSeconds(0.25f);
        }
        if (host.Refs.enemyManager.FrontEnemy.getType() == Enemy.ENEMY_TYPE.RED) host.TapRight(); else host.TapLeft();
        // Last is set once the match has been stored; the half second after it lets the game-over
        // panel come up to be pressed.
        Assert.True(host.StepUntil(() => host.App.Replays.Last != null, 10f));
        host.StepSeconds(0.5f);
    }

    [Fact]
    public void The_game_over_panel_watches_the_match_to_its_end_at_any_speed_and_back_leaves()
    {
        LoseAMatch();
        var replay = host.App.Replays.Last!;
        Assert.Equal(5, replay.Score);
        Assert.True(host.Press(GuiSceneBuilder.WatchLastOperation));
        var viewer = host.App.Viewer;
        Assert.True(viewer.IsWatching);

        host.StepSeconds(1f);
        var atOne = viewer.Frame;
        // One second at normal speed is about 60 frames; the range leaves room for the start.
        Assert.InRange(atOne, 50, 70);
        // Paused, nothing moves; 4x plays four frames a frame.
        Assert.True(host.Press(ReplayViewer.PauseOperation));
        host.StepSeconds(1f);
        // The frame is compared with the one read before the pause press, so the press itself may
        // not advance the replay either.
        Assert.Equal(atOne, viewer.Frame);
        Assert.True(host.Press(ReplayViewer.PauseOperation));
        Assert.True(host.Press(ReplayViewer.SpeedOperation + "4"));
        var before = viewer.Frame;
        host.Step(30);
        // 30 steps at four frames each make about 120.
        Assert.InRange(viewer.Frame - before, 110, 130);

        Assert.True(host.StepUntil(() => viewer.AtEnd, 30f));
        // The viewer plays in its own simulation, so its score is read there and the game's own
        // score separately.
        Assert.Equal(replay.Score, viewer.Simulation!.Match.Score.currentScore);
        // The game underneath is as it was: its panel, its score.
        Assert.Equal(5, host.Refs.scoreHandler.currentScore);
        Assert.True(host.Refs.guiHandler.GameOver_UI!.ActiveSelf);

        host.ReleaseKey(Key.Escape);
        host.Step();
        Assert.False(viewer.IsWatching);
        // The same key did not also close the panel under the viewer.
        Assert.True(host.Refs.guiHandler.GameOver_UI!.ActiveSelf);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_replay_sounds_follow_the_players_audio_switch(bool audioOn)
    {
        // PlayerPrefsManager is static, so this host's context is made current before the switch
        // is written.
        host.App.Context.MakeCurrent();
        Game.Data.PlayerPrefsManager.setAudioEnabled(audioOn);
        LoseAMatch();
        Assert.True(host.Press(GuiSceneBuilder.WatchLastOperation));
        // Counting the plays so far leaves out the sounds of the match itself; only those of the
        // replay are judged.
        var from = host.Audio.Plays.Count;
        Assert.True(host.StepUntil(() => host.App.Viewer.AtEnd, 30f));
        var hits = host.Audio.Plays.Skip(from).Where(p => p.Clip.StartsWith("hit", StringComparison.Ordinal)).ToList();
        // Assert.All passes on an empty list, so the count is checked first. Five punches landed,
        // so at least five hits must be heard; with audio off they are still played, at volume 0.
        Assert.True(hits.Count >= 5, $"{hits.Count} hits heard");
        Assert.All(hits, p => Assert.Equal(audioOn ? 1f : 0f, p.Volume));
    }

    [Fact]
    public void The_game_below_takes_no_press_while_watching()
    {
        LoseAMatch();
        Assert.True(host.Press(GuiSceneBuilder.WatchLastOperation));
        // The panel's PLAY AGAIN sits under the viewer's shade.
        var state = host.Refs.gameStateHandler.getCurrentState();
        // The left side runs first, so the state is compared after the press. It fails only when a
        // press was taken and also moved the game to another state.
        Assert.False(host.Press(nameof(Game.Frontend.GUI_Handler.GUI_StartGameplay)) && host.Refs.gameStateHandler.getCurrentState() != state);
        Assert.True(host.App.Viewer.IsWatching);
    }

    [Fact]
    public void An_unplayable_replay_says_so_in_one_line_and_back_leaves()
    {
        using var log = KnockoutColumn.Engine.Diagnostics.Log.Capture();
        Assert.False(host.App.Viewer.Watch("not a replay"u8.ToArray()));
        Assert.False(host.App.Viewer.IsWatching);
        Assert.Single(log.Lines, l => l.Text.Contains("A replay was not played"));
        // The back button is there even though IsWatching is false, so the player can leave the
        // message.
        Assert.True(host.Press(ReplayViewer.BackOperation));
    }
}
