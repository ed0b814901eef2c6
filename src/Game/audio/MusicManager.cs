using KnockoutColumn.Engine;
using KnockoutColumn.Engine.Diagnostics;
using KnockoutColumn.Game.Data;
using KnockoutColumn.Game.Economy;
using KnockoutColumn.Game.Hosting;
using KnockoutColumn.Game.Kit;
using KnockoutColumn.Game.Match;

namespace KnockoutColumn.Game.Audio;

/// <summary>
/// The venue music, an intro played once and then its loop, for the venue of the current skin; and
/// the master sound switch over the music, the opponents and the interface sounds.
/// </summary>
public class MusicManager : Component
{
    public static readonly int VenueCount = Enum.GetValues<UtilsKestrun.VENUES>().Length;

    /// <summary>Intro of each venue, index = venue value.</summary>
    public AudioClip?[] introClips = new AudioClip?[VenueCount];
    /// <summary>Loop of each venue, index = venue value.</summary>
    public AudioClip?[] loopClips = new AudioClip?[VenueCount];
    public EnemyManager? enemyManager;
    public SkinsHandler? skinsHandler;
    public UI_SFX_Manager? sfxManager;

    /// <summary>
    /// Where a venue's clips come from when the scene left its entries empty. Only the venue that
    /// plays is loaded; the clips loaded for another venue are released when the music changes.
    /// </summary>
    public GameAssets? musicAssets;

    public static MusicManager? Instance => SingleInstance.Of<MusicManager>();

    private AudioClip? m_themeIntro;
    private AudioClip? m_themeLoop;
    private AudioSource? m_audioSource;
    private bool m_hasPlayedIntro;
    private bool m_hasPlayedLoop;
    internal UtilsKestrun.VENUES currentVenue;

    // Entries this component loaded itself (and so may release); the scene's own clips stay.
    private readonly bool[] loadedHere = new bool[VenueCount];
    private bool isDuplicate;
    // The venue whose clips play now; the loop is read from it when the intro ends, whatever is browsed by then.
    private int playingVenue = -1;
    private bool loopPending;

    /// <summary>True while the loop of the current music has started (after its intro).</summary>
    public bool IsPlayingLoop => m_hasPlayedLoop;
    /// <summary>The music channel.</summary>
    public AudioSource? MusicSource => m_audioSource;

    protected override void OnCreated()
    {
        if (SingleInstance.Claim(this)) m_audioSource = Object.GetComponent<AudioSource>();
        else isDuplicate = true;
        currentVenue = skinsHandler?.getCurrentSkinBackground() ?? UtilsKestrun.VENUES.DEFAULT;
    }

    protected override void OnDestroyed()
    {
        if (isDuplicate) return;
        SingleInstance.Release(this);
        ReleaseLoadedClips(-1);
    }

    protected override void OnFirstFrame()
    {
        if (isDuplicate) return;
        if (PlayerPrefsManager.getIsAudioEnabled()) ActivateMusic();
        else DeactivateMusic();
    }

    /// <summary>Seconds into the intro when its loop is read and queued behind it: late enough that a
    /// start costs only the intro's file, early enough to be queued long before the intro ends.</summary>
    public const float LOOP_READ_AFTER = 1.0f;

    protected override void OnFrame()
    {
        if (loopPending && m_audioSource is { IsPlaying: true } playing && m_hasPlayedIntro && !m_hasPlayedLoop
            && playing.PlayHead >= LOOP_READ_AFTER)
        {
            loopPending = false;
            m_themeLoop = getLoopClip();
            if (m_themeLoop != null) playing.JoinLoop(m_themeLoop);
        }
        // The intro has just ended: its loop follows in this frame and repeats by itself.
        if (m_audioSource == null || m_audioSource.IsPlaying || !m_hasPlayedIntro || m_hasPlayedLoop) return;
        if (loopPending)
        {
            // Read now rather than with the intro: a start then costs only the short intro's file.
            loopPending = false;
            m_themeLoop = getLoopClip();
        }
        m_audioSource.Clip = m_themeLoop;
        m_audioSource.Loop = true;
        m_audioSource.Play();
        m_hasPlayedLoop = true;
    }

    public virtual void ActivateMusic()
    {
        PlayMusic();
        enemyManager?.toggleAudio(true);
        ToggleInterfaceSounds(true);
    }

    public virtual void DeactivateMusic()
    {
        m_audioSource?.Stop();
        m_hasPlayedIntro = false;
        m_hasPlayedLoop = false;
        enemyManager?.toggleAudio(false);
        ToggleInterfaceSounds(false);
        // Silence needs no clips: they load again when the sound is switched on.
        m_themeIntro = m_themeLoop = null;
        loopPending = false;
        playingVenue = -1;
        if (m_audioSource != null) m_audioSource.Clip = null;
        ReleaseLoadedClips(-1);
    }

    public virtual void UpdateMusicTrack()
    {
        var venue = CurrentSkinBackground();
        if (currentVenue == venue) return;
        if (PlayerPrefsManager.getIsAudioEnabled())
        {
            m_audioSource?.Stop();
            PlayMusic();
        }
        currentVenue = venue;
    }

    private void PlayMusic()
    {
        m_audioSource ??= Object.GetComponent<AudioSource>() ?? Object.AddComponent<AudioSource>();
        var venue = (int)CurrentSkinBackground();
        m_audioSource.Stop();
        m_audioSource.Clip = null;
        ReleaseLoadedClips(venue);
        playingVenue = venue;
        m_themeIntro = getIntroClip();
        // A loop the scene gave is taken at once; one read from the files waits for the intro's end.
        m_themeLoop = venue >= 0 && venue < loopClips.Length ? loopClips[venue] : null;
        loopPending = m_themeLoop == null && musicAssets != null;
        m_hasPlayedIntro = false;
        m_hasPlayedLoop = false;
        m_audioSource.Loop = false;
        m_audioSource.Clip = m_themeIntro;
        // The loop is queued behind the intro, where the backend can, so it follows on the intro's
        // next sample; the frame step below then takes it over rather than starting it again.
        m_audioSource.JoinsLoop = true;
        m_audioSource.Play();
        if (m_themeLoop != null) m_audioSource.JoinLoop(m_themeLoop);
        m_hasPlayedIntro = true;
    }

    private AudioClip? getIntroClip() => ClipOf(introClips, "_intro");
    private AudioClip? getLoopClip() => ClipOf(loopClips, "_loop");

    private AudioClip? ClipOf(AudioClip?[] clips, string suffix)
    {
        var venue = playingVenue;
        if (venue < 0 || venue >= clips.Length) return null;
        if (clips[venue] == null && musicAssets != null)
        {
            clips[venue] = musicAssets.Music(UtilsKestrun.VenueFileName((UtilsKestrun.VENUES)venue) + suffix);
            if (venue < loadedHere.Length) loadedHere[venue] = true;
        }
        return clips[venue];
    }

    // Drops the clips loaded here for every venue but <paramref name="keep"/> (-1: all of them).
    private void ReleaseLoadedClips(int keep)
    {
        for (var v = 0; v < loadedHere.Length; v++)
        {
            if (v == keep || !loadedHere[v]) continue;
            loadedHere[v] = false;
            Release(introClips, v);
            Release(loopClips, v);
        }
    }

    private void Release(AudioClip?[] clips, int venue)
    {
        if (venue >= clips.Length || clips[venue] is not { } clip) return;
        clips[venue] = null;
        musicAssets?.ReleaseMusic(clip);
    }

    private UtilsKestrun.VENUES CurrentSkinBackground() => skinsHandler?.getCurrentSkinBackground() ?? currentVenue;

    private void ToggleInterfaceSounds(bool activated)
    {
        if (sfxManager == null) return;
        // The interface sounds apply the stored switch on their own first frame anyway.
        try { sfxManager.toggleAudio(activated); }
        catch (Exception e) { Log.Warning($"The interface sounds could not be switched {(activated ? "on" : "off")}: {e.Message}"); }
    }
}
