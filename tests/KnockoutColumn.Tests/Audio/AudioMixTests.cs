/*
 * Runs the main scene through HeadlessHost and checks what reaches the recorded audio output: bus
 * gains, voice limits, stereo position and the volume sliders. A typical test creates a host,
 * steps it, acts through handlers, sliders or simulated keys, and then reads host.Audio or the
 * sources and buses. Simulated keys are followed by a Step before their result is read, while
 * slider changes made in code are read back at once. Tests about saved volumes pass in their own
 * MemoryPreferenceStore, which outlives the host.
 */
using KnockoutColumn.Engine;
using KnockoutColumn.Engine.Storage;
using KnockoutColumn.Engine.Ui;
using KnockoutColumn.Game.Audio;
using KnockoutColumn.Game.Frontend;
using KnockoutColumn.Game.Hosting;
using KnockoutColumn.Game.Match;
using KnockoutColumn.Game.Scenes;

namespace KnockoutColumn.Tests.Audio;

/// <summary>The mix of the real main scene: buses, voice limits, the two volume sliders and their keys.</summary>
public sealed class AudioMixTests
{
    /// <summary>
    /// Picks the last recorded music voice, so after the music restarts it is the new one; Last
    /// throws if no intro or loop has been played. Volumes[0] is the volume the voice began with,
    /// Volume the present one.
    /// </summary>
    private static RecordingAudioOutput.Voice MusicVoice(HeadlessHost host) =>
        host.Audio.Voices.Last(v => v.Clip.EndsWith("_intro", StringComparison.Ordinal) || v.Clip.EndsWith("_loop", StringComparison.Ordinal));

    [Fact]
    public void Every_source_plays_on_its_bus_and_each_family_has_its_voice_limit()
    {
        using var host = HeadlessHost.Create();
        host.Step();
        var mix = host.App.Context.Mix;
        var refs = host.Refs;
        Assert.Same(mix.Music, refs.musicManager.MusicSource!.Bus);
        Assert.Same(mix.Effects, refs.sfxManager.m_audioSource!.Bus);
        Assert.Same(mix.Effects, refs.enemyManager.audioSourceScreams.Bus);
        Assert.Same(mix.Effects, refs.enemyManager.audioSourceHits.Bus);
        Assert.Equal(AudioMix.SCREAM_VOICES, refs.enemyManager.audioSourceScreams.MaxOneShots);
        Assert.Equal(AudioMix.HIT_VOICES, refs.enemyManager.audioSourceHits.MaxOneShots);
        // The interface keeps its queue of one sound a frame, all of them overlapping.
        Assert.Equal(0, refs.sfxManager.m_audioSource!.MaxOneShots);

        // A new player hears the defaults.
        Assert.Equal(AudioMix.MUSIC_BUS_GAIN * AudioMix.Gain(AudioMix.DEFAULT_MUSIC_VOLUME), MusicVoice(host).Volumes[0], 5);
    }

    /// <summary>
    /// The percentage is held to 0 to 100 before squaring: 80 gives 0.8 * 0.8 = 0.64, -20 gives 0
    /// and 250 gives 1. The last argument of Assert.Equal is the number of decimal places compared.
    /// </summary>
    [Theory]
    [InlineData(0, 0f)]
    [InlineData(10, 0.01f)]
    [InlineData(50, 0.25f)]
    [InlineData(80, 0.64f)]
    [InlineData(100, 1f)]
    [InlineData(-20, 0f)]
    [InlineData(250, 1f)]
    public void The_volume_curve_is_the_square_of_the_slider_share(int percent, float gain) =>
        Assert.Equal(gain, AudioMix.Gain(percent), 5);

    /// <summary>
    /// Null leaves the preference unset, which must give the default; it has to differ from 0, a
    /// volume of its own. The last row expects out-of-range values at the nearest end, 250 at 100
    /// and -5 at 0.
    /// </summary>
    [Theory]
    [InlineData(null, null, AudioMix.DEFAULT_MUSIC_VOLUME, AudioMix.DEFAULT_EFFECTS_VOLUME)]
    [InlineData(50, 30, 50, 30)]
    [InlineData(250, -5, 100, 0)]
    public void Stored_volumes_set_the_buses_before_the_music_starts_and_the_sliders_show_them(int? music, int? effects, int expectMusic, int expectEffects)
    {
        var store = new MemoryPreferenceStore();
        if (music is { } m) store.SetInt("MUSIC_VOLUME_KEY", m);
        if (effects is { } e) store.SetInt("EFFECTS_VOLUME_KEY", e);
        using var host = HeadlessHost.Create(store: store);
        host.Step();
        var volume = host.Refs.volumeHandler;
        Assert.Equal((float)expectMusic, volume.musicSlider!.Value);
        Assert.Equal((float)expectEffects, volume.effectsSlider!.Value);
        Assert.Equal($"{expectMusic}%", volume.lblMusicValue!.Text);
        // The intro's very first volume is already the stored one: no jump at start.
        Assert.Equal(AudioMix.MUSIC_BUS_GAIN * AudioMix.Gain(expectMusic), MusicVoice(host).Volumes[0], 5);
        Assert.Equal(AudioMix.EFFECTS_BUS_GAIN * AudioMix.Gain(expectEffects), host.App.Context.Mix.Effects.Gain, 5);
    }

    [Fact]
    public void Each_slider_sets_its_own_bus_only_and_both_values_survive_a_restart()
    {
        // Shared by both hosts below. The first is disposed at the end of its block, so this store
        // is what carries the volumes over.
        var store = new MemoryPreferenceStore();
        using (var host = HeadlessHost.Create(store: store))
        {
            host.Step();
            var mix = host.App.Context.Mix;
            var volume = host.Refs.volumeHandler;
            host.Refs.guiHandler.GUI_OpenSettings();
            host.Step();
            var effectsBefore = mix.Effects.Gain;

            volume.musicSlider!.Value = 50;
            Assert.Equal(AudioMix.MUSIC_BUS_GAIN * 0.25f, MusicVoice(host).Volume, 5);
            Assert.Equal(effectsBefore, mix.Effects.Gain);

            // A click plays on the effects bus; the effects slider moves it and leaves the music alone.
            host.Refs.sfxManager.UI_PlayMenuClickSfx();
            host.Step();
            var click = host.Audio.Voices.Last(v => v.Clip == "click");
            volume.effectsSlider!.Value = 40;
            // 40 percent squared is 0.16. The click was started before the slider moved, so the
            // change has to reach voices that already exist.
            Assert.Equal(AudioMix.EFFECTS_BUS_GAIN * 0.16f, click.Volume, 5);
            Assert.Equal(AudioMix.MUSIC_BUS_GAIN * 0.25f, MusicVoice(host).Volume, 5);
            Assert.Equal("40%", volume.lblEffectsValue!.Text);
            Assert.Equal((50, 40), (store.GetInt("MUSIC_VOLUME_KEY", -1), store.GetInt("EFFECTS_VOLUME_KEY", -1)));
        }

        using var again = HeadlessHost.Create(store: store);
        again.Step();
        Assert.Equal((50f, 40f), (again.Refs.volumeHandler.musicSlider!.Value, again.Refs.volumeHandler.effectsSlider!.Value));
        Assert.Equal(AudioMix.MUSIC_BUS_GAIN * 0.25f, MusicVoice(again).Volumes[0], 5);
    }

    [Fact]
    public void Keys_and_the_pad_turn_the_focused_slider_on_the_settings_pop_up_and_no_glove_is_thrown()
    {
        using var host = HeadlessHost.Create();
        host.Step();
        Assert.True(host.Press(nameof(GUI_Handler.GUI_OpenSettings)));
        host.Step();
        var ui = host.Runtime.GetSystem<UiSystem>();
        var volume = host.Refs.volumeHandler;
        // Capped at 30 presses, so a focus order that never reaches the slider fails the next
        // assertion and does not hang the run. Each simulated key needs its own Step to be
        // handled.
        for (var i = 0; i < 30 && ui.FocusedWidget != volume.musicSlider; i++) { host.ReleaseKey(Key.Down); host.Step(); }
        Assert.Same(volume.musicSlider, ui.FocusedWidget);

        host.ReleaseKey(Key.Left);
        host.Step();
        host.ReleaseKey(Key.Left);
        host.Step();
        // Two presses to the left, so two steps below the default; the pad's press to the right
        // then takes one back.
        Assert.Equal(AudioMix.DEFAULT_MUSIC_VOLUME - 2 * VolumeSceneBuilder.KEY_STEP, (int)volume.musicSlider!.Value);
        host.ReleaseButton(GamepadButton.DPadRight);
        host.Step();
        Assert.Equal(AudioMix.DEFAULT_MUSIC_VOLUME - VolumeSceneBuilder.KEY_STEP, PlayerPrefsManagerOf(host, "MUSIC_VOLUME_KEY"));

        host.ReleaseKey(Key.Down);
        host.Step();
        Assert.Same(volume.effectsSlider, ui.FocusedWidget);
        // A turns the focused slider down here as Left did. The closing assertions check that the
        // key did not also act as a punch, which would leave a hit or miss clip.
        host.ReleaseKey(Key.A);
        host.Step();
        Assert.Equal(AudioMix.DEFAULT_EFFECTS_VOLUME - VolumeSceneBuilder.KEY_STEP, (int)volume.effectsSlider!.Value);
        Assert.Equal(GameStateHandler.STATE.NOT_READY, host.Refs.gameStateHandler.getCurrentState());
        Assert.DoesNotContain(host.Audio.Voices, v => v.Clip.StartsWith("hit", StringComparison.Ordinal) || v.Clip.StartsWith("miss", StringComparison.Ordinal));
    }

    /// <summary>
    /// Reads the store and not the slider, so it shows that the change was saved; -1 marks a key
    /// never written, as 0 is a valid volume.
    /// </summary>
    private static int PlayerPrefsManagerOf(HeadlessHost host, string key) => host.Store.GetInt(key, -1);

    [Fact]
    public void The_master_switch_silences_every_bus_and_gives_the_volumes_back()
    {
        var store = new MemoryPreferenceStore();
        store.SetInt("MUSIC_VOLUME_KEY", 60);
        using var host = HeadlessHost.Create(store: store);
        host.Step();
        var refs = host.Refs;
        refs.guiHandler.GUI_ToggleAudio();
        host.Step();
        Assert.False(refs.musicManager.MusicSource!.IsPlaying);
        Assert.Equal(0f, refs.enemyManager.audioSourceScreams.EffectiveVolume);
        Assert.Equal(0f, refs.enemyManager.audioSourceHits.EffectiveVolume);
        Assert.Equal(0f, refs.sfxManager.m_audioSource!.EffectiveVolume);
        // A slider moved while the sound is off stays silent.
        refs.volumeHandler.effectsSlider!.Value = 100;
        Assert.Equal(0f, refs.sfxManager.m_audioSource!.EffectiveVolume);

        refs.guiHandler.GUI_ToggleAudio();
        host.Step();
        // Switching back on starts a music voice at the stored 60 percent, 0.36 of the bus gain.
        // The effects take up the 100 set during the silence, a factor of 1, so the bus gain
        // stands alone in the next check.
        Assert.Equal(AudioMix.MUSIC_BUS_GAIN * AudioMix.Gain(60), MusicVoice(host).Volumes[0], 5);
        Assert.Equal(AudioMix.EFFECTS_BUS_GAIN, refs.enemyManager.audioSourceHits.EffectiveVolume, 5);
    }

    [Fact]
    public void At_a_punch_every_tenth_of_a_second_one_scream_and_three_punches_sound_at_most()
    {
        // The fixed seed keeps the run repeatable, and a punch each 0.1 s makes about 120 in 12 s,
        // enough to press against both limits.
        using var host = HeadlessHost.Create(seed: 4, autoplay: true, autoplayInterval: 0.1f);
        var screams = host.Refs.enemyManager.audioSourceScreams;
        var hits = host.Refs.enemyManager.audioSourceHits;
        int worstScreams = 0, worstHits = 0;
        // 720 frames, 12 seconds at 60 a second. The peak is sampled after each one because it may
        // last only a few frames.
        for (var i = 0; i < 60 * 12; i++)
        {
            host.Step();
            worstScreams = Math.Max(worstScreams, screams.OneShotsAtFullVolume);
            worstHits = Math.Max(worstHits, hits.OneShotsAtFullVolume);
        }
        var screamVoices = host.Audio.Voices.Where(v => v.Clip.StartsWith("scream", StringComparison.Ordinal)).ToArray();
        Assert.True(screamVoices.Length > 40, $"only {screamVoices.Length} screams in 12 s");
        // Equality, not an upper bound: the limits have to be reached as well as kept, or the run
        // would have proved nothing.
        Assert.Equal(1, worstScreams);
        Assert.Equal(AudioMix.HIT_VOICES, worstHits);
        // Each scream that gave way faded to silence before it stopped.
        foreach (var v in screamVoices.Where(v => v.Stopped)) Assert.Equal(0f, v.Volume);
        // Without a stopped scream the loop above would have had nothing to check.
        Assert.Contains(screamVoices, v => v.Stopped);
    }

    [Fact]
    public void Each_glove_punch_and_the_opponents_answer_lean_to_its_side_and_the_music_and_interface_stay_centred()
    {
        using var host = HeadlessHost.Create(seed: 4, autoplay: true, autoplayInterval: 0.1f);
        host.StepSeconds(8);
        var hits = host.Audio.Plays.Where(p => p.Clip.StartsWith("hit", StringComparison.Ordinal) || p.Clip.StartsWith("scream", StringComparison.Ordinal)).ToArray();
        Assert.True(hits.Length > 40, $"only {hits.Length} punches and screams in 8 s");
        // The absolute value settles how far the sound leans; the two assertions after it require
        // that both sides occur.
        Assert.All(hits, p => Assert.Equal(AudioMix.GLOVE_PAN, Math.Abs(p.Pan)));
        Assert.Contains(hits, p => p.Pan < 0);
        Assert.Contains(hits, p => p.Pan > 0);
        // The music, the bell, the coins and the clicks stay in the middle.
        Assert.All(host.Audio.Plays.Where(p => !hits.Contains(p)), p => Assert.Equal(0f, p.Pan));
    }

    /// <summary>
    /// The four pairings of glove and opponent colour. The expected pan changes sign with the glove
    /// and not with the colour.
    /// </summary>
    [Theory]
    [InlineData(InputHandler.Sides.LEFT, Enemy.ENEMY_TYPE.BLUE, -AudioMix.GLOVE_PAN)]
    [InlineData(InputHandler.Sides.RIGHT, Enemy.ENEMY_TYPE.RED, AudioMix.GLOVE_PAN)]
    [InlineData(InputHandler.Sides.LEFT, Enemy.ENEMY_TYPE.RED, -AudioMix.GLOVE_PAN)]
    [InlineData(InputHandler.Sides.RIGHT, Enemy.ENEMY_TYPE.BLUE, AudioMix.GLOVE_PAN)]
    public void A_punch_its_block_and_the_counter_punch_sit_on_the_punching_gloves_side(InputHandler.Sides side, Enemy.ENEMY_TYPE front, float pan)
    {
        using var host = HeadlessHost.Create();
        host.Step();
        Assert.True(host.Press(nameof(GUI_Handler.GUI_StartGameplay)));
        host.StepSeconds(1);
        var column = host.Refs.enemyManager;
        // Set after the round has begun and before the punch, so the outcome follows from the test
        // row and not from whichever opponent came first.
        column.FrontEnemy.type = front;
        // Lets the filter below skip the sounds made while the round was starting.
        var before = host.Audio.Plays.Count;
        if (side == InputHandler.Sides.LEFT) host.TapLeft(); else host.TapRight();
        host.StepSeconds(1);
        var played = host.Audio.Plays.Skip(before).Where(p => p.Clip.StartsWith("hit", StringComparison.Ordinal)
            || p.Clip.StartsWith("miss", StringComparison.Ordinal) || p.Clip.StartsWith("scream", StringComparison.Ordinal)).ToArray();
        // Left knocks out red and right knocks out blue. LEFT with RED compares true with true and
        // RIGHT with BLUE false with false, both knock-outs; LEFT with BLUE compares false with
        // true, a block.
        var knockedOut = (front == Enemy.ENEMY_TYPE.RED) == (side == InputHandler.Sides.LEFT);
        // A knock-out: punch and scream; a block: the block and the counter-punch.
        Assert.Equal(knockedOut ? new[] { "hit", "scream" } : new[] { "miss", "hit" }, played.Select(p => p.Clip[..p.Clip.IndexOf('_')]).ToArray());
        Assert.All(played, p => Assert.Equal(pan, p.Pan));
    }
}
