namespace KnockoutColumn.Engine;

/// <summary>
/// Plays clips. Play heads advance with unscaled frame time here, so "the intro ended" is the same
/// with or without a sound device.
/// </summary>
public sealed class AudioSource : Component
{
    private readonly List<OneShot> oneShots = new();
    private IAudioVoice? voice;
    private float volume = 1f;
    private float lastSentVolume = -1f;

    private struct OneShot { public AudioClip Clip; public float Scale; public float Elapsed; public IAudioVoice? Voice; }

    public AudioClip? Clip { get; set; }
    public bool Loop { get; set; }
    public bool PlayOnEnable { get; set; }
    public float Volume
    {
        get => volume;
        set
        {
            volume = Math.Clamp(value, 0f, 1f);
            ApplyVolume();
        }
    }

    /// <summary>Seconds into the main clip.</summary>
    public float PlayHead { get; private set; }
    /// <summary>True while the main clip plays (one-shots do not count).</summary>
    public bool IsPlaying { get; private set; }
    public int OneShotsPlaying => oneShots.Count;

    public void Play()
    {
        StopVoice();
        if (Clip == null) return;
        PlayHead = 0;
        IsPlaying = Clip.Frames > 0;
        if (!IsPlaying) return;
        voice = Runtime.Platform.Audio.Play(Clip, volume, Loop);
        lastSentVolume = volume;
        Runtime.GetSystem<AudioSystem>().Track(this);
    }

    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null || clip.Frames <= 0) return;
        var v = Runtime.Platform.Audio.Play(clip, volume * volumeScale, false);
        oneShots.Add(new OneShot { Clip = clip, Scale = volumeScale, Voice = v });
        Runtime.GetSystem<AudioSystem>().Track(this);
    }

    public void Stop()
    {
        StopVoice();
        IsPlaying = false;
        PlayHead = 0;
    }

    private void StopVoice()
    {
        voice?.Stop();
        voice = null;
    }

    protected override void OnEnabled() { if (PlayOnEnable) Play(); }

    protected override void OnDisabled()
    {
        Stop();
        foreach (var o in oneShots) o.Voice?.Stop();
        oneShots.Clear();
    }

    private void ApplyVolume()
    {
        if (voice != null && lastSentVolume != volume) { voice.SetVolume(volume); lastSentVolume = volume; }
        for (var i = 0; i < oneShots.Count; i++) oneShots[i].Voice?.SetVolume(volume * oneShots[i].Scale);
    }

    /// <summary>Advances play heads; false when nothing is left playing.</summary>
    internal bool Advance(float dt)
    {
        if (IsPlaying && Clip != null)
        {
            PlayHead += dt;
            var len = Clip.Length;
            if (PlayHead >= len)
            {
                if (Loop && len > 0) PlayHead %= len;
                else { IsPlaying = false; PlayHead = 0; voice = null; }
            }
        }
        for (var i = oneShots.Count - 1; i >= 0; i--)
        {
            var o = oneShots[i];
            o.Elapsed += dt;
            if (o.Elapsed >= o.Clip.Length) oneShots.RemoveAt(i);
            else oneShots[i] = o;
        }
        return IsPlaying || oneShots.Count > 0;
    }
}

/// <summary>Keeps the play heads of sounding sources moving.</summary>
public sealed class AudioSystem : RuntimeSystem
{
    private readonly List<AudioSource> playing = new();

    public override int Order => 100;

    internal void Track(AudioSource s) { if (!playing.Contains(s)) playing.Add(s); }

    public override void Animate(float deltaTime)
    {
        var dt = Runtime.Time.UnscaledDeltaTime;
        for (var i = playing.Count - 1; i >= 0; i--)
        {
            var s = playing[i];
            if (s.Object.IsDestroyed || !s.Advance(dt)) playing.RemoveAt(i);
        }
    }
}
