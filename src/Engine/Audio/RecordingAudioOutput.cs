namespace KnockoutColumn.Engine;

/// <summary>Remembers every sound started, for tests.</summary>
public sealed class RecordingAudioOutput : IAudioOutput
{
    public readonly record struct Played(string Clip, float Volume, bool Loop, float Pan = 0f);
    public List<Played> Plays { get; } = new();
    /// <summary>Names of the clips released, in order.</summary>
    public List<string> Released { get; } = new();
    public bool KeepsPcm => false;
    public void Prepare(AudioClip clip) { }
    public void Release(AudioClip clip) => Released.Add(clip.Name);
    /// <summary>Every voice started, in order, with each volume it was sent and whether it was stopped.</summary>
    public List<Voice> Voices { get; } = new();

    public IAudioVoice? Play(AudioClip clip, float volume, bool loop) => Play(clip, volume, loop, 0f);

    public IAudioVoice? Play(AudioClip clip, float volume, bool loop, float pan)
    {
        Plays.Add(new Played(clip.Name, volume, loop, pan));
        var v = new Voice(clip.Name, loop, volume);
        Voices.Add(v);
        return v;
    }

    public sealed class Voice : IAudioVoice
    {
        internal Voice(string clip, bool loop, float volume) { Clip = clip; Loop = loop; Volumes.Add(volume); }
        public string Clip { get; }
        public bool Loop { get; }
        /// <summary>The volume it started with, then every change.</summary>
        public List<float> Volumes { get; } = new();
        public float Volume => Volumes[^1];
        public bool Stopped { get; private set; }
        public void SetVolume(float volume) => Volumes.Add(volume);
        public void Stop() => Stopped = true;
    }
}
