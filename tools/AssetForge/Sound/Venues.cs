/*
 * Holds the tunes as code: each entry of All joins a tempo, a metre and bar counts to two methods
 * that write notes into a Score. Sounds.RenderVenue makes a fresh Score for the loop and another
 * for the intro, runs the method on it and then mixes it, so a tune method only adds voices.
 * Positions are in beats but pitched voices take seconds, hence the BeatSeconds factors. What
 * rings past the end of a loop wraps to its start, while an intro is cut at its last bar. Random
 * values come from the score's own Rng, so the order of calls decides which voice gets which.
 */
namespace KnockoutColumn.AssetForge;

/// <summary>One venue's tune: tempo and metre, an intro played once and a loop repeated forever.</summary>
internal sealed record Venue(string Name, double Bpm, int BeatsPerBar, int LoopBars, int IntroBars,
    double Reverb, Action<Score> Loop, Action<Score> Intro);

internal static class Venues
{
    /// <summary>
    /// The name becomes part of the file names and also seeds the Rng, so renaming a venue changes
    /// its random details too. At 22050 Hz every tempo here gives a whole number of samples per
    /// beat (112.5 gives 11760, 270 gives 4900), so beats do not drift against the buffer. The tune
    /// methods are stored, not run, so the chord tables further down may be initialised after this
    /// list.
    /// </summary>
    public static IReadOnlyList<Venue> All { get; } = new[]
    {
        new Venue("default", 120, 4, 8, 2, 0.12, DefaultLoop, DefaultIntro),
        new Venue("las_vegas", 120, 4, 8, 2, 0.25, VegasLoop, VegasIntro),
        new Venue("mexico", 180, 3, 16, 3, 0.25, MexicoLoop, MexicoIntro),
        new Venue("japan", 90, 4, 6, 1, 0.4, JapanLoop, JapanIntro),
        new Venue("bamboo", 60, 4, 4, 1, 0.45, BambooLoop, BambooIntro),
        new Venue("desert", 112.5, 4, 8, 2, 0.35, DesertLoop, DesertIntro),
        new Venue("dark_woods", 60, 4, 4, 1, 0.6, WoodsLoop, WoodsIntro),
        new Venue("city", 112.5, 4, 8, 2, 0.15, CityLoop, CityIntro),
        new Venue("space", 120, 4, 8, 2, 0.7, SpaceLoop, SpaceIntro),
        new Venue("medieval", 270, 6, 12, 2, 0.3, MedievalLoop, MedievalIntro),
    };

    // ---- shared helpers ---------------------------------------------------------------------

    private static void Strum(Score s, double beat, int[] notes, double lenBeats, double gain, double send,
        double spread = 0.012, bool up = false, double bright = 0.6, double decay = 1.5)
    {
        // Each string is a separate pluck, started a little after the one before it. The first
        // string falls on the beat in both directions, and an up-stroke is played at three
        // quarters of the gain.
        for (int k = 0; k < notes.Length; k++)
        {
            // An up-stroke walks the chord from its last note to its first: with four notes, k = 0
            // picks index 3. Chords are therefore written low to high.
            int idx = up ? notes.Length - 1 - k : k;
            // The spread is in seconds and Add wants beats, so it is divided by the beat length. A
            // spread of 0.01 at 180 beats a minute is 0.03 beats, and a strum sounds equally quick
            // at any tempo.
            double off = k * spread / s.BeatSeconds;
            var v = Instruments.Pluck(Dsp.MidiHz(notes[idx]), lenBeats * s.BeatSeconds, s.Rng, bright, decay);
            s.Add(beat + off, v, gain * (up ? 0.75 : 1.0), send);
        }
    }

    private static void Stab(Score s, double beat, int[] notes, double lenBeats, double gain, double send, double bright = 1.0)
    {
        // All notes start on the same beat, unlike a strum, and each is added at the full gain, so
        // a chord with more notes comes out louder.
        foreach (var n in notes)
            s.Add(beat, Instruments.Brass(Dsp.MidiHz(n), lenBeats * s.BeatSeconds, bright, 0.0, 0.04, 0.015), gain, send);
    }

    /// <summary>Shifts every note of a line by scale steps, keeping it in the key (for harmony parts).</summary>
    private static string Diatonic(string line, int tonicPc, int[] scale, int steps)
    {
        // The line is parsed, shifted and written back as text, so the harmony goes through
        // Score.Line just like the melody, with the same lengths and rests.
        var toks = new List<string>();
        // Sharps alone are enough here, because Score.Midi reads D# and Eb as the same number.
        string[] names = { "C", "C#", "D", "D#", "E", "F", "F#", "G", "G#", "A", "A#", "B" };
        foreach (var (midi, len) in Score.Parse(line))
        {
            string l = len.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (midi < 0) { toks.Add("r/" + l); continue; }
            // The added 12 keeps the result in 0 to 11 even when the note lies below the tonic: a
            // difference of -1 becomes 11.
            int rel = ((midi - tonicPc) % 12 + 12) % 12;
            int deg = Array.IndexOf(scale, rel);
            int m;
            // A note outside the scale has no degree to move from, so it shifts by three semitones
            // in the direction of the steps.
            if (deg < 0) m = midi + (steps < 0 ? -3 : 3);
            else
            {
                int octave = (midi - tonicPc - rel) / 12;
                int d = deg + steps;
                // Floor, not integer division, so that stepping below the tonic drops an octave.
                // In D major (tonic 2) with steps -2, D4 = 62 has degree 0 and octave 5; d = -2
                // floors to -1, giving octave 4 and degree 5, so 2 + 48 + 9 = 59, which is B3. A4
                // stays in its octave and becomes F#4.
                int oct = octave + (int)Math.Floor(d / (double)scale.Length);
                d = ((d % scale.Length) + scale.Length) % scale.Length;
                m = tonicPc + oct * 12 + scale[d];
            }
            // Undoes Score.Midi: 66 gives index 6 and 66 / 12 - 1 = 4, so "F#4".
            toks.Add($"{names[m % 12]}{m / 12 - 1}/{l}");
        }
        return string.Join(' ', toks);
    }

    /// <summary>
    /// Semitones above the tonic, in rising order. Diatonic uses the position in this array as the
    /// scale degree, so the order matters.
    /// </summary>
    private static readonly int[] Major = { 0, 2, 4, 5, 7, 9, 11 };

    // ---- default: upbeat arcade chiptune ----------------------------------------------------

    private static void ChipDrums(Score s, int bar, Rng r, bool fill)
    {
        // The three drums are rendered once per bar and reused for every hit in it, so hits within
        // a bar are identical apart from their gain.
        var kick = Instruments.Kick(180, 55, 0.09, r, 0.2);
        var snare = Instruments.Snare(220, 0.07, r, 0.9, 7000);
        var hat = Instruments.Hat(0.02, r, 8000);
        // Four beats to the bar is fixed here. Each pattern below has 16 steps of a quarter beat,
        // which is exactly one bar.
        double b0 = bar * 4;
        s.Steps(b0, "x... .... x.x. ....", 0.25, kick, 0.9);
        s.Steps(b0, fill ? ".... x... x.xx xxxx" : ".... x... .... x...", 0.25, snare, 0.45);
        s.Steps(b0, "x.x. x.x. x.x. x.xo", 0.25, hat, 0.18);
    }

    private static void DefaultLoop(Score s)
    {
        string[] chords = { "C4 E4 G4", "A3 C4 E4", "F3 A3 C4", "G3 B3 D4" };
        int[] roots = { 36, 33, 29, 31 };
        for (int bar = 0; bar < 8; bar++)
        {
            int c = bar % 4;
            var notes = Score.Chord(chords[c]);
            for (int i = 0; i < 16; i++)
            {
                // Walks the three chord notes, then the same three an octave up, and repeats every
                // six steps. Sixteen steps do not divide by six, so the figure restarts at each
                // bar line: step 15 is the root an octave up.
                int n = notes[i % 3] + 12 * (i / 3 % 2);
                s.Add(bar * 4 + i * 0.25, Instruments.ChipPulse(Dsp.MidiHz(n), 0.1, 0.125), 0.12);
            }
            for (int i = 0; i < 8; i++)
            {
                // The roots are stored an octave below where they sound. For C, 36 becomes 48 on
                // the beat and 60 on the half beat.
                int n = roots[c] + (i % 2 == 1 ? 12 : 0) + 12;
                s.Add(bar * 4 + i * 0.5, Instruments.ChipTriangle(Dsp.MidiHz(n), 0.2), 0.5);
            }
            ChipDrums(s, bar, s.Rng, bar == 7);
        }
        // One row per bar, each adding up to four beats, so the eight rows fill the loop's 32
        // beats and the repeat stays in time.
        const string lead =
            "E5/0.5 G5/0.5 C6 B5/0.5 G5/0.5 E5 " +
            "A5/0.5 C6/0.5 E6 D6/0.5 C6/0.5 A5 " +
            "F5/0.5 A5/0.5 C6/0.5 A5/0.5 G5/0.5 F5/0.5 E5/0.5 F5/0.5 " +
            "G5/1.5 D5/0.5 G5 B5 " +
            "C6/0.5 B5/0.5 C6/0.5 G5/0.5 E5/0.5 G5/0.5 C6 " +
            "E6/0.5 D6/0.5 C6/0.5 A5/0.5 E5 A5 " +
            "F5/0.5 G5/0.5 A5/0.5 C6/0.5 D6 C6 " +
            "B5/0.5 A5/0.5 G5/0.5 F5/0.5 D5 G4";
        s.Line(0, lead, (f, d) => Instruments.ChipPulse(f, d, 0.25, 0.004), 0.32, 0.3, 0.85);
        // The same lead again, three quarters of a beat late and much quieter, works as an echo.
        // Its last note starts at beat 31.75 and is asked to last half a beat, so its end wraps
        // into the first bar.
        s.Line(0.75, lead, (f, d) => Instruments.ChipPulse(f, d, 0.5), 0.07, 0.5, 0.5);
    }

    private static void DefaultIntro(Score s)
    {
        var r = s.Rng;
        // A G7 chord over two octaves. It pulls towards the C chord that opens the loop. The gain
        // climbs from 0.1 to 0.25 over the 16 notes of the first bar.
        var g = Score.Chord("G3 B3 D4 F4 G4 B4 D5 F5");
        for (int i = 0; i < 16; i++)
            s.Add(i * 0.25, Instruments.ChipPulse(Dsp.MidiHz(g[i % 8]), 0.1, 0.125), 0.1 + 0.01 * i);
        s.Line(0, "G5/1.5 F5/0.5 D5 B4", (f, d) => Instruments.ChipPulse(f, d, 0.25, 0.004), 0.3, 0.3);
        s.Line(4, "G5/0.5 r/0.5 G5/0.5 r/0.5 D5/0.25 E5/0.25 F5/0.25 G5/0.25 A5/0.25 B5/0.25 C6/0.25 D6/0.25",
            (f, d) => Instruments.ChipPulse(f, d, 0.25), 0.3, 0.3);
        s.Line(0, "G2/0.5 G3/0.5 G2/0.5 G3/0.5 G2/0.5 G3/0.5 G2/0.5 G3/0.5 G2/0.5 r/0.5 G2/0.5 r/0.5 G2/2",
            (f, d) => Instruments.ChipTriangle(f, d), 0.5);
        var snare = Instruments.Snare(220, 0.07, r, 0.9, 7000);
        // Starts at beat 4, the second bar: half-beat hits for two beats, then quarter-beat hits,
        // so the roll doubles its speed going into the loop.
        s.Steps(4, "x.x. x.x. xxxx xxxx", 0.25, snare, 0.4);
        s.Steps(0, "x... x... x... x... x... x... x... x...", 0.25, Instruments.Kick(180, 55, 0.09, r, 0.2), 0.8);
    }

    // ---- las_vegas: big-band swing stabs ----------------------------------------------------

    private static readonly string[] VegasChords = { "A3 C4 D4 F4", "F#3 A3 C4 D4", "Bb3 D4 F4 G4", "Bb3 C4 E4 G4" };

    /// <summary>
    /// Swing splits a beat in thirds, so the off-beat falls at two thirds (1.667, 3.667) rather
    /// than at a half. The test on t % 1 gives ride strokes on the beat the higher gain.
    /// </summary>
    private static void SwingKit(Score s, double b0, Rng r, double gain)
    {
        var ride = Instruments.Ride(0.35, r);
        var foot = Instruments.Hat(0.03, r, 6000);
        var kick = Instruments.Kick(110, 50, 0.12, r, 0.1);
        foreach (var t in new[] { 0.0, 1.0, 1.667, 2.0, 3.0, 3.667 })
            s.Add(b0 + t, ride, gain * (t % 1 == 0 ? 0.08 : 0.055), 0.3);
        s.Add(b0 + 1, foot, gain * 0.2); s.Add(b0 + 3, foot, gain * 0.2);
        s.Add(b0, kick, gain * 0.45); s.Add(b0 + 2, kick, gain * 0.3);
    }

    private static void VegasLoop(Score s)
    {
        var r = s.Rng;
        // Indexes into VegasChords, one per bar. The last bar returns to chord 0 to lead back to
        // the start.
        int[] prog = { 0, 1, 2, 3, 0, 1, 2, 0 };
        // One note per beat, 32 in all. The closing E2 lies a semitone under the opening F2, so
        // the bass leads into its own repeat.
        const string walk =
            "F2 A2 C3 D3 D2 F#2 A2 C3 G2 Bb2 D3 F3 C3 Bb2 G2 E2 " +
            "F2 A2 C3 Eb3 D3 C3 A2 F#2 G2 D3 C3 E2 F2 C3 F2 E2";
        s.Line(0, walk, (f, d) => Instruments.Pluck(f, d, r, 0.4, 0.8, 0.05, 0.1), 1.4, 0.1, 0.95);
        for (int bar = 0; bar < 8; bar++)
        {
            double b0 = bar * 4;
            var ch = Score.Chord(VegasChords[prog[bar]]);
            // The harmony changes in the middle of this bar, as the bass does when it moves from G
            // and D to C and E, so chord 3 takes over from beat 2. The table has one chord per bar
            // and cannot express that.
            if (bar == 6)
            {
                Stab(s, b0, ch, 0.6, 0.18, 0.4);
                Stab(s, b0 + 2, Score.Chord(VegasChords[3]), 0.6, 0.18, 0.4);
                Stab(s, b0 + 3.667, Score.Chord(VegasChords[3]), 0.3, 0.18, 0.4);
            }
            else if (bar % 2 == 0)
            {
                Stab(s, b0, ch, 0.6, 0.18, 0.4);
                Stab(s, b0 + 1.667, ch, 0.3, 0.15, 0.4);
                Stab(s, b0 + 3.667, ch, 0.3, 0.15, 0.4);
            }
            else
            {
                // Odd bars avoid the downbeat and come in on the swung off-beat, so two bars
                // together make one call and answer.
                Stab(s, b0 + 0.667, ch, 0.3, 0.15, 0.4);
                Stab(s, b0 + 2, ch, 1.0, 0.17, 0.4, 0.8);
            }
            SwingKit(s, b0, r, 1.0);
        }
        // Swung pairs are written 0.667 and 0.333 so that they add up to exactly one beat; 0.67
        // and 0.33 would too, but would sit off the grid of the stabs and the ride.
        const string lead =
            "r C5/0.667 D5/0.333 F5 A5 " +
            "Ab5/0.667 A5/0.333 F#5 D5 r " +
            "r/0.667 G5/0.333 Bb5/0.667 A5/0.333 G5/0.667 F5/0.333 D5 " +
            "E5/0.667 G5/0.333 Bb5 A5/0.667 G5/0.333 E5 " +
            "F5/1.5 r/0.5 C5/0.667 D5/0.333 F5 " +
            "A5/0.667 C6/0.333 A5/0.667 F#5/0.333 D5/2 " +
            "G5/0.667 A5/0.333 Bb5/0.667 D6/0.333 C6/0.667 Bb5/0.333 E5 " +
            "F5/3 r";
        // The final -12 sounds the line an octave lower than it is written.
        s.Line(0, lead, (f, d) => Instruments.Brass(f, d, 1.4, 0.008, 0.05, 0.03), 0.42, 0.35, 0.9, -12);
    }

    private static void VegasIntro(Score s)
    {
        var r = s.Rng;
        var c7 = Score.Chord("Bb3 C4 E4 G4");
        Stab(s, 0, c7, 0.5, 0.2, 0.4);
        Stab(s, 1.667, c7, 0.3, 0.17, 0.4);
        // Every note is a semitone above c7, so the chord slides down into the long c7 stab on
        // beat 4.
        Stab(s, 3, Score.Chord("B3 C#4 F4 G#4"), 0.3, 0.17, 0.4);
        Stab(s, 4, c7, 2.5, 0.22, 0.5, 1.2);
        var snare = Instruments.Snare(200, 0.08, r, 0.85, 5000);
        // Six hits to a beat for four beats, from 4 to just under 8, with the gain growing from
        // 0.05 to about 0.33.
        for (int i = 0; i < 24; i++) s.Add(4 + i / 6.0, snare, 0.05 + 0.012 * i, 0.2);
        s.Line(0, "C2 r/0.667 C2/0.333 r G2/0.667 G#2/0.333 A2/0.667 Bb2/0.333 B2/0.667 C3/0.333 C2/2",
            (f, d) => Instruments.Pluck(f, d, r, 0.3, 0.8, 0.05, 0.1), 0.9);
        s.Add(7, Instruments.Ride(0.5, r), 0.2, 0.3);
    }

    // ---- mexico: mariachi trumpets and strummed guitar ------------------------------------

    private static readonly Dictionary<char, (string chord, int bass, int fifth)> MexChords = new()
    {
        ['D'] = ("D4 F#4 A4 D5", 38, 45),
        ['A'] = ("C#4 E4 G4 A4", 33, 40),
        ['G'] = ("D4 G4 B4 D5", 43, 38),
    };

    private static void MexicoBar(Score s, double b0, char chord, int bar)
    {
        // The chord letter must be a key of MexChords, otherwise the lookup throws. Adding a chord
        // to a progression means adding its entry first.
        var (ch, bass, fifth) = MexChords[chord];
        var notes = Score.Chord(ch);
        var r = s.Rng;
        // Even bars take the bass note and odd bars the fifth, so a chord held for two bars still
        // has a moving bass.
        s.Add(b0, Instruments.Pluck(Dsp.MidiHz(bar % 2 == 0 ? bass : fifth), 0.9 * s.BeatSeconds, r, 0.35, 1.0, 0.05, 0.15), 0.8, 0.1);
        Strum(s, b0 + 1, notes, 0.5, 0.18, 0.2, 0.01, false, 0.7, 0.6);
        Strum(s, b0 + 2, notes, 0.5, 0.18, 0.2, 0.008, true, 0.7, 0.6);
        s.Add(b0 + 2.5, Instruments.Hat(0.015, r, 9000), 0.08);
    }

    private static void MexicoLoop(Score s)
    {
        // One letter per bar; the loop reads 16 of them, three beats each, which matches the 48
        // beats of the lead.
        const string prog = "DDAAAADDDDGGDADD";
        for (int bar = 0; bar < 16; bar++) MexicoBar(s, bar * 3, prog[bar], bar);
        const string lead =
            "A4 D5 F#5 A5/2 F#5 G5 F#5 E5 E5/2 A4 " +
            "G5 A5 G5 E5/2 C#5 D5 E5 F#5 D5/2 r " +
            "F#5 A5 D6 C#6 B5 A5 B5 D6 B5 G5/2 B5 " +
            "A5 F#5 D5 E5 G5 C#5 D5/3 r A4 C#5";
        Func<double, double, float[]> trumpet = (f, d) => Instruments.Brass(f, d, 1.6, 0.012, 0.03, 0.02);
        s.Line(0, lead, trumpet, 0.34, 0.3, 0.85);
        // The harmony is the lead two scale steps lower in D (pitch class 2), played softer so
        // that the tune stays on top.
        s.Line(0, Diatonic(lead, 2, Major, -2), trumpet, 0.24, 0.3, 0.85);
    }

    private static void MexicoIntro(Score s)
    {
        Func<double, double, float[]> trumpet = (f, d) => Instruments.Brass(f, d, 1.6, 0.012, 0.03, 0.02);
        const string fan = "A4 C#5 E5 G5/0.5 F#5/0.5 E5 C#5 A5/2.5 r/0.5";
        s.Line(0, fan, trumpet, 0.34, 0.3, 0.85);
        s.Line(0, Diatonic(fan, 2, Major, -2), trumpet, 0.24, 0.3, 0.85);
        // All three bars stay on A, the dominant of D, so the first bar of the loop sounds like an
        // arrival.
        for (int bar = 0; bar < 3; bar++) MexicoBar(s, bar * 3, 'A', bar);
    }

    // ---- japan: in-scale koto and shakuhachi over taiko -------------------------------------

    private static void JapanLoop(Score s)
    {
        var r = s.Rng;
        // Evenly spaced notes with no lengths: 48 of them at half a beat fill six bars. They go
        // straight to Score.Midi, so a rest or a "/2" in this string would throw.
        const string koto =
            "E4 B4 E5 F5 E5 B4 A4 B4 E4 B4 E5 F5 E5 C5 B4 A4 " +
            "A3 E4 A4 B4 C5 B4 A4 E4 A3 E4 A4 B4 C5 E5 C5 B4 " +
            "F4 C5 F5 E5 C5 B4 A4 F4 E4 F4 A4 B4 E5 B4 A4 F4";
        var toks = koto.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        for (int i = 0; i < toks.Length; i++)
            s.Add(i * 0.5, Instruments.Pluck(Dsp.MidiHz(Score.Midi(toks[i])), 0.45 * s.BeatSeconds, r, 0.85, 1.6, 0.25, 0.08), 0.28, 0.35);
        const string shaku = "B4/2 C5 B4 A4/3 r E5/2 F5 E5 C5/2 B4/2 A4 B4 C5 E5 B4/3 r";
        s.Line(0, shaku, (f, d) => Instruments.Flute(f, d, r, 0.45, 0.025, 0.12), 0.5, 0.5, 0.95);
        var don = Instruments.Taiko(70, 0.35, r);
        var ka = Instruments.WoodBlock(1500, r);
        for (int bar = 0; bar < 6; bar++)
        {
            // The last bar gets a busier drum pattern, and the wood block rests there to leave it
            // room.
            s.Steps(bar * 4, bar == 5 ? "x.x.xxxx" : "x..xx.x.", 0.5, don, 0.75, 0.3);
            s.Steps(bar * 4, bar == 5 ? "........" : "..x....x", 0.5, ka, 0.18, 0.2);
        }
        s.Line(0, "E2/8 A1/8 F2/4 E2/4", (f, d) => Instruments.SineBass(f, d), 0.25);
    }

    private static void JapanIntro(Score s)
    {
        var r = s.Rng;
        var don = Instruments.Taiko(70, 0.35, r);
        // Twelve strokes, four to a beat, swell from 0.2 to 0.75 and stop before beat 3, under the
        // held flute note.
        for (int i = 0; i < 12; i++) s.Add(i / 4.0, don, 0.2 + 0.05 * i, 0.3);
        string[] gliss = { "E4", "F4", "A4", "B4", "C5", "E5", "F5", "A5", "B5", "C6", "E6" };
        // Notes are 0.12 beats apart but each is given a full second, so they ring over one
        // another as a sweep. The 1.0 is in seconds, not beats.
        for (int i = 0; i < gliss.Length; i++)
            s.Add(i * 0.12, Instruments.Pluck(Dsp.MidiHz(Score.Midi(gliss[i])), 1.0, r, 0.85, 1.6, 0.2, 0.08), 0.22, 0.4);
        s.Line(1.5, "E5/2.5", (f, d) => Instruments.Flute(f, d, r, 0.5, 0.06, 0.15), 0.45, 0.5);
    }

    // ---- bamboo: calm pentatonic flute and wood blocks --------------------------------------

    private static void BambooLoop(Score s)
    {
        var r = s.Rng;
        const string arp =
            "G3 D4 G4 B4 D5 B4 G4 D4 E3 B3 E4 G4 B4 G4 E4 B3 " +
            "A3 E4 A4 B4 E5 B4 A4 E4 D3 A3 D4 E4 A4 E4 D4 A3";
        var toks = arp.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        for (int i = 0; i < toks.Length; i++)
            s.Add(i * 0.5, Instruments.Pluck(Dsp.MidiHz(Score.Midi(toks[i])), 0.6 * s.BeatSeconds, r, 0.4, 2.2, 0.3, 0.25), 0.2, 0.4);
        const string flute = "D5/1.5 E5/0.5 G5 E5 D5 B4 A4/2 B4/0.5 D5/0.5 E5 G5 A5 G5/2.5 E5/0.5 D5";
        s.Line(0, flute, (f, d) => Instruments.Flute(f, d, r, 0.18, 0.01, 0.09), 0.45, 0.55, 0.97);
        var hi = Instruments.WoodBlock(1250, r);
        var lo = Instruments.WoodBlock(820, r);
        for (int bar = 0; bar < 4; bar++)
        {
            // The low and high blocks never share a step: low on steps 0 and 4, high on 2, 6 and
            // 7. Each pattern is eight half-beat steps, one bar.
            s.Steps(bar * 4, "x...x...", 0.5, lo, 0.22, 0.3);
            s.Steps(bar * 4, "..x...xo", 0.5, hi, 0.16, 0.3);
        }
        s.Line(0, "G2/4 E2/4 A2/4 D2/4", (f, d) => Instruments.SineBass(f, d), 0.3);
    }

    private static void BambooIntro(Score s)
    {
        var r = s.Rng;
        s.Line(0, "B4/0.5 D5/0.5 E5/0.5 G5/0.5 A5/2", (f, d) => Instruments.Flute(f, d, r, 0.2, 0.01, 0.09), 0.45, 0.55, 0.97);
        var hi = Instruments.WoodBlock(1250, r);
        s.Steps(0, "x.x.x.xx", 0.5, hi, 0.15, 0.3);
        // The tempo is 60, so a beat is one second, and the lengths 2.0 and 1.0 both reach the end
        // of the four-beat intro.
        s.Add(2, Instruments.Pluck(Dsp.MidiHz(67), 2.0, r, 0.4, 2.2, 0.3, 0.25), 0.2, 0.4);
        s.Add(3, Instruments.Pluck(Dsp.MidiHz(74), 1.0, r, 0.4, 2.2, 0.3, 0.25), 0.2, 0.4);
    }

    // ---- desert: western twang guitar over a slow gallop -----------------------------------

    private static void Gallop(Score s, double b0, int beats, Rng r, double gain)
    {
        var lowTom = Instruments.Taiko(95, 0.12, r);
        var hoof = Instruments.WoodBlock(640, r);
        // A long-short-short figure: the drum on the beat, hooves at a half and three quarters.
        // The count is a parameter so that the intro can ask for one beat at a time and change the
        // gain between calls.
        for (int i = 0; i < beats; i++)
        {
            s.Add(b0 + i, lowTom, gain * 0.5, 0.2);
            s.Add(b0 + i + 0.5, hoof, gain * 0.12, 0.2);
            s.Add(b0 + i + 0.75, hoof, gain * 0.16, 0.2);
        }
    }

    /// <summary>
    /// One entry per bar of the loop, with two notes: the first is played on beat 0 and the second
    /// on beat 2.
    /// </summary>
    private static readonly string[] DesertBass = { "E2 B2", "E2 B2", "A2 E2", "E2 B2", "C3 G2", "B1 F#2", "E2 B2", "B1 F#2" };

    private static void DesertLoop(Score s)
    {
        var r = s.Rng;
        for (int bar = 0; bar < 8; bar++)
        {
            var b = Score.Chord(DesertBass[bar]);
            s.Add(bar * 4, Instruments.Pluck(Dsp.MidiHz(b[0]), 1.6 * s.BeatSeconds, r, 0.35, 1.2, 0.1, 0.15), 0.7, 0.1);
            s.Add(bar * 4 + 2, Instruments.Pluck(Dsp.MidiHz(b[1]), 1.6 * s.BeatSeconds, r, 0.35, 1.2, 0.1, 0.15), 0.6, 0.1);
            Gallop(s, bar * 4, 4, r, 1.0);
        }
        const string twang =
            "E3 G3/0.5 A3/0.5 B3/2 D4/0.5 B3/0.5 G3 E3/2 " +
            "A3 C4/0.5 D4/0.5 E4/2 D4/0.5 C4/0.5 B3 G3/2 " +
            "E4 G4 E4 C4 D#4/1.5 E4/0.5 F#4/2 " +
            "G4/0.5 F#4/0.5 E4/0.5 D4/0.5 B3/2 A3 F#3 D#3 B2";
        // Score.Line has no echoes, so Timed supplies the start beats and each note goes through
        // AddEcho instead.
        foreach (var (midi, len, beat) in Timed(twang))
        {
            var v = Instruments.Pluck(Dsp.MidiHz(midi + 12), len * s.BeatSeconds * 0.95, r, 0.95, 2.5, 0.15, 0.06);
            // Echoes follow every 0.75 beats at 0.35 of the previous gain: 0.5, 0.175, about 0.061
            // and 0.021. Those of the last note, on beat 31, run past beat 32 and wrap into the
            // first bar.
            s.AddEcho(beat, v, 0.5, 0.5, 0.75, 0.35, 3);
        }
    }

    private static void DesertIntro(Score s)
    {
        var r = s.Rng;
        // One beat per call, with the gain rising from 0.3 to 1.0, the level at which the loop's
        // own gallop goes on.
        for (int i = 0; i < 8; i++) Gallop(s, i, 1, r, 0.3 + 0.1 * i);
        var em = Score.Chord("E3 B3 E4 G4 B4");
        for (int i = 0; i < 12; i++) Strum(s, i * 0.25, em, 0.25, 0.06 + 0.006 * i, 0.5, 0.004, i % 2 == 1, 0.9, 1.2);
        s.AddEcho(3, Instruments.Pluck(Dsp.MidiHz(52), 3.0 * s.BeatSeconds, r, 0.95, 3.0, 0.2, 0.06), 0.55, 0.5, 0.75, 0.35, 4);
        s.Line(6, "B2 D#3", (f, d) => Instruments.Pluck(f, d, r, 0.9, 2.0, 0.1, 0.06), 0.5, 0.4);
    }

    private static IEnumerable<(int midi, double len, double beat)> Timed(string line)
    {
        double b = 0;
        foreach (var (midi, len) in Score.Parse(line))
        {
            if (midi >= 0) yield return (midi, len, b);
            // Rests are not returned but still move the beat on, so the notes after them keep
            // their place.
            b += len;
        }
    }

    // ---- dark_woods: minor drone, low bells, eerie whistle ----------------------------------

    private static void WoodsLoop(Score s)
    {
        var r = s.Rng;
        for (int half = 0; half < 2; half++)
        {
            // Halves start 8 beats apart, which is 8 seconds at this tempo. The extra half second
            // makes one drone overlap the next, and the second one wraps over the start of the
            // loop.
            s.Add(half * 8, Instruments.Drone(Dsp.MidiHz(38), 8.5, 260), 0.6, 0.3);
            // The upper drone moves from A to Bb for the second half, a semitone of tension over
            // the unchanging D.
            s.Add(half * 8, Instruments.Drone(Dsp.MidiHz(half == 0 ? 45 : 46), 8.5, 300), 0.35, 0.3);
        }
        int[] bells = { 50, 53, 46, 45 };
        for (int bar = 0; bar < 4; bar++)
        {
            s.Add(bar * 4, Instruments.Bell(Dsp.MidiHz(bells[bar]), 2.5), 0.22, 0.5);
            s.Add(bar * 4 + 2.5, Instruments.Bell(Dsp.MidiHz(bells[bar] - 12), 2.0), 0.12, 0.6);
        }
        s.Line(0, "A5/3 Bb5 A5/2 F5/2 E5/3 r D5/1.5 C#5/0.5 D5/2",
            (f, d) => Instruments.Flute(f, d, r, 0.35, 0.0, 0.6), 0.14, 1.0, 0.98);
        var tick = Instruments.WoodBlock(2200, r);
        // 32 half-beat steps cover the whole loop in one pattern. The ticks land on beats 0, 5, 8
        // and 15, uneven enough not to sound like a pulse.
        s.Steps(0, "x... .... ..x. .... x... .... .... ..x.", 0.5, tick, 0.05, 0.8);
    }

    private static void WoodsIntro(Score s)
    {
        var r = s.Rng;
        s.Add(0, Instruments.Drone(Dsp.MidiHz(38), 4.0, 200), 0.6, 0.3);
        s.Add(0, Instruments.Bell(Dsp.MidiHz(38), 3.0), 0.3, 0.6);
        s.Add(2, Instruments.Bell(Dsp.MidiHz(45), 2.5), 0.2, 0.6);
        s.Line(1, "D6/1.5 C#6/1.5", (f, d) => Instruments.Flute(f, d, r, 0.4, 0.0, 0.6), 0.1, 1.0);
    }

    // ---- city: funky bass and drum machine -------------------------------------------------

    private const string FUNK_EM = "E2/0.5 r/0.25 E3/0.25 r/0.25 E2/0.25 r/0.5 D3/0.25 r/0.25 E3/0.25 r/0.25 B2/0.5 G2/0.25 A2/0.25";

    private static void MachineBar(Score s, double b0, Rng r, bool full, bool fill)
    {
        var kick = Instruments.Kick(200, 48, 0.16, r, 0.25);
        var clap = Instruments.Clap(r);
        var hat = Instruments.Hat(0.018, r, 9000);
        var open = Instruments.Hat(0.12, r, 7500);
        s.Steps(b0, "x... ..x. ..x. .x..", 0.25, kick, 0.9);
        if (full)
        {
            s.Steps(b0, fill ? ".... x... ..x. x.xx" : ".... x... .... x...", 0.25, clap, 0.45, 0.3);
            // The closed hat leaves step 14 empty because the open hat plays there. Change the two
            // patterns together.
            s.Steps(b0, "xoxo xoxo xoxo xo.o", 0.25, hat, 0.2);
            s.Steps(b0, ".... .... .... ..x.", 0.25, open, 0.12);
        }
        else s.Steps(b0, "x.x. x.x. x.x. x.x.", 0.25, hat, 0.18);
    }

    private static void CityLoop(Score s)
    {
        var r = s.Rng;
        // Semitones by which the riff moves in each bar, in step with the chords in clav: 5 turns
        // E into A, -4 into C and -5 into B.
        int[] shift = { 0, 0, 5, 5, 0, 0, -4, -5 };
        string[] clav = { "D4 G4 B4 E5", "D4 G4 B4 E5", "C#4 G4 B4 E5", "C#4 G4 B4 E5", "D4 G4 B4 E5", "D4 G4 B4 E5", "Bb3 E4 G4 C5", "A3 D#4 F#4 B4" };
        for (int bar = 0; bar < 8; bar++)
        {
            double b0 = bar * 4;
            // The voice captures the loop variable, which is fine because Line calls it before
            // returning, so each bar sees its own value.
            s.Line(b0, FUNK_EM, (f, d) => Instruments.FunkBass(f, d, bar % 2 == 0 ? 1.0 : 0.7), 0.75, 0.0, 0.9, shift[bar]);
            MachineBar(s, b0, r, true, bar == 7);
            var ch = Score.Chord(clav[bar]);
            foreach (var st in new[] { 0.5, 1.25, 2.25, 2.75, 3.5 })
                Strum(s, b0 + st, ch, 0.18, 0.09, 0.15, 0.003, st % 0.5 != 0, 1.0, 0.25);
        }
        const string hook =
            "r/2.5 B4/0.25 D5/0.25 E5/0.5 G5/0.25 E5/0.25 r/4 " +
            "r/2.5 B4/0.25 D5/0.25 E5/0.5 A5/0.25 G5/0.25 r/4 " +
            "r/2.5 B4/0.25 D5/0.25 E5/0.5 G5/0.25 E5/0.25 r/4 " +
            "r/4 r/2 D#5/0.5 F#5/0.5 A5/0.5 B5/0.5";
        s.Line(0, hook, (f, d) => Instruments.Brass(f, d, 1.2, 0.0, 0.02, 0.01), 0.28, 0.3, 0.8);
    }

    private static void CityIntro(Score s)
    {
        var r = s.Rng;
        MachineBar(s, 0, r, false, false);
        MachineBar(s, 4, r, true, true);
        s.Line(4, "r/2 E2/0.25 r/0.25 E2/0.25 G2/0.25 A2/0.25 r/0.25 B2/0.25 D3/0.25 r/0.5 D#3/0.25 B1/0.25",
            (f, d) => Instruments.FunkBass(f, d), 0.75);
    }

    // ---- space: pads and echoing arpeggios -------------------------------------------------

    private static readonly string[] SpaceChords = { "A3 C4 E4 B4", "F3 A3 C4 E4", "C4 E4 G4 B4", "G3 B3 D4 A4" };

    private static void SpaceLoop(Score s)
    {
        var r = s.Rng;
        int[] subs = { 33, 29, 36, 31 };
        for (int c = 0; c < 4; c++)
        {
            // Each chord lasts two bars, so four chords fill the 32 beats.
            double b0 = c * 8;
            foreach (var n in Score.Chord(SpaceChords[c]))
                s.Add(b0, Instruments.Pad(Dsp.MidiHz(n), 8 * s.BeatSeconds, 3.0, 0.8, 1.5), 0.35, 0.6);
            s.Add(b0, Instruments.SineBass(Dsp.MidiHz(subs[c]), 7.8 * s.BeatSeconds), 0.35);
            var ch = Score.Chord(SpaceChords[c]);
            // Up and down the four chord notes without repeating the ends, six steps in all.
            // ChipPulse-style figures elsewhere use modulo on the notes instead; here the index
            // goes through this table, so chords need four notes.
            int[] order = { 0, 1, 2, 3, 2, 1 };
            for (int i = 0; i < 16; i++)
            {
                // The last step of each bar stays silent and leaves room for the echoes.
                if (i % 8 == 7) continue;
                // The second bar of each chord is an octave higher. For the first chord, step 9
                // takes ch[3], B4 = 71, and adds 24 to reach 95.
                int n = ch[order[i % 6]] + 12 + (i >= 8 ? 12 : 0);
                var v = Instruments.Fm(Dsp.MidiHz(n), 0.1, 2.0, 2.5, 0.18);
                s.AddEcho(b0 + i * 0.5, v, 0.13, 0.6, 0.75, 0.45, 4);
            }
        }
        for (int i = 0; i < 8; i++)
        {
            double beat = Math.Floor(r.Next() * 64) * 0.5;
            // Next has to stay below 1, or the index would run past the five offsets. The start
            // beats above are snapped to half beats in the same way.
            int n = 84 + new[] { 0, 3, 7, 10, 12 }[(int)(r.Next() * 5)];
            s.AddEcho(beat, Instruments.Fm(Dsp.MidiHz(n), 0.05, 3.5, 1.5, 0.3), 0.06, 1.0, 1.5, 0.5, 3);
        }
        var kick = Instruments.Kick(120, 42, 0.25, r, 0.05);
        for (int bar = 0; bar < 8; bar++) s.Add(bar * 4, kick, 0.4, 0.3);
    }

    private static void SpaceIntro(Score s)
    {
        var r = s.Rng;
        foreach (var n in Score.Chord(SpaceChords[3]))
            s.Add(0, Instruments.Pad(Dsp.MidiHz(n), 8 * s.BeatSeconds, 2.5, 2.5, 1.0), 0.35, 0.6);
        // A noise riser sweeping up into the first bar of the loop.
        var riser = new float[Dsp.Samples(8 * s.BeatSeconds)];
        // One filter for the whole riser, since it carries its state from sample to sample; a new
        // one per sample would not filter at all.
        var svf = new Svf();
        for (int i = 0; i < riser.Length; i++)
        {
            double x = i / (double)riser.Length;
            // The square makes the sweep slow at first and fast at the end: halfway the cutoff is
            // 300 + 1250 = 1550 and the level only a quarter of its final value.
            svf.Process(r.Bipolar(), 300 + 5000 * x * x, 4);
            riser[i] = (float)(svf.Bp * x * x * 0.8);
        }
        Dsp.Declick(riser, 64, 256);
        s.Add(0, riser, 0.5, 0.6);
        var g = Score.Chord("G4 B4 D5 A5 B5 D6 G6 A6");
        for (int i = 0; i < 8; i++)
            s.AddEcho(4 + i * 0.5, Instruments.Fm(Dsp.MidiHz(g[i]), 0.1, 2.0, 2.5, 0.18), 0.13, 0.6, 0.75, 0.45, 3);
    }

    // ---- medieval: lute and tabor in D dorian, 6/8 (one beat = one eighth) -----------------

    private static readonly string[] MedChords = { "D3 A3 D4 F4", "C3 G3 C4 E4", "G2 D3 G3 B3", "F3 A3 C4 F4", "A2 E3 A3 C4" };

    private static void MedievalBar(Score s, double b0, int chord, bool fill)
    {
        var r = s.Rng;
        var ch = Score.Chord(MedChords[chord]);
        // Indexes into the chord, one per beat of the bar. The highest is 3, so each entry of
        // MedChords needs at least four notes.
        int[] pat = { 0, 2, 3, 1, 2, 3 };
        for (int i = 0; i < 6; i++)
            s.Add(b0 + i, Instruments.Pluck(Dsp.MidiHz(ch[pat[i]]), 1.1 * s.BeatSeconds, r, 0.3, 1.0, 0.1, 0.3), i == 0 ? 0.38 : 0.26, 0.3);
        var low = Instruments.Tabor(110, r, 0.2);
        var high = Instruments.Tabor(180, r, 0.5);
        // With the low hit on step 3 further down, this gives the two pulses of a 6/8 bar, three
        // beats apart.
        s.Add(b0, low, 0.6, 0.2);
        s.Steps(b0, fill ? ".xxxxx" : "..o.xo", 1, high, 0.3, 0.2);
        s.Steps(b0, "...x..", 1, low, 0.45, 0.2);
    }

    private static void MedievalLoop(Score s)
    {
        var r = s.Rng;
        int[] prog = { 0, 0, 1, 0, 0, 2, 0, 1, 3, 1, 2, 4 };
        for (int bar = 0; bar < 12; bar++) MedievalBar(s, bar * 6, prog[bar], bar == 11);
        const string melody =
            "D5/2 E5 F5/2 G5 A5/3 G5 F5 E5 G5/2 E5 C5/2 E5 D5/3 A4/3 " +
            "F5/2 G5 A5/2 B5 D6/2 B5 G5/3 A5/2 F5 D5/2 F5 E5/2 D5 C5/3 " +
            "F5/2 A5 C6/2 A5 G5 A5 G5 E5/3 G5/2 D5 B4/2 C5 A4/3 C5 B4 C#5";
        s.Line(0, melody, (f, d) => Instruments.Pluck(f, d, r, 0.55, 1.4, 0.08, 0.18), 0.42, 0.35, 0.95);
        // The bass holds D for the first four bars, even under the C chord in bar 2, as a drone.
        // After that it changes once per bar, along with prog.
        s.Line(0, "D2/24 D2/6 G1/6 D2/6 C2/6 F2/6 C2/6 G1/6 A1/6", (f, d) => Instruments.Brass(f, d, 0.25, 0.0, 0.0, 0.3), 0.12, 0.3, 1.0);
    }

    private static void MedievalIntro(Score s)
    {
        var r = s.Rng;
        var low = Instruments.Tabor(110, r, 0.2);
        var high = Instruments.Tabor(180, r, 0.5);
        s.Steps(0, "x..x.. x.xxxx", 1, high, 0.3, 0.2);
        s.Add(0, low, 0.6, 0.2);
        s.Add(6, low, 0.6, 0.2);
        // The chord is asked to last five beats, so it dies away before the plucked run begins on
        // beat 6 and climbs to the end of the intro.
        Strum(s, 0, Score.Chord("D3 A3 D4 F4 A4"), 5, 0.3, 0.4, 0.03, false, 0.35, 1.5);
        s.Line(6, "A4 C5 D5 E5 F5 G5", (f, d) => Instruments.Pluck(f, d, r, 0.55, 1.4, 0.08, 0.18), 0.4, 0.35);
    }
}
