using KnockoutColumn.Engine;
using KnockoutColumn.Game.Scenes;

namespace KnockoutColumn.Game.Audio;

/// <summary>
/// The mix plan, all of it here: which bus each source plays on, the buses' gains, the player's two
/// volumes and how they map to gain, and how many voices each family of sounds may have at once.
/// The master sound switch sits above it: <see cref="MusicManager"/> still stops the music and
/// silences every source, whatever the buses say.
/// </summary>
/// <remarks>
/// The clips are mastered to one loudness (see AssetForge); these trims set the balance and keep the
/// sum of a fast match — music, three punches, a scream and a bell — under full scale.
/// </remarks>
public sealed class AudioMix
{
    /// <summary>Bus gains at 100 %: the music sits under the punches.</summary>
    public const float MUSIC_BUS_GAIN = 1f, EFFECTS_BUS_GAIN = 1f;

    /// <summary>Volumes a new player starts with, in percent.</summary>
    public const int DEFAULT_MUSIC_VOLUME = 90, DEFAULT_EFFECTS_VOLUME = 100;

    /// <summary>One scream at a time: a new knock-out's scream takes over from the last one.</summary>
    public const int SCREAM_VOICES = 1;
    /// <summary>Landed and blocked punches that may overlap.</summary>
    public const int HIT_VOICES = 3;
    /// <summary>Seconds a sound takes to fade out when a newer one of its family takes its place.</summary>
    public const float VOICE_STEAL_FADE = 0.05f;

    /// <summary>
    /// Where a glove's sounds sit between the speakers: its punch and the opponent's reaction to it
    /// (the block, the counter-punch, the scream) lean a little toward its side; the music and the
    /// interface stay centred. With the backend's constant-power law (<see cref="StereoPan"/>) the near speaker is 1.4 dB above
    /// the centre and the far one 2.1 dB under it: 3.5 dB between them.
    /// </summary>
    public const float GLOVE_PAN = 0.25f;

    /// <summary>The pan of the left glove's sounds (the right's is its opposite).</summary>
    public static float GlovePan(bool left) => left ? -GLOVE_PAN : GLOVE_PAN;

    public AudioBus Music { get; } = new("Music", MUSIC_BUS_GAIN * Gain(DEFAULT_MUSIC_VOLUME));
    public AudioBus Effects { get; } = new("Effects", EFFECTS_BUS_GAIN * Gain(DEFAULT_EFFECTS_VOLUME));

    public int MusicVolume { get; private set; } = DEFAULT_MUSIC_VOLUME;
    public int EffectsVolume { get; private set; } = DEFAULT_EFFECTS_VOLUME;

    /// <summary>
    /// The volume curve: gain = (percent / 100)², so equal steps of the slider sound like equal steps
    /// of loudness (50 % is about −12 dB, 10 % −40 dB) and 0 % is silence.
    /// </summary>
    public static float Gain(int percent)
    {
        var v = Math.Clamp(percent, 0, 100) / 100f;
        return v * v;
    }

    public void SetMusicVolume(int percent)
    {
        MusicVolume = Math.Clamp(percent, 0, 100);
        Music.Gain = MUSIC_BUS_GAIN * Gain(MusicVolume);
    }

    public void SetEffectsVolume(int percent)
    {
        EffectsVolume = Math.Clamp(percent, 0, 100);
        Effects.Gain = EFFECTS_BUS_GAIN * Gain(EffectsVolume);
    }

    /// <summary>Puts every source of the main scene on its bus with its family's voice limit.</summary>
    public void Route(SceneRefs refs)
    {
        if (refs.musicManager?.Object.GetComponent<AudioSource>() is { } music) music.Bus = Music;
        if (refs.sfxManager?.m_audioSource is { } ui) ui.Bus = Effects;
        if (refs.enemyManager is { } column)
        {
            Limit(column.audioSourceScreams, SCREAM_VOICES);
            Limit(column.audioSourceHits, HIT_VOICES);
        }
    }

    private void Limit(AudioSource? source, int voices)
    {
        if (source == null) return;
        source.Bus = Effects;
        source.MaxOneShots = voices;
        source.StealFade = VOICE_STEAL_FADE;
    }
}
