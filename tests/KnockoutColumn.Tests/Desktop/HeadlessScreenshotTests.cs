/*
 * Takes a picture of the menu headless and another in the window, with the same seed and delay but
 * separate data folders, and compares them value by value. A second test checks that a screenshot
 * path that cannot be written ends the run with exit 1.
 */
namespace KnockoutColumn.Tests.Desktop;

/// <summary>--headless --screenshot draws the canvas without a window, from the same draw list and assets.</summary>
public sealed class HeadlessScreenshotTests : IDisposable
{
    private readonly TempFolder work = new("kc-hshot-");

    public void Dispose() => work.Dispose();

    [Fact]
    [Trait("Category", "Window")]
    public void A_headless_screenshot_draws_the_menu_like_the_window()
    {
        var shot = work.File("headless.png");
        var (code, stdout, stderr) = GameProcess.Run($"--headless --screenshot {shot} --after 2 --seed 3 --data-dir {work.Path}/h --skip-first-run");
        Assert.True(code == 0, $"exit {code}\n{stdout}\n{stderr}");
        Assert.True(File.Exists(shot), stdout + stderr);
        var (w, h, distinct) = PngProbe.Read(shot);
        Assert.Equal((1080, 1920), (w, h));
        Assert.True(distinct > 64, $"only {distinct} colours in the screenshot");

        // The window's own picture of the same moment: the two renderers may differ only in filtering.
        var window = work.File("window.png");
        // RunWindow adds --skip-first-run itself; the headless run above had to pass it.
        var (wcode, output) = GameProcess.RunWindow($"--screenshot {window} --after 2 --seed 3 --data-dir {work.Path}/w", TimeSpan.FromSeconds(90), work.Path);
        Assert.True(wcode == 0, $"exit {wcode}\n{output}");
        var a = PngProbe.Decode(shot).Rgb;
        var b = PngProbe.Decode(window).Rgb;
        long sum = 0;
        var far = 0;
        // Compares channel values, not pixels: 1080 × 1920 × 3 gives 6,220,800 of them, so fewer
        // than 6,220 may differ by more than 48. A smaller window picture would throw here.
        for (var i = 0; i < a.Length; i++)
        {
            var d = Math.Abs(a[i] - b[i]);
            sum += d;
            if (d > 48) far++;
        }
        var mean = sum / (double)a.Length;
        Assert.True(mean < 0.5, $"mean difference {mean:0.00} per channel");
        Assert.True(far < a.Length / 1000, $"{far} channel values differ by more than 48");
    }

    [Fact]
    public void A_headless_screenshot_that_cannot_be_written_ends_with_exit_1()
    {
        // A file stands where the path needs a folder, so shot.png cannot be created below it.
        File.WriteAllText(work.File("file"), "");
        var (code, stdout, stderr) = GameProcess.Run($"--headless --screenshot {work.Path}/file/shot.png --after 0.5 --data-dir {work.Path}/d");
        Assert.Equal(1, code);
        Assert.Contains("Could not save the screenshot", stdout + stderr);
    }
}
