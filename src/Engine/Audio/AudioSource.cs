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
    private AudioBus? bus;
    // The voice that went on into the joined loop when the main clip ended, and how far into it.
    private IAudioVoice? joinedVoice;
    private AudioClip? joinedClip;
    private float joinedHead;

    private struct OneShot
    {
        public AudioClip Clip; public float Scale; public float Elapsed; public IAudioVoice? Voice;
        // Set once the one-shot gives way to a newer one; FadeLeft then runs from the fade's length
        // down through zero (silent) to minus the silent tail, where the voice stops.
        public bool Fading;
        public float FadeLeft, FadeLength;
    }

    public AudioClip? Clip { get; set; }
    public bool Loop { get; set; }

    /// <summary>
    /// The main clip (played once) will be followed by a loop with no gap at all: <see cref="Play"/>
    /// asks the backend for a voice that <see cref="JoinLoop"/> can queue the loop behind.
    /// </summary>
    public bool JoinsLoop { get; set; }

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

    /// <summary>The bus whose gain scales this source's voices; none means full gain.</summary>
    public AudioBus? Bus
    {
        get => bus;
        set
        {
            if (bus == value) return;
            bus?.Remove(this);
            bus = value;
            bus?.Add(this);
            ApplyVolume();
        }
    }

    /// <summary>
    /// How many one-shots may sound at once (0: no limit). A one-shot past the limit makes the oldest
    /// fade out over <see cref="StealFade"/> and stop, so one family of sounds never piles up.
    /// </summary>
    public int MaxOneShots { get; set; }

    /// <summary>Seconds a one-shot takes to fade out when a newer one takes its place.</summary>
    public float StealFade { get; set; } = 0.05f;

    /// <summary>
    /// Seconds a faded voice stays at zero before it is stopped: the backend may apply a volume only at
    /// its next mixing block, and a voice stopped before that would end with a click.
    /// </summary>
    public const float SilentTail = 0.03f;

    /// <summary>Seconds into the main clip.</summary>
    public float PlayHead { get; private set; }
    /// <summary>True while the main clip plays (one-shots do not count).</summary>
    public bool IsPlaying { get; private set; }
    /// <summary>One-shots still sounding, those fading out included.</summary>
    public int OneShotsPlaying => oneShots.Count;
    /// <summary>One-shots sounding that are not giving way to a newer one.</summary>
    public int OneShotsAtFullVolume
    {
        get
        {
            var n = 0;
            for (var i = 0; i < oneShots.Count; i++) if (!oneShots[i].Fading) n++;
            return n;
        }
    }

    /// <summary>What the voices are sent: the volume times the bus's gain.</summary>
    public float EffectiveVolume => volume * (bus?.Gain ?? 1f);

    public void Play()
    {
        if (joinedVoice != null && Loop && Clip != null && ReferenceEquals(Clip, joinedClip))
        {
            // Already sounding, right after the clip before it: only the model catches up.
            voice = joinedVoice;
            joinedVoice = null;
            joinedClip = null;
            PlayHead = Clip.Length > 0 ? joinedHead % Clip.Length : 0;
            IsPlaying = true;
            Runtime.GetSystem<AudioSystem>().Track(this);
            return;
        }
        StopVoice();
        if (Clip == null) return;
        PlayHead = 0;
        IsPlaying = Clip.Frames > 0;
        if (!IsPlaying) return;
        var v = EffectiveVolume;
        var output = Runtime.Platform.Audio;
        voice = !Loop && JoinsLoop ? output.PlayJoinable(Clip, v) : null;
        voice ??= output.Play(Clip, v, Loop);
        lastSentVolume = v;
        Runtime.GetSystem<AudioSystem>().Track(this);
    }

    /// <summary>
    /// Queues the loop behind the main clip now playing, so it starts on the clip's next sample; it
    /// plays on when <see cref="Play"/> is called for it with looping on. False (and nothing changes)
    /// when the backend cannot join them: the loop is then started by that call, as any clip.
    /// </summary>
    public bool JoinLoop(AudioClip loop)
    {
        if (!IsPlaying || Loop || loop.Frames <= 0 || voice is not IJoinableVoice j || !j.Join(loop)) return false;
        joinedClip = loop;
        return true;
    }

    /// <summary>
    /// Plays <paramref name="clip"/> once over whatever sounds; <paramref name="pan"/> places it between
    /// the speakers (−1 left, 0 centre, 1 right) for its whole length.
    /// </summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f, float pan = 0f)
    {
        if (clip == null || clip.Frames <= 0) return;
        if (MaxOneShots > 0)
        {
            // The oldest still at full volume gives way first; those already fading are on their way out.
            var playing = OneShotsAtFullVolume;
            for (var i = 0; i < oneShots.Count && playing >= MaxOneShots; i++)
            {
                if (oneShots[i].Fading) continue;
                var o = oneShots[i];
                o.Fading = true;
                o.FadeLength = o.FadeLeft = Math.Max(0f, StealFade);
                oneShots[i] = o;
                playing--;
            }
        }
        var output = Runtime.Platform.Audio;
        pan = float.IsNaN(pan) ? 0f : Math.Clamp(pan, -1f, 1f);
        var v = pan == 0f ? output.Play(clip, EffectiveVolume * volumeScale, false) : output.Play(clip, EffectiveVolume * volumeScale, false, pan);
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
        joinedVoice?.Stop();
        joinedVoice = null;
        joinedClip = null;
    }

    protected override void OnEnabled() { if (PlayOnEnable) Play(); }

    protected override void OnDisabled()
    {
        Stop();
        foreach (var o in oneShots) o.Voice?.Stop();
        oneShots.Clear();
    }

    protected override void OnDestroyed() => bus?.Remove(this);

    internal void ApplyVolume()
    {
        var v = EffectiveVolume;
        if (voice != null && lastSentVolume != v) { voice.SetVolume(v); lastSentVolume = v; }
        if (joinedVoice != null && lastSentVolume != v) { joinedVoice.SetVolume(v); lastSentVolume = v; }
        for (var i = 0; i < oneShots.Count; i++) oneShots[i].Voice?.SetVolume(v * oneShots[i].Scale * FadeGain(oneShots[i]));
    }

    private static float FadeGain(in OneShot o) => !o.Fading ? 1f : o.FadeLength <= 0 ? 0f : Math.Clamp(o.FadeLeft / o.FadeLength, 0f, 1f);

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
                else
                {
                    // A joined voice goes on into its loop; it waits here to be taken over.
                    if (joinedClip != null && voice != null) { joinedVoice = voice; joinedHead = PlayHead - len; }
                    else joinedClip = null;
                    IsPlaying = false; PlayHead = 0; voice = null;
                }
            }
        }
        else if (joinedVoice != null) joinedHead += dt;
        for (var i = oneShots.Count - 1; i >= 0; i--)
        {
            var o = oneShots[i];
            o.Elapsed += dt;
            if (o.Elapsed >= o.Clip.Length) { oneShots.RemoveAt(i); continue; }
            if (o.Fading)
            {
                o.FadeLeft -= dt;
                if (o.FadeLeft <= -SilentTail)
                {
                    o.Voice?.Stop();
                    oneShots.RemoveAt(i);
                    continue;
                }
                o.Voice?.SetVolume(EffectiveVolume * o.Scale * FadeGain(o));
            }
            oneShots[i] = o;
        }
        return IsPlaying || oneShots.Count > 0 || joinedVoice != null;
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
