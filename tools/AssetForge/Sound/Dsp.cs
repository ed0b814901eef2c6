/*
 * Building blocks for synthesising mono audio at one fixed sample rate. Noise and the two filters
 * carry state from call to call, so each voice needs its own instance, fed its samples in order.
 * Oscillators and the envelope are pure functions: the caller advances phase within 0 to 1 and
 * passes the per-sample step as dt. Finished buffers then go through the array helpers, which edit
 * in place, except that Reverb returns a new array and Peak only reads.
 */
namespace KnockoutColumn.AssetForge;

/// <summary>Seeded xorshift64* noise: the same seed always gives the same sound.</summary>
internal sealed class Rng
{
    private ulong s;

    /// <summary>
    /// Zero must be avoided because xorshift maps it to itself, which would make every later value
    /// 0.
    /// </summary>
    public Rng(ulong seed) { s = seed * 0x9E3779B97F4A7C15UL + 0x2545F4914F6CDD1DUL; if (s == 0) s = 1; }

    public double Next()
    {
        s ^= s >> 12; s ^= s << 25; s ^= s >> 27;
        // Keeps the top 53 bits and divides by 2^53, so the result is at least 0 and below 1.
        return ((s * 0x2545F4914F6CDD1DUL) >> 11) * (1.0 / 9007199254740992.0);
    }

    public double Bipolar() => Next() * 2.0 - 1.0;
}

/// <summary>Zavalishin state-variable filter; cutoff may change every sample for sweeps.</summary>
internal struct Svf
{
    private double ic1, ic2;
    public double Lp, Bp, Hp;

    public double Process(double x, double cutoff, double q)
    {
        // Keeps the tangent below finite and positive, since it blows up at half the sample rate.
        cutoff = Math.Clamp(cutoff, 10.0, Dsp.Rate * 0.45);
        double g = Math.Tan(Math.PI * cutoff / Dsp.Rate);
        double k = 1.0 / q;
        double a1 = 1.0 / (1.0 + g * (g + k));
        double a2 = g * a1;
        double a3 = g * a2;
        double v3 = x - ic2;
        double v1 = a1 * ic1 + a2 * v3;
        double v2 = ic2 + a2 * ic1 + a3 * v3;
        // The two integrator memories move on only after all outputs' inputs are computed; Lp, Bp
        // and Hp then describe the same sample.
        ic1 = 2 * v1 - ic1;
        ic2 = 2 * v2 - ic2;
        Lp = v2; Bp = v1; Hp = x - k * v1 - v2;
        return Lp;
    }
}

internal struct OnePole
{
    private double y;
    public double Lp(double x, double cutoff)
    {
        double a = 1.0 - Math.Exp(-2.0 * Math.PI * cutoff / Dsp.Rate);
        y += a * (x - y);
        return y;
    }
    /// <summary>
    /// Advances the same state as Lp, so calling both for one sample would step the filter twice.
    /// </summary>
    public double Hp(double x, double cutoff) => x - Lp(x, cutoff);
}

internal static class Dsp
{
    public const int Rate = 22050;
    public const double TwoPi = Math.PI * 2.0;

    public static double MidiHz(double midi) => 440.0 * Math.Pow(2.0, (midi - 69.0) / 12.0);

    public static int Samples(double seconds) => (int)Math.Round(seconds * Rate);

    /// <summary>PolyBLEP correction that takes the aliasing edge off saw and pulse waves.</summary>
    public static double Blep(double t, double dt)
    {
        // Just after the wrap the correction climbs from -1 to 0, and just before it from 0 to 1.
        // A saw at phase 0 therefore gives -1 + 1 = 0, the middle of its jump.
        if (t < dt) { t /= dt; return t + t - t * t - 1.0; }
        if (t > 1.0 - dt) { t = (t - 1.0) / dt; return t * t + t + t + 1.0; }
        return 0.0;
    }

    public static double Saw(double phase, double dt) => 2.0 * phase - 1.0 - Blep(phase, dt);

    public static double Pulse(double phase, double dt, double duty)
    {
        double v = phase < duty ? 1.0 : -1.0;
        v += Blep(phase, dt);
        // Shifts phase so the falling edge at duty sits at 0, letting the same correction be
        // applied with opposite sign.
        double p2 = phase - duty; if (p2 < 0) p2 += 1.0;
        v -= Blep(p2, dt);
        return v;
    }

    /// <summary>Linear attack, exponential-ish decay to sustain, linear release after the note ends.</summary>
    public static double Adsr(double t, double dur, double a, double d, double s, double r)
    {
        double level;
        if (t < a) level = t / a;
        else if (t < a + d) level = 1.0 - (1.0 - s) * ((t - a) / d);
        else level = s;
        if (t >= dur)
        {
            // Recomputes the level reached at dur, so a note released early fades from there
            // without a jump. With a = 0.1 and dur = 0.05 it starts at 0.5, and is 0.25 halfway
            // through r.
            double held = dur < a ? dur / a : dur < a + d ? 1.0 - (1.0 - s) * ((dur - a) / d) : s;
            double k = 1.0 - (t - dur) / r;
            return k <= 0 ? 0 : held * k;
        }
        return level;
    }

    /// <summary>A short fade at the very start so a voice never begins with a step.</summary>
    public static void Declick(float[] v, int fadeIn = 16, int fadeOut = 64)
    {
        for (int i = 0; i < fadeIn && i < v.Length; i++) v[i] *= i / (float)fadeIn;
        // Ramps the end down too, with the last sample becoming exactly 0. In very short buffers
        // both ramps overlap and multiply.
        for (int i = 0; i < fadeOut && i < v.Length; i++) v[v.Length - 1 - i] *= i / (float)fadeOut;
    }

    /// <summary>Mono Schroeder reverb. When circular, the buffer is run twice so the tail that
    /// spills past the end is already in the start: the loop stays seamless.</summary>
    public static float[] Reverb(float[] input, bool circular, double feedback = 0.8, double damp = 0.35)
    {
        int[] combLen = { 778, 808, 745, 711, 873 };
        int[] apLen = { 278, 112 };
        var combs = combLen.Select(l => new double[l]).ToArray();
        var combIdx = new int[combs.Length];
        var combLp = new double[combs.Length];
        var aps = apLen.Select(l => new double[l]).ToArray();
        var apIdx = new int[aps.Length];
        // Holds only the reverberated signal and matches the input length, so a non-circular tail
        // is cut off unless the input ends in enough silence.
        var output = new float[input.Length];
        int passes = circular ? 2 : 1;
        for (int pass = 0; pass < passes; pass++)
        {
            for (int n = 0; n < input.Length; n++)
            {
                double x = input[n] * 0.2;
                double sum = 0;
                for (int c = 0; c < combs.Length; c++)
                {
                    var buf = combs[c];
                    // Reading before overwriting makes the delay exactly the buffer's length; the
                    // low-passed feedback dulls each repeat.
                    double y = buf[combIdx[c]];
                    combLp[c] = y * (1 - damp) + combLp[c] * damp;
                    buf[combIdx[c]] = x + combLp[c] * feedback;
                    if (++combIdx[c] >= buf.Length) combIdx[c] = 0;
                    sum += y;
                }
                for (int a = 0; a < aps.Length; a++)
                {
                    var buf = aps[a];
                    double b = buf[apIdx[a]];
                    double y = -sum + b;
                    buf[apIdx[a]] = sum + b * 0.5;
                    if (++apIdx[a] >= buf.Length) apIdx[a] = 0;
                    sum = y;
                }
                // Delay lines are not cleared between passes, so the first pass only fills them.
                if (pass == passes - 1) output[n] = (float)sum;
            }
        }
        return output;
    }

    public static double Peak(float[] v)
    {
        double p = 0;
        foreach (var s in v) p = Math.Max(p, Math.Abs(s));
        return p;
    }

    public static void Scale(float[] v, double g)
    {
        for (int i = 0; i < v.Length; i++) v[i] = (float)(v[i] * g);
    }

    public static void Normalize(float[] v, double peakDb)
    {
        double p = Peak(v);
        // Silence is left alone, avoiding division by zero. A peak of 0.25 with peakDb -6 gets a
        // gain of about 2.
        if (p > 0) Scale(v, Math.Pow(10, peakDb / 20.0) / p);
    }

    /// <summary>Gentle tanh saturation so rare drum spikes do not set the level of a whole piece.</summary>
    public static void SoftClip(float[] v, double drive)
    {
        double p = Peak(v);
        if (p <= 0) return;
        // The loudest sample lands on tanh(drive) whatever the input level: with drive 2 it
        // becomes 0.96, and a half-peak sample 0.76.
        double k = drive / p;
        for (int i = 0; i < v.Length; i++) v[i] = (float)Math.Tanh(v[i] * k);
    }
}
