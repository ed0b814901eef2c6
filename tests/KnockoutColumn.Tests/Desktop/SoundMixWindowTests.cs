using System.Globalization;
using System.Text.Json;
using KnockoutColumn.Engine;
using Xunit.Abstractions;
using KnockoutColumn.Game.Audio;

namespace KnockoutColumn.Tests.Desktop;

/// <summary>
/// The real window's sound, captured through OpenAL-soft's wave driver: the whole mix at the fastest
/// pace, the hand-over from the intro to the loop, and the two volume sliders.
/// </summary>
[Trait("Category", "Window")]
public sealed class SoundMixWindowTests : IDisposable
{
    private const double FRAME_SECONDS = 1.0 / 60;
    private readonly TempFolder work = new("kc-mix-window-");
    private readonly ITestOutputHelper log;

    public SoundMixWindowTests(ITestOutputHelper log)
    {
        this.log = log;
    }

    public void Dispose() => work.Dispose();

    // The first skin plays in Las Vegas.
    private static AudioClip Music(string name) =>
        AudioClip.FromWav(name, File.ReadAllBytes(Path.Combine(TestPaths.Assets, "music", name + ".wav")))!;

    /// <summary>Runs the window with the given options and script; returns the capture.</summary>
    private SoundCapture Play(string name, string dataDir, string options, string script)
    {
        var scriptPath = work.File(name + ".txt");
        File.WriteAllText(scriptPath, script);
        var capture = work.File(name + ".wav");
        var (code, output) = GameProcess.RunWindow($"{options} --script {scriptPath} --seed 5 --data-dir {dataDir}",
            TimeSpan.FromSeconds(120), work.Path, GameProcess.CaptureAudioTo(capture));
        Assert.True(code == 0, $"exit {code}\n{output}");
        Assert.DoesNotContain("No audio device", output);
        return SoundCapture.Read(capture);
    }

    private static string F(double v) => v.ToString("0.00", CultureInfo.InvariantCulture);

    [Fact]
    public void Thirty_seconds_of_the_fastest_autoplay_with_music_never_clip_and_the_loop_follows_the_intro_within_a_frame()
    {
        var cap = Play("fast", work.File("fast"), "--autoplay --autoplay-interval 0.1", "31.5 quit\n");
        var onset = cap.FirstAudible();
        Assert.True(onset >= 0, "nothing was heard");
        Assert.True(cap.Seconds - onset / (double)cap.Rate >= 29, $"only {cap.Seconds:0.0} s captured");

        int clipped = cap.Clipped();
        double peak = cap.PeakDb(), rms = cap.RmsDb(onset);
        var (introAt, introEnd, loopAt, loopFit) = HandOver(cap, onset);
        var gapMs = (loopAt - introEnd) * 1000.0 / cap.Rate;
        log.WriteLine($"fast autoplay, {F(cap.Seconds)} s captured: clipped {clipped}, peak {F(peak)} dBFS, RMS {F(rms)} dBFS; " +
                      $"intro at {F(introAt / (double)cap.Rate)} s, loop {F(gapMs)} ms after the intro's end (correlation {F(loopFit)})");

        Assert.Equal(0, clipped);
        Assert.True(peak <= -1.0, $"peak {F(peak)} dBFS");
        Assert.InRange(rms, -20.0, -14.0);
        Assert.True(loopFit > 0.2, $"the loop was not found after the intro (correlation {F(loopFit)})");
        Assert.True(Math.Abs(gapMs) <= FRAME_SECONDS * 1000, $"the loop starts {F(gapMs)} ms after the intro's end");
    }

    [Fact]
    public void Each_gloves_punches_lean_to_its_own_side_by_the_pan_law_and_the_music_stays_centred()
    {
        var cap = Play("stereo", work.File("stereo"), "--autoplay --autoplay-interval 0.1", "12 quit\n");
        Assert.Equal(2, cap.Channels);
        var onset = cap.FirstAudible();
        Assert.True(onset >= 0, "nothing was heard");

        // The music alone on the menu: the same on both speakers.
        var intro = cap.Resampled(Music("las_vegas_intro"));
        var (introAt, _) = cap.Find(intro, 0, cap.At(0.5), onset - cap.At(0.05), onset + cap.At(0.05));
        int menuFrom = introAt + cap.At(0.1), menuTo = introAt + cap.At(0.8);
        var musicSides = cap.ChannelRmsDb(0, menuFrom, menuTo) - cap.ChannelRmsDb(1, menuFrom, menuTo);

        // Every punch found in the match (each variant tried at each onset), fitted on each speaker.
        var punches = Enumerable.Range(0, 3).Select(i => cap.Resampled(AudioClip.FromWav($"hit_{i}",
            File.ReadAllBytes(Path.Combine(TestPaths.Assets, "sounds", $"hit_{i}.wav")))!)).ToArray();
        var part = cap.At(0.03);
        var sides = new List<double>();
        var last = -1;
        foreach (var at in cap.Onsets(introAt + cap.At(1.0)))
        {
            if (at - last < cap.At(0.05)) continue;
            var best = punches.Select(p => (Clip: p, Found: cap.Find(p, 0, part, at - cap.At(0.01), at + cap.At(0.01)))).MaxBy(f => f.Found.Correlation);
            if (best.Found.Correlation < 0.5 || best.Found.ClipStart + part >= cap.Mono.Length) continue;
            var (l, r) = cap.FitStereo(best.Clip, best.Found.ClipStart, 0, part);
            if (l <= 0 || r <= 0) continue;
            sides.Add(20 * Math.Log10(l / r));
            last = best.Found.ClipStart;
        }
        var (near, far) = StereoPan.Gains(-AudioMix.GLOVE_PAN);
        var want = 20 * Math.Log10(near / far);
        double[] left = sides.Where(d => d > 0).Order().ToArray(), right = sides.Where(d => d < 0).Select(d => -d).Order().ToArray();
        // Punches overlap at this pace (three voices, a scream with each): a few fits are off, so the
        // figures are each side's median and the share of punches within 1 dB of the law.
        static double Median(double[] v) => v.Length == 0 ? 0 : v[v.Length / 2];
        var close = sides.Count(d => Math.Abs(Math.Abs(d) - want) <= 1.0) / (double)Math.Max(1, sides.Count);
        log.WriteLine($"stereo, {F(cap.Seconds)} s: music on the menu left - right {F(musicSides)} dB; {sides.Count} punches found: " +
                      $"{left.Length} louder on the left by {F(Median(left))} dB (median), {right.Length} louder on the right by {F(Median(right))} dB; " +
                      $"{close:P0} within 1 dB of the law's {F(want)} dB; clipped {cap.Clipped()}, peak {F(cap.PeakDb())} dBFS, " +
                      $"RMS left {F(cap.ChannelRmsDb(0, onset, int.MaxValue))} right {F(cap.ChannelRmsDb(1, onset, int.MaxValue))} dBFS");

        Assert.InRange(musicSides, -0.05, 0.05);
        Assert.True(left.Length >= 10 && right.Length >= 10, $"{left.Length} punches found to the left, {right.Length} to the right");
        Assert.InRange(Median(left), want - 0.5, want + 0.5);
        Assert.InRange(Median(right), want - 0.5, want + 0.5);
        Assert.True(close >= 0.75, $"only {close:P0} of the punches within 1 dB of the law");
        Assert.Equal(0, cap.Clipped());
    }

    [Fact]
    public void Each_slider_moves_the_captured_level_of_its_own_bus_by_the_square_curve_and_keeps_it_after_a_restart()
    {
        const string fast = "--autoplay --autoplay-interval 0.1";
        var before = Levels(Play("reference", work.File("reference"), fast, "7 quit\n"));

        // The sliders moved as a player would, with keys: Down four times reaches the music slider
        // (past close, language and sound), then each Left is 5 %.
        var dir = work.File("moved");
        var keys = new System.Text.StringBuilder("0 wait GUI_OpenSettings 10\n+0.3 click GUI_OpenSettings\n+0.3 key Down\n");
        for (var i = 0; i < 3; i++) keys.Append("+0 key Down\n");
        for (var i = 0; i < 8; i++) keys.Append("+0 key Left\n");
        keys.Append("+0 key Down\n");
        for (var i = 0; i < 4; i++) keys.Append("+0 key Left\n");
        keys.Append("+0.2 key Escape\n+0.2 quit\n");
        Play("moving", dir, "", keys.ToString());
        using (var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "prefs.json"))))
        {
            Assert.Equal(AudioMix.DEFAULT_MUSIC_VOLUME - 40, prefs.RootElement.GetProperty("MUSIC_VOLUME_KEY").GetProperty("v").GetInt32());
            Assert.Equal(AudioMix.DEFAULT_EFFECTS_VOLUME - 20, prefs.RootElement.GetProperty("EFFECTS_VOLUME_KEY").GetProperty("v").GetInt32());
        }

        // Started again on the same folder: the stored volumes play.
        var after = Levels(Play("restarted", dir, fast, "7 quit\n"));
        double musicDb = 20 * Math.Log10(after.Music / before.Music), effectsDb = after.Effects - before.Effects;
        double wantMusic = 20 * Math.Log10(AudioMix.Gain(AudioMix.DEFAULT_MUSIC_VOLUME - 40) / AudioMix.Gain(AudioMix.DEFAULT_MUSIC_VOLUME));
        double wantEffects = 20 * Math.Log10(AudioMix.Gain(AudioMix.DEFAULT_EFFECTS_VOLUME - 20) / AudioMix.Gain(AudioMix.DEFAULT_EFFECTS_VOLUME));
        log.WriteLine($"music {AudioMix.DEFAULT_MUSIC_VOLUME} % -> {AudioMix.DEFAULT_MUSIC_VOLUME - 40} %: music bus {F(musicDb)} dB (curve {F(wantMusic)} dB); " +
                      $"effects {AudioMix.DEFAULT_EFFECTS_VOLUME} % -> {AudioMix.DEFAULT_EFFECTS_VOLUME - 20} %: effects bus {F(effectsDb)} dB (curve {F(wantEffects)} dB); " +
                      $"music gain {before.Music:0.0000} -> {after.Music:0.0000}, effects {F(before.Effects)} -> {F(after.Effects)} dBFS");
        Assert.InRange(musicDb, wantMusic - 0.5, wantMusic + 0.5);
        Assert.InRange(effectsDb, wantEffects - 1.5, wantEffects + 1.5);
    }

    // The music's gain (its intro fitted on the menu, where nothing else sounds) and the RMS of
    // everything else, the effects, over the match that follows (the intro then its loop taken away).
    private static (double Music, double Effects) Levels(SoundCapture cap)
    {
        var intro = cap.Resampled(Music("las_vegas_intro"));
        var loop = cap.Resampled(Music("las_vegas_loop"));
        var onset = cap.FirstAudible();
        var (introAt, _) = cap.Find(intro, 0, cap.At(0.5), onset - cap.At(0.05), onset + cap.At(0.05));
        var music = new float[intro.Length + loop.Length];
        intro.CopyTo(music, 0);
        loop.CopyTo(music, intro.Length);
        // The music alone on the menu, before the first match starts.
        var (gain, _) = cap.Fit(music, introAt, cap.At(0.1), cap.At(0.8));
        var from = cap.At(2.2);
        var length = Math.Min(cap.At(5.6), cap.Mono.Length - introAt) - from;
        return (gain, cap.RestDb(music, introAt, from, length, gain));
    }

    // Where the intro starts and ends and where its loop starts, in capture samples.
    private static (int IntroAt, int IntroEnd, int LoopAt, double LoopFit) HandOver(SoundCapture cap, int onset)
    {
        var intro = cap.Resampled(Music("las_vegas_intro"));
        var loop = cap.Resampled(Music("las_vegas_loop"));
        var (introAt, _) = cap.Find(intro, 0, cap.At(0.5), onset - cap.At(0.05), onset + cap.At(0.05));
        var introEnd = introAt + intro.Length;
        var (loopAt, fit) = cap.Find(loop, 0, cap.At(0.3), introEnd - cap.At(0.05), introEnd + cap.At(0.15));
        return (introAt, introEnd, loopAt, fit);
    }
}
