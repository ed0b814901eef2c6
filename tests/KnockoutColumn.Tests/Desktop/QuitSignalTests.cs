/*
 * Runs the headless game as a child process, waits for its first save, sends one signal through
 * the kill command, then checks exit code, output and preference file against each other. The
 * signal must come after that save, when play is known to be under way. The theory repeats this
 * per signal name.
 */
using System.Diagnostics;
using System.Text.Json;

namespace KnockoutColumn.Tests.Desktop;

/// <summary>SIGTERM and Ctrl+C end the game as its own quit does: the last save, the summary and the closing line.</summary>
public sealed class QuitSignalTests : IDisposable
{
    private readonly TempFolder temp = new("kc-signal-");

    public void Dispose() => temp.Dispose();

    [Theory]
    [InlineData("TERM")]
    [InlineData("INT")]
    public async Task A_signal_ends_the_headless_game_with_its_save_and_its_closing_line(string signal)
    {
        var data = temp.File("d");
        using var game = GameProcess.Start($"--headless --autoplay --seed 1 --frames 100000000 --data-dir {data}");
        // Both pipes are drained from the start, since a full pipe would block the game. The tasks
        // complete once the streams close, so they are awaited after the exit.
        var stdout = game.StandardOutput.ReadToEndAsync();
        var stderr = game.StandardError.ReadToEndAsync();
        try
        {
            // Playing: its first save is on disk.
            var prefs = Path.Combine(data, "prefs.json");
            var started = Stopwatch.StartNew();
            while (!File.Exists(prefs) && !game.HasExited && started.Elapsed < TimeSpan.FromSeconds(60)) await Task.Delay(50);
            Assert.True(File.Exists(prefs), "the game never saved");
            await Task.Delay(1500);

            using (var kill = Process.Start(new ProcessStartInfo("kill", ["-s", signal, game.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]) { UseShellExecute = false })!)
                await kill.WaitForExitAsync();
            await game.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(60));

            var output = await stdout;
            Assert.True(game.ExitCode == 0, $"exit {game.ExitCode}\n{output}\n{await stderr}");
            var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            Assert.Equal("[INFO] Knockout Column closed.", lines[^1]);
            var summary = Assert.Single(lines, l => l.StartsWith("score ", StringComparison.Ordinal)).Split(' ');
            // The number follows the word "coins". Without that word IndexOf gives -1, so element
            // 0, "score", is parsed and the test fails.
            var coins = int.Parse(summary[Array.IndexOf(summary, "coins") + 1], System.Globalization.CultureInfo.InvariantCulture);

            // The last save holds what the summary says.
            using var saved = JsonDocument.Parse(File.ReadAllText(prefs));
            // An absent key reads as 0, which agrees with a summary of 0 coins.
            var savedCoins = saved.RootElement.TryGetProperty("PLAYER_COINS_KEY", out var key) ? key.GetProperty("v").GetInt32() : 0;
            Assert.Equal(coins, savedCoins);
            Assert.False(File.Exists(prefs + ".tmp"));
        }
        finally
        {
            // Disposing a Process does not end it, so a failed check above would otherwise leave
            // the game running.
            if (!game.HasExited) GameProcess.Kill(game);
        }
    }
}
