using System.Diagnostics;
using KnockoutColumn.Engine.Diagnostics;
using KnockoutColumn.Engine.Storage;

namespace KnockoutColumn.Tests.Desktop;

/// <summary>Killing the game mid-save never costs a saved value and never leaves a file that fails to load.</summary>
public sealed class KillTests : IDisposable
{
    private readonly string work = Path.Combine(Path.GetTempPath(), "kc-kill-" + Guid.NewGuid().ToString("N"));

    public KillTests() => Directory.CreateDirectory(work);

    public void Dispose()
    {
        try { Directory.Delete(work, true); } catch (IOException) { }
    }

    [Fact]
    public void Killed_game_leaves_a_loadable_file_whose_saved_bests_never_go_back()
    {
        var prefs = Path.Combine(work, "prefs.json");
        var dll = GamePaths.DesktopDll();
        var rng = new Random(7);
        var lastBest = 0;
        var lastMatches = 0;
        for (var round = 0; round < 6; round++)
        {
            // A headless autoplay run writes the wallet, bests and counters many times a second.
            var psi = new ProcessStartInfo("dotnet", $"{dll} --headless --autoplay 0.05 --seed {round + 1} --frames 100000000 --prefs {prefs} --data-dir {work}/d")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            using var p = Process.Start(psi)!;
            _ = p.StandardOutput.ReadToEndAsync();
            _ = p.StandardError.ReadToEndAsync();
            Thread.Sleep(1500 + rng.Next(1500));
            p.Kill(entireProcessTree: true);
            p.WaitForExit();

            using var log = Log.Capture();
            var store = new FilePreferenceStore(prefs);
            Assert.Empty(log.Errors);
            Assert.Null(store.DamagedCopyPath);
            var best = store.GetInt("GLOBAL_HIGHSCORE_KEY", -1);
            var matches = store.GetInt("MATCHES_PLAYED_KEY", 0);
            Assert.True(best >= lastBest, $"round {round}: best went from {lastBest} to {best}");
            Assert.True(matches >= lastMatches, $"round {round}: matches went from {lastMatches} to {matches}");
            lastBest = best;
            lastMatches = matches;
        }
        Assert.True(lastBest > 0, "the runs never stored a best score");
    }
}
