using System.Text.Json;

namespace KnockoutColumn.Tests.Desktop;

/// <summary>Key taps quicker than a frame, sent to the real window under Xvfb, each throw a punch.</summary>
[Trait("Category", "Window")]
public sealed class KeyTapWindowTests : IDisposable
{
    private readonly TempFolder work = new("kc-keytaps-");

    public void Dispose() => work.Dispose();

    // SDL's X11 backend reads an up followed within 2 ms by a down of the same key anywhere in its queue as
    // the system's key repeat (a held key, no tap), so the taps go 3 ms from each up to the next down: no
    // finger is that quick, and a 60 Hz frame still holds several taps.
    // The last case: the left glove rebound to Q and kept in the preferences, as the controls page keeps it.
    [Theory]
    [InlineData("Left", 6, "")]
    [InlineData("Left a", 6, "")]
    [InlineData("q", 6, "Q")]
    public void Twenty_taps_quicker_than_frames_knock_out_twenty_opponents(string keysTapped, int delayMs, string leftGlove)
    {
        const int taps = 20;
        var data = work.File("data");
        if (leftGlove != "")
        {
            Directory.CreateDirectory(data);
            File.WriteAllText(Path.Combine(data, "prefs.json"), $$"""{ "CONTROLS_LEFT_GLOVE_KEYS_KEY": { "t": "s", "v": "{{leftGlove}}" } }""");
        }
        var play = work.File("play.txt");
        // The buttons line tells the shell the match takes taps; quit well after the burst, before the bar runs out.
        File.WriteAllText(play, "1.5 click GUI_StartGameplay\n+1.0 buttons\n+5.0 quit\n");
        var log = work.File("game.log");
        var script = work.File("taps.sh");
        var pattern = keysTapped.Split(' ');
        var keys = string.Join(' ', Enumerable.Range(0, taps).Select(i => pattern[i % pattern.Length]));
        // Red opponents only: every left punch is a knock-out, so the best score counts the punches.
        File.WriteAllText(script, $$"""
            set -u
            mkdir -p "{{data}}"; cd "{{data}}"
            dotnet "{{GameProcess.DesktopDll()}}" --skip-first-run --dev --dev-run RedOpponents --script "{{play}}" --data-dir "{{data}}" >"{{log}}" 2>&1 &
            pid=$!
            win=$(timeout 60 xdotool search --sync --name "Knockout Column" | head -1)
            for i in $(seq 1 600); do grep -q ": button " "{{log}}" && break; sleep 0.1; done
            grep -q ": button " "{{log}}" || { echo "the match never took taps"; kill $pid; exit 1; }
            xdotool windowfocus --sync "$win"
            xdotool key --delay {{delayMs}} {{keys}}
            wait $pid
            """.Replace("\r\n", "\n"));
        var (code, output) = GameProcess.Wait(GameProcess.StartInWindow("bash", script, work.Path), TimeSpan.FromSeconds(120));
        output += "\n" + (File.Exists(log) ? File.ReadAllText(log) : "");
        Assert.True(code == 0, $"exit {code}\n{output}");

        using var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "prefs.json")));
        Assert.True(prefs.RootElement.TryGetProperty("GLOBAL_HIGHSCORE_KEY", out var best), "no knock-out at all\n" + output);
        Assert.True(best.GetProperty("v").GetInt32() == taps, $"{best.GetProperty("v").GetInt32()} of {taps} taps punched\n{output}");
    }
}
