/*
 * Checks how an AudioSource keeps its play head, one-shots and volume, and how AudioClip reads WAV
 * bytes. The playback tests each build a runtime over a fake output, step it by hand and compare
 * the source's own state with the voices the output handed out. Since the fake makes no sound and
 * never ends a voice, the end of a clip must come from the time the source counts.
 */
using KnockoutColumn.Engine;

namespace KnockoutColumn.Tests.Engine.Audio;

public sealed class AudioModelTests
{
    /// <summary>
    /// Keeps just the latest volume, starting with the one passed to Play.
    /// </summary>
    private sealed class Voice : IAudioVoice
    {
        public float Volume;
        public bool Stopped;
        public void SetVolume(float volume) => Volume = volume;
        public void Stop() => Stopped = true;
    }

    private sealed class FakeOutput : IAudioOutput
    {
        /// <summary>
        /// One entry per started voice, in order, so a restart would show as an extra entry.
        /// </summary>
        public readonly List<(string Clip, Voice Voice, bool Loop)> Started = new();
        public bool KeepsPcm => false;
        public void Prepare(AudioClip clip) { }
        public IAudioVoice? Play(AudioClip clip, float volume, bool loop)
        {
            var v = new Voice { Volume = volume };
            Started.Add((clip.Name, v, loop));
            return v;
        }
    }

    private static AudioClip Clip(string name, float seconds) => new(name, 1000, 1, (int)(seconds * 1000));

    [Fact]
    public void Play_heads_follow_unscaled_time_so_an_intro_ends_even_while_the_game_is_paused()
    {
        var output = new FakeOutput();
        var rt = new Runtime(new HeadlessPlatform(output));
        var source = rt.CreateObject("music").AddComponent<AudioSource>();
        source.Clip = Clip("intro", 0.5f);
        source.Play();
        rt.Time.TimeScale = 0;
        // Four frames bring the head to 0.4 s of 0.5 s; the fifth reaches the end. With a time
        // scale of 0, scaled time would leave the clip playing forever.
        for (var i = 0; i < 4; i++) rt.Step(0.1f, new InputFrame());
        Assert.True(source.IsPlaying);
        rt.Step(0.1f, new InputFrame());
        Assert.False(source.IsPlaying);
        Assert.Single(output.Started);
    }

    [Fact]
    public void A_loop_keeps_playing_and_one_shots_neither_stop_it_nor_count_as_its_play()
    {
        var output = new FakeOutput();
        var rt = new Runtime(new HeadlessPlatform(output));
        var source = rt.CreateObject("src").AddComponent<AudioSource>();
        source.Clip = Clip("loop", 0.3f);
        source.Loop = true;
        source.Play();
        source.PlayOneShot(Clip("hit", 0.05f));
        source.PlayOneShot(Clip("hit", 0.05f));
        Assert.Equal(2, source.OneShotsPlaying);
        // One second is more than three rounds of the 0.3 s loop and far beyond the 0.05 s
        // one-shots, so the head must have wrapped.
        for (var i = 0; i < 10; i++) rt.Step(0.1f, new InputFrame());
        Assert.True(source.IsPlaying);
        Assert.Equal(0, source.OneShotsPlaying);
        Assert.InRange(source.PlayHead, 0f, 0.3f);
        // The loop is started once: wrapping moves the head without asking the output for a new
        // voice.
        Assert.Equal(new[] { ("loop", true), ("hit", false), ("hit", false) }, output.Started.Select(s => (s.Clip, s.Loop)));
    }

    [Fact]
    public void Volume_reaches_the_playing_voice_and_disabling_the_source_stops_it()
    {
        var output = new FakeOutput();
        var rt = new Runtime(new HeadlessPlatform(output));
        var obj = rt.CreateObject("src");
        var source = obj.AddComponent<AudioSource>();
        source.Clip = Clip("music", 5f);
        source.Play();
        source.Volume = 0f;
        // No frame is stepped in this test, so both the volume and the stop must take effect
        // inside the calls themselves.
        Assert.Equal(0f, output.Started[0].Voice.Volume);
        obj.SetActive(false);
        Assert.True(output.Started[0].Voice.Stopped);
        Assert.False(source.IsPlaying);
    }

    /// <summary>
    /// The first case is too short for a header; the second has a RIFF/WAVE header but no chunks
    /// after it. Both must give null, not an exception.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 1, 2, 3 })]
    [InlineData(new byte[] { (byte)'R', (byte)'I', (byte)'F', (byte)'F', 0, 0, 0, 0, (byte)'W', (byte)'A', (byte)'V', (byte)'E' })]
    public void Unreadable_wav_bytes_give_no_clip(byte[] bytes) => Assert.Null(AudioClip.FromWav("x", bytes));

    [Fact]
    public void A_pcm_wav_reads_its_rate_channels_and_length()
    {
        // 2 channels x 2 bytes x 441 frames; at 44100 frames a second that lasts 0.01 s.
        var data = new byte[2 * 2 * 441];
        using var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms, System.Text.Encoding.ASCII, leaveOpen: true))
        {
            // The RIFF size leaves out its own first 8 bytes: 4 for WAVE, 24 for the format chunk
            // and 8 for the data header make 36, plus the samples.
            w.Write("RIFF"u8); w.Write(36 + data.Length); w.Write("WAVE"u8);
            // A 16-byte format chunk: PCM, two channels, rate, bytes per second, 4 bytes per
            // frame, 16 bits per sample. The byte rate and frame size must agree with the channels
            // and bits.
            w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)2); w.Write(44100); w.Write(44100 * 4); w.Write((short)4); w.Write((short)16);
            w.Write("data"u8); w.Write(data.Length); w.Write(data);
        }
        var clip = AudioClip.FromWav("s", ms.ToArray())!;
        Assert.Equal((44100, 2, 441), (clip.SampleRate, clip.Channels, clip.Frames));
        Assert.Equal(0.01f, clip.Length, 5);
    }
}
