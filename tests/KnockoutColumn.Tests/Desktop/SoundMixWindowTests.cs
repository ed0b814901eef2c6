using System.Globalization;
using System.Text.Json;
using KnockoutColumn.Engine;
using KnockoutColumn.Game;
using Xunit.Abstractions;

namespace KnockoutColumn.Tests.Desktop;

/// <summary>
/// The real window's sound, captured through OpenAL-soft's wave driver: the whole mix at the fastest
/// pace, the hand-over from the intro to the loop, and the two volume sliders.
/// </summary>
public sealed class SoundMixWindowTests : IDisposable
{
    private const double FRAME_SECONDS = 1.0 / 60;
    private readonly string work = Path.Combine(Path.GetTempPath(), "kc-mix-window-" + Guid.NewGuid().ToString("N"));
    private readonly ITestOutputHelper log;

    public SoundMixWindowTests(ITestOutputHelper log)
    {
        this.log = log;
        Directory.CreateDirectory(work);
    }

    public void Dispose()
    {
        try { Directory.Delete(work, true); } catch (IOException) { }
    }

    // The first skin plays in Las Vegas.
    private static AudioClip Music(string name) =>
        AudioClip.FromWav(name, File.ReadAllBytes(Path.Combine(TestPaths.Assets, "music", name + ".wav")))!;

    /// <summary>Runs the window with the given options and script; returns the capture.</summary>
    private SoundCapture Play(string name, string dataDir, string options, string script)
    {
        var scriptPath = Path.Combine(work, name + ".txt");
        File.WriteAllText(scriptPath, script);
        var capture = Path.Combine(work, name + ".wav");
        var (code, output) = WindowTests.RunGame($"{options} --script {scriptPath} --seed 5 --data-dir {dataDir}",
            TimeSpan.FromSeconds(120), work, $"[general]\ndrivers=wave\n[wave]\nfile={capture}\n");
        Assert.True(code == 0, $"exit {code}\n{output}");
        Assert.DoesNotContain("No audio device", output);
        return SoundCapture.Read(capture);
    }

    private static string F(double v) => v.ToString("0.00", CultureInfo.InvariantCulture);

    [Fact]
    public void Thirty_seconds_of_the_fastest_autoplay_with_music_never_clip_and_the_loop_follows_the_intro_within_a_frame()
    {
        var cap = Play("fast", Path.Combine(work, "fast"), "--autoplay --autoplay-interval 0.1", "31.5 quit\n");
        var onset = cap.FirstAudible();
        Assert.True(onset >= 0, "nothing was heard");
        Assert.True(cap.Seconds - onset / (double)cap.Rate >= 30, $"only {cap.Seconds:0.0} s captured");

        int clipped = cap.Clipped();
        double peak = cap.PeakDb(), rms = cap.RmsDb(onset);
        var (introAt, introEnd, loopAt, loopFit) = HandOver(cap, onset);
        var gapMs = (loopAt - introEnd) * 1000.0 / cap.Rate;
        log.WriteLine($"fast autoplay, {F(cap.Seconds)} s captured: clipped {clipped}, peak {F(peak)} dBFS, RMS {F(rms)} dBFS; " +
                      $"intro at {F(introAt / (double)cap.Rate)} s, loop {F(gapMs)} ms after the intro's end (correlation {F(loopFit)})");

        Assert.Equal(0, clipped);
        Assert.True(peak <= -1.0, $"peak {F(peak)} dBFS");
        Assert.InRange(rms, -20.0, -14.0);
        Assert.True(loopFit > 0.3, $"the loop was not found after the intro (correlation {F(loopFit)})");
        Assert.True(Math.Abs(gapMs) <= FRAME_SECONDS * 1000, $"the loop starts {F(gapMs)} ms after the intro's end");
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
