/*
 * Runs the game from a bash script that moves the X focus off the window and back with xdotool,
 * then reads the calls the game logged. The script counts lines in mediation.jsonl and
 * attribution.jsonl to see when the game has reacted before it takes the next step. Afterwards the
 * test compares the order of calls in both files and searches the output and the data folder for
 * the two keys.
 */
namespace KnockoutColumn.Tests.Desktop;

/// <summary>The window losing and getting back the focus under Xvfb reaches the mediation and attribution stand-ins.</summary>
[Trait("Category", "Window")]
public sealed class FocusWindowTests : IDisposable
{
    // Shaped like real keys, made up here.
    private const string TEST_API_KEY = "ZQ7XK2M9LP4RT8VW3NB6YC1HD5FJ0GSA";
    private const string TEST_APP_KEY = "k3v9q2zx";
    private readonly TempFolder work = new("kc-focus-");

    public void Dispose() => work.Dispose();

    [Fact]
    public void Focus_away_and_back_pauses_and_resumes_mediation_and_reconnects_attribution()
    {
        var data = work.File("data");
        var script = work.File("focus.sh");
        // Without a window manager the focus goes where it is set: to the root window, then back.
        File.WriteAllText(script, $$"""
            set -u
            mkdir -p "{{data}}"; cd "{{data}}"
            dotnet "{{GameProcess.DesktopDll()}}" --skip-first-run --region US --frames 7200 --data-dir "{{data}}" &
            pid=$!
            # count PATTERN FILE
            count() { grep -c "$1" "$2" 2>/dev/null || true; }
            # until N PATTERN FILE: a tenth of a second at a time, for at most 90 seconds (a loaded machine starts slowly)
            until_lines() { for i in $(seq 1 900); do [ "$(count "$2" "$3")" -ge "$1" ] && return 0; sleep 0.1; done; echo "no $2 in $3"; return 1; }
            until_lines 1 '"call":"connect"' attribution.jsonl
            # Looked up once the game runs: SDL's start-up probe window briefly bears the title too.
            win=$(timeout 60 xdotool search --sync --name "Knockout Column" | tail -1)
            root=$(xdotool search --maxdepth 0 --name "" | head -1)
            xdotool windowfocus "$win"; sleep 0.5
            for i in $(seq 1 100); do xdotool windowfocus "$root"; [ "$(count '"paused":true' mediation.jsonl)" -ge 1 ] && break; sleep 0.2; done
            for i in $(seq 1 100); do xdotool windowfocus "$win"; [ "$(count '"paused":false' mediation.jsonl)" -ge 1 ] && break; sleep 0.2; done
            until_lines 2 '"call":"connect"' attribution.jsonl
            kill $pid
            wait $pid
            exit 0
            """.Replace("\r\n", "\n"));
        // Bash receives these variables and the game it starts inherits them, so the keys are not
        // part of a command line.
        var env = new Dictionary<string, string> { ["KNOCKOUT_COLUMN_API_KEY"] = TEST_API_KEY, ["KNOCKOUT_COLUMN_APP_KEY"] = TEST_APP_KEY };
        var (code, output) = GameProcess.Wait(GameProcess.StartInWindow("bash", script, work.Path, env: env), TimeSpan.FromSeconds(240));
        // The script ends with exit 0 even when one of its waits gave up, so this catches a script
        // that broke off early or was killed after 240 s (code -1). The checks below catch the
        // rest.
        Assert.True(code == 0, $"exit {code}\n{output}");
        // On giving up, until_lines prints the pattern it waited for, as in: no "call":"connect"
        // in attribution.jsonl.
        Assert.DoesNotContain("no \"call\"", output, StringComparison.Ordinal);

        // Reduces each JSON line to its call name plus the paused flag where there is one: call
        // onApplicationPause with paused true becomes onApplicationPause:True, capitalised as .NET
        // prints a bool.
        string[] Calls(string file) =>
            File.ReadAllLines(Path.Combine(data, file)).Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement)
                .Select(e => e.GetProperty("call").GetString() + (e.TryGetProperty("paused", out var v) ? ":" + v.GetBoolean() : "")).ToArray();
        // The script may set the same focus many times before it sees the reaction, yet just one
        // pause and one resume may be logged.
        Assert.Equal(new[] { "init", "onApplicationPause:True", "onApplicationPause:False" }, Calls("mediation.jsonl"));
        Assert.Equal(new[] { "getInstance", "optIn", "connect", "getInstance", "optIn", "connect" }, Calls("attribution.jsonl"));

        Assert.DoesNotContain(TEST_API_KEY, output, StringComparison.OrdinalIgnoreCase);
        foreach (var file in Directory.EnumerateFiles(data, "*", SearchOption.AllDirectories))
        {
            var text = File.ReadAllText(file);
            // The failure message names the file only, so it does not print the key.
            Assert.False(text.Contains(TEST_API_KEY, StringComparison.OrdinalIgnoreCase) || text.Contains(TEST_APP_KEY, StringComparison.OrdinalIgnoreCase),
                $"{file} holds a key");
        }
    }
}
