/*
 * Renders one note or drum hit per call into a new float array, leaving placement and level to the
 * caller. Most voices follow one pattern: reserve dur plus a release tail, advance phases counted
 * in cycles, filter the mix, apply an envelope and finish with Declick. Struck sounds size the
 * buffer from a decay constant instead, and Pluck runs a feedback delay line. Noise comes from the
 * Rng passed in, which the call advances, so with a shared generator the order and length of
 * earlier notes affect later ones.
 */
namespace KnockoutColumn.AssetForge;

/// <summary>The synth voices the venue tunes are played on. Each returns one note, tail included.</summary>
internal static class Instruments
{
    private const double SR = Dsp.Rate;

    /// <summary>
    /// At least one sample, so a zero or negative duration still gives a usable array.
    /// </summary>
    private static float[] Buffer(double seconds) => new float[Math.Max(1, Dsp.Samples(seconds))];

    // ---- chiptune --------------------------------------------------------------------------

    public static float[] ChipPulse(double hz, double dur, double duty = 0.25, double vib = 0.0)
    {
        // The extra 0.06 s leaves room for the 0.05 s release given to Adsr below.
        var v = Buffer(dur + 0.06);
        double ph = 0;
        for (int i = 0; i < v.Length; i++)
        {
            double t = i / SR;
            // vib is a fraction of the pitch, so 0.01 means ±1%. The 6 Hz wobble grows to full
            // depth over the first 0.25 s.
            double f = hz * (1 + vib * Math.Sin(Dsp.TwoPi * 6 * t) * Math.Min(1, t * 4));
            double dt = f / SR;
            // A single subtraction is enough to wrap while dt is below 1, that is, while the pitch
            // is below the sample rate.
            ph += dt; if (ph >= 1) ph -= 1;
            v[i] = (float)(Dsp.Pulse(ph, dt, duty) * Dsp.Adsr(t, dur, 0.004, 0.08, 0.6, 0.05));
        }
        Dsp.Declick(v);
        return v;
    }

    public static float[] ChipTriangle(double hz, double dur)
    {
        var v = Buffer(dur + 0.03);
        double ph = 0;
        for (int i = 0; i < v.Length; i++)
        {
            double t = i / SR;
            ph += hz / SR; if (ph >= 1) ph -= 1;
            // Rises from -1 at phase 0 to 1 at 0.5 and falls back, passing zero at 0.25 and 0.75.
            double tri = ph < 0.5 ? 4 * ph - 1 : 3 - 4 * ph;
            v[i] = (float)(tri * Dsp.Adsr(t, dur, 0.003, 0.05, 0.85, 0.03));
        }
        Dsp.Declick(v);
        return v;
    }

    // ---- drums ------------------------------------------------------------------------------

    public static float[] Kick(double startHz, double endHz, double decay, Rng rng, double click = 0.3)
    {
        // decay is the time to fall to 1/e, not the full length; after five of them the body is
        // under 1%.
        var v = Buffer(decay * 5);
        double ph = 0;
        for (int i = 0; i < v.Length; i++)
        {
            double t = i / SR;
            // Sweeps from startHz towards endHz: 150 to 50 passes about 87 Hz after 30 ms.
            double f = endHz + (startHz - endHz) * Math.Exp(-t / 0.03);
            ph += f / SR;
            double body = Math.Sin(Dsp.TwoPi * ph) * Math.Exp(-t / decay);
            // Noise is drawn even when click is 0, so the setting does not alter what a shared Rng
            // yields next.
            double n = rng.Bipolar() * Math.Exp(-t / 0.004) * click;
            v[i] = (float)(body + n);
        }
        Dsp.Declick(v, 4);
        return v;
    }

    public static float[] Snare(double toneHz, double decay, Rng rng, double noiseMix = 0.8, double bright = 5000)
    {
        var v = Buffer(decay * 5);
        var hp = new OnePole(); var lp = new OnePole();
        double ph = 0;
        for (int i = 0; i < v.Length; i++)
        {
            double t = i / SR;
            ph += toneHz * (1 + 0.5 * Math.Exp(-t / 0.01)) / SR;
            double tone = Math.Sin(Dsp.TwoPi * ph) * Math.Exp(-t / 0.05);
            // High-pass at 700 Hz, then low-pass at bright, leaves a band of noise for the wires.
            double n = lp.Lp(hp.Hp(rng.Bipolar(), 700), bright) * Math.Exp(-t / decay);
            // noiseMix runs from 0 for pure tone to 1 for pure noise. The default 0.8 weights them
            // 0.2 and 1.28, the 1.6 making up level lost in the filters.
            v[i] = (float)(tone * (1 - noiseMix) + n * noiseMix * 1.6);
        }
        Dsp.Declick(v, 4);
        return v;
    }

    public static float[] Hat(double decay, Rng rng, double cutoff = 7000)
    {
        // Six decay constants leave about 0.25% of the starting level at the end.
        var v = Buffer(decay * 6);
        var svf = new Svf();
        for (int i = 0; i < v.Length; i++)
        {
            double t = i / SR;
            svf.Process(rng.Bipolar(), cutoff, 0.9);
            v[i] = (float)(svf.Hp * Math.Exp(-t / decay));
        }
        Dsp.Declick(v, 4);
        return v;
    }

    /// <summary>Ride/jazz cymbal: clanging square partials plus bright noise.</summary>
    public static float[] Ride(double decay, Rng rng)
    {
        var v = Buffer(decay * 4);
        // These partials share no simple fundamental, which makes the sum clang instead of
        // sounding a chord.
        double[] fr = { 1047, 1480, 1865, 2637, 3322, 4186 };
        var ph = new double[fr.Length];
        var svf = new Svf();
        for (int i = 0; i < v.Length; i++)
        {
            double t = i / SR;
            double m = 0;
            // Six ±1 squares sum to at most ±6, or ±0.9 after the 0.15 scaling below.
            for (int k = 0; k < fr.Length; k++) { ph[k] += fr[k] / SR; if (ph[k] >= 1) ph[k] -= 1; m += ph[k] < 0.5 ? 1 : -1; }
            double x = m * 0.15 + rng.Bipolar() * 0.6;
            svf.Process(x, 6000, 0.8);
            // The envelope starts at 1.2: 0.4 is the stick tap, gone within tens of milliseconds,
            // and 0.8 is the wash that follows decay.
            v[i] = (float)(svf.Hp * (Math.Exp(-t / decay) * 0.8 + 0.4 * Math.Exp(-t / 0.01)));
        }
        Dsp.Declick(v, 4);
        return v;
    }

    public static float[] Clap(Rng rng)
    {
        var v = Buffer(0.35);
        var svf = new Svf();
        for (int i = 0; i < v.Length; i++)
        {
            double t = i / SR;
            double env = 0;
            // Bursts at 0, 11 and 22 ms imitate several hands. Taking the maximum keeps the
            // envelope at 1 or below; it sinks to about 0.16 before the next burst lifts it.
            for (int k = 0; k < 3; k++) { double tk = t - k * 0.011; if (tk >= 0) env = Math.Max(env, Math.Exp(-tk / 0.006)); }
            // From 22 ms this slower tail starts at 1 as well and outlasts the third burst.
            if (t > 0.022) env = Math.Max(env, Math.Exp(-(t - 0.022) / 0.07));
            svf.Process(rng.Bipolar(), 1300, 1.6);
            v[i] = (float)(svf.Bp * env * 1.8);
        }
        Dsp.Declick(v, 4);
        return v;
    }

    public static float[] Taiko(double hz, double decay, Rng rng)
    {
        var v = Buffer(decay * 5);
        double ph = 0, ph2 = 0;
        var lp = new OnePole();
        for (int i = 0; i < v.Length; i++)
        {
            double t = i / SR;
            double f = hz * (1 + 0.35 * Math.Exp(-t / 0.04));
            // The second mode follows the same falling pitch at 1.58 times the frequency. Neither
            // phase is wrapped, which a sine does not need.
            ph += f / SR; ph2 += f * 1.58 / SR;
            double body = Math.Sin(Dsp.TwoPi * ph) * Math.Exp(-t / decay) + 0.3 * Math.Sin(Dsp.TwoPi * ph2) * Math.Exp(-t / (decay * 0.4));
            double skin = lp.Lp(rng.Bipolar(), 900) * Math.Exp(-t / 0.03) * 1.5;
            v[i] = (float)(body + skin);
        }
        Dsp.Declick(v, 4);
        return v;
    }

    /// <summary>Damped wooden modes struck once.</summary>
    public static float[] WoodBlock(double hz, Rng rng)
    {
        var v = Buffer(0.18);
        for (int i = 0; i < v.Length; i++)
        {
            double t = i / SR;
            // Frequencies are constant here, so phase can come straight from t without an
            // accumulator. The upper mode dies about three times faster, leaving the plain knock.
            double x = Math.Sin(Dsp.TwoPi * hz * t) * Math.Exp(-t / 0.035)
                     + 0.4 * Math.Sin(Dsp.TwoPi * hz * 2.76 * t) * Math.Exp(-t / 0.012)
                     + rng.Bipolar() * 0.2 * Math.Exp(-t / 0.002);
            v[i] = (float)x;
        }
        Dsp.Declick(v, 3);
        return v;
    }

    /// <summary>Frame drum with a few jingles, for the medieval tabor.</summary>
    public static float[] Tabor(double hz, Rng rng, double jingle)
    {
        var v = Buffer(0.5);
        var svf = new Svf();
        double ph = 0;
        for (int i = 0; i < v.Length; i++)
        {
            double t = i / SR;
            ph += hz * (1 + 0.2 * Math.Exp(-t / 0.02)) / SR;
            double body = Math.Sin(Dsp.TwoPi * ph) * Math.Exp(-t / 0.09);
            svf.Process(rng.Bipolar(), 7500, 4);
            // The 31 Hz term shakes the jingles between 0.2 and 1.0 of their level. With jingle 0
            // the noise is still drawn.
            double j = svf.Bp * jingle * Math.Exp(-t / 0.08) * (0.6 + 0.4 * Math.Sin(Dsp.TwoPi * 31 * t));
            v[i] = (float)(body + j + rng.Bipolar() * 0.3 * Math.Exp(-t / 0.004));
        }
        Dsp.Declick(v, 4);
        return v;
    }

    // ---- plucked strings ---------------------------------------------------------------------

    /// <summary>Karplus-Strong string. bright 0..1 shapes the pluck, decay is the ring time in
    /// seconds, damp is how quickly the note dies once released.</summary>
    public static float[] Pluck(double hz, double dur, Rng rng, double bright = 0.6, double decay = 2.0, double release = 0.08, double pickPos = 0.2)
    {
        double total = dur + release + 0.02;
        var v = Buffer(total);
        // One trip round the loop must last exactly this many samples, usually not a whole number.
        // The line supplies n, the two-point average half a sample, and the all-pass filter the
        // remaining frac. A period of 100.3 gives n = 99 and frac = 0.8.
        double period = SR / hz;
        int n = Math.Max(2, (int)Math.Floor(period - 0.5));
        double frac = period - 0.5 - n;
        // A tiny fraction would push apC close to 1 and make the all-pass ring, so one sample
        // moves from the line to the filter: period 100.55 becomes n = 99, frac = 1.05.
        if (frac < 0.1) { n--; frac += 1; }
        double apC = (1 - frac) / (1 + frac);
        var line = new double[n];
        var lp = new OnePole(); var lp2 = new OnePole();
        // bright 0 gives 250 Hz, the default 0.6 gives 3850 and 1 gives 10250; squaring leaves
        // finer control at the dark end.
        double cutoff = 250 + bright * bright * 10000;
        // The burst is the only noise used and takes n draws, so lower notes advance the Rng
        // further.
        for (int i = 0; i < n; i++) line[i] = lp2.Lp(lp.Lp(rng.Bipolar(), cutoff), cutoff);
        // A comb at the pick position gives the string its hollow or twangy colour.
        int pk = Math.Max(1, (int)(n * pickPos));
        // The copy is needed because line is overwritten while earlier samples are still being
        // read. pickPos must stay below 1: at 1 the two terms cancel to silence, and above it the
        // index can turn negative.
        var ex = (double[])line.Clone();
        for (int i = 0; i < n; i++) line[i] = ex[i] - ex[(i + n - pk) % n];
        // The averaging filter does not reduce a constant offset, so the line has to start with
        // zero mean or the offset would ring along with the note.
        double mean = line.Average();
        for (int i = 0; i < n; i++) line[i] -= mean;
        // Gain per trip. A note makes hz * decay trips in decay seconds, and their product is
        // 0.001, or -60 dB: 100 Hz for 2 s is 200 trips at about 0.966.
        double rho = Math.Pow(0.001, 1.0 / (hz * decay));
        // The floor of 0.01 s avoids dividing by zero when release is 0.
        double rhoOff = Math.Pow(0.001, 1.0 / (hz * Math.Max(0.01, release)));
        int idx = 0;
        double prev = 0, apX = 0, apY = 0;
        int durN = Dsp.Samples(dur);
        for (int i = 0; i < v.Length; i++)
        {
            double cur = line[idx];
            // Release only switches to the stronger loss; the string keeps its pitch while it is
            // damped.
            double r = i < durN ? rho : rhoOff;
            // Averaging neighbours weakens high harmonics more on each trip, so the tone darkens
            // as it rings.
            double avg = r * 0.5 * (cur + prev);
            prev = cur;
            double y = apC * avg + apX - apC * apY;
            apX = avg; apY = y;
            // Written back to the slot just read, to return n samples later. The output is cur,
            // the value before filtering.
            line[idx] = y;
            if (++idx >= n) idx = 0;
            v[i] = (float)cur;
        }
        Dsp.Declick(v, 8, 48);
        return v;
    }

    // ---- winds and brass ----------------------------------------------------------------------

    /// <summary>Sawtooth brass: the filter opens with the attack, the pitch scoops up into the note.</summary>
    public static float[] Brass(double hz, double dur, double bright = 1.0, double vib = 0.0, double scoop = 0.03, double attack = 0.025)
    {
        var v = Buffer(dur + 0.12);
        var svf = new Svf();
        // Unequal starting phases stop the two saws from jumping together on the first cycle.
        double p1 = 0, p2 = 0.37;
        for (int i = 0; i < v.Length; i++)
        {
            double t = i / SR;
            // Vibrato waits 0.15 s and reaches full depth near 0.48 s, so short notes stay steady.
            double vibr = vib * Math.Sin(Dsp.TwoPi * 5.6 * t) * Math.Clamp((t - 0.15) * 3, 0, 1);
            // With the default scoop the note starts 3% flat, about half a semitone, and closes
            // most of the gap within 0.1 s.
            double f = hz * (1 - scoop * Math.Exp(-t / 0.035)) * (1 + vibr);
            double d1 = f * 1.003 / SR, d2 = f * 0.997 / SR;
            p1 += d1; if (p1 >= 1) p1 -= 1;
            p2 += d2; if (p2 >= 1) p2 -= 1;
            double x = Dsp.Saw(p1, d1) + Dsp.Saw(p2, d2);
            double amp = Dsp.Adsr(t, dur, attack, 0.12, 0.75, 0.1);
            // The cutoff is a multiple of hz, so timbre holds across the range, and it follows
            // amp, so louder moments are brighter. At bright 1 it is near 7.5 times hz at the peak
            // and 4.65 in the sustain.
            double cut = hz * (1.5 + bright * 6 * amp * (0.7 + 0.3 * Math.Exp(-t / 0.2)));
            svf.Process(x, cut, 0.9);
            v[i] = (float)(svf.Lp * amp * 0.5);
        }
        Dsp.Declick(v);
        return v;
    }

    /// <summary>Flute-like wind: near-sine tone, breath noise, delayed vibrato; breath up for shakuhachi.</summary>
    public static float[] Flute(double hz, double dur, Rng rng, double breath = 0.15, double bend = 0.0, double attack = 0.07)
    {
        var v = Buffer(dur + 0.15);
        var svf = new Svf();
        double ph = 0;
        for (int i = 0; i < v.Length; i++)
        {
            double t = i / SR;
            double vib = 0.006 * Math.Sin(Dsp.TwoPi * 5.0 * t) * Math.Clamp((t - 0.25) * 2, 0, 1);
            // A positive bend starts the note flat by that fraction and a negative one sharp.
            double f = hz * (1 - bend * Math.Exp(-t / 0.09)) * (1 + vib);
            ph += f / SR; if (ph >= 1) ph -= 1;
            // Harmonics are whole multiples of one phase, so wrapping ph at 1 causes no jump in
            // them.
            double tone = Math.Sin(Dsp.TwoPi * ph) + 0.22 * Math.Sin(2 * Dsp.TwoPi * ph) + 0.07 * Math.Sin(3 * Dsp.TwoPi * ph);
            svf.Process(rng.Bipolar(), f * 2, 1.2);
            // Breath starts three times stronger and settles with a 50 ms constant, giving the
            // puff at the onset.
            double noise = svf.Bp * breath * 2.5 * (1 + 2 * Math.Exp(-t / 0.05));
            double amp = Dsp.Adsr(t, dur, attack, 0.1, 0.85, 0.12);
            v[i] = (float)((tone + noise) * amp * 0.7);
        }
        Dsp.Declick(v);
        return v;
    }

    // ---- synths --------------------------------------------------------------------------------

    public static float[] Pad(double hz, double dur, double cutMul = 3.0, double attack = 0.6, double release = 1.0)
    {
        var v = Buffer(dur + release);
        var svf = new Svf();
        // Three near-unison saws beat slowly against each other, and the fourth sits an octave up
        // at 0.3 level. ph must have as many entries as det, and k == 3 below relies on this
        // order.
        double[] det = { 0.994, 1.0, 1.006, 2.003 };
        double[] ph = { 0.0, 0.25, 0.5, 0.75 };
        for (int i = 0; i < v.Length; i++)
        {
            double t = i / SR;
            double x = 0;
            for (int k = 0; k < det.Length; k++)
            {
                double dt = hz * det[k] / SR;
                ph[k] += dt; if (ph[k] >= 1) ph[k] -= 1;
                x += Dsp.Saw(ph[k], dt) * (k == 3 ? 0.3 : 1);
            }
            // The filter sways ±30% about every 3.3 s: cutMul 3 moves between 2.1 and 3.9 times
            // hz.
            double cut = hz * cutMul * (1 + 0.3 * Math.Sin(Dsp.TwoPi * 0.3 * t));
            svf.Process(x, cut, 0.8);
            v[i] = (float)(svf.Lp * Dsp.Adsr(t, dur, attack, 0.5, 0.8, release) * 0.3);
        }
        Dsp.Declick(v);
        return v;
    }

    /// <summary>Two-operator FM: ratio sets the timbre, the index falls away for a bell-like pluck.</summary>
    public static float[] Fm(double hz, double dur, double ratio, double index, double decay, double attack = 0.003)
    {
        var v = Buffer(dur + decay * 2.5);
        double pc = 0, pm = 0;
        for (int i = 0; i < v.Length; i++)
        {
            double t = i / SR;
            pm += hz * ratio / SR; if (pm >= 1) pm -= 1;
            // The index fades faster than the loudness, so overtones go first and the tail nears a
            // pure sine.
            double idx = index * Math.Exp(-t / (decay * 0.6));
            pc += hz / SR; if (pc >= 1) pc -= 1;
            double x = Math.Sin(Dsp.TwoPi * pc + idx * Math.Sin(Dsp.TwoPi * pm));
            // Decay begins at once, so dur does not hold a level. attack must be above zero, since
            // 0 / 0 on the first sample would give NaN.
            double env = Math.Min(1, t / attack) * Math.Exp(-t / decay);
            // The exponential alone never reaches zero. This ramp does, just as the buffer ends:
            // dur 0.05 with decay 0.2 ramps from 0.05 s to 0.55 s.
            if (t > dur) env *= Math.Max(0, 1 - (t - dur) / (decay * 2.5));
            v[i] = (float)(x * env);
        }
        Dsp.Declick(v);
        return v;
    }

    /// <summary>Inharmonic struck bell; partial ratios measured off a church-bell spectrum.</summary>
    public static float[] Bell(double hz, double decay, double[]? ratios = null, double[]? amps = null)
    {
        // Custom ratios need amps of at least the same length. If amps is left out, up to nine
        // ratios can be served before indexing fails.
        ratios ??= new[] { 0.5, 1.0, 1.183, 1.506, 2.0, 2.514, 2.662, 3.011, 4.166 };
        amps ??= new[] { 0.5, 1.0, 0.6, 0.4, 0.5, 0.25, 0.2, 0.15, 0.1 };
        var v = Buffer(decay * 3.5);
        for (int k = 0; k < ratios.Length; k++)
        {
            double f = hz * ratios[k];
            // Partials near or above half the sample rate would fold back as false lower tones, so
            // they are dropped.
            if (f > SR * 0.45) continue;
            // Higher partials die sooner: ratio 0.5 rings for decay / 0.85, ratio 4.166 for about
            // decay / 2.68.
            double tau = decay / (0.6 + ratios[k] * 0.5);
            double w = Dsp.TwoPi * f / SR;
            for (int i = 0; i < v.Length; i++)
                v[i] += (float)(amps[k] * Math.Sin(w * i + k) * Math.Exp(-i / SR / tau));
        }
        Dsp.Declick(v, 24, 256);
        return v;
    }

    /// <summary>Slow detuned saws through a dark filter: the forest drone.</summary>
    public static float[] Drone(double hz, double dur, double cut)
    {
        var v = Buffer(dur + 1.5);
        var svf = new Svf();
        // The fourth saw is just short of a pure fifth at 1.5, so it beats slowly against the
        // others.
        double[] det = { 0.996, 1.0, 1.004, 1.498 };
        var ph = new double[det.Length];
        for (int i = 0; i < v.Length; i++)
        {
            double t = i / SR;
            double x = 0;
            for (int k = 0; k < det.Length; k++)
            {
                double dt = hz * det[k] / SR;
                ph[k] += dt; if (ph[k] >= 1) ph[k] -= 1;
                x += Dsp.Saw(ph[k], dt) * (k == 3 ? 0.5 : 1);
            }
            // cut is in hertz, not a multiple of the pitch as in Pad, and swings ±40% over 8 s.
            svf.Process(x, cut * (1 + 0.4 * Math.Sin(Dsp.TwoPi * 0.125 * t)), 2.0);
            v[i] = (float)(svf.Lp * Dsp.Adsr(t, dur, 1.2, 0.1, 1.0, 1.4) * 0.3);
        }
        Dsp.Declick(v);
        return v;
    }

    /// <summary>Synth bass with a snappy resonant filter: the funk line.</summary>
    public static float[] FunkBass(double hz, double dur, double snap = 1.0)
    {
        var v = Buffer(dur + 0.05);
        var svf = new Svf();
        double p1 = 0, p2 = 0;
        for (int i = 0; i < v.Length; i++)
        {
            double t = i / SR;
            double d1 = hz / SR;
            p1 += d1; if (p1 >= 1) p1 -= 1;
            // Runs at half speed for a sine one octave down. Saw and pulse share p1, so they stay
            // locked together.
            p2 += d1 * 0.5; if (p2 >= 1) p2 -= 1;
            double x = Dsp.Saw(p1, d1) * 0.7 + Dsp.Pulse(p1, d1, 0.5) * 0.3 + Math.Sin(Dsp.TwoPi * p2) * 0.6;
            // With snap 1 the cutoff starts at 11.5 times hz and falls towards 1.5; at 60 ms it is
            // near 5.2. The resonance makes that drop audible as the pluck.
            double cut = hz * (1.5 + 10 * snap * Math.Exp(-t / 0.06));
            svf.Process(x, cut, 3.0);
            v[i] = (float)(svf.Lp * Dsp.Adsr(t, dur, 0.003, 0.15, 0.7, 0.04) * 0.8);
        }
        Dsp.Declick(v);
        return v;
    }

    /// <summary>Soft sine bass for the calmer venues.</summary>
    public static float[] SineBass(double hz, double dur)
    {
        // The tail equals the 0.1 s release, so the note has room to die away after dur.
        var v = Buffer(dur + 0.1);
        for (int i = 0; i < v.Length; i++)
        {
            double t = i / SR;
            double x = Math.Sin(Dsp.TwoPi * hz * t) + 0.2 * Math.Sin(2 * Dsp.TwoPi * hz * t);
            v[i] = (float)(x * Dsp.Adsr(t, dur, 0.01, 0.3, 0.6, 0.1));
        }
        Dsp.Declick(v);
        return v;
    }
}
