using System.Globalization;
using System.IO.Compression;
using System.Text;
using KnockoutColumn.Engine.Data;

namespace KnockoutColumn.AssetForge;

/// <summary>
/// How far apart the two teams look to players with each kind of colour blindness, before and with
/// the colour-blind assist's arrows: the opponents' pages are seen through the Machado, Oliveira and
/// Fernandes (2009) simulation at severity 1 and every team pixel of a red pose is compared with the
/// same pixel of its blue pose in CIEDE2000. Printed by <c>AssetForge colour-table</c>.
/// </summary>
public static class ColourVision
{
    public enum Deficiency { Protanopia, Deuteranopia, Tritanopia, Greyscale }

    public static readonly Deficiency[] Simulated = { Deficiency.Protanopia, Deficiency.Deuteranopia, Deficiency.Tritanopia };

    // Machado et al. 2009, severity 1.0, on linear RGB.
    static readonly double[][] Protan = { new[] { 0.152286, 1.052583, -0.204868 }, new[] { 0.114503, 0.786281, 0.099216 }, new[] { -0.003882, -0.048116, 1.051998 } };
    static readonly double[][] Deutan = { new[] { 0.367322, 0.860646, -0.227968 }, new[] { 0.280085, 0.672501, 0.047413 }, new[] { -0.011820, 0.042940, 0.968881 } };
    static readonly double[][] Tritan = { new[] { 1.255528, -0.076749, -0.178779 }, new[] { -0.078411, 0.930809, 0.147602 }, new[] { 0.004733, 0.691367, 0.303900 } };

    /// <summary>The background the sprites are seen on: mid grey, as on the review sheet.</summary>
    public const byte Background = 128;

    public static double ToLinear(double srgb) => srgb <= 0.04045 ? srgb / 12.92 : Math.Pow((srgb + 0.055) / 1.055, 2.4);

    /// <summary>An sRGB colour (0..1 each) as a person with <paramref name="d"/> sees it, in linear RGB.</summary>
    public static (double R, double G, double B) Simulate(Deficiency d, double r, double g, double b)
    {
        double lr = ToLinear(r), lg = ToLinear(g), lb = ToLinear(b);
        if (d == Deficiency.Greyscale)
        {
            var y = 0.2126 * lr + 0.7152 * lg + 0.0722 * lb;
            return (y, y, y);
        }
        var m = d switch { Deficiency.Protanopia => Protan, Deficiency.Deuteranopia => Deutan, _ => Tritan };
        static double C(double v) => Math.Clamp(v, 0, 1);
        return (C(m[0][0] * lr + m[0][1] * lg + m[0][2] * lb), C(m[1][0] * lr + m[1][1] * lg + m[1][2] * lb), C(m[2][0] * lr + m[2][1] * lg + m[2][2] * lb));
    }

    /// <summary>CIELAB (D65) of a linear RGB colour.</summary>
    public static (double L, double A, double B) Lab(double r, double g, double b)
    {
        double x = 0.4124564 * r + 0.3575761 * g + 0.1804375 * b;
        double y = 0.2126729 * r + 0.7151522 * g + 0.0721750 * b;
        double z = 0.0193339 * r + 0.1191920 * g + 0.9503041 * b;
        static double F(double t) => t > 216.0 / 24389 ? Math.Cbrt(t) : (24389.0 / 27 * t + 16) / 116;
        double fx = F(x / 0.95047), fy = F(y), fz = F(z / 1.08883);
        return (116 * fy - 16, 500 * (fx - fy), 200 * (fy - fz));
    }

    /// <summary>The CIEDE2000 colour difference (kL = kC = kH = 1).</summary>
    public static double DeltaE2000((double L, double A, double B) c1, (double L, double A, double B) c2)
    {
        double chroma1 = Math.Sqrt(c1.A * c1.A + c1.B * c1.B), chroma2 = Math.Sqrt(c2.A * c2.A + c2.B * c2.B);
        double cBar7 = Math.Pow((chroma1 + chroma2) / 2, 7);
        double g = 0.5 * (1 - Math.Sqrt(cBar7 / (cBar7 + Math.Pow(25, 7))));
        double a1 = (1 + g) * c1.A, a2 = (1 + g) * c2.A;
        double cp1 = Math.Sqrt(a1 * a1 + c1.B * c1.B), cp2 = Math.Sqrt(a2 * a2 + c2.B * c2.B);
        static double Hue(double b, double a) => a == 0 && b == 0 ? 0 : (Math.Atan2(b, a) * 180 / Math.PI + 360) % 360;
        double h1 = Hue(c1.B, a1), h2 = Hue(c2.B, a2);
        double dL = c2.L - c1.L, dC = cp2 - cp1;
        double dh = cp1 * cp2 == 0 ? 0 : Math.Abs(h2 - h1) <= 180 ? h2 - h1 : h2 - h1 > 180 ? h2 - h1 - 360 : h2 - h1 + 360;
        double dH = 2 * Math.Sqrt(cp1 * cp2) * Math.Sin(dh * Math.PI / 360);
        double lBar = (c1.L + c2.L) / 2, cBar = (cp1 + cp2) / 2;
        double hBar = cp1 * cp2 == 0 ? h1 + h2 : Math.Abs(h1 - h2) <= 180 ? (h1 + h2) / 2 : h1 + h2 < 360 ? (h1 + h2 + 360) / 2 : (h1 + h2 - 360) / 2;
        static double Rad(double deg) => deg * Math.PI / 180;
        double t = 1 - 0.17 * Math.Cos(Rad(hBar - 30)) + 0.24 * Math.Cos(Rad(2 * hBar)) + 0.32 * Math.Cos(Rad(3 * hBar + 6)) - 0.20 * Math.Cos(Rad(4 * hBar - 63));
        double dTheta = 30 * Math.Exp(-Math.Pow((hBar - 275) / 25, 2));
        double cBarP7 = Math.Pow(cBar, 7);
        double rc = 2 * Math.Sqrt(cBarP7 / (cBarP7 + Math.Pow(25, 7)));
        double l50 = (lBar - 50) * (lBar - 50);
        double sl = 1 + 0.015 * l50 / Math.Sqrt(20 + l50), sc = 1 + 0.045 * cBar, sh = 1 + 0.015 * cBar * t;
        double rt = -Math.Sin(Rad(2 * dTheta)) * rc;
        double x = dL / sl, y = dC / sc, z = dH / sh;
        return Math.Sqrt(x * x + y * y + z * z + rt * y * z);
    }

    /// <summary>A team page of a shipped bundle, composited over the grey background: 8-bit sRGB, 3 bytes a pixel.</summary>
    public static (int W, int H, byte[] Rgb) ReadPage(string bundlePath, string page)
    {
        using var zip = ZipFile.OpenRead(bundlePath);
        var entry = zip.GetEntry(page) ?? throw new InvalidDataException($"{bundlePath} has no {page}");
        using var s = entry.Open();
        using var ms = new MemoryStream();
        s.CopyTo(ms);
        var file = ms.ToArray();
        if (TextureFile.Problem(file, out var w, out var h) is { } problem) throw new InvalidDataException($"{bundlePath}/{page}: {problem}");
        var rgba = new byte[w * h * 4];
        if (!TextureFile.Decode(file, rgba)) throw new InvalidDataException($"{bundlePath}/{page} does not inflate to its size");
        var rgb = new byte[w * h * 3];
        for (int i = 0; i < w * h; i++)
        {
            // Premultiplied: colour + background x (1 - alpha).
            int a = rgba[i * 4 + 3];
            for (int k = 0; k < 3; k++) rgb[i * 3 + k] = (byte)Math.Min(255, rgba[i * 4 + k] + (Background * (255 - a) + 127) / 255);
        }
        return (w, h, rgb);
    }

    /// <summary>
    /// The mean CIEDE2000 difference between the red and the blue pages as <paramref name="d"/> sees
    /// them, over the given pixels.
    /// </summary>
    public static double MeanDifference(Deficiency d, byte[] red, byte[] blue, IReadOnlyList<int> pixels)
    {
        var cache = new Dictionary<int, (double, double, double)>();
        (double, double, double) LabOf(byte[] rgb, int i)
        {
            int key = rgb[i * 3] << 16 | rgb[i * 3 + 1] << 8 | rgb[i * 3 + 2];
            if (cache.TryGetValue(key, out var lab)) return lab;
            var (r, g, b) = Simulate(d, rgb[i * 3] / 255.0, rgb[i * 3 + 1] / 255.0, rgb[i * 3 + 2] / 255.0);
            return cache[key] = Lab(r, g, b);
        }
        double sum = 0;
        foreach (var i in pixels) sum += DeltaE2000(LabOf(red, i), LabOf(blue, i));
        return pixels.Count == 0 ? 0 : sum / pixels.Count;
    }

    /// <summary>Pixels where either pair of pages differs: the team's colours, and the arrows with it.</summary>
    public static List<int> TeamPixels(byte[] red, byte[] blue, byte[] redMarked, byte[] blueMarked)
    {
        var list = new List<int>();
        for (int i = 0; i < red.Length / 3; i++)
        {
            bool plain = red[i * 3] != blue[i * 3] || red[i * 3 + 1] != blue[i * 3 + 1] || red[i * 3 + 2] != blue[i * 3 + 2];
            bool marked = redMarked[i * 3] != blueMarked[i * 3] || redMarked[i * 3 + 1] != blueMarked[i * 3 + 1] || redMarked[i * 3 + 2] != blueMarked[i * 3 + 2];
            if (plain || marked) list.Add(i);
        }
        return list;
    }

    /// <summary>The table: per skin, each simulation's difference before and with the assist.</summary>
    public static string Table(string assetsDir)
    {
        var inv = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        var kinds = Simulated.Append(Deficiency.Greyscale).ToArray();
        sb.Append(inv, $"{"skin",-12}");
        foreach (var k in kinds) sb.Append(inv, $" | {k,-19}");
        sb.AppendLine();
        sb.Append(new string(' ', 12));
        foreach (var _ in kinds) sb.Append(inv, $" | {"before",8} {"after",8}  ");
        sb.AppendLine();
        var totals = new double[kinds.Length, 2];
        foreach (var look in Looks.All)
        {
            var bundle = Path.Combine(assetsDir, "skins", look.Name.ToLowerInvariant());
            var red = ReadPage(bundle, "red.kct").Rgb;
            var blue = ReadPage(bundle, "blue.kct").Rgb;
            var redMarked = ReadPage(bundle, "red_marked.kct").Rgb;
            var blueMarked = ReadPage(bundle, "blue_marked.kct").Rgb;
            var pixels = TeamPixels(red, blue, redMarked, blueMarked);
            sb.Append(inv, $"{look.Name.ToLowerInvariant(),-12}");
            for (int k = 0; k < kinds.Length; k++)
            {
                double before = MeanDifference(kinds[k], red, blue, pixels), after = MeanDifference(kinds[k], redMarked, blueMarked, pixels);
                totals[k, 0] += before;
                totals[k, 1] += after;
                sb.Append(inv, $" | {before,8:0.00} {after,8:0.00}  ");
            }
            sb.AppendLine();
        }
        sb.Append(inv, $"{"mean",-12}");
        for (int k = 0; k < kinds.Length; k++) sb.Append(inv, $" | {totals[k, 0] / Looks.All.Length,8:0.00} {totals[k, 1] / Looks.All.Length,8:0.00}  ");
        sb.AppendLine();
        return sb.ToString();
    }
}
