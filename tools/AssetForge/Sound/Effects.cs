/*
 * Synthesises single-shot sounds sample by sample into new float arrays. The usual path is to size
 * the buffer from a duration, step through it with t = i / SR, sum enveloped oscillators and
 * filtered noise, then smooth or fade the edges. The three cries are sets of Curve breakpoints
 * that Voice evaluates for every sample, while Purchase mixes notes rendered by Instruments.Fm.
 * Generators, phases and filters are locals, so the methods share no mutable state and can be
 * called in any order.
 */
namespace KnockoutColumn.AssetForge;

/// <summary>The one-shot effects: punches, blocks, knock-out cries and the interface sounds.</summary>
internal static class Effects
{
    /// <summary>
    /// Typed double so that i / SR gives fractional seconds; with integer division t would stay 0
    /// for the whole first second.
    /// </summary>
    private const double SR = Dsp.Rate;

    /// <summary>Piecewise-linear curve through (time, value) points.</summary>
    private static double Curve(double t, params (double t, double v)[] pts)
    {
        // Needs at least one point, and points in ascending time. Times before the first point
        // hold its value.
        if (t <= pts[0].t) return pts[0].v;
        for (int i = 1; i < pts.Length; i++)
            if (t <= pts[i].t)
            {
                // With (0, 300) and (0.12, 390), t = 0.06 gives k = 0.5 and a result of 345. Two
                // points at the same time cannot divide by zero, because the earlier one has
                // already caught that t.
                double k = (t - pts[i - 1].t) / (pts[i].t - pts[i - 1].t);
                return pts[i - 1].v + (pts[i].v - pts[i - 1].v) * k;
            }
        // Holding the last value lets a curve stop before the sound does, as several in ScreamOoof
        // do.
        return pts[^1].v;
    }

    // ---- punches ---------------------------------------------------------------------------

    /// <summary>A landed punch: a low body thump under a sharp crack of the glove on skin.</summary>
    public static float[] Hit(ulong seed, double thumpHz, double bodyHz, double crackHz, double crackDecay, double dur)
    {
        var rng = new Rng(seed);
        var v = new float[Dsp.Samples(dur)];
        var body = new Svf(); var crack = new Svf();
        double ph = 0;
        for (int i = 0; i < v.Length; i++)
        {
            double t = i / SR;
            // The pitch starts at 2.4 times thumpHz and falls towards it; after 18 ms it is at
            // about 1.5 times.
            double f = thumpHz * (1 + 1.4 * Math.Exp(-t / 0.018));
            // Phase is accumulated in cycles because f changes per sample; sin(2πft) with a moving
            // f would bend the pitch wrongly.
            ph += f / SR;
            double thump = Math.Sin(Dsp.TwoPi * ph) * Math.Exp(-t / 0.085) * Math.Min(1, t / 0.0015);
            // One noise draw feeds both filters, so body and crack come from the same burst.
            double n = rng.Bipolar();
            body.Process(n, bodyHz, 1.3);
            double mid = body.Bp * Math.Exp(-t / 0.035) * 1.6;
            crack.Process(n, crackHz, 0.7);
            // The second term is a quarter-height echo of the crack centred on 6 ms, rising and
            // falling with a 2 ms constant.
            double cr = crack.Hp * (Math.Exp(-t / crackDecay) + 0.25 * Math.Exp(-Math.Abs(t - 0.006) / 0.002));
            double x = thump * 1.0 + mid * 0.7 + cr * 0.9;
            // Tanh bounds the sum to ±1 while thickening it: x = 1 comes out near 0.95.
            v[i] = (float)Math.Tanh(x * 1.8);
        }
        Dsp.Declick(v, 2, 256);
        return v;
    }

    /// <summary>A blocked punch: padded, dull thud and a soft leathery slap, no crack.</summary>
    public static float[] Miss(ulong seed, double thudHz, double slapHz, double dur)
    {
        var rng = new Rng(seed);
        var v = new float[Dsp.Samples(dur)];
        var lp = new Svf(); var slap = new Svf(); var tone = new OnePole();
        double ph = 0;
        for (int i = 0; i < v.Length; i++)
        {
            double t = i / SR;
            // A 5 ms ramp, against 1.5 ms on the thump in Hit, takes the edge off the onset.
            double att = Math.Min(1, t / 0.005);
            ph += thudHz * (1 + 0.3 * Math.Exp(-t / 0.03)) / SR;
            double thud = Math.Sin(Dsp.TwoPi * ph) * Math.Exp(-t / 0.07) * att;
            double n = rng.Bipolar();
            lp.Process(n, 500, 0.7);
            double pad = lp.Lp * Math.Exp(-t / 0.05) * att * 1.8;
            double ts = t - 0.004;
            // Filtered even before the slap is let in at 4 ms, so the filter is already ringing
            // when ts turns positive.
            slap.Process(n, slapHz, 1.8);
            double leather = ts > 0 ? slap.Bp * Math.Min(1, ts / 0.002) * Math.Exp(-ts / 0.022) * 1.3 : 0;
            double x = thud * 0.9 + pad + leather;
            // The low-pass follows the tanh so that it also dulls the harmonics which the
            // saturation adds.
            v[i] = (float)tone.Lp(Math.Tanh(x * 1.4), 2800);
        }
        Dsp.Declick(v, 2, 256);
        return v;
    }

    // ---- knock-out cries --------------------------------------------------------------------

    private readonly record struct VoiceFrame(double F1, double F2, double F3, double Pitch, double Amp, double Breath, double Growl);

    /// <summary>Formant voice: a glottal buzz with jitter through three vowel resonances, plus breath.</summary>
    private static float[] Voice(ulong seed, double dur, Func<double, VoiceFrame> at, Func<double, double>? fricative = null)
    {
        // Draws go in a fixed order: jitter, breath, then fricative noise if that callback is
        // given. Adding a draw or a callback therefore changes the noise in the rest of the cry,
        // even with the same seed.
        var rng = new Rng(seed);
        var v = new float[Dsp.Samples(dur)];
        var f1 = new Svf(); var f2 = new Svf(); var f3 = new Svf(); var fric = new Svf();
        var tilt = new OnePole(); var jit = new OnePole();
        double ph = 0, sub = 0;
        for (int i = 0; i < v.Length; i++)
        {
            double t = i / SR;
            var fr = at(t);
            // Noise slowed to 25 Hz makes the pitch wander instead of adding hiss.
            double j = jit.Lp(rng.Bipolar(), 25) * 0.06;
            double f = fr.Pitch * (1 + j + 0.012 * Math.Sin(Dsp.TwoPi * 6.5 * t));
            double dt = f / SR;
            // sub flips once per glottal cycle, so alternate cycles are weakened: Growl 1 scales
            // them to 0.3, Growl 0 leaves them alone.
            ph += dt; if (ph >= 1) { ph -= 1; sub = 1 - sub; }
            // Period doubling gives the strained, gravelly edge of a shout.
            double glottal = -Dsp.Saw(ph, dt) * (1 - fr.Growl * 0.7 * sub);
            // Breath joins after the tilt filter, so it keeps its high frequencies.
            double src = tilt.Lp(glottal, 1800) * 2.0 + rng.Bipolar() * fr.Breath;
            // Band-pass outputs peak at Q; dividing it out keeps each formant at its own weight.
            double q1 = fr.F1 / 80, q2 = fr.F2 / 100, q3 = fr.F3 / 140;
            f1.Process(src, fr.F1, q1);
            f2.Process(src, fr.F2, q2);
            f3.Process(src, fr.F3, q3);
            double x = f1.Bp / q1 * 1.0 + f2.Bp / q2 * 0.55 + f3.Bp / q3 * 0.3;
            x *= fr.Amp;
            if (fricative != null)
            {
                // Added after Amp is applied, so the hiss can outlast the voiced part.
                fric.Process(rng.Bipolar(), 3500, 0.8);
                x += (fric.Hp + fric.Bp * 0.5) * fricative(t);
            }
            v[i] = (float)x;
        }
        // A little saturation for strain, not so much that the vowels flatten into a buzz.
        Dsp.SoftClip(v, 1.6);
        Dsp.Declick(v, 32, 512);
        return v;
    }

    /// <summary>
    /// The third formant's drop to 1750 Hz by 0.9 s turns the open vowel into an r, while pitch
    /// falls and Growl climbs to 1.
    /// </summary>
    public static float[] ScreamAargh() => Voice(301, 1.15, t => new VoiceFrame(
        Curve(t, (0, 700), (0.1, 820), (0.7, 800), (1.15, 620)),
        Curve(t, (0, 1150), (0.7, 1200), (1.15, 1000)),
        Curve(t, (0, 2500), (0.65, 2450), (0.9, 1750), (1.15, 1700)),
        Curve(t, (0, 300), (0.12, 390), (0.5, 360), (1.15, 165)),
        Curve(t, (0, 0), (0.04, 1), (0.75, 0.9), (1.15, 0)),
        Curve(t, (0, 0.25), (0.7, 0.15), (1.15, 0.5)),
        Curve(t, (0, 0.15), (0.6, 0.2), (0.85, 0.9), (1.15, 1.0))));

    /// <summary>
    /// The voice is silent from 0.47 s, but the fricative peaks at 0.45 s and runs out at 0.8 s,
    /// leaving a trailing f.
    /// </summary>
    public static float[] ScreamOoof() => Voice(302, 0.8, t => new VoiceFrame(
        Curve(t, (0, 330), (0.15, 450), (0.45, 420)),
        Curve(t, (0, 750), (0.15, 880), (0.45, 800)),
        Curve(t, (0, 2400), (0.45, 2400)),
        Curve(t, (0, 250), (0.06, 270), (0.45, 135)),
        Curve(t, (0, 0), (0.025, 1), (0.3, 0.85), (0.47, 0)),
        Curve(t, (0, 0.35), (0.45, 0.3)),
        Curve(t, (0, 0.5), (0.1, 0.2), (0.45, 0.4))),
        t => Curve(t, (0, 0), (0.38, 0), (0.45, 0.18), (0.8, 0)));

    /// <summary>
    /// Low first and second formants up to 0.12 s make the w; their rise to 780 and 1250 Hz by 0.28
    /// s opens it into the vowel.
    /// </summary>
    public static float[] ScreamWaaah() => Voice(303, 1.25, t => new VoiceFrame(
        Curve(t, (0, 320), (0.12, 360), (0.28, 780), (1.0, 760), (1.25, 700)),
        Curve(t, (0, 700), (0.12, 760), (0.28, 1250), (1.25, 1150)),
        Curve(t, (0, 2300), (0.28, 2600), (1.25, 2500)),
        Curve(t, (0, 280), (0.3, 470), (0.55, 420), (1.25, 190)),
        Curve(t, (0, 0), (0.06, 0.8), (0.3, 1), (0.95, 0.85), (1.25, 0)),
        Curve(t, (0, 0.2), (0.9, 0.2), (1.25, 0.9)),
        Curve(t, (0, 0.05), (0.7, 0.15), (1.25, 0.5))));

    // ---- interface ---------------------------------------------------------------------------

    /// <summary>Boxing-ring bell: three quick strikes of a brass dome, inharmonic and long-ringing.</summary>
    public static float[] RingBell()
    {
        var rng = new Rng(401);
        double dur = 2.8;
        var v = new float[Dsp.Samples(dur)];
        double f0 = 1180;
        // ratios, amps and taus are parallel, so a new partial needs an entry in all three. Higher
        // partials get shorter decay times and the strike mellows as it rings.
        double[] ratios = { 0.52, 1.0, 1.47, 2.09, 2.56, 2.76, 3.42, 4.12 };
        double[] amps = { 0.35, 1.0, 0.55, 0.6, 0.35, 0.3, 0.2, 0.12 };
        double[] taus = { 1.6, 1.1, 0.8, 0.55, 0.45, 0.4, 0.25, 0.18 };
        double[] strikes = { 0.0, 0.22, 0.44 };
        var hp = new Svf();
        foreach (var st in strikes)
        {
            // Strikes are added from their own start to the end of the buffer, so earlier ones
            // ring on underneath.
            int s0 = Dsp.Samples(st);
            double gain = st == 0 ? 1.0 : 0.85;
            for (int k = 0; k < ratios.Length; k++)
            {
                double w = Dsp.TwoPi * f0 * ratios[k] / SR;
                // Random phases keep the partials from peaking together; the 0.8 ms ramp below
                // hides the jump of a non-zero start.
                double phase0 = rng.Next() * Dsp.TwoPi;
                for (int i = s0; i < v.Length; i++)
                {
                    double t = (i - s0) / SR;
                    v[i] += (float)(gain * amps[k] * Math.Sin(w * (i - s0) + phase0) * Math.Exp(-t / taus[k]) * Math.Min(1, t / 0.0008));
                }
            }
            // Striker noise. With a 4 ms decay it is down to about 0.0006 after 30 ms, so stopping
            // there is inaudible.
            for (int i = s0; i < Math.Min(v.Length, s0 + Dsp.Samples(0.03)); i++)
            {
                double t = (i - s0) / SR;
                hp.Process(rng.Bipolar(), 4000, 0.8);
                v[i] += (float)(hp.Hp * 0.8 * Math.Exp(-t / 0.004));
            }
        }
        // The longest partial is still at about 23% of its level 2.36 s after the last strike, so
        // a linear fade takes the end to exactly zero.
        int fade = Dsp.Samples(0.5);
        for (int i = 0; i < fade; i++) v[v.Length - 1 - i] *= (float)(i / (double)fade);
        return v;
    }

    /// <summary>Bright two-note pickup, low then high.</summary>
    public static float[] Coin()
    {
        var v = new float[Dsp.Samples(0.45)];
        double ph = 0;
        for (int i = 0; i < v.Length; i++)
        {
            double t = i / SR;
            bool second = t >= 0.075;
            // Only the step size changes at 75 ms; ph carries on, so the waveform does not jump
            // between notes.
            double f = second ? 1318.5 : 987.8;
            double dt = f / SR;
            ph += dt; if (ph >= 1) ph -= 1;
            // The first note holds a flat 0.8, and the second restarts at 1 and decays to about 4%
            // by the end.
            double env = second ? Math.Exp(-(t - 0.075) / 0.12) : 0.8;
            v[i] = (float)((Dsp.Pulse(ph, dt, 0.5) * 0.6 + Math.Sin(Dsp.TwoPi * ph) * 0.4) * env);
        }
        Dsp.Declick(v, 16, 256);
        return v;
    }

    public static float[] Click()
    {
        var rng = new Rng(501);
        var v = new float[Dsp.Samples(0.05)];
        var hp = new Svf();
        for (int i = 0; i < v.Length; i++)
        {
            double t = i / SR;
            hp.Process(rng.Bipolar(), 5000, 0.7);
            // The slowest layer decays in 9 ms, so it is below half a percent when the 50 ms
            // buffer ends.
            double x = Math.Sin(Dsp.TwoPi * 1900 * t) * Math.Exp(-t / 0.005) * 0.7
                     + Math.Sin(Dsp.TwoPi * 650 * t) * Math.Exp(-t / 0.009) * 0.5
                     + hp.Hp * Math.Exp(-t / 0.0012);
            v[i] = (float)x;
        }
        Dsp.Declick(v, 3, 128);
        return v;
    }

    /// <summary>Rising major arpeggio on FM chimes, closing on a sparkly chord.</summary>
    public static float[] Purchase()
    {
        var v = new float[Dsp.Samples(1.2)];
        double[] notes = { 72, 76, 79, 84, 88 };
        for (int k = 0; k < notes.Length; k++)
        {
            var chime = Instruments.Fm(Dsp.MidiHz(notes[k]), 0.05, 3.0, 1.8, k == notes.Length - 1 ? 0.3 : 0.2);
            // Notes start 75 ms apart and overlap. The last starts at 0.3 s and lasts 0.8 s,
            // ending inside the 1.2 s buffer; the bounds checks in the loops matter if these times
            // grow.
            int s0 = Dsp.Samples(k * 0.075);
            for (int i = 0; i < chime.Length && s0 + i < v.Length; i++) v[s0 + i] += chime[i] * (k == notes.Length - 1 ? 1.0f : 0.8f);
            var octave = Instruments.Fm(Dsp.MidiHz(notes[k] + 12), 0.05, 2.0, 0.6, 0.15);
            for (int i = 0; i < octave.Length && s0 + i < v.Length; i++) v[s0 + i] += octave[i] * 0.25f;
        }
        int fade = Dsp.Samples(0.3);
        for (int i = 0; i < fade; i++) v[v.Length - 1 - i] *= (float)(i / (double)fade);
        return v;
    }

    /// <summary>"Eh-ehhh": a detuned, rasping buzzer in two falling blasts.</summary>
    public static float[] Buzz()
    {
        var v = new float[Dsp.Samples(0.62)];
        var svf = new Svf();
        double p1 = 0, p2 = 0;
        for (int i = 0; i < v.Length; i++)
        {
            double t = i / SR;
            bool first = t < 0.19;
            // Blasts run from 0 to 0.19 s and from 0.24 to 0.62 s, with short linear ramps at
            // their edges and silence between.
            double gate = first ? Math.Min(1, t / 0.004) * Math.Min(1, (0.19 - t) / 0.01)
                        : t < 0.24 ? 0 : Math.Min(1, (t - 0.24) / 0.004) * Math.Min(1, (0.62 - t) / 0.03);
            double f = first ? 155 : 110 * (1 - 0.04 * (t - 0.24));
            // The second oscillator is 4% sharp, which beats about 6 times a second at 155 Hz.
            double d1 = f / SR, d2 = f * 1.04 / SR;
            p1 += d1; if (p1 >= 1) p1 -= 1;
            p2 += d2; if (p2 >= 1) p2 -= 1;
            double x = Dsp.Pulse(p1, d1, 0.3) + Dsp.Saw(p2, d2) * 0.8;
            svf.Process(x, 1600, 1.5);
            // Gating after the filter but before the tanh means the ramps also ease the distortion
            // in and out.
            v[i] = (float)Math.Tanh(svf.Lp * gate * 0.6);
        }
        Dsp.Declick(v, 8, 128);
        return v;
    }
}
