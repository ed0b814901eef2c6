namespace KnockoutColumn.AssetForge;

/// <summary>Synthesises every effect and venue tune and writes them as 16-bit mono WAV,
/// with a level table for review.</summary>
public static class Sounds
{
    // Mastering: every effect is set to a loudness of its own (its loudest 50 ms, which is what the
    // ear compares between a click and a bell), and no effect or tune peaks above its ceiling, so
    // punches, a scream, a bell and the music can sound together without reaching full scale.
    private const double EFFECT_PEAK_DB = -6.0;
    private const double LOUDNESS_WINDOW_SECONDS = 0.05;
    private const double MUSIC_PEAK_DB = -6.0;
    private const double CROSSFADE_SECONDS = 0.03;

    public static void Generate(string assetsDir, string reviewDir)
    {
        var review = new List<string>
        {
            "Knockout Column sounds: 16-bit PCM mono 22050 Hz",
            $"{"file",-28} {"seconds",9} {"peak dB",8} {"rms dB",8}",
        };
        var soundDir = Path.Combine(assetsDir, "sounds");
        var musicDir = Path.Combine(assetsDir, "music");
        long totalBytes = 0;

        void Emit(string dir, string sub, string name, float[] samples)
        {
            var pcm = Wav.Quantize(samples);
            Wav.Write(Path.Combine(dir, name + ".wav"), pcm);
            totalBytes += 44 + pcm.Length * 2;
            review.Add(Wav.ReviewLine($"{sub}/{name}.wav", pcm));
        }

        foreach (var (name, loudnessDb, samples) in BuildEffects())
        {
            Master(samples, loudnessDb);
            Emit(soundDir, "sounds", name, samples);
        }

        foreach (var venue in Venues.All)
        {
            var (intro, loop) = RenderVenue(venue);
            Emit(musicDir, "music", venue.Name + "_intro", intro);
            Emit(musicDir, "music", venue.Name + "_loop", loop);
        }

        review.Add($"total {totalBytes} bytes");
        Directory.CreateDirectory(reviewDir);
        File.WriteAllText(Path.Combine(reviewDir, "sounds.txt"), string.Join("\n", review) + "\n");
    }

    // Name, loudness (dBFS over the loudest 50 ms) and the sound. Punches lead; a scream sits just
    // under them; the interface sounds under both, the click quietest.
    private static IEnumerable<(string, double, float[])> BuildEffects()
    {
        yield return ("hit_0", -13, Effects.Hit(101, 62, 420, 2600, 0.012, 0.34));
        yield return ("hit_1", -13, Effects.Hit(102, 78, 620, 3400, 0.009, 0.30));
        yield return ("hit_2", -13, Effects.Hit(103, 52, 330, 1900, 0.016, 0.38));
        yield return ("miss_0", -15, Effects.Miss(201, 105, 1150, 0.28));
        yield return ("miss_1", -15, Effects.Miss(202, 90, 950, 0.30));
        yield return ("miss_2", -15, Effects.Miss(203, 122, 1400, 0.26));
        yield return ("scream_0", -16, Effects.ScreamAargh());
        yield return ("scream_1", -16, Effects.ScreamOoof());
        yield return ("scream_2", -16, Effects.ScreamWaaah());
        yield return ("bell", -17, Effects.RingBell());
        yield return ("coin", -18, Effects.Coin());
        yield return ("click", -20, Effects.Click());
        yield return ("purchase", -17, Effects.Purchase());
        yield return ("buzz", -18, Effects.Buzz());
    }

    /// <summary>Brings an effect to its loudness, or lower where a peak would pass the ceiling.</summary>
    private static void Master(float[] samples, double loudnessDb)
    {
        double loud = Loudness(samples);
        if (loud <= 0) return;
        double g = Math.Pow(10, loudnessDb / 20.0) / loud;
        double ceiling = Math.Pow(10, EFFECT_PEAK_DB / 20.0);
        double peak = Dsp.Peak(samples);
        if (peak * g > ceiling) g = ceiling / peak;
        Dsp.Scale(samples, g);
    }

    /// <summary>RMS of the loudest window of <see cref="LOUDNESS_WINDOW_SECONDS"/> (the whole sound when shorter).</summary>
    internal static double Loudness(float[] v)
    {
        int w = Math.Min(v.Length, Dsp.Samples(LOUDNESS_WINDOW_SECONDS));
        if (w == 0) return 0;
        double sum = 0, best = 0;
        for (int i = 0; i < v.Length; i++)
        {
            sum += (double)v[i] * v[i];
            if (i >= w) sum -= (double)v[i - w] * v[i - w];
            if (i >= w - 1) best = Math.Max(best, sum);
        }
        return Math.Sqrt(Math.Max(0, best) / w);
    }

    /// <summary>The loop is rendered on a circular timeline so it repeats without a seam; the
    /// intro's last few milliseconds blend into the loop's own last samples, so the hand-over
    /// from intro to loop is as smooth as the loop's wrap.</summary>
    private static (float[] intro, float[] loop) RenderVenue(Venue v)
    {
        ulong seed = 1000;
        foreach (char c in v.Name) seed = seed * 31 + c;

        var loopScore = new Score(v.Bpm, v.BeatsPerBar, v.LoopBars, true, 0, seed);
        v.Loop(loopScore);
        var loop = loopScore.Mix(v.Reverb);
        Soften(loop, true);

        var introScore = new Score(v.Bpm, v.BeatsPerBar, v.IntroBars, false, 2.0, seed + 7);
        v.Intro(introScore);
        var introFull = introScore.Mix(v.Reverb);
        Soften(introFull, false);
        var intro = introFull[..introScore.Length];

        Level(intro, loop);
        MatchIntro(intro, loop);
        loop = BestWrap(loop);

        int xf = Dsp.Samples(CROSSFADE_SECONDS);
        for (int i = 0; i < xf; i++)
        {
            double w = (i + 1) / (double)xf;
            int ii = intro.Length - xf + i;
            int li = loop.Length - xf + i;
            intro[ii] = (float)(intro[ii] * (1 - w) + loop[li] * w);
        }
        return (intro, loop);
    }

    /// <summary>Takes the fizz off the top octave, where 22 kHz synthesis only aliases.
    /// A loop is filtered twice round so the filter state at the wrap is the steady one.</summary>
    private static void Soften(float[] buf, bool circular)
    {
        var lp = new OnePole();
        int passes = circular ? 2 : 1;
        for (int p = 0; p < passes; p++)
            for (int i = 0; i < buf.Length; i++)
            {
                double y = lp.Lp(buf[i], 7000);
                if (p == passes - 1) buf[i] = (float)y;
            }
    }

    /// <summary>One gain for intro and loop so they play at the same level. Tunes with spiky
    /// plucks get a harder tanh so they are not much quieter than the rest.</summary>
    private static void Level(float[] intro, float[] loop)
    {
        double peak = Math.Max(Dsp.Peak(intro), Dsp.Peak(loop));
        if (peak <= 0) return;
        double top = Math.Pow(10, MUSIC_PEAK_DB / 20.0);
        double drive = 1.0;
        for (; drive < MAX_DRIVE; drive += 0.25)
            if (Rms(loop, drive / peak, top / Math.Tanh(drive)) >= TargetRms) break;
        double k = drive / peak, g = top / Math.Tanh(drive);
        // Calm, dense tunes reach the target with peaks to spare: bring them down to the others.
        double rms = Rms(loop, k, g);
        if (rms > LoudestRms) g *= LoudestRms / rms;
        foreach (var buf in new[] { intro, loop })
            for (int i = 0; i < buf.Length; i++)
                buf[i] = (float)(Math.Tanh(buf[i] * k) * g);
    }

    private const double MAX_DRIVE = 3.0;
    private static readonly double TargetRms = Math.Pow(10, -19.5 / 20.0);
    private static readonly double LoudestRms = Math.Pow(10, -19.0 / 20.0);

    /// <summary>A sparse intro is brought up to its loop's loudness, as far as the peak ceiling lets it,
    /// so the music does not jump in level where the loop takes over.</summary>
    private static void MatchIntro(float[] intro, float[] loop)
    {
        double ri = Math.Sqrt(intro.Sum(x => (double)x * x) / intro.Length);
        double rl = Math.Sqrt(loop.Sum(x => (double)x * x) / loop.Length);
        if (ri <= 0 || ri >= rl) return;
        double g = Math.Min(rl / ri, Math.Pow(10, MUSIC_PEAK_DB / 20.0) / Dsp.Peak(intro));
        if (g > 1) Dsp.Scale(intro, g);
    }

    private static double Rms(float[] buf, double k, double g)
    {
        double sum = 0;
        foreach (var s in buf) { double y = Math.Tanh(s * k) * g; sum += y * y; }
        return Math.Sqrt(sum / buf.Length);
    }

    /// <summary>Turns the loop by up to two milliseconds so it starts where the waveform is near
    /// a zero crossing: the clip stays one exact period, only its first sample moves.</summary>
    private static float[] BestWrap(float[] loop)
    {
        if (Math.Abs(loop[0] - loop[^1]) < 0.01) return loop;
        int n = loop.Length, best = 0;
        double bestCost = double.MaxValue;
        for (int k = 0; k <= 48; k++)
        {
            float first = loop[(n - k) % n], last = loop[n - k - 1];
            double cost = Math.Abs(first - last) + 0.25 * Math.Abs(first);
            if (cost < bestCost) { bestCost = cost; best = k; }
        }
        if (best == 0) return loop;
        var turned = new float[n];
        for (int i = 0; i < n; i++) turned[i] = loop[(i - best + n) % n];
        return turned;
    }
}
