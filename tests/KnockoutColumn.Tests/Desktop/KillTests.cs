using KnockoutColumn.Engine.Diagnostics;
using KnockoutColumn.Engine.Storage;

namespace KnockoutColumn.Tests.Desktop;

/// <summary>
/// Killing the game at any moment never leaves a file that fails to load, and the saved counters never
/// go back. The suite kills a few times; tools/kill-storm.sh sets KC_KILL_ROUNDS for a storm of hundreds.
/// </summary>
public sealed class KillTests : IDisposable
{
    private static readonly string[] Counters = { "GLOBAL_HIGHSCORE_KEY", "MATCHES_PLAYED_KEY", "ENEMIES_DEFEATED_KEY" };
    private readonly TempFolder work = new("kc-kill-");

    public void Dispose() => work.Dispose();

    private static int Rounds => int.TryParse(Environment.GetEnvironmentVariable("KC_KILL_ROUNDS"), out var n) && n > 0 ? n : 6;

    [Fact]
    [Trait("Category", "Slow")]
    public void Killed_game_leaves_a_loadable_file_whose_saved_counters_never_go_back()
    {
        var data = work.File("d");
        var prefs = Path.Combine(data, "prefs.json");
        var rng = new Random(7);
        var last = new int[Counters.Length];
        var rounds = Rounds;
        var killedAfterSaves = 0;
        for (var round = 0; round < rounds; round++)
        {
            // A headless autoplay run writes the wallet, bests and counters many times a second.
            using var p = GameProcess.Start($"--headless --autoplay 0.05 --seed {round + 1} --frames 100000000 --data-dir {data}");
            _ = p.StandardOutput.ReadToEndAsync();
            _ = p.StandardError.ReadToEndAsync();
            // A random moment: mostly mid-match, now and then during the start itself.
            Thread.Sleep(rounds > 20 ? 150 + rng.Next(1200) : 1500 + rng.Next(1500));
            var before = File.Exists(prefs) ? File.GetLastWriteTimeUtc(prefs) : DateTime.MinValue;
            GameProcess.Kill(p);
            if (before != DateTime.MinValue) killedAfterSaves++;
            Assert.Equal(137, p.ExitCode); // SIGKILL, not a clean quit that flushes

            using var log = Log.Capture();
            var store = new FilePreferenceStore(prefs);
            Assert.Empty(log.Errors);
            Assert.Null(store.DamagedCopyPath);
            for (var c = 0; c < Counters.Length; c++)
            {
                var now = store.GetInt(Counters[c], 0);
                Assert.True(now >= last[c], $"round {round}: {Counters[c]} went from {last[c]} to {now}");
                last[c] = now;
            }
        }
        Assert.Empty(Directory.GetFiles(data, "prefs.json.damaged-*"));
        Assert.True(last[0] > 0, "the runs never stored a best score");
        Console.WriteLine($"kill storm: {rounds} kills ({killedAfterSaves} with saves on disk), 0 files failed to load; " +
            string.Join(", ", Counters.Select((c, i) => $"{c} {last[i]}")));
    }
}
