using System.Buffers.Binary;
using KnockoutColumn.Engine;
using KnockoutColumn.Engine.Diagnostics;
using Microsoft.Xna.Framework.Audio;

namespace KnockoutColumn.Desktop;

/// <summary>
/// Plays clips through SoundEffect instances. Without a device it turns silent after one warning;
/// the engine's play heads keep running either way.
/// </summary>
internal sealed class MonoAudio : IAudioOutput
{
    private const int MAX_VOICES = 32;
    private readonly List<Voice> voices = new();
    private readonly HashSet<AudioClip> refused = new();
    // Stereo copies of clips played off the centre, one per clip and pan: the speakers' gains are
    // our own pan law, baked into the samples, not OpenAL's placement of a source in space.
    private readonly Dictionary<(AudioClip Clip, float Pan), SoundEffect> panned = new();

    // What OpenAL-soft (the build MonoGame ships) gives each speaker of a mono source at the
    // listener, as every centred sound plays, against 1 for a channel of a stereo buffer: measured
    // through its wave driver, -4.6 dB. The stereo copies are scaled to it, so a sound moved off
    // the centre keeps the loudness it has there and the mix plan's levels hold.
    private const float CENTRE_GAIN = 0.59f;
    private bool silent, open;

    public bool KeepsPcm => true;

    // Loaded while the game was built on a worker, before the window: made ready on Open.
    private readonly List<AudioClip> beforeOpen = new();

    /// <summary>From the window's thread once it is up: no OpenAL call is made before, from any thread.</summary>
    public void Open()
    {
        open = true;
        foreach (var clip in beforeOpen) Prepare(clip);
        beforeOpen.Clear();
    }

    public void Prepare(AudioClip clip)
    {
        if (!open)
        {
            beforeOpen.Add(clip);
            return;
        }
        if (silent || clip.Native != null || clip.Pcm == null || refused.Contains(clip)) return;
        try
        {
            clip.Native = new SoundEffect(clip.Pcm, clip.SampleRate, clip.Channels == 2 ? AudioChannels.Stereo : AudioChannels.Mono);
        }
        catch (ArgumentException e)
        {
            // The clip's own format, not the device: only this clip stays quiet.
            refused.Add(clip);
            Log.Warning($"Sound '{clip.Name}' cannot be played ({clip.SampleRate} Hz, {clip.Channels} channels: {e.GetType().Name}); it stays silent.");
        }
        catch (Exception e)
        {
            GoSilent(e);
        }
    }

    public IAudioVoice? Play(AudioClip clip, float volume, bool loop)
    {
        if (silent || !open) return null;
        Prepare(clip);
        if (clip.Native is not SoundEffect effect) return null;
        return Start(() =>
        {
            var inst = effect.CreateInstance();
            inst.IsLooped = loop;
            inst.Volume = Math.Clamp(volume, 0f, 1f);
            inst.Play();
            return new Voice(inst, clip);
        });
    }

    public IAudioVoice? Play(AudioClip clip, float volume, bool loop, float pan)
    {
        if (pan == 0f || float.IsNaN(pan)) return Play(clip, volume, loop);
        if (silent || !open) return null;
        Prepare(clip);
        if (clip.Native is not SoundEffect || clip.Pcm == null) return null;
        if (!panned.TryGetValue((clip, pan), out var effect))
        {
            try
            {
                effect = new SoundEffect(Panned(clip, pan), clip.SampleRate, AudioChannels.Stereo);
            }
            catch (Exception e)
            {
                GoSilent(e);
                return null;
            }
            panned[(clip, pan)] = effect;
        }
        return Start(() =>
        {
            var inst = effect.CreateInstance();
            inst.IsLooped = loop;
            inst.Volume = Math.Clamp(volume, 0f, 1f);
            inst.Play();
            return new Voice(inst, clip);
        });
    }

    // The clip's 16-bit samples as an interleaved stereo pair at the pan's two gains.
    private static byte[] Panned(AudioClip clip, float pan)
    {
        var (left, right) = StereoPan.Gains(pan);
        left *= CENTRE_GAIN;
        right *= CENTRE_GAIN;
        var pcm = clip.Pcm!;
        var frames = clip.Frames;
        var stereo = clip.Channels == 2;
        var dst = new byte[frames * 4];
        for (var i = 0; i < frames; i++)
        {
            var l = BinaryPrimitives.ReadInt16LittleEndian(pcm.AsSpan(stereo ? i * 4 : i * 2));
            var r = stereo ? BinaryPrimitives.ReadInt16LittleEndian(pcm.AsSpan(i * 4 + 2)) : l;
            BinaryPrimitives.WriteInt16LittleEndian(dst.AsSpan(i * 4), Sample(l * left));
            BinaryPrimitives.WriteInt16LittleEndian(dst.AsSpan(i * 4 + 2), Sample(r * right));
        }
        return dst;
    }

    private static short Sample(float v) => (short)Math.Clamp(MathF.Round(v), short.MinValue, short.MaxValue);

    public IJoinableVoice? PlayJoinable(AudioClip first, float volume)
    {
        // A streamed voice: the loop can be queued behind the first clip while it plays, and then
        // starts on the sample after its last, whatever the device's mixing block.
        if (silent || !open || first.Pcm == null || first.Frames <= 0) return null;
        return Start(() =>
        {
            var inst = new DynamicSoundEffectInstance(first.SampleRate, first.Channels == 2 ? AudioChannels.Stereo : AudioChannels.Mono);
            inst.SubmitBuffer(first.Pcm);
            var v = new Voice(inst, first);
            // Raised on the frame loop as buffers finish: a joined loop is queued again, always one ahead.
            inst.BufferNeeded += (_, _) =>
            {
                if (v.Loop is { Pcm: { } pcm } && !inst.IsDisposed && inst.PendingBufferCount < 2) inst.SubmitBuffer(pcm);
            };
            inst.Volume = Math.Clamp(volume, 0f, 1f);
            inst.Play();
            return v;
        });
    }

    // One voice slot: the oldest voice makes room (its instance released, not just stopped), and a
    // device failure turns the game silent instead of reaching the caller.
    private Voice? Start(Func<Voice> create)
    {
        Reap();
        if (voices.Count >= MAX_VOICES)
        {
            voices[0].Stop();
            voices[0].Dispose();
            voices.RemoveAt(0);
        }
        try
        {
            var v = create();
            voices.Add(v);
            return v;
        }
        catch (InstancePlayLimitException)
        {
            return null;
        }
        catch (Exception e)
        {
            GoSilent(e);
            return null;
        }
    }

    public void Release(AudioClip clip)
    {
        for (var i = voices.Count - 1; i >= 0; i--)
        {
            if (!ReferenceEquals(voices[i].Clip, clip) && !ReferenceEquals(voices[i].Loop, clip)) continue;
            voices[i].Stop();
            voices[i].Dispose();
            voices.RemoveAt(i);
        }
        refused.Remove(clip);
        foreach (var key in panned.Keys.Where(k => ReferenceEquals(k.Clip, clip)).ToList())
        {
            panned[key].Dispose();
            panned.Remove(key);
        }
        if (clip.Native is SoundEffect effect) effect.Dispose();
        clip.Native = null;
    }

    private void Reap()
    {
        for (var i = voices.Count - 1; i >= 0; i--)
            if (voices[i].Done) { voices[i].Dispose(); voices.RemoveAt(i); }
    }

    private void GoSilent(Exception e)
    {
        if (silent) return;
        silent = true;
        Log.Warning($"No audio device ({e.GetType().Name}); the game runs silent.");
    }

    private sealed class Voice : IJoinableVoice, IDisposable
    {
        private readonly SoundEffectInstance inst;
        public Voice(SoundEffectInstance inst, AudioClip clip) { this.inst = inst; Clip = clip; }
        public AudioClip Clip { get; }
        /// <summary>The loop joined behind <see cref="Clip"/>, if any.</summary>
        public AudioClip? Loop { get; private set; }

        public bool Join(AudioClip loop)
        {
            // Only a streamed voice still playing its first clip, in the same format, can take it.
            if (inst is not DynamicSoundEffectInstance d || d.IsDisposed || d.State != SoundState.Playing || Loop != null
                || loop.Pcm == null || loop.SampleRate != Clip.SampleRate || loop.Channels != Clip.Channels) return false;
            try
            {
                Loop = loop;
                d.SubmitBuffer(loop.Pcm);
                return true;
            }
            catch (Exception)
            {
                Loop = null;
                return false;
            }
        }
        public bool Done => inst.IsDisposed || inst.State == SoundState.Stopped;
        public void SetVolume(float volume) { if (!inst.IsDisposed) inst.Volume = Math.Clamp(volume, 0f, 1f); }
        public void Stop() { if (!inst.IsDisposed) inst.Stop(); }
        public void Dispose() => inst.Dispose();
    }
}
