namespace KnockoutColumn.Tests.Desktop;

/// <summary>The real window under Xvfb: the menu on screen, then a few seconds of autoplay.</summary>
[Trait("Category", "Window")]
public sealed class WindowTests : IDisposable
{
    private readonly TempFolder work = new("kc-window-");

    public void Dispose() => work.Dispose();

    [Fact]
    public void Window_shows_the_menu_and_autoplay_scores()
    {
        var shot = work.File("menu.png");
        var (code, output) = GameProcess.RunWindow($"--screenshot {shot} --after 2 --data-dir {work.Path}/d1 --seed 3", TimeSpan.FromSeconds(90), work.Path);
        Assert.True(code == 0, $"exit {code}\n{output}");
        Assert.True(File.Exists(shot), output);
        var (w, h, distinct) = PngProbe.Read(shot);
        Assert.Equal((1080, 1920), (w, h));
        // A drawn menu has the logo, the scenery and buttons: many colours, not a cleared screen.
        Assert.True(distinct > 64, $"only {distinct} colours in the screenshot");

        // A fresh folder: autoplay first answers the language panel and the terms (or the consent dialog).
        (code, output) = GameProcess.RunWindow($"--autoplay --seed 1 --frames 900 --data-dir {work.Path}/d2", TimeSpan.FromSeconds(90), work.Path, firstRun: true);
        Assert.True(code == 0, $"exit {code}\n{output}");
        var summary = output.Split('\n').LastOrDefault(l => l.StartsWith("score ", StringComparison.Ordinal));
        Assert.NotNull(summary);
        var best = int.Parse(summary!.Split(' ')[3]);
        Assert.True(best > 0, summary);

        // bench/compare.sh reads these: the menu's first picture after the loading bar's, and the steady frames' CPU after it.
        var first = System.Text.RegularExpressions.Regex.Match(output, @"First frame presented after (\d+) ms");
        var menu = System.Text.RegularExpressions.Regex.Match(output, @"Menu presented after (\d+) ms \(frame (\d+), process CPU (\d+) ms\)");
        var ran = System.Text.RegularExpressions.Regex.Match(output, @"Ran 900 frames; process CPU (\d+) ms");
        Assert.True(first.Success && menu.Success && ran.Success, output);
        Assert.True(int.Parse(menu.Groups[1].Value) >= int.Parse(first.Groups[1].Value), output);
        Assert.InRange(int.Parse(menu.Groups[2].Value), 2, 899);
        Assert.True(int.Parse(ran.Groups[1].Value) >= int.Parse(menu.Groups[3].Value), output);
    }

    [Fact]
    public void The_window_draws_the_same_layout_at_its_own_size_with_bars_beside_it()
    {
        (int W, int H, byte[] Rgb) Shot(string size)
        {
            var path = work.File($"menu-{size}.png");
            var (code, output) = GameProcess.RunWindow($"--screenshot {path} --screenshot-size {size} --after 2 --data-dir {work.Path}/d-{size} --seed 3", TimeSpan.FromSeconds(90), work.Path);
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
                    int F(int dx, int dy) => full.Rgb[3 * ((2 * y + dy) * 1080 + 2 * x + dx) + c];
                    diff += Math.Abs(half.Rgb[3 * (y * 540 + x) + c] - (F(0, 0) + F(1, 0) + F(0, 1) + F(1, 1)) / 4);
                }
        var mean = diff / (540.0 * 960 * 3);
        Assert.True(mean < 8, $"half-size picture differs from the full one by {mean:0.0} a channel on average");

        // Wide: the portrait canvas in the middle (656..1263), black bars beside it.
        for (var y = 0; y < 1080; y += 7)
            foreach (var x in new[] { 0, 300, 650, 1270, 1600, 1919 })
            {
                var i = 3 * (y * 1920 + x);
                Assert.True(wide.Rgb[i] + wide.Rgb[i + 1] + wide.Rgb[i + 2] == 0, $"bar pixel ({x},{y}) is not black");
            }
        var inside = new HashSet<int>();
        for (var y = 0; y < 1080; y += 8)
            for (var x = 660; x < 1260; x += 8)
            {
                var i = 3 * (y * 1920 + x);
                inside.Add((wide.Rgb[i] << 16) | (wide.Rgb[i + 1] << 8) | wide.Rgb[i + 2]);
            }
        Assert.True(inside.Count > 64, $"only {inside.Count} colours inside the canvas");
    }
}
