namespace KnockoutColumn.Engine;

/// <summary>16-bit PCM sound. <see cref="Native"/> belongs to the audio backend.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, int sampleRate, int channels, int frames, byte[]? pcm = null)
    {
        Name = name; SampleRate = sampleRate; Channels = channels; Frames = frames; Pcm = pcm;
    }

    public string Name { get; }
    public int SampleRate { get; }
    public int Channels { get; }
    /// <summary>Samples per channel.</summary>
    public int Frames { get; }
    /// <summary>Interleaved little-endian 16-bit samples (may be dropped by a headless host).</summary>
    public byte[]? Pcm { get; }
    public float Length => SampleRate <= 0 ? 0 : (float)Frames / SampleRate;
    public object? Native { get; set; }

    /// <summary>
    /// The sample rates a clip may have: what every audio backend we drive can play (SoundEffect
    /// refuses anything else), so a clip that loads here also plays in the window.
    /// </summary>
    public const int MinSampleRate = 8000, MaxSampleRate = 48000;

    /// <summary>Reads a RIFF/WAVE file with 16-bit PCM, mono or stereo, at a playable rate; null when it is anything else.</summary>
    public static AudioClip? FromWav(string name, byte[] wav, bool keepPcm = true)
    {
        try
        {
            if (wav.Length < 12 || wav[0] != 'R' || wav[1] != 'I' || wav[2] != 'F' || wav[3] != 'F'
                || wav[8] != 'W' || wav[9] != 'A' || wav[10] != 'V' || wav[11] != 'E') return null;
            int pos = 12, channels = 0, rate = 0, bits = 0, format = 0;
            while (pos + 8 <= wav.Length)
            {
                var id = System.Text.Encoding.ASCII.GetString(wav, pos, 4);
                var size = BitConverter.ToInt32(wav, pos + 4);
                var body = pos + 8;
                // In long: a size near 2 GB would wrap past the end and pass for a six-hour sound.
                if (size < 0 || (long)body + size > wav.Length) size = wav.Length - body;
                if (id == "fmt " && size >= 16)
                {
                    format = BitConverter.ToInt16(wav, body);
                    channels = BitConverter.ToInt16(wav, body + 2);
                    rate = BitConverter.ToInt32(wav, body + 4);
                    bits = BitConverter.ToInt16(wav, body + 14);
                }
                else if (id == "data")
                {
                    if (format != 1 || bits != 16 || channels < 1 || channels > 2 || rate < MinSampleRate || rate > MaxSampleRate) return null;
                    var frames = size / (2 * channels);
                    byte[]? pcm = null;
                    if (keepPcm)
                    {
                        pcm = new byte[frames * 2 * channels];
                        Buffer.BlockCopy(wav, body, pcm, 0, pcm.Length);
                    }
                    return new AudioClip(name, rate, channels, frames, pcm);
                }
                pos = body + size + (size & 1);
            }
            return null;
        }
        catch (Exception) { return null; }
    }
}

/// <summary>A sound playing on the backend.</summary>
public interface IAudioVoice
{
    void SetVolume(float volume);
    void Stop();
}

/// <summary>A voice that can be given the loop that follows its clip.</summary>
public interface IJoinableVoice : IAudioVoice
{
    /// <summary>Queues <paramref name="loop"/> to start on the sample after the clip's last and repeat; false when too late or not possible.</summary>
    bool Join(AudioClip loop);
}

/// <summary>The backend's mixer. Implementations never throw: a voice they cannot start is null.</summary>
public interface IAudioOutput
{
    /// <summary>True when <see cref="Prepare"/> builds its voices from the clip's samples, which clips must then keep.</summary>
    bool KeepsPcm { get; }

    /// <summary>Prepares a clip's native data; called once per clip.</summary>
    void Prepare(AudioClip clip);
    IAudioVoice? Play(AudioClip clip, float volume, bool loop);

    /// <summary>
    /// Plays a one-shot placed between the speakers: <paramref name="pan"/> −1 is all left, 0 the
    /// centre (as <see cref="Play(AudioClip, float, bool)"/>), 1 all right. A backend without stereo plays it centred.
    /// </summary>
    IAudioVoice? Play(AudioClip clip, float volume, bool loop, float pan) => Play(clip, volume, loop);

    /// <summary>
    /// Plays <paramref name="first"/> once in a voice that can take a loop behind it later
    /// (<see cref="IJoinableVoice.Join"/>), joined sample for sample; null when this backend cannot,
    /// and the caller then starts the loop itself when the first clip ends.
    /// </summary>
    IJoinableVoice? PlayJoinable(AudioClip first, float volume) => null;

    /// <summary>Stops the clip's voices and frees its native data; the clip is not played again.</summary>
    void Release(AudioClip clip) => clip.Native = null;
}
