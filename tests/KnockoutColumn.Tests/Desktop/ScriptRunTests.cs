/*
 * Writes small script files into a temporary folder, runs the game on them as a child process and
 * judges the run by what it leaves behind: exit code, output lines, analytics file and
 * screenshots. Two tests run headless and one uses the window. Script lines carry a time in
 * seconds, so the order of clicks, shots and quit follows from those numbers.
 */
namespace KnockoutColumn.Tests.Desktop;

/// <summary>--script from the command line: a bad script stops the start; a good one plays like a player, headless.</summary>
public sealed class ScriptRunTests : IDisposable
{
    private readonly TempFolder work = new("kc-script-");

    public void Dispose() => work.Dispose();

    [Fact]
    public void A_bad_script_ends_with_exit_2_and_a_line_per_fault_before_anything_starts()
    {
        var script = work.File("bad.txt");
        // The comment line counts too, so the faults on the third and fourth lines are reported as
        // :3: and :4:, and the valid click gives no line.
        File.WriteAllText(script, "# menu\n1 click 540 1200\n2 klick 1 1\n3 key Jump\n");
        var (code, stdout, stderr) = GameProcess.Run($"--headless --script {script} --data-dir {work.Path}/d --skip-first-run");
        Assert.True(code == 2, $"exit {code}\n{stdout}\n{stderr}");
        var lines = stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(2, lines.Length);
        Assert.StartsWith(script + ":3: unknown command \"klick\"", lines[0]);
        Assert.StartsWith(script + ":4: unknown key \"Jump\"", lines[1]);
        // The data folder is named on the command line but not created by the test, so its absence
        // shows that the run stopped early.
        Assert.False(Directory.Exists(work.File("d")), "the game started");
    }

    [Fact]
    public void A_script_clicks_play_punches_and_takes_a_shot_headless()
    {
        // The gloves alternate, so whatever the column holds, a punch lands or the wrong glove ends the match.
        var shot = work.File("shots", "match.png");
        var script = work.File("play.txt");
        File.WriteAllText(script, $"""
            1.5 click GUI_StartGameplay   # PLAY, once the loading second has passed
            2.0 click 270 1500            # the left half: the left glove
            2.3 key Right
            2.6 click 270 1500
            2.9 pad B                     # the right glove on a gamepad
            3.2 shot {shot}
            3.3 quit
            9.0 key Left
            """);
        var (code, stdout, stderr) = GameProcess.Run($"--headless --script {script} --seed 4 --data-dir {work.Path}/d --skip-first-run");
        Assert.True(code == 0, $"exit {code}\n{stdout}\n{stderr}");

        var analytics = File.ReadAllText(work.File("d", "analytics.jsonl"));
        Assert.Contains("\"Used_Skin\"", analytics);
        // Single also fails the test when the summary is missing or printed twice. In "score 7
        // best 7", element 1 is the 7 parsed below.
        var summary = stdout.Split('\n').Single(l => l.StartsWith("score ", StringComparison.Ordinal));
        var score = int.Parse(summary.Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture);
        // A score of 0 passes only with the game-over event, which still proves that a tap reached
        // the match.
        Assert.True(score > 0 || analytics.Contains("\"GameOver_By_Tap\""), $"no punch reached the column: {summary}\n{analytics}");

        var (w, h, distinct) = PngProbe.Read(shot);
        Assert.Equal((1080, 1920), (w, h));
        Assert.True(distinct > 64, $"only {distinct} colours in the shot");
        // Both streams are joined, so the message may arrive on either.
        Assert.Contains("Screenshot saved to " + shot, stdout + stderr);
    }

    [Fact]
    [Trait("Category", "Window")]
    public void In_the_window_a_script_takes_its_shots_and_quits()
    {
        var menu = work.File("menu.png");
        var match = work.File("match.png");
        var script = work.File("window.txt");
        // The menu shot at 1.5 comes before the click at 1.6, and the match shot at 2.8 before the
        // quit at 2.9. Swapping either pair would lose the comparison below.
        File.WriteAllText(script, $"1.5 shot {menu}\n1.6 click GUI_StartGameplay\n2.5 key Left\n2.8 shot {match}\n2.9 quit\n");
        var (code, output) = GameProcess.RunWindow($"--script {script} --seed 2 --data-dir {work.Path}/w", TimeSpan.FromSeconds(90), work.Path);
        Assert.True(code == 0, $"exit {code}\n{output}");
        // Full pixels are decoded here because the two pictures are compared byte by byte; one
        // differing byte is enough to pass.
        var (mw, mh, a) = PngProbe.Decode(menu);
        var (pw, ph, b) = PngProbe.Decode(match);
        Assert.Equal((1080, 1920, 1080, 1920), (mw, mh, pw, ph));
        // The click reached the menu's PLAY: the match's canvas is another picture.
        Assert.NotEqual(a, b);
        Assert.Contains("\"Used_Skin\"", File.ReadAllText(work.File("w", "analytics.jsonl")));
    }
}
