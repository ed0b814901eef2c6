/*
 * Checks which audio output a headless game plays into: a silent one when built from command-line
 * options, a recorder when a test creates the host.
 */
using KnockoutColumn.Engine;
using KnockoutColumn.Game.Hosting;
using KnockoutColumn.Game.Scenes;

namespace KnockoutColumn.Tests.Hosting;

public sealed class HeadlessAudioTests
{
    // A command-line run of millions of frames must not grow a record of every sound it started.
    [Fact]
    public void A_command_line_headless_run_plays_into_a_silent_output_that_keeps_nothing()
    {
        using var temp = new TempFolder("kc-hl-audio-");
        using var host = HeadlessHost.FromOptions(new GameOptions
        {
            Headless = true,
            Autoplay = true,
            Seed = 1,
            DataDir = temp.File("data"),
            AssetsDir = TestPaths.Assets,
        });
        // The main scene must be reached within five seconds, so that the autoplay has a game to
        // play in the twenty that follow.
        Assert.True(host.StepUntil(() => host.Runtime.Scenes.ActiveSceneIndex == MainScene.Index, 5f));
        host.StepSeconds(20);
        Assert.IsType<SilentAudioOutput>(host.AudioOutput);
        Assert.Throws<InvalidOperationException>(() => host.Audio);
    }

    [Fact]
    public void The_test_host_keeps_its_recorder()
    {
        using var host = HeadlessHost.Create(autoplay: true);
        host.StepSeconds(20);
        // The same length of autoplay leaves plays in the recorder, so such a run does start
        // sounds.
        Assert.NotEmpty(host.Audio.Plays);
    }
}
