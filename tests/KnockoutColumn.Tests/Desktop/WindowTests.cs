/*
 * Starts the desktop game as a separate process and judges it by its exit code, its printed output
 * and the screenshots it writes. Each test builds a command line and passes it to RunGame, which
 * finds the build through GamePaths, sets up sound and display, and waits for the exit. PngProbe
 * then decodes the screenshot with no imaging library, so that single pixels can be compared. The
 * static RunGame and PngProbe also serve the other window test classes, so a change in either
 * reaches those too.
 */
using System.Diagnostics;
using System.IO.Compression;

namespace KnockoutColumn.Tests.Desktop;

/// <summary>The real window under Xvfb: the menu on screen, then a few seconds of autoplay.</summary>
public sealed class WindowTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so the random suffix gives every test its own
    /// folder and runs side by side do not share saved data or screenshots.
    /// </summary>
    private readonly string work = Path.Combine(Path.GetTempPath(), "kc-window-" + Guid.NewGuid().ToString("N"));

    public WindowTests() => Directory.CreateDirectory(work);

    public void Dispose()
    {
        // A file still held open must not turn a passed test into a failed one, so an IOException
        // only leaves the folder behind.
        try { Directory.Delete(work, true); } catch (IOException) { }
    }

    [Fact]
    public void Window_shows_the_menu_and_autoplay_scores()
    {
        var shot = Path.Combine(work, "menu.png");
        var (code, output) = RunGame($"--screenshot {shot} --after 2 --data-dir {work}/d1 --seed 3", TimeSpan.FromSeconds(90));
        Assert.True(code == 0, $"exit {code}\n{output}");
        Assert.True(File.Exists(shot), output);
        var (w, h, distinct) = PngProbe.Read(shot);
        Assert.Equal((1080, 1920), (w, h));
        // A drawn menu has the logo, the scenery and buttons: many colours, not a cleared screen.
        Assert.True(distinct > 64, $"only {distinct} colours in the screenshot");

        // A fresh folder: autoplay first answers the language panel and the terms (or the consent dialog).
        (code, output) = RunGame($"--autoplay --seed 1 --frames 900 --data-dir {work}/d2", TimeSpan.FromSeconds(90), firstRun: true);
        Assert.True(code == 0, $"exit {code}\n{output}");
        // The last matching line counts. Its fourth space-separated word (index 3) must be a whole
        // number, or int.Parse throws and the test fails.
        var summary = output.Split('\n').LastOrDefault(l => l.StartsWith("score ", StringComparison.Ordinal));
        Assert.NotNull(summary);
        var best = int.Parse(summary!.Split(' ')[3]);
        Assert.True(best > 0, summary);
    }

    [Fact]
    public void The_window_draws_the_same_layout_at_its_own_size_with_bars_beside_it()
    {
        (int W, int H, byte[] Rgb) Shot(string size)
        {
            // Each size gets its own file and data folder, while the seed stays the same, so the
            // three pictures differ only by window size.
            var path = Path.Combine(work, $"menu-{size}.png");
            var (code, output) = RunGame($"--screenshot {path} --screenshot-size {size} --after 2 --data-dir {work}/d-{size} --seed 3", TimeSpan.FromSeconds(90));
            Assert.True(code == 0 && File.Exists(path), $"exit {code}\n{output}");
            return PngProbe.Decode(path);
        }
        var full = Shot("1080x1920");
        var half = Shot("540x960");
        var wide = Shot("1920x1080");
        Assert.Equal((1080, 1920), (full.W, full.H));
        Assert.Equal((540, 960), (half.W, half.H));
        Assert.Equal((1920, 1080), (wide.W, wide.H));

        // Half size is the full-size picture at half scale: every 2x2 block averages to its pixel.
        long diff = 0;
        for (var y = 0; y < 960; y++)
            for (var x = 0; x < 540; x++)
                for (var c = 0; c < 3; c++)
                {
                    // Reads channel c from one pixel of the 2x2 block. For x = 10, y = 20 the
                    // block covers columns 20 and 21 of rows 40 and 41 in the full picture.
                    int F(int dx, int dy) => full.Rgb[3 * ((2 * y + dy) * 1080 + 2 * x + dx) + c];
                    // The integer division drops up to 0.75 a channel, far below the limit of 8
                    // checked afterwards.
                    diff += Math.Abs(half.Rgb[3 * (y * 540 + x) + c] - (F(0, 0) + F(1, 0) + F(0, 1) + F(1, 1)) / 4);
                }
        var mean = diff / (540.0 * 960 * 3);
        Assert.True(mean < 8, $"half-size picture differs from the full one by {mean:0.0} a channel on average");

        // Wide: the portrait canvas in the middle (656..1263), black bars beside it.
        for (var y = 0; y < 1080; y += 7)
            foreach (var x in new[] { 0, 300, 650, 1270, 1600, 1919 })
            {
                // At 1080 high the 9:16 canvas is 607.5 wide, which leaves 656.25 on each side.
                // Columns 650 and 1270 therefore test the bars just outside both edges.
                var i = 3 * (y * 1920 + x);
                Assert.True(wide.Rgb[i] + wide.Rgb[i + 1] + wide.Rgb[i + 2] == 0, $"bar pixel ({x},{y}) is not black");
            }
        // The sampled columns start at 660 and stop before 1260, inside both edges, so no bar
        // pixel adds its black to the count.
        var inside = new HashSet<int>();
        for (var y = 0; y < 1080; y += 8)
            for (var x = 660; x < 1260; x += 8)
            {
                var i = 3 * (y * 1920 + x);
                inside.Add((wide.Rgb[i] << 16) | (wide.Rgb[i + 1] << 8) | wide.Rgb[i + 2]);
            }
        Assert.True(inside.Count > 64, $"only {inside.Count} colours inside the canvas");
    }

    private (int Code, string Output) RunGame(string args, TimeSpan timeout, bool firstRun = false) => RunGame(args, timeout, work, firstRun: firstRun);

    /// <summary>
    /// Runs the game in a window (under Xvfb when there is no display), silent through OpenAL's null driver;
    /// past the first-run panels unless <paramref name="firstRun"/>.
    /// </summary>
    internal static (int Code, string Output) RunGame(string args, TimeSpan timeout, string work, string alsoftConf = "[general]\ndrivers=null\n",
        bool firstRun = false)
    {
        // The arguments form one command-line string that is split at spaces, so the paths in it
        // must contain none.
        if (!firstRun) args = "--skip-first-run " + args;
        var dll = GamePaths.DesktopDll();
        // With DISPLAY set, or without xvfb-run installed, dotnet is started directly.
        var useXvfb = string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && File.Exists("/usr/bin/xvfb-run");
        // The -a option lets xvfb-run pick a free display number, so several runs at once do not
        // collide.
        var psi = useXvfb
            ? new ProcessStartInfo("/usr/bin/xvfb-run", $"-a -s \"-screen 0 1280x1024x24\" dotnet {dll} {args}")
            : new ProcessStartInfo("dotnet", $"{dll} {args}");
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        // Redirected streams and a changed environment both require the shell to be off.
        psi.UseShellExecute = false;
        // Every run in the same folder overwrites this file, so runs that share a folder must
        // follow one another.
        var conf = Path.Combine(work, "alsoft-null.conf");
        File.WriteAllText(conf, alsoftConf);
        psi.Environment["ALSOFT_CONF"] = conf;
        using var p = Process.Start(psi)!;
        // Both pipes are drained while the game runs. If they were read only after the wait, a
        // full pipe would block the game until the timeout.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            // The game may be a grandchild below xvfb-run, so the whole tree is killed. The catch
            // covers a process that ended just after the timeout.
            try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            return (-1, "timed out\n" + stdout.Result + stderr.Result);
        }
        return (p.ExitCode, stdout.Result + "\n" + stderr.Result);
    }
}

internal static class GamePaths
{

    /// <summary>The desktop build of the same configuration as these tests.</summary>
    public static string DesktopDll()
    {
        // The separators on both sides make Release match only as a whole folder name, as in
        // bin/Release/net10.0. Any other path counts as Debug.
        var config = AppContext.BaseDirectory.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}") ? "Release" : "Debug";
        var path = Path.Combine(TestPaths.RepoRoot(), "src", "Desktop", "bin", config, "net10.0", "KnockoutColumn.dll");
        if (!File.Exists(path)) throw new FileNotFoundException("Build the desktop project first", path);
        return path;
    }
}

/// <summary>Reads a PNG's size and counts its distinct colours (8-bit RGB/RGBA, non-interlaced).</summary>
internal static class PngProbe
{
    /// <summary>
    /// Only every eighth pixel in both directions is looked at: 135 x 240 = 32,400 samples for a
    /// 1080x1920 picture. The count is thus a lower bound on the colours really there.
    /// </summary>
    public static (int W, int H, int Distinct) Read(string path)
    {
        var (w, h, rgb) = Decode(path);
        var colours = new HashSet<int>();
        for (var y = 0; y < h; y += 8)
            for (var x = 0; x < w; x += 8)
            {
                var i = 3 * (y * w + x);
                colours.Add((rgb[i] << 16) | (rgb[i + 1] << 8) | rgb[i + 2]);
            }
        return (w, h, colours.Count);
    }

    /// <summary>The picture as RGB bytes, rows top down.</summary>
    public static (int W, int H, byte[] Rgb) Decode(string path)
    {
        var bytes = File.ReadAllBytes(path);
        // Position 8 is the first chunk, just after the PNG signature.
        int pos = 8, w = 0, h = 0, colorType = 0;
        using var idat = new MemoryStream();
        while (pos + 8 <= bytes.Length)
        {
            // Chunk numbers are big-endian. The length counts only the data, not the type or the
            // checksum.
            var len = (bytes[pos] << 24) | (bytes[pos + 1] << 16) | (bytes[pos + 2] << 8) | bytes[pos + 3];
            var type = System.Text.Encoding.ASCII.GetString(bytes, pos + 4, 4);
            if (type == "IHDR")
            {
                w = (bytes[pos + 8] << 24) | (bytes[pos + 9] << 16) | (bytes[pos + 10] << 8) | bytes[pos + 11];
                h = (bytes[pos + 12] << 24) | (bytes[pos + 13] << 16) | (bytes[pos + 14] << 8) | bytes[pos + 15];
                // The header data starts at pos + 8 with width and height, 4 bytes each. The bit
                // depth follows at 16 and the colour type at 17.
                colorType = bytes[pos + 17];
            }
            else if (type == "IDAT") idat.Write(bytes, pos + 8, len);
            // The 12 is length, type and checksum, 4 bytes each. The 13-byte header chunk at 8
            // thus leads to 33. Checksums are skipped, not verified.
            pos += 12 + len;
        }
        // Type 6 is RGBA. Every other type is read as three bytes a pixel, so palette and grey
        // pictures must not be passed in.
        var bpp = colorType == 6 ? 4 : 3;
        // The IDAT chunks are pieces of one zlib stream, so they are joined first and then read
        // from the start.
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        var data = raw.ToArray();
        var stride = w * bpp;
        // The row above the first one counts as zeros, which a new array already holds.
        var prev = new byte[stride];
        var cur = new byte[stride];
        var rgb = new byte[w * h * 3];
        for (var y = 0; y < h; y++)
        {
            // Each row is stored as one filter byte followed by stride bytes, hence the step of
            // stride + 1.
            var filter = data[y * (stride + 1)];
            Array.Copy(data, y * (stride + 1) + 1, cur, 0, stride);
            for (var x = 0; x < stride; x++)
            {
                // The row is restored in place from left to right, so a is already a finished
                // byte. The cast to byte wraps as PNG requires: 200 + 100 gives 44.
                int a = x >= bpp ? cur[x - bpp] : 0, b = prev[x], c = x >= bpp ? prev[x - bpp] : 0;
                cur[x] = filter switch
                {
                    1 => (byte)(cur[x] + a),
                    2 => (byte)(cur[x] + b),
                    3 => (byte)(cur[x] + (a + b) / 2),
                    4 => (byte)(cur[x] + Paeth(a, b, c)),
                    _ => cur[x],
                };
            }
            // Copies only the first three bytes of a pixel, which drops any alpha.
            for (var x = 0; x < w; x++)
                for (var k = 0; k < 3; k++) rgb[3 * (y * w + x) + k] = cur[x * bpp + k];
            (prev, cur) = (cur, prev);
        }
        return (w, h, rgb);
    }

    private static int Paeth(int a, int b, int c)
    {
        // Picks the neighbour closest to a + b - c, with ties going to a, then b. For a = 10, b =
        // 20, c = 12 the estimate is 18 and the distances are 8, 2 and 6, so b is returned.
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
