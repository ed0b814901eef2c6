/*
 * Plays clips through AudioSource and AudioBus in a headless runtime and checks the volumes and
 * stops that reach the output's voices. Most tests share the output and runtime fields, which
 * xUnit builds anew for each test case; the joined-loop test makes its own pair. Voices are listed
 * in the order they started, so index 0 is the first clip a test played. Volume changes are
 * expected at once, while fades and play heads move only when frames are stepped.
 */
using KnockoutColumn.Engine;

namespace KnockoutColumn.Tests.Engine.Audio;

/// <summary>Buses scale their sources' voices; a voice limit fades the oldest out instead of cutting it.</summary>
public sealed class AudioBusTests
{
    private readonly RecordingAudioOutput output = new();
    private readonly Runtime rt;

    /// <summary>
    /// The runtime is built here because a field initialiser cannot read another instance field,
    /// and the platform needs the same output the tests inspect.
    /// </summary>
    public AudioBusTests() => rt = new Runtime(new HeadlessPlatform(output));

    /// <summary>
    /// At 1000 frames a second and one channel, the frame count is the length in milliseconds: 0.5
    /// s gives 500 frames.
    /// </summary>
    private static AudioClip Clip(string name, float seconds) => new(name, 1000, 1, (int)(seconds * 1000));

    private AudioSource Source(string name, AudioBus? bus = null)
    {
        var s = rt.CreateObject(name).AddComponent<AudioSource>();
        s.Bus = bus;
        return s;
    }

    /// <summary>
    /// Advances n times dt seconds: Frames(20) at the default step is 0.2 s.
    /// </summary>
    private void Frames(int n, float dt = 0.01f)
    {
        for (var i = 0; i < n; i++) rt.Step(dt, new InputFrame());
    }

    [Fact]
    public void A_bus_gain_scales_new_and_sounding_voices_of_its_own_sources_only()
    {
        var music = new AudioBus("Music", 0.5f);
        var effects = new AudioBus("Effects");
        var tune = Source("tune", music);
        tune.Clip = Clip("loop", 10f);
        tune.Loop = true;
        tune.Volume = 0.8f;
        tune.Play();
        var hits = Source("hits", effects);
        hits.PlayOneShot(Clip("hit", 5f), 0.5f);

        // Source volume times bus gain: 0.8 x 0.5 = 0.4. The one-shot has its own scale of 0.5
        // under a bus left at full gain.
        Assert.Equal(0.4f, output.Voices[0].Volume, 5);
        Assert.Equal(0.5f, output.Voices[1].Volume, 5);

        music.Gain = 0.25f;
        // No frame has run since the gain changed, so the bus itself must push 0.8 x 0.25 = 0.2 to
        // the voice already sounding.
        Assert.Equal(0.2f, output.Voices[0].Volume, 5);
        Assert.Equal(0.5f, output.Voices[1].Volume, 5);
        effects.Gain = 0.5f;
        Assert.Equal(0.2f, output.Voices[0].Volume, 5);
        Assert.Equal(0.25f, output.Voices[1].Volume, 5);

        // Out of range gains are clamped: a bus never makes a clip louder than it is.
        music.Gain = 3f;
        Assert.Equal(1f, music.Gain);
        // NaN needs its own handling: every ordering comparison with it is false, so a plain clamp
        // would let it through. It must end as silence.
        music.Gain = float.NaN;
        Assert.Equal(0f, music.Gain);
    }

    [Fact]
    public void A_source_moved_to_another_bus_takes_that_bus_gain_and_leaves_the_old_one()
    {
        var a = new AudioBus("A", 0.5f);
        var b = new AudioBus("B", 0.1f);
        var s = Source("s", a);
        s.Clip = Clip("loop", 10f);
        s.Play();
        s.Bus = b;
        Assert.Equal(0.1f, output.Voices[0].Volume, 5);
        // The length of the volume history is compared, so a change pushed by the bus the source
        // has left would show.
        var count = output.Voices[0].Volumes.Count;
        a.Gain = 1f;
        Assert.Equal(count, output.Voices[0].Volumes.Count);
    }

    /// <summary>
    /// The cases steal 4 voices (5 played, limit 1) and 5 voices (8 played, limit 3).
    /// </summary>
    [Theory]
    [InlineData(1, 5)]
    [InlineData(3, 8)]
    public void Past_the_voice_limit_the_oldest_fades_to_silence_and_only_then_stops(int limit, int played)
    {
        var s = Source("family");
        s.MaxOneShots = limit;
        // Over 10 ms frames this fade takes about five steps, enough for the four recorded volumes
        // demanded below.
        s.StealFade = 0.05f;
        for (var i = 0; i < played; i++)
        {
            s.PlayOneShot(Clip("long_" + i, 5f));
            // Checked before a frame runs, so PlayOneShot itself must begin the fade of the oldest
            // voice. Fading voices do not count here.
            Assert.True(s.OneShotsAtFullVolume <= limit, $"{s.OneShotsAtFullVolume} voices at full volume after {i + 1}");
            // Only 20 ms pass between plays against a 50 ms fade, so several stolen voices fade at
            // the same time.
            Frames(2);
        }
        // Another 0.2 s lets the last fade finish, while the 5 s clips are far from ending by
        // themselves.
        Frames(20);
        Assert.Equal(limit, s.OneShotsPlaying);

        // Voices are in start order, so the oldest ones come first.
        var stolen = output.Voices.Take(played - limit).ToArray();
        foreach (var v in stolen)
        {
            Assert.True(v.Stopped, $"{v.Clip} still sounds");
            // Down step by step, never back up, and silent before it stops: no click.
            for (var i = 1; i < v.Volumes.Count; i++) Assert.True(v.Volumes[i] <= v.Volumes[i - 1], $"{v.Clip}: {string.Join(", ", v.Volumes)}");
            Assert.Equal(0f, v.Volume);
            Assert.True(v.Volumes.Count >= 4, $"{v.Clip} jumped to silence: {string.Join(", ", v.Volumes)}");
        }
        Assert.All(output.Voices.Skip(played - limit), v => Assert.False(v.Stopped));
    }

    [Fact]
    public void A_fading_voice_keeps_its_fade_under_the_bus_and_the_switch()
    {
        var bus = new AudioBus("Effects", 0.5f);
        var s = Source("screams", bus);
        s.MaxOneShots = 1;
        s.StealFade = 0.1f;
        s.PlayOneShot(Clip("old", 5f));
        s.PlayOneShot(Clip("new", 5f));
        // Five 10 ms frames are half of the 0.1 s fade, so the old voice is near 0.5 (bus) x 0.5
        // (fade) = 0.25. The range allows one frame's step of 0.05 either way.
        Frames(5);
        var old = output.Voices[0];
        Assert.InRange(old.Volume, 0.2f, 0.3f);
        // Volume must multiply with the running fade; a fade that wrote its own level would make
        // the old voice audible again.
        s.Volume = 0f;
        Assert.Equal(0f, old.Volume);
        Assert.Equal(0f, output.Voices[1].Volume);
    }

    [Fact]
    public void Without_a_limit_one_shots_overlap_freely()
    {
        var s = Source("ui");
        for (var i = 0; i < 6; i++) s.PlayOneShot(Clip("c" + i, 1f));
        Assert.Equal(6, s.OneShotsAtFullVolume);
        // A single entry per voice means it started at full volume and was never touched
        // afterwards.
        Assert.All(output.Voices, v => Assert.Equal(new[] { 1f }, v.Volumes));
    }

    /// <summary>
    /// Both ways of playing log to the same list, so one entry in Started proves that no second
    /// voice was begun by either.
    /// </summary>
    private sealed class JoiningOutput : IAudioOutput
    {
        public readonly List<(string Clip, JoinVoice Voice)> Started = new();
        public bool KeepsPcm => false;
        public void Prepare(AudioClip clip) { }
        public IAudioVoice? Play(AudioClip clip, float volume, bool loop) { var v = new JoinVoice(); Started.Add((clip.Name, v)); return v; }
        public IJoinableVoice? PlayJoinable(AudioClip first, float volume) { var v = new JoinVoice(); Started.Add((first.Name, v)); return v; }
    }

    /// <summary>
    /// Accepts any loop and keeps its name, so a test can see what was joined to which voice.
    /// </summary>
    private sealed class JoinVoice : IJoinableVoice
    {
        public string? Joined;
        public bool Stopped;
        public void SetVolume(float volume) { }
        public void Stop() => Stopped = true;
        public bool Join(AudioClip loop) { Joined = loop.Name; return true; }
    }

    [Fact]
    public void A_joined_loop_is_taken_over_when_the_intro_ends_instead_of_started_again()
    {
        var joining = new JoiningOutput();
        var runtime = new Runtime(new HeadlessPlatform(joining));
        var s = runtime.CreateObject("music").AddComponent<AudioSource>();
        var intro = Clip("intro", 0.5f);
        var loop = Clip("loop", 2f);
        s.Clip = intro;
        s.JoinsLoop = true;
        s.Play();
        Assert.True(s.JoinLoop(loop));
        // Six 0.1 s frames run 0.1 s past the 0.5 s intro, into the joined loop.
        for (var i = 0; i < 6; i++) runtime.Step(0.1f, new InputFrame());
        // The source reports the intro as ended although its voice sounds on with the loop.
        Assert.False(s.IsPlaying);
        s.Clip = loop;
        s.Loop = true;
        s.Play();
        Assert.True(s.IsPlaying);
        // The play head counts from the join, not from this Play: 0.6 - 0.5 = 0.1 s.
        Assert.InRange(s.PlayHead, 0.05f, 0.15f);
        Assert.Single(joining.Started);
        Assert.Equal("loop", joining.Started[0].Voice.Joined);
        Assert.False(joining.Started[0].Voice.Stopped);
        // Stop has to reach the voice that was taken over, which was started for the intro.
        s.Stop();
        Assert.True(joining.Started[0].Voice.Stopped);
    }

    [Fact]
    public void Without_a_joinable_voice_the_loop_starts_as_a_clip_of_its_own()
    {
        var s = Source("music");
        s.Clip = Clip("intro", 0.5f);
        s.JoinsLoop = true;
        s.Play();
        // False tells the caller that it must start the loop itself once the intro is over.
        Assert.False(s.JoinLoop(Clip("loop", 2f)));
        // 60 frames of 10 ms make 0.6 s, past the end of the 0.5 s intro.
        Frames(60);
        s.Clip = Clip("loop", 2f);
        s.Loop = true;
        s.Play();
        Assert.Equal(new[] { "intro", "loop" }, output.Voices.Select(v => v.Clip));
    }
}
