/*
 * Turns floating-point samples into a mono WAV file and a line of level figures. Quantize makes
 * the 16-bit samples, and both Write and ReviewLine take that array, so the figures can describe
 * exactly what the file holds. Both take the sample rate from Dsp.Rate.
 */
using System.Globalization;
using System.Text;

namespace KnockoutColumn.AssetForge;

/// <summary>Writes mono 16-bit PCM WAV and keeps a line of level figures per file for review.</summary>
internal static class Wav
{
    public static short[] Quantize(float[] samples)
    {
        var pcm = new short[samples.Length];
        for (int i = 0; i < samples.Length; i++)
        {
            // NaN would pass through Clamp, so it stops the run here, as infinities do.
            if (!float.IsFinite(samples[i])) throw new InvalidOperationException($"sample {i} is not a number: a voice blew up");
            // Full scale is 32767 both ways: 0.5 becomes 16384 (halves round to even) and 1.2 is
            // cut to 32767.
            pcm[i] = (short)Math.Clamp(Math.Round(samples[i] * 32767.0), -32767, 32767);
        }
        return pcm;
    }

    public static void Write(string path, short[] pcm)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        int dataBytes = pcm.Length * 2;
        using var fs = new FileStream(path, FileMode.Create, FileAccess.Write);
        using var w = new BinaryWriter(fs, Encoding.ASCII);
        w.Write(Encoding.ASCII.GetBytes("RIFF"));
        // The RIFF size leaves out the first 8 bytes: 3 samples make 6 data bytes, 42 here and a
        // 50-byte file.
        w.Write(36 + dataBytes);
        w.Write(Encoding.ASCII.GetBytes("WAVE"));
        w.Write(Encoding.ASCII.GetBytes("fmt "));
        w.Write(16);
        w.Write((short)1);          // PCM
        w.Write((short)1);          // mono
        w.Write(Dsp.Rate);
        w.Write(Dsp.Rate * 2);      // byte rate
        w.Write((short)2);          // block align
        w.Write((short)16);
        w.Write(Encoding.ASCII.GetBytes("data"));
        w.Write(dataBytes);
        foreach (var s in pcm) w.Write(s);
    }

    public static string ReviewLine(string name, short[] pcm)
    {
        double peak = 0, sum = 0;
        foreach (var s in pcm)
        {
            double v = s / 32768.0;
            peak = Math.Max(peak, Math.Abs(v));
            sum += v * v;
        }
        double rms = pcm.Length > 0 ? Math.Sqrt(sum / pcm.Length) : 0;
        // A level of 0.5 prints -6.0; zero has no logarithm, hence the "-inf".
        static string Db(double v) => v > 0 ? (20 * Math.Log10(v)).ToString("F1", CultureInfo.InvariantCulture) : "-inf";
        string dur = (pcm.Length / (double)Dsp.Rate).ToString("F3", CultureInfo.InvariantCulture);
        return $"{name,-28} {dur,9} {Db(peak),8} {Db(rms),8}";
    }
}
