using System.Buffers.Binary;
using KnockoutColumn.Engine;

namespace KnockoutColumn.Tests.Desktop;

/// <summary>
/// A WAV written by OpenAL-soft's wave driver (32-bit float, interleaved), with the measures the mix
/// tests take: clipped samples, peak and RMS in dBFS, and where a known clip sits in it and how loud.
/// </summary>
internal sealed class SoundCapture
{
    private SoundCapture(int rate, int channels, float[] samples)
    {
        Rate = rate;
        Channels = channels;
        Samples = samples;
        Mono = new float[samples.Length / channels];
        for (var i = 0; i < Mono.Length; i++)
        {
            float s = 0;
            for (var c = 0; c < channels; c++) s += samples[i * channels + c];
            Mono[i] = s / channels;
        }
    }

    public int Rate { get; }
    public int Channels { get; }
    /// <summary>Interleaved samples, full scale 1.0.</summary>
    public float[] Samples { get; }
    /// <summary>The channels averaged: where a centred clip is found and fitted.</summary>
    public float[] Mono { get; }
    public double Seconds => Mono.Length / (double)Rate;

    public static SoundCapture Read(string path)
    {
        var b = File.ReadAllBytes(path);
        int pos = 12, rate = 0, channels = 0, bits = 0;
        while (pos + 8 <= b.Length)
        {
            var id = System.Text.Encoding.ASCII.GetString(b, pos, 4);
            var size = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(pos + 4));
            var body = pos + 8;
            if (id == "fmt ")
            {
                channels = BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(body + 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(body + 4));
                bits = BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(body + 14));
            }
            else if (id == "data")
            {
                if (bits != 32 || channels < 1) throw new InvalidDataException($"{path}: {bits}-bit, {channels} channels; the wave driver writes 32-bit float");
                // The driver may be killed before it fixes the chunk's size: read what is there.
                var n = (b.Length - body) / 4 / channels * channels;
                var samples = new float[n];
                for (var i = 0; i < n; i++) samples[i] = BinaryPrimitives.ReadSingleLittleEndian(b.AsSpan(body + 4 * i));
                return new SoundCapture(rate, channels, samples);
            }
            pos = body + size + (size & 1);
        }
        throw new InvalidDataException($"{path} has no data chunk");
    }

    public int At(double seconds) => Math.Clamp((int)Math.Round(seconds * Rate), 0, Mono.Length);

    /// <summary>Samples at or past full scale, every channel counted.</summary>
    public int Clipped(int from = 0, int to = int.MaxValue)
    {
        var n = 0;
        for (var i = from * Channels; i < Math.Min(to, Mono.Length) * Channels; i++) if (MathF.Abs(Samples[i]) >= 1f) n++;
        return n;
    }

    public double PeakDb(int from = 0, int to = int.MaxValue)
    {
        float p = 0;
        for (var i = from * Channels; i < Math.Min(to, Mono.Length) * Channels; i++) p = MathF.Max(p, MathF.Abs(Samples[i]));
        return Db(p);
    }

    public double RmsDb(int from = 0, int to = int.MaxValue)
    {
        double e = 0;
        var end = Math.Min(to, Mono.Length) * Channels;
        for (var i = from * Channels; i < end; i++) e += (double)Samples[i] * Samples[i];
        return Db(Math.Sqrt(e / Math.Max(1, end - from * Channels)));
    }

    /// <summary>The first sample above -80 dBFS, or -1.</summary>
    public int FirstAudible()
    {
        for (var i = 0; i < Mono.Length; i++) if (MathF.Abs(Mono[i]) > 1e-4f) return i;
        return -1;
    }

    /// <summary>A clip's samples at the capture's rate (linear interpolation; plenty for finding and fitting it).</summary>
    public float[] Resampled(AudioClip clip)
    {
        var src = new float[clip.Frames];
        for (var i = 0; i < src.Length; i++)
        {
            float s = 0;
            for (var c = 0; c < clip.Channels; c++) s += BinaryPrimitives.ReadInt16LittleEndian(clip.Pcm.AsSpan(2 * (i * clip.Channels + c))) / 32768f;
            src[i] = s / clip.Channels;
        }
        var n = (int)((long)src.Length * Rate / clip.SampleRate);
        var dst = new float[n];
        for (var i = 0; i < n; i++)
        {
            var x = i * (double)clip.SampleRate / Rate;
            var k = (int)x;
            var f = (float)(x - k);
            dst[i] = k + 1 < src.Length ? src[k] * (1 - f) + src[k + 1] * f : src[^1];
        }
        return dst;
    }

    /// <summary>
    /// Where a piece of <paramref name="clip"/> (starting at its sample <paramref name="partStart"/>)
    /// matches best, as the capture sample where the clip's own start falls, searched from
    /// <paramref name="from"/> to <paramref name="to"/>; with the normalized correlation there (1 = alone and exact).
    /// </summary>
    public (int ClipStart, double Correlation) Find(float[] clip, int partStart, int partLength, int from, int to)
    {
        double pp = 0;
        for (var j = 0; j < partLength; j++) pp += (double)clip[partStart + j] * clip[partStart + j];
        var best = (-1, double.MinValue);
        for (var start = Math.Max(0, from); start <= to; start++)
        {
            var at = start + partStart;
            if (at + partLength > Mono.Length) break;
            double cp = 0, cc = 0;
            for (var j = 0; j < partLength; j++)
            {
                var c = Mono[at + j];
                cp += c * clip[partStart + j];
                cc += c * c;
            }
            var r = cc > 0 && pp > 0 ? cp / Math.Sqrt(cc * pp) : 0;
            if (r > best.Item2) best = (start, r);
        }
        return best;
    }

    /// <summary>
    /// The gain the clip plays at in the capture over the given piece (least squares; whatever else
    /// sounds there does not correlate with it), and the RMS in dBFS of everything else.
    /// </summary>
    public (double Gain, double RestDb) Fit(float[] clip, int clipStart, int partStart, int partLength)
    {
        double cp = 0, pp = 0;
        for (var j = 0; j < partLength; j++)
        {
            var p = clip[partStart + j];
            cp += Mono[clipStart + partStart + j] * p;
            pp += p * p;
        }
        var g = pp > 0 ? cp / pp : 0;
        return (g, RestDb(clip, clipStart, partStart, partLength, g));
    }

    /// <summary>The RMS in dBFS of what sounds besides the clip playing at <paramref name="gain"/>.</summary>
    public double RestDb(float[] clip, int clipStart, int partStart, int partLength, double gain)
    {
        double rest = 0;
        for (var j = 0; j < partLength; j++)
        {
            var r = Mono[clipStart + partStart + j] - gain * clip[partStart + j];
            rest += r * r;
        }
        return Db(Math.Sqrt(rest / Math.Max(1, partLength)));
    }

    /// <summary>
    /// The gains the clip plays at on the left and the right channel over the given piece (least
    /// squares on each channel alone), for a capture of two channels.
    /// </summary>
    public (double Left, double Right) FitStereo(float[] clip, int clipStart, int partStart, int partLength)
    {
        if (Channels != 2) throw new InvalidOperationException($"{Channels} channels captured, not two");
        double cl = 0, cr = 0, pp = 0;
        for (var j = 0; j < partLength; j++)
        {
            var p = clip[partStart + j];
            var at = 2 * (clipStart + partStart + j);
            cl += Samples[at] * p;
            cr += Samples[at + 1] * p;
            pp += p * p;
        }
        return pp > 0 ? (cl / pp, cr / pp) : (0, 0);
    }

    /// <summary>The RMS in dBFS of one channel over the given samples.</summary>
    public double ChannelRmsDb(int channel, int from, int to)
    {
        double e = 0;
        to = Math.Min(to, Mono.Length);
        for (var i = from; i < to; i++) e += (double)Samples[i * Channels + channel] * Samples[i * Channels + channel];
        return Db(Math.Sqrt(e / Math.Max(1, to - from)));
    }

    /// <summary>
    /// Where sounds start: the first sample of each 5 ms block at least twice as energetic as the
    /// 20 ms before it and above -40 dBFS.
    /// </summary>
    public List<int> Onsets(int from = 0)
    {
        var block = Math.Max(1, Rate / 200);
        var energy = new List<double>();
        for (var b = from; b + block <= Mono.Length; b += block)
        {
            double e = 0;
            for (var i = b; i < b + block; i++) e += (double)Mono[i] * Mono[i];
            energy.Add(e / block);
        }
        var onsets = new List<int>();
        for (var k = 4; k < energy.Count; k++)
        {
            var before = (energy[k - 1] + energy[k - 2] + energy[k - 3] + energy[k - 4]) / 4;
            if (energy[k] > 1e-4 && energy[k] > 2 * before) onsets.Add(from + k * block);
        }
        return onsets;
    }

    public static double Db(double v) => v > 0 ? 20 * Math.Log10(v) : -200;
}
