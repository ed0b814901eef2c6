/*
 * Steps the real main scene headlessly and checks which music clips are held, played and released.
 * Each test may seed a memory store, creates a host over it, steps frames and drives the skin and
 * audio controls through the scene's own handlers. Loaded shows what is in memory now, while the
 * host's audio record shows what was played or released. The store must be filled before the host
 * is created, since the scene picks its skin and sound switch from it at start.
 */
using KnockoutColumn.Engine.Storage;
using KnockoutColumn.Game.Data;
using KnockoutColumn.Game.Hosting;
using static KnockoutColumn.Game.Economy.UtilsKestrun;

namespace KnockoutColumn.Tests.Audio;

/// <summary>The venue music of the real main scene: loaded per venue from assets/music, the rest released.</summary>
public sealed class VenueMusicInSceneTests
{
    /// <summary>
    /// Sorted ordinally, so the expected arrays do not depend on the order of loading.
    /// </summary>
    private static string[] Loaded(HeadlessHost host) => host.App.Context.Assets.LoadedMusic().Order(StringComparer.Ordinal).ToArray();

    /// <summary>
    /// Effects are recorded in the same list, so plays are filtered by the music name parts; Last
    /// throws if no music has played.
    /// </summary>
    private static string LastMusic(HeadlessHost host) => host.Audio.Plays.Last(p => p.Clip.Contains("_intro") || p.Clip.Contains("_loop")).Clip;

    [Fact]
    public void Only_the_current_venues_two_clips_are_held_and_the_previous_ones_are_released()
    {
        var store = new MemoryPreferenceStore();
        store.SetInt(PlayerPrefsManager.SkinUnlockKey((int)SKINS.KNIGHT), 1);
        using var host = HeadlessHost.Create(seed: 2, store: store);
        host.Step();
        // The loop is read as the intro ends, so a start costs only the intro's file.
        Assert.Equal(new[] { "las_vegas_intro" }, Loaded(host));
        Assert.True(host.StepUntil(() => host.Refs.musicManager.IsPlayingLoop, 10f));
        Assert.Equal(new[] { "las_vegas_intro", "las_vegas_loop" }, Loaded(host));

        var skins = host.Refs.skinsHandler;
        host.Refs.guiHandler.GUI_OpenSkins();
        // A new store selects the boxer, so fifteen steps forward from there reach the knight.
        for (var i = 0; i < 15; i++) skins.GUI_NextSkin(); // KNIGHT, in the medieval hall
        host.Step(2);
        // Browsing plays no music and loads none.
        Assert.Equal(new[] { "las_vegas_intro", "las_vegas_loop" }, Loaded(host));
        skins.GUI_SelectSkin();

        // No frame is stepped after the selection: the old pair is released and the new intro
        // loaded within the call itself.
        Assert.Equal(new[] { "medieval_intro" }, Loaded(host));
        Assert.Equal(new[] { "las_vegas_intro", "las_vegas_loop" }, host.Audio.Released.Order(StringComparer.Ordinal));
        Assert.Equal("medieval_intro", LastMusic(host));
        Assert.True(host.StepUntil(() => host.Refs.musicManager.IsPlayingLoop, 10f));
        Assert.Equal(new[] { "medieval_intro", "medieval_loop" }, Loaded(host));
        Assert.Equal("medieval_loop", LastMusic(host));

        // Silence holds no music at all; sound back on loads the venue again.
        host.Refs.guiHandler.GUI_ToggleAudio();
        Assert.Empty(Loaded(host));
        host.Refs.guiHandler.GUI_ToggleAudio();
        Assert.Equal(new[] { "medieval_intro" }, Loaded(host));
        Assert.Equal("medieval_intro", LastMusic(host));
    }

    [Fact]
    public void A_loop_read_after_browsing_away_is_still_the_playing_venues()
    {
        using var host = HeadlessHost.Create(seed: 2);
        host.Step();
        host.Refs.guiHandler.GUI_OpenSkins();
        // Browsing happens while the intro still plays, so the loop is read when the skin on show
        // and the venue playing differ.
        for (var i = 0; i < 11; i++) host.Refs.skinsHandler.GUI_NextSkin(); // ALIEN, in space, on show
        Assert.True(host.StepUntil(() => host.Refs.musicManager.IsPlayingLoop, 10f));
        Assert.Equal("las_vegas_loop", LastMusic(host));
        Assert.Equal(new[] { "las_vegas_intro", "las_vegas_loop" }, Loaded(host));
    }

    [Fact]
    public void The_stored_skin_picks_the_music_and_scenery_at_start()
    {
        var store = new MemoryPreferenceStore();
        store.SetInt(PlayerPrefsManager.SkinUnlockKey((int)SKINS.ALIEN), 1);
        store.SetInt("SELECTED_SKIN_KEY", (int)SKINS.ALIEN);
        using var host = HeadlessHost.Create(seed: 2, store: store);
        host.Step();
        Assert.Equal("space_intro", host.Audio.Plays.First(p => p.Clip.EndsWith("_intro", StringComparison.Ordinal)).Clip);
        // A venue's scenery sits at its enum value minus one.
        Assert.True(host.Refs.guiHandler.skinSceneries[(int)VENUES.SPACE - 1]!.ActiveSelf);
        Assert.Equal(VENUES.SPACE, host.Refs.musicManager.currentVenue);
    }

    [Fact]
    public void Sound_off_in_the_store_starts_the_scene_silent()
    {
        var store = new MemoryPreferenceStore();
        // Off has to be stored explicitly, because a missing key reads as on.
        store.SetInt("AUDIO_TOGGLE_KEY", 0);
        using var host = HeadlessHost.Create(seed: 2, store: store);
        host.Step(3);
        Assert.DoesNotContain(host.Audio.Plays, p => p.Clip.EndsWith("_intro", StringComparison.Ordinal));
        Assert.Empty(Loaded(host));
        // The stored switch also has to reach the hit and interface sources, not only the music.
        Assert.Equal(0f, host.Refs.enemyManager.audioSourceHits.Volume);
        Assert.Equal(0f, host.Refs.sfxManager.m_audioSource!.Volume);
    }
}
