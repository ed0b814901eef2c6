/*
 * Mixes voices into two parallel buffers, Dry for the direct sound and Send for what feeds the
 * reverb. Line, Steps and AddEcho only work out beats and gains; they all end in Add, which turns
 * a beat into a sample index and sums the voice in. Mix comes last: it runs Send through the
 * reverb and adds the result to Dry in a new array, leaving both buffers as they were.
 */
namespace KnockoutColumn.AssetForge;

/// <summary>A timeline of mixed voices, measured in beats. A looping score wraps every write
/// around its end, so tails and echoes that spill past the last bar land in the first one.</summary>
internal sealed class Score
{
    public readonly double Bpm;
    public readonly int BeatsPerBar;
    public readonly bool Circular;
    public readonly float[] Dry;
    public readonly float[] Send;
    public readonly Rng Rng;

    public Score(double bpm, int beatsPerBar, double bars, bool circular, double tailSeconds, ulong seed)
    {
        Bpm = bpm; BeatsPerBar = beatsPerBar; Circular = circular;
        Length = (int)Math.Round(bars * beatsPerBar * SamplesPerBeat);
        // A circular buffer must be exactly Length samples, because Add wraps at the end of the
        // buffer and extra room would become a gap in the loop. Only a straight score gets a tail.
        int n = circular ? Length : Length + Dsp.Samples(tailSeconds);
        Dry = new float[n];
        Send = new float[n];
        Rng = new Rng(seed);
    }

    public int Length { get; }
    public double SamplesPerBeat => Dsp.Rate * 60.0 / Bpm;
    public double BeatSeconds => 60.0 / Bpm;
    public double Beats => Length / SamplesPerBeat;

    public void Add(double beat, float[] voice, double gain, double send = 0.0)
    {
        int start = (int)Math.Round(beat * SamplesPerBeat);
        int n = Dry.Length;
        for (int i = 0; i < voice.Length; i++)
        {
            int idx = start + i;
            // The remainder keeps the sign of idx, so a voice that starts before beat 0 needs the
            // second step: with n = 100, -3 stays -3 and then becomes 97.
            if (Circular) { idx %= n; if (idx < 0) idx += n; }
            else if (idx < 0) continue;
            else if (idx >= n) break;
            float s = voice[i];
            Dry[idx] += (float)(s * gain);
            // The send is taken after the gain, so a quieter note also gets less reverb.
            if (send != 0) Send[idx] += (float)(s * gain * send);
        }
    }

    /// <summary>Adds a voice with repeating echoes after it.</summary>
    public void AddEcho(double beat, float[] voice, double gain, double send, double delayBeats, double feedback, int repeats)
    {
        double g = gain;
        for (int r = 0; r <= repeats; r++, g *= feedback)
            Add(beat + r * delayBeats, voice, g, send);
    }

    /// <summary>Plays a melody line such as "E5/0.5 G5/0.5 A5 r/2" (note/length in beats, default 1).</summary>
    public double Line(double startBeat, string line, Func<double, double, float[]> voice, double gain, double send = 0.0, double legato = 0.92, int transpose = 0)
    {
        double b = startBeat;
        foreach (var (midi, len) in Parse(line))
        {
            // A rest arrives as -1 and has to be tested before transposing. Legato shortens the
            // sound only; b still moves on by the full length.
            if (midi >= 0) Add(b, voice(Dsp.MidiHz(midi + transpose), len * BeatSeconds * legato), gain, send);
            b += len;
        }
        return b;
    }

    /// <summary>Step pattern: 'x' full hit, 'o' softer hit, anything else a rest.</summary>
    public void Steps(double startBeat, string pattern, double stepBeats, float[] hit, double gain, double send = 0.0)
    {
        int i = 0;
        foreach (char c in pattern)
        {
            // Spaces take up no step, so they can group a pattern freely; a '.' does take one.
            if (c == ' ') continue;
            if (c == 'x') Add(startBeat + i * stepBeats, hit, gain, send);
            else if (c == 'o') Add(startBeat + i * stepBeats, hit, gain * 0.5, send);
            i++;
        }
    }

    public float[] Mix(double reverb, double feedback = 0.8)
    {
        var wet = Dsp.Reverb(Send, Circular, feedback);
        var outp = new float[Dry.Length];
        for (int i = 0; i < outp.Length; i++) outp[i] = Dry[i] + (float)(wet[i] * reverb);
        return outp;
    }

    public static IEnumerable<(int midi, double len)> Parse(string line)
    {
        foreach (var tok in line.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = tok.Split('/');
            double len = parts.Length > 1 ? double.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture) : 1.0;
            yield return (parts[0] == "r" ? -1 : Midi(parts[0]), len);
        }
    }

    public static int Midi(string name)
    {
        int[] baseNote = { 9, 11, 0, 2, 4, 5, 7 }; // A B C D E F G
        int n = baseNote[char.ToUpperInvariant(name[0]) - 'A'];
        int i = 1;
        while (i < name.Length && (name[i] == '#' || name[i] == 'b'))
        {
            n += name[i] == '#' ? 1 : -1;
            i++;
        }
        int octave = int.Parse(name[i..], System.Globalization.CultureInfo.InvariantCulture);
        // C4 is 60, hence the + 1: A4 is 9 + 5 * 12 = 69 and Bb3 is 11 - 1 + 4 * 12 = 58.
        return n + (octave + 1) * 12;
    }

    public static int[] Chord(string notes) => notes.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(Midi).ToArray();
}
