/*
 * Drives the real window through generated shell scripts and checks its geometry, its log lines
 * and the pixels on the screen. RunScript wraps a test's body in shared helpers and returns
 * everything printed; Geometry then picks a named measurement out of that text, and AssertFilled
 * examines a saved copy of the frame buffer. Within a body the order matters: start_game sets the
 * pid and window id the other helpers use, and each change is waited for before it is measured.
 * Restarts within a test share one data folder, which is how a remembered placement carries over.
 */
using System.Text.RegularExpressions;

namespace KnockoutColumn.Tests.Desktop;

/// <summary>
/// The real window on a 1366×768 Xvfb screen (no window manager): the size it opens at, where it comes back
/// after a restart, F11 and back, and whether the picture fills the window. xdotool reads the window's
/// geometry and moves it as a player would; the screen's own pixels come from Xvfb's frame buffer file.
/// </summary>
[Trait("Category", "Window")]
public sealed partial class WindowPlacementWindowTests : IDisposable
{
    private const int SCREEN_W = 1366, SCREEN_H = 768;
    private readonly TempFolder work = new("kc-window-place-");

    public void Dispose() => work.Dispose();

    private string Data => work.File("data");
    private string Fb => work.File("fb");

    /// <summary>Runs <paramref name="body"/> after shell helpers: start_game ARGS, wait_for PATTERN FILE, wait_size W H, geometry NAME, grab NAME, stop_game.</summary>
    private string RunScript(string body)
    {
        var script = work.File("run.sh");
        // The script changes to the data folder, so game.log and window.json in a body are
        // relative to it. start_game deletes the old log first, or wait_for would match a line
        // from the previous run. There is no set -e: a helper that times out prints a line
        // starting with "no " and the script carries on to exit 0.
        File.WriteAllText(script, $$"""
            set -u
            mkdir -p "{{Data}}"; cd "{{Data}}"
            # wait_for PATTERN FILE: a tenth of a second at a time, for at most 60 seconds
            wait_for() { for i in $(seq 1 600); do grep -q "$1" "$2" 2>/dev/null && return 0; sleep 0.1; done; echo "no $1 in $2"; return 1; }
            start_game() {
              rm -f game.log
              dotnet "{{GameProcess.DesktopDll()}}" --skip-first-run --seed 3 --data-dir "{{Data}}" "$@" &
              pid=$!
              wait_for "First frame presented" game.log
              # Only now: the window SDL opens first, to probe the displays, bears the title too and is gone by now.
              win=$(timeout 60 xdotool search --sync --onlyvisible --name "Knockout Column" | head -1)
              sleep 0.5
            }
            geometry() { eval "$(xdotool getwindowgeometry --shell "$win")"; echo "geometry $1 $X,$Y ${WIDTH}x$HEIGHT"; }
            grab() { cp "{{Fb}}/Xvfb_screen0" "{{work.Path}}/$1.xwd"; }
            stop_game() { kill $pid; wait $pid; }
            # wait_size W H: until the window has that size (it is the X server's to grant)
            wait_size() { for i in $(seq 1 300); do eval "$(xdotool getwindowgeometry --shell "$win")"; [ "$WIDTH" = "$1" ] && [ "$HEIGHT" = "$2" ] && return 0; sleep 0.1; done; echo "no size $1x$2"; return 1; }
            f11() { xdotool windowfocus "$win"; sleep 0.2; xdotool keydown F11; sleep 0.15; xdotool keyup F11; }
            {{body}}
            exit 0
            """.Replace("\r\n", "\n"));
        var (code, output) = GameProcess.Wait(GameProcess.StartOnScreen("bash", script, work.Path, $"{SCREEN_W}x{SCREEN_H}", Fb), TimeSpan.FromSeconds(150));
        Assert.True(code == 0, $"exit {code}\n{output}");
        // This is where a timed-out wait fails the test, as the exit code does not show it. The
        // leading newline limits the match to the start of a line, so "no " inside a sentence of
        // the game's output is harmless.
        Assert.DoesNotContain("\nno ", output, StringComparison.Ordinal);
        return output;
    }

    private static (int X, int Y, int W, int H) Geometry(string output, string name)
    {
        // The first match wins, so a body should use each name once. Coordinates may be negative,
        // sizes may not.
        var m = Regex.Match(output, $@"geometry {name} (-?\d+),(-?\d+) (\d+)x(\d+)");
        Assert.True(m.Success, $"no geometry {name} in\n{output}");
        return (int.Parse(m.Groups[1].Value), int.Parse(m.Groups[2].Value), int.Parse(m.Groups[3].Value), int.Parse(m.Groups[4].Value));
    }

    [Fact]
    public void The_window_opens_inside_a_1366x768_screen_and_comes_back_where_it_was_left()
    {
        // Both values must have reached window.json before the game is stopped; otherwise the
        // second start could read the older placement.
        var output = RunScript("""
            start_game
            geometry first
            xdotool windowsize "$win" 360 640; xdotool windowmove "$win" 200 60
            wait_for '"width":360' window.json; wait_for '"x":200' window.json
            stop_game
            start_game
            geometry second
            stop_game
            """);
        var first = Geometry(output, "first");
        // The largest portrait size that fits, the title bar's room kept above it: all of it on the screen.
        Assert.True(first.X >= 0 && first.Y >= 0 && first.X + first.W <= SCREEN_W && first.Y + first.H <= SCREEN_H, $"{first} is not inside the screen");
        // On a 768-pixel screen this allows heights from 688 to 728.
        Assert.InRange(first.H, SCREEN_H - 80, SCREEN_H - 40);
        // Zero means exactly 9:16, as with 405x720 (6480 - 6480). One pixel of width shifts the
        // result by 16, so the width must be within a pixel of the ideal.
        Assert.InRange(first.W * 16 - first.H * 9, -15, 15);
        Assert.Contains($"Window {first.W}×{first.H} at {first.X},{first.Y} on a 1366×768 display", output, StringComparison.Ordinal);

        Assert.Equal((200, 60, 360, 640), Geometry(output, "second"));
    }

    /// <summary>
    /// Where the remembered place is not used, x is centred, (1366 - 360) / 2 = 503, and y lies 16
    /// below the centre: 64 + 16 = 80 for height 640, 24 + 16 = 40 for height 720. The damaged file
    /// has its y as a string, and its valid width and height are dropped along with it. The
    /// oversized case keeps its place and loses only its size.
    /// </summary>
    public static TheoryData<string, string, string, string> RememberedStates => new()
    {
        // why, window.json, extra arguments, expected geometry (x,y WxH)
        { "a place off every display is ignored, the size kept", "{\"x\":5000,\"y\":4000,\"width\":360,\"height\":640}", "", "503,80 360x640" },
        { "--window-size wins over the remembered size", "{\"x\":200,\"y\":60,\"width\":360,\"height\":640,\"fullscreen\":true}", "--window-size 300x400", "200,60 300x400" },
        { "a damaged file is ignored", "{\"x\":200,\"y\":\"60\",\"width\":360,\"height\":640}", "", "480,40 405x720" },
        { "a size larger than the screen is refitted", "{\"x\":10,\"y\":10,\"width\":1000,\"height\":1800}", "", "10,10 405x720" },
    };

    [Theory]
    [MemberData(nameof(RememberedStates))]
    public void The_window_starts_from_what_was_remembered_only_where_it_still_fits(string why, string json, string args, string expected)
    {
        // The game must find this file at its first start, before the script's own mkdir has run,
        // so the folder is made here.
        Directory.CreateDirectory(Data);
        File.WriteAllText(Path.Combine(Data, "window.json"), json);
        var output = RunScript($"""
            start_game {args}
            geometry start
            stop_game
            """);
        var g = Geometry(output, "start");
        Assert.True(expected == $"{g.X},{g.Y} {g.W}x{g.H}", $"{why}: got {g}\n{output}");
        // The case is recognised by the word "damaged" in its description; rewording that row
        // would silently drop this check.
        if (why.Contains("damaged", StringComparison.Ordinal)) Assert.Contains("is ignored: \"y\"", output, StringComparison.Ordinal);
    }

    [Fact]
    public void F11_twice_gives_back_the_window_size_and_the_picture_always_fills_the_window()
    {
        // wait_for searches the whole log of the run, so a pattern must not match an earlier line:
        // "Windowed" is not matched by the opening line "Window 405×720 at". The pauses before
        // each grab give the game time to draw at the new state.
        var output = RunScript("""
            start_game
            # The menu, not the loading bar, which a loaded machine may still show a second on.
            wait_for "Menu presented" game.log
            xdotool windowsize "$win" 360 640
            wait_size 360 640
            sleep 1
            geometry before
            grab before
            f11
            wait_for "Borderless fullscreen" game.log
            sleep 1
            geometry fullscreen
            grab fullscreen
            f11
            wait_for "Windowed" game.log
            sleep 1
            geometry after
            grab after
            stop_game
            """);
        var before = Geometry(output, "before");
        Assert.Equal((360, 640), (before.W, before.H));
        // No window manager carries the fullscreen out: the window keeps its size, and is drawn at it.
        var full = Geometry(output, "fullscreen");
        var after = Geometry(output, "after");
        foreach (var (name, g) in new[] { ("before", before), ("fullscreen", full), ("after", after) })
            AssertFilled(XvfbScreen.Read(work.File($"{name}.xwd")), g, name);
        // Position is compared as well as size, so a window that came back the right size but
        // moved would fail.
        Assert.Equal(before, after);
    }

    // A 9:16 window shows the canvas edge to edge: its top and bottom rows are drawn, not black bars or a cleared screen.
    private static void AssertFilled(XvfbScreen screen, (int X, int Y, int W, int H) g, string name)
    {
        // Samples a grid six pixels apart, two pixels in from the edges. A 360x640 window gives 60
        // * 106 = 6360 samples, of which more than 6042 must not be pure black.
        int drawn = 0, samples = 0;
        var colours = new HashSet<int>();
        for (var y = g.Y + 2; y < g.Y + g.H - 2; y += 6)
            for (var x = g.X + 2; x < g.X + g.W - 2; x += 6)
            {
                // Points off the screen are not counted, so the minimum of 1000 samples also fails
                // a window that is mostly outside it.
                if (x < 0 || y < 0 || x >= screen.Width || y >= screen.Height) continue;
                var (r, gr, b) = screen[x, y];
                samples++;
                if (r + gr + b > 0) drawn++;
                // Packs the three channels into one number so that the set counts distinct
                // colours; a window cleared to one flat colour passes the black test but not this
                // one.
                colours.Add(r << 16 | gr << 8 | b);
            }
        Assert.True(samples > 1000 && drawn > samples * 0.95, $"{name}: only {drawn} of {samples} pixels of the window are drawn");
        Assert.True(colours.Count > 32, $"{name}: only {colours.Count} colours in the window");
        // The fourth row from the top and from the bottom, 3 and 636 in a window 640 high. Thin
        // bars there could slip through the 5 % the grid allows, so these rows are read pixel by
        // pixel.
        foreach (var row in new[] { g.Y + 3, g.Y + g.H - 4 })
        {
            var lit = 0;
            for (var x = g.X; x < g.X + g.W; x++) if (screen[x, row] != (0, 0, 0)) lit++;
            Assert.True(lit > g.W * 0.9, $"{name}: row {row - g.Y} of the window is black (the picture is cut or shifted)");
        }
    }
}
