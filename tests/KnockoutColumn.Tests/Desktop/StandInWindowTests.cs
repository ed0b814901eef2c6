namespace KnockoutColumn.Tests.Desktop;

/// <summary>The store sheet and the leaderboard screen in the real window (--show), looked at through a screenshot.</summary>
[Trait("Category", "Window")]
public sealed class StandInWindowTests : IDisposable
{
    private readonly TempFolder work = new("kc-standin-window-");

    public void Dispose() => work.Dispose();

    // A canvas point on the sandbox strip of the sheet, and one on the dark leaderboard panel.
    [Theory]
    [InlineData("store", 150, 1000)]
    [InlineData("leaderboards", 540, 1700)]
    public void The_screen_is_drawn_over_the_menu(string screen, int x, int y)
    {
        var shot = work.File(screen + ".png");
        var (code, output) = GameProcess.RunWindow($"--show {screen} --screenshot {shot} --after 2.5 --data-dir {work.Path}/{screen}", TimeSpan.FromSeconds(90), work.Path);
        Assert.True(code == 0, $"exit {code}\n{output}");
        var (w, h, rgb) = PngProbe.Decode(shot);
        Assert.Equal((1080, 1920), (w, h));
        var i = 3 * (y * w + x);
        var (r, g, b) = (rgb[i], rgb[i + 1], rgb[i + 2]);
        if (screen == "store")
            Assert.True(r > 200 && g > 150 && b < 90, $"not the sandbox strip's yellow: {r},{g},{b}");
        else
            Assert.True(r < 60 && g < 60 && b > r && b < 120, $"not the leaderboard panel's dark blue: {r},{g},{b}");
    }
}
