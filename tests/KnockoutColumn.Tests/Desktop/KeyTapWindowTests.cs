using System.Diagnostics;
using System.Text.Json;

namespace KnockoutColumn.Tests.Desktop;

/// <summary>Key taps quicker than a frame, sent to the real window under Xvfb, each throw a punch.</summary>
public sealed class KeyTapWindowTests : IDisposable
{
    private readonly string work = Path.Combine(Path.GetTempPath(), "kc-keytaps-" + Guid.NewGuid().ToString("N"));

    public KeyTapWindowTests() => Directory.CreateDirectory(work);

    public void Dispose()
    {
        try { Directory.Delete(work, true); } catch (IOException) { }
    }

    // SDL's X11 backend reads an up followed within 2 ms by a down of the same key anywhere in its queue as
    // the system's key repeat (a held key, no tap), so the taps go 3 ms from each up to the next down: no
    // finger is that quick, and a 60 Hz frame still holds several taps.
    [Theory]
    [InlineData("Left", 6)]
    [InlineData("Left a", 6)]
    public async Task Twenty_taps_quicker_than_frames_knock_out_twenty_opponents(string keysTapped, int delayMs)
    {
        const int taps = 20;
        var data = Path.Combine(work, "data");
        var play = Path.Combine(work, "play.txt");
        // The buttons line tells the shell the match takes taps; quit well after the burst, before the bar runs out.
        File.WriteAllText(play, "1.5 click GUI_StartGameplay\n+1.0 buttons\n+5.0 quit\n");
        var log = Path.Combine(work, "game.log");
        var script = Path.Combine(work, "taps.sh");
        var pattern = keysTapped.Split(' ');
        var keys = string.Join(' ', Enumerable.Range(0, taps).Select(i => pattern[i % pattern.Length]));
        // Red opponents only: every left punch is a knock-out, so the best score counts the punches.
        File.WriteAllText(script, $$"""
            set -u
            mkdir -p "{{data}}"; cd "{{data}}"
            dotnet "{{GamePaths.DesktopDll()}}" --skip-first-run --dev --dev-run RedOpponents --script "{{play}}" --data-dir "{{data}}" >"{{log}}" 2>&1 &
            pid=$!
            win=$(timeout 60 xdotool search --sync --name "Knockout Column" | head -1)
            for i in $(seq 1 600); do grep -q ": button " "{{log}}" && break; sleep 0.1; done
            grep -q ": button " "{{log}}" || { echo "the match never took taps"; kill $pid; exit 1; }
            xdotool windowfocus --sync "$win"
            xdotool key --delay {{delayMs}} {{keys}}
            wait $pid
            """.Replace("\r\n", "\n"));
        var psi = string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            ? new ProcessStartInfo("/usr/bin/xvfb-run", $"-a -s \"-screen 0 1280x1024x24\" bash {script}")
            : new ProcessStartInfo("bash", script);
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        psi.UseShellExecute = false;
        var conf = Path.Combine(work, "alsoft-null.conf");
        File.WriteAllText(conf, "[general]\ndrivers=null\n");
        psi.Environment["ALSOFT_CONF"] = conf;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        using var deadline = new CancellationTokenSource(TimeSpan.FromSeconds(120));
        try { await p.WaitForExitAsync(deadline.Token); }
        catch (OperationCanceledException)
        {
            try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
        }
        var output = await stdout + "\n" + await stderr + "\n" + (File.Exists(log) ? File.ReadAllText(log) : "");
        Assert.True(p.HasExited, "timed out\n" + output);
        Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}\n{output}");

        using var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "prefs.json")));
        Assert.True(prefs.RootElement.TryGetProperty("GLOBAL_HIGHSCORE_KEY", out var best), "no knock-out at all\n" + output);
        Assert.True(best.GetProperty("v").GetInt32() == taps, $"{best.GetProperty("v").GetInt32()} of {taps} taps punched\n{output}");
    }
}
