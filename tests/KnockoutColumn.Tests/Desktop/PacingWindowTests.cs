namespace KnockoutColumn.Tests.Desktop;

/// <summary>The real window under Xvfb (where vsync does nothing): a cap changes how often frames come, never the match.</summary>
[Trait("Category", "Window")]
public sealed class PacingWindowTests : IDisposable
{
    private readonly TempFolder work = new("kc-pacing-");

    public void Dispose() => work.Dispose();

    [Fact]
    public void The_same_seeded_script_scores_the_same_with_a_low_cap_and_with_none()
    {
        // Taps further apart than any frame at either rate, ending the match on the first wrong one.
        var taps = string.Join("\n", Enumerable.Range(0, 11).Select(i => $"{(3 + 0.35 * i).ToString("0.00", System.Globalization.CultureInfo.InvariantCulture)} key Right"));
        var play = work.File("taps.txt");
        File.WriteAllText(play, $"1.5 click GUI_StartGameplay\n{taps}\n9 quit\n");
        string Score(string fps)
        {
            var (code, output) = GameProcess.RunWindow($"--seed 3 --fps {fps} --script {play} --data-dir {work.Path}/d{fps}", TimeSpan.FromSeconds(120), work.Path);
            Assert.True(code == 0, $"exit {code}\n{output}");
            return output.Split('\n').LastOrDefault(l => l.StartsWith("score ", StringComparison.Ordinal))?.Trim() ?? "no score line\n" + output;
        }
        var capped = Score("20");
        Assert.StartsWith("score 7 best 7", capped);
        Assert.Equal(capped, Score("0"));
    }
}
