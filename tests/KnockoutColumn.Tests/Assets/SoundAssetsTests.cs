/*
 * Checks the WAV files under the repository's assets folder for format, length, peak, loudness,
 * joins between music clips and total size. Load finds a file and Parse turns its bytes into
 * samples; Peak, Rms, Loudness, Brightness and Correlation then reduce those samples to numbers
 * that the tests hold against limits. The two name lists feed the per-file theories. Two further
 * tests run the join check and the WAV reader on made-up data, so the checking code is itself
 * checked.
 */
using System.Text;

namespace KnockoutColumn.Tests.Assets;

public class SoundAssetsTests
{
    public enum Kind { Effect, Intro, Loop }

    /// <summary>
    /// AllFiles turns each name into a path under sounds, so an entry without its file fails in
    /// Load, and a new sound gets the format and length checks only once it is listed here.
    /// </summary>
    private static readonly string[] EffectNames =
    {
        "hit_0", "hit_1", "hit_2", "miss_0", "miss_1", "miss_2", "scream_0", "scream_1", "scream_2",
        "bell", "coin", "click", "purchase", "buzz",
    };

    private static readonly string[] VenueNames =
    {
        "default", "las_vegas", "mexico", "japan", "bamboo", "desert", "dark_woods", "city", "space", "medieval",
    };

    /// <summary>
    /// Gives 34 rows: 14 effects, plus an intro and a loop for each of the 10 venues. The kind
    /// travels with the path because the length limits depend on it.
    /// </summary>
    public static TheoryData<string, Kind> AllFiles()
    {
        var data = new TheoryData<string, Kind>();
        foreach (var e in EffectNames) data.Add($"sounds/{e}.wav", Kind.Effect);
        foreach (var v in VenueNames)
        {
            data.Add($"music/{v}_intro.wav", Kind.Intro);
            data.Add($"music/{v}_loop.wav", Kind.Loop);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(AllFiles))]
    public void Sound_file_is_playable_pcm_with_headroom(string file, Kind kind)
    {
        var wav = Load(file);
        Assert.Equal(1, wav.Channels);
        Assert.Equal(22050, wav.Rate);
        double seconds = wav.Samples.Length / (double)wav.Rate;
        double peakDb = Db(Peak(wav.Samples));

        // A peak of -1 dBFS is about 0.891 of full scale, and -20 dBFS is 0.1. An all-zero file
        // passes this check, since Db gives negative infinity, and fails the next.
        Assert.True(peakDb <= -1.0, $"{file} peaks at {peakDb:F2} dBFS");
        Assert.True(peakDb > -20.0, $"{file} is nearly silent ({peakDb:F1} dBFS)");
        switch (kind)
        {
            case Kind.Effect:
                Assert.InRange(seconds, 0.02, 4.0);
                break;
            case Kind.Intro:
                Assert.InRange(seconds, 2.0, 5.0);
                break;
            case Kind.Loop:
                Assert.True(seconds >= 16.0, $"{file} is only {seconds:F2} s");
                // A loop wraps from its last sample to its first, so that pair must look like any
                // other neighbouring step.
                AssertSmoothJoin(wav.Samples[^1], wav.Samples[0], wav.Samples, $"{file} wrap");
                break;
        }
    }

    [Theory]
    [MemberData(nameof(Venues))]
    public void Intro_hands_over_to_its_loop_without_a_click(string venue)
    {
        var intro = Load($"music/{venue}_intro.wav").Samples;
        var loop = Load($"music/{venue}_loop.wav").Samples;
        AssertSmoothJoin(intro[^1], loop[0], loop, $"{venue} intro to loop");

        // Same loudness for both halves: the music does not jump in level where the loop takes over.
        Assert.InRange(Db(Rms(intro)) - Db(Rms(loop)), -2.0, 0.5);
    }

    public static TheoryData<string> Venues()
    {
        var data = new TheoryData<string>();
        foreach (var v in VenueNames) data.Add(v);
        return data;
    }

    [Fact]
    public void Music_sits_under_the_punches_and_every_tune_is_as_loud_as_the_others()
    {
        var music = VenueNames.SelectMany(v => new[] { $"music/{v}_intro.wav", $"music/{v}_loop.wav" })
            .Select(f => (f, Db(Rms(Load(f).Samples)))).ToArray();
        // Punches are short, so their loudest 50 ms counts, while music is measured over its whole
        // length. With the quietest punch at -12 dB, each music file must stay at or below -14.5
        // dB.
        double quietestPunch = Enumerable.Range(0, 3).Min(i => Db(Loudness(Load($"sounds/hit_{i}.wav").Samples)));
        foreach (var (f, rms) in music)
            Assert.True(rms <= quietestPunch - 2.5, $"{f} at {rms:F1} dB RMS is as loud as a punch ({quietestPunch:F1} dB)");
        var loops = music.Where(m => m.f.EndsWith("_loop.wav", StringComparison.Ordinal)).Select(m => m.Item2).ToArray();
        Assert.True(loops.Max() - loops.Min() <= 1.0, $"loops range from {loops.Min():F1} to {loops.Max():F1} dB RMS");
    }

    [Theory]
    [InlineData("hit")]
    [InlineData("miss")]
    [InlineData("scream")]
    public void Variants_of_one_effect_are_equally_loud_with_headroom_for_overlaps(string family)
    {
        var loud = Enumerable.Range(0, 3).Select(i => Load($"sounds/{family}_{i}.wav").Samples).ToArray();
        var levels = loud.Select(s => Db(Loudness(s))).ToArray();
        Assert.True(levels.Max() - levels.Min() <= 0.5, $"{family}: {string.Join(", ", levels.Select(l => l.ToString("F1")))} dB");
        // Three punches, a scream and the music together stay under full scale only with this much room.
        foreach (var s in loud) Assert.True(Db(Peak(s)) <= -6.0, $"{family} peaks at {Db(Peak(s)):F1} dBFS");
    }

    [Theory]
    [InlineData("hit")]
    [InlineData("miss")]
    [InlineData("scream")]
    public void Variants_of_one_effect_are_different_sounds(string family)
    {
        var clips = Enumerable.Range(0, 3).Select(i => Load($"sounds/{family}_{i}.wav").Samples).ToArray();
        for (int a = 0; a < 3; a++)
            for (int b = a + 1; b < 3; b++)
                Assert.True(Correlation(clips[a], clips[b]) < 0.9, $"{family}_{a} and {family}_{b} sound alike");
    }

    [Fact]
    public void Blocked_punches_sound_duller_than_landed_ones()
    {
        // Brightness by the slope-to-level ratio: a padded block has no crack, so much less top end.
        double dullestHit = Enumerable.Range(0, 3).Min(i => Brightness(Load($"sounds/hit_{i}.wav").Samples));
        // The brightest miss is set against the dullest hit, so the 1.3 margin covers all nine
        // pairings.
        double brightestMiss = Enumerable.Range(0, 3).Max(i => Brightness(Load($"sounds/miss_{i}.wav").Samples));
        Assert.True(brightestMiss * 1.3 < dullestHit, $"miss {brightestMiss:F3} vs hit {dullestHit:F3}");
    }

    [Fact]
    public void Sound_and_music_fit_the_size_budget()
    {
        var root = Path.Combine(TestPaths.RepoRoot(), "assets");
        long bytes = new[] { "sounds", "music" }
            .SelectMany(d => Directory.GetFiles(Path.Combine(root, d), "*.wav"))
            .Sum(f => new FileInfo(f).Length);
        Assert.True(bytes <= 10L * 1024 * 1024, $"{bytes} bytes");
    }

    [Fact]
    public void Join_check_catches_a_loop_cut_mid_swing()
    {
        // 16.5 cycles of a sine: the wrap jumps from the trough back to zero.
        var s = new short[2000];
        // The added quarter turn makes this start near 19993 and end near -19993, so the wrap is a
        // step of about 1.22 of full scale, far over the 0.05 limit.
        for (int i = 0; i < s.Length; i++) s[i] = (short)(20000 * Math.Sin(2 * Math.PI * 16.5 * (i + 0.5) / s.Length + Math.PI / 2));
        Assert.False(IsSmoothJoin(s[^1], s[0], s));
        var whole = new short[2000];
        // Sixteen whole cycles end at -1004 and start at 0: a step of about 0.031, no larger than
        // the steepest steps inside the wave.
        for (int i = 0; i < whole.Length; i++) whole[i] = (short)(20000 * Math.Sin(2 * Math.PI * 16 * i / whole.Length));
        Assert.True(IsSmoothJoin(whole[^1], whole[0], whole));
    }

    [Fact]
    public void Reader_skips_extra_chunks_before_the_data()
    {
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        w.Write(Encoding.ASCII.GetBytes("RIFF")); w.Write(0); w.Write(Encoding.ASCII.GetBytes("WAVE"));
        w.Write(Encoding.ASCII.GetBytes("fmt ")); w.Write(16); w.Write((short)1); w.Write((short)1);
        w.Write(22050); w.Write(44100); w.Write((short)2); w.Write((short)16);
        // The length of 3 leaves out the pad byte written after it; a reader that ignored the
        // padding would look for the data chunk one byte early.
        w.Write(Encoding.ASCII.GetBytes("LIST")); w.Write(3); w.Write(new byte[] { 1, 2, 3, 0 });
        w.Write(Encoding.ASCII.GetBytes("data")); w.Write(4); w.Write((short)100); w.Write((short)-100);
        var wav = Parse(ms.ToArray(), "fixture");
        Assert.Equal(new short[] { 100, -100 }, wav.Samples);
    }

    // ---- helpers ------------------------------------------------------------------------------

    private sealed record WavData(int Channels, int Rate, short[] Samples);

    /// <summary>
    /// Static, so parsed files outlive a single test. Callers get the same sample array each time
    /// and must not write to it.
    /// </summary>
    private static readonly Dictionary<string, WavData> Cache = new();

    private static WavData Load(string file)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(file, out var hit)) return hit;
            var path = Path.Combine(TestPaths.RepoRoot(), "assets", file);
            Assert.True(File.Exists(path), $"missing {path}");
            var wav = Parse(File.ReadAllBytes(path), file);
            Cache[file] = wav;
            return wav;
        }
    }

    /// <summary>
    /// Walks the chunks from offset 12, just after the RIFF header, remembers channels and rate
    /// from fmt, and returns at the first data chunk. Only 16-bit PCM passes; other chunks are
    /// skipped by their size.
    /// </summary>
    private static WavData Parse(byte[] b, string name)
    {
        Assert.True(b.Length >= 12, $"{name}: too short");
        Assert.Equal("RIFF", Encoding.ASCII.GetString(b, 0, 4));
        Assert.Equal("WAVE", Encoding.ASCII.GetString(b, 8, 4));
        int pos = 12, channels = 0, rate = 0;
        bool fmt = false;
        while (pos + 8 <= b.Length)
        {
            string id = Encoding.ASCII.GetString(b, pos, 4);
            int size = BitConverter.ToInt32(b, pos + 4);
            int body = pos + 8;
            Assert.True(size >= 0 && body + size <= b.Length, $"{name}: chunk {id} runs past the end");
            if (id == "fmt ")
            {
                Assert.Equal(1, BitConverter.ToInt16(b, body));      // PCM
                channels = BitConverter.ToInt16(b, body + 2);
                rate = BitConverter.ToInt32(b, body + 4);
                Assert.Equal(16, BitConverter.ToInt16(b, body + 14));
                fmt = true;
            }
            else if (id == "data")
            {
                // Until fmt is read channels is 0, and the next check divides by a multiple of it.
                Assert.True(fmt, $"{name}: data before fmt");
                Assert.True(size > 0 && size % (2 * channels) == 0, $"{name}: bad data size {size}");
                var samples = new short[size / 2];
                Buffer.BlockCopy(b, body, samples, 0, size);
                return new WavData(channels, rate, samples);
            }
            // Chunks start on even offsets, so a body of 3 bytes moves on by 4.
            pos = body + size + (size & 1);
        }
        Assert.Fail($"{name}: no data chunk");
        return null!;
    }

    /// <summary>
    /// Compares the step at a join with the steps inside body: it may be at most three times their
    /// 99th percentile, and under 0.05 of full scale. The percentile keeps a few rare jumps in body
    /// from raising the limit. body needs at least two samples, or there is no step to index.
    /// </summary>
    private static bool IsSmoothJoin(short from, short to, short[] body)
    {
        double step = Math.Abs(to - from) / 32768.0;
        var diffs = new double[body.Length - 1];
        for (int i = 0; i < diffs.Length; i++) diffs[i] = Math.Abs(body[i + 1] - body[i]) / 32768.0;
        Array.Sort(diffs);
        double p99 = diffs[(int)(diffs.Length * 0.99)];
        return step <= 3 * p99 && step < 0.05;
    }

    private static void AssertSmoothJoin(short from, short to, short[] body, string what)
    {
        Assert.True(IsSmoothJoin(from, to, body), $"{what}: step {Math.Abs(to - from) / 32768.0:F4} is a click");
    }

    private static double Peak(short[] s)
    {
        // Widening to int matters: Math.Abs on the short -32768 would throw, while here it gives
        // 32768, a peak of 1.0.
        int p = 0;
        foreach (var v in s) p = Math.Max(p, Math.Abs((int)v));
        return p / 32768.0;
    }

    private static double Rms(short[] s)
    {
        double e = 0;
        foreach (var v in s) e += (double)v * v;
        return s.Length > 0 ? Math.Sqrt(e / s.Length) / 32768.0 : 0;
    }

    // The RMS of the loudest 50 ms: what the ear compares between a short and a long sound.
    private static double Loudness(short[] s)
    {
        // At 22050 Hz the window is 1102 samples, or the whole clip if that is shorter. The sum
        // slides along by adding the new square and dropping the one that left, and counts only
        // once the window is full.
        int w = Math.Min(s.Length, 22050 / 20);
        double sum = 0, best = 0;
        for (int i = 0; i < s.Length; i++)
        {
            sum += (double)s[i] * s[i];
            if (i >= w) sum -= (double)s[i - w] * s[i - w];
            if (i >= w - 1) best = Math.Max(best, sum);
        }
        return w > 0 ? Math.Sqrt(Math.Max(0, best) / w) / 32768.0 : 0;
    }

    /// <summary>
    /// Half of full scale gives about -6.02 dB.
    /// </summary>
    private static double Db(double v) => v > 0 ? 20 * Math.Log10(v) : double.NegativeInfinity;

    /// <summary>
    /// Compares the energy of sample-to-sample differences with the energy of the samples. Volume
    /// cancels out: 100, -100, 100 gives the square root of 80000 / 20000, which is 2, and so does
    /// the same pattern at 200. Silence gives 0.
    /// </summary>
    private static double Brightness(short[] s)
    {
        double d = 0, e = 0;
        for (int i = 1; i < s.Length; i++) { double k = s[i] - s[i - 1]; d += k * k; e += (double)s[i] * s[i]; }
        return e > 0 ? Math.Sqrt(d / e) : 0;
    }

    /// <summary>
    /// Runs over the shorter length with both clips aligned at their start. An inverted copy counts
    /// as alike because of Math.Abs, and a silent clip returns 1.0, so it fails the test for
    /// different sounds.
    /// </summary>
    private static double Correlation(short[] a, short[] b)
    {
        int n = Math.Min(a.Length, b.Length);
        double ab = 0, aa = 0, bb = 0;
        for (int i = 0; i < n; i++) { ab += (double)a[i] * b[i]; aa += (double)a[i] * a[i]; bb += (double)b[i] * b[i]; }
        return aa > 0 && bb > 0 ? Math.Abs(ab) / Math.Sqrt(aa * bb) : 1.0;
    }

}
