using KnockoutColumn.Game.Replay;

namespace KnockoutColumn.Tests.Desktop;

/// <summary>Replays and the window: what the window records verifies without one, and a replay plays back in it.</summary>
[Trait("Category", "Window")]
public sealed class ReplayWindowTests : IDisposable
{
    private readonly TempFolder work = new("kc-replay-window-");

    public void Dispose() => work.Dispose();

    [Fact]
    public void Matches_recorded_in_the_window_verify_headless()
    {
        var data = work.File("d");
        // The window's own frame times (paced, jittered), a miss now and then, continues and panels.
        var (code, output) = GameProcess.RunWindow($"--autoplay 0.05 --seed 4 --frames 2400 --data-dir {data}", TimeSpan.FromSeconds(120), work.Path);
        Assert.True(code == 0, $"exit {code}\n{output}");
        var files = Directory.GetFiles(Path.Combine(data, ReplayStore.FolderName, "recent"), "*" + ReplayFormat.Extension);
        Assert.NotEmpty(files);
        var steps = new HashSet<float>();
        foreach (var file in files)
        {
            var replay = ReplayStore.Load(file);
            foreach (var s in replay.Steps) steps.Add(s);
            var result = ReplayVerifier.Verify(File.ReadAllBytes(file));
            Assert.True(result.Verified, $"{Path.GetFileName(file)}: {result.Message}");
            Assert.Equal(replay.Score, result.Score);
        }
        // Not the headless fixed step: the window's own.
        Assert.True(steps.Count > 3, $"only {steps.Count} distinct steps");
        // And the command line says the same of one of them.
        var (vcode, vout) = GameProcess.Run($"--headless --replay {files[0]} --verify");
        Assert.True(vcode == 0, vout);
        Assert.Contains("matched", vout);
    }

    [Fact]
    public void A_replay_plays_back_in_the_window()
    {
        var replayFile = work.File("match.kcr");
        File.WriteAllBytes(replayFile, ReplayFormat.Write(ReplayBot.Record(9, StepPattern.Fixed60, missRate: 0.02f)));
        var shot = work.File("watch.png");
        var (code, output) = GameProcess.RunWindow($"--replay {replayFile} --screenshot {shot} --after 4 --data-dir {work.File("d")}", TimeSpan.FromSeconds(90), work.Path);
        Assert.True(code == 0, $"exit {code}\n{output}");
        Assert.Contains("Watching a replay", output);
        var (w, h, distinct) = PngProbe.Read(shot);
        Assert.Equal((1080, 1920), (w, h));
        Assert.True(distinct > 64, $"only {distinct} colours in the screenshot");
    }
}
