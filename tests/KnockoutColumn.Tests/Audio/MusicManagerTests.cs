/*
 * Tests the music manager frame by frame on a bare runtime with a recording audio output: intro
 * then loop, sound off and on, a change of venue, missing clips and a second instance. The
 * constructor makes the runtime and the game context; a test then calls Build, which fills the
 * component fields and so has to come before Step or SelectVenue. Checks read MusicPlays for what
 * was started and Source for the present state. Frame counts in the tests follow from DT and the
 * clip lengths set in Build.
 */
using KnockoutColumn.Engine;
using KnockoutColumn.Engine.Diagnostics;
using KnockoutColumn.Engine.Storage;
using KnockoutColumn.Game.Audio;
using KnockoutColumn.Game.Data;
using KnockoutColumn.Game.Economy;
using KnockoutColumn.Game.Match;
using static KnockoutColumn.Game.Economy.UtilsKestrun;

namespace KnockoutColumn.Tests.Audio;

/// <summary>A skins screen whose venue on show the test sets.</summary>
public sealed class VenueOnShow : SkinsHandler
{
    /// <summary>
    /// Las Vegas to begin with, which is why the first track expected after Build is
    /// las_vegas_intro.
    /// </summary>
    public VENUES venue = VENUES.LAS_VEGAS;
    public override VENUES getCurrentSkinBackground() => venue;
}

public sealed class MusicManagerTests
{
    private const float DT = 1f / 60;
    private readonly RecordingAudioOutput audio = new();
    private readonly Runtime rt;
    private readonly MemoryPreferenceStore store = new();
    private VenueOnShow skins = null!;
    private MusicManager music = null!;
    private EnemyManager column = null!;
    private UI_SFX_Manager sfx = null!;

    public MusicManagerTests()
    {
        rt = new Runtime(new HeadlessPlatform(audio));
        TestGame.Context(rt, store);
    }

    // Intro clips last half a second, loops two seconds; named after the venue.
    private void Build(bool audioOn = true)
    {
        // Written before the objects are built, so that the music manager finds the setting in
        // place when it starts.
        PlayerPrefsManager.setAudioEnabled(audioOn);
        rt.Build(() =>
        {
            skins = rt.CreateObject("Skins").AddComponent<VenueOnShow>();
            var columnObj = rt.CreateObject("Column");
            column = columnObj.AddComponent<EnemyManager>();
            column.audioSourceScreams = rt.CreateObject("Screams", columnObj).AddComponent<AudioSource>();
            column.audioSourceHits = rt.CreateObject("Hits", columnObj).AddComponent<AudioSource>();
            column.Enabled = false; // only its sound sources are under test
            var sfxObj = rt.CreateObject("Sfx");
            sfxObj.AddComponent<AudioSource>();
            sfx = sfxObj.AddComponent<UI_SFX_Manager>();
            var o = rt.CreateObject("Music");
            o.AddComponent<AudioSource>();
            music = o.AddComponent<MusicManager>();
            music.skinsHandler = skins;
            music.enemyManager = column;
            music.sfxManager = sfx;
            foreach (var v in Enum.GetValues<VENUES>())
            {
                // 500 samples at 1000 a second make the half second, and 2000 make the two seconds
                // of the loop.
                music.introClips[(int)v] = new AudioClip(VenueFileName(v) + "_intro", 1000, 1, 500);
                music.loopClips[(int)v] = new AudioClip(VenueFileName(v) + "_loop", 1000, 1, 2000);
            }
        });
    }

    private void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) rt.Step(DT, new InputFrame());
    }

    private AudioSource Source => music.MusicSource!;
    /// <summary>
    /// Built anew from the recording at each access, so a count to compare with later has to be
    /// stored first.
    /// </summary>
    private List<RecordingAudioOutput.Played> MusicPlays => audio.Plays.Where(p => p.Clip.Contains("_intro") || p.Clip.Contains("_loop")).ToList();

    /// <summary>
    /// The venue is set first, because the update has to find the new one on show.
    /// </summary>
    private void SelectVenue(VENUES venue)
    {
        skins.venue = venue;
        music.UpdateMusicTrack();
    }

    [Fact]
    public void The_intro_plays_once_and_its_loop_follows_in_the_next_frame()
    {
        Build();
        Step();
        Assert.Equal(new[] { ("las_vegas_intro", false) }, MusicPlays.Select(p => (p.Clip, p.Loop)));
        var framesToEnd = 0;
        while (Source.IsPlaying) { Step(); framesToEnd++; }
        // 30 frames by calculation; one either way allows for rounding in the summed frame times.
        Assert.InRange(framesToEnd, 29, 31); // half a second
        Assert.False(music.IsPlayingLoop);
        Step();
        Assert.Equal(("las_vegas_loop", true), (MusicPlays[^1].Clip, MusicPlays[^1].Loop));
        Assert.True(Source.IsPlaying && Source.Loop);
        // 300 frames are five seconds, two and a half turns of the two-second loop, and no turn
        // may record another play.
        Step(300);
        Assert.Equal(2, MusicPlays.Count); // the loop repeats by itself
    }

    [Fact]
    public void Audio_off_at_start_is_silence_for_music_opponents_and_interface()
    {
        Build(audioOn: false);
        Step(60);
        Assert.Empty(MusicPlays);
        Assert.False(Source.IsPlaying);
        Assert.Equal(0f, column.audioSourceScreams.Volume);
        Assert.Equal(0f, column.audioSourceHits.Volume);
        Assert.Equal(0f, sfx.m_audioSource!.Volume);
    }

    [Fact]
    public void Switching_audio_on_restarts_the_same_music_from_its_intro_at_full_volume()
    {
        Build();
        Step(60); // into the loop
        Assert.True(music.IsPlayingLoop);
        music.DeactivateMusic();
        Assert.False(Source.IsPlaying);
        Assert.Equal(0f, sfx.m_audioSource!.Volume);
        Step(10);
        music.ActivateMusic();
        // No Step lies between ActivateMusic and these checks, so the restart has to happen within
        // the call and the play head is still exactly 0.
        Assert.Equal("las_vegas_intro", MusicPlays[^1].Clip);
        Assert.Equal(0f, Source.PlayHead);
        Assert.False(music.IsPlayingLoop);
        Assert.Equal(1f, column.audioSourceScreams.Volume);
        Assert.Equal(1f, column.audioSourceHits.Volume);
        Assert.Equal(1f, sfx.m_audioSource!.Volume);
    }

    [Fact]
    public void A_skin_of_the_same_venue_leaves_the_music_undisturbed()
    {
        Build();
        Step(40);
        // No Step follows before the comparison, so the play head must match exactly; a restart
        // would put it back to 0.
        var head = Source.PlayHead;
        var plays = MusicPlays.Count;
        SelectVenue(VENUES.LAS_VEGAS);
        Assert.Equal(plays, MusicPlays.Count);
        Assert.Equal(head, Source.PlayHead);
    }

    [Fact]
    public void A_skin_of_another_venue_stops_the_old_music_and_starts_the_new_intro_then_loop()
    {
        Build();
        Step(60);
        SelectVenue(VENUES.JAPAN);
        Assert.Equal("japan_intro", MusicPlays[^1].Clip);
        Assert.Equal(VENUES.JAPAN, music.currentVenue);
        Assert.Same(music.introClips[(int)VENUES.JAPAN], Source.Clip);
        // 30 frames of intro, plus two for the hand-over to the loop.
        Step(32);
        Assert.Equal(("japan_loop", true), (MusicPlays[^1].Clip, MusicPlays[^1].Loop));
    }

    [Fact]
    public void With_audio_off_a_venue_change_is_only_recorded_until_audio_comes_back()
    {
        Build(audioOn: false);
        Step();
        SelectVenue(VENUES.SPACE);
        Step(30);
        Assert.Empty(MusicPlays);
        Assert.Equal(VENUES.SPACE, music.currentVenue);
        PlayerPrefsManager.setAudioEnabled(true);
        music.ActivateMusic();
        // Single also shows that the muted half second left no play behind.
        Assert.Equal("space_intro", MusicPlays.Single().Clip);
    }

    [Fact]
    public void A_missing_intro_goes_straight_to_the_loop_and_a_missing_loop_ends_quietly()
    {
        Build();
        // Taken out after Build but before the first Step, so the manager meets the gap when it
        // first starts playing.
        music.introClips[(int)VENUES.LAS_VEGAS] = null;
        music.loopClips[(int)VENUES.CITY] = null;
        Step(2);
        Assert.Equal("las_vegas_loop", MusicPlays.Single().Clip);
        SelectVenue(VENUES.CITY);
        // One second outlasts the half-second city intro, so the manager has come to the missing
        // loop and must have stayed silent.
        Step(60);
        Assert.Equal(new[] { "las_vegas_loop", "city_intro" }, MusicPlays.Select(p => p.Clip));
        Assert.Null(rt.LastException);
    }

    [Fact]
    public void A_second_music_manager_removes_itself_and_the_first_stays_in_charge()
    {
        Build();
        Step();
        // Capture starts before the second manager exists, so its message is in the log. The whole
        // list is compared later, so any other info line fails the test.
        using var log = Log.Capture();
        {
            var second = rt.CreateObject("Music 2");
            second.AddComponent<AudioSource>();
            second.AddComponent<MusicManager>().skinsHandler = skins;
            Step(2);
            Assert.True(second.IsDestroyed);
        }
        Assert.Equal(new[] { "An instance of MusicManager already exists" }, log.Infos);
        // Instance and the single recorded play show that the newcomer neither took over nor
        // started music of its own before it was destroyed.
        Assert.Same(music, MusicManager.Instance);
        Assert.Single(MusicPlays);
    }
}
