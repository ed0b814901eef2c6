/*
 * Launches the game in a real X window from a generated bash script and compares the icon and
 * title that xprop reports with the PNG in the assets folder. ReadBack does the whole run and
 * returns the parsed icon values, the title and the game's log; the tests differ in the assets
 * they pass and in what they expect back. One expects every pixel to match, the other cuts the PNG
 * short and expects a single warning while the game keeps running.
 */
using System.Globalization;
using KnockoutColumn.AssetForge;
using KnockoutColumn.Engine.Data;

namespace KnockoutColumn.Tests.Desktop;

/// <summary>The window under Xvfb carries our icon and the game's name, read back from the X server with xprop.</summary>
[Trait("Category", "Window")]
public sealed class WindowIconWindowTests : IDisposable
{
    private readonly TempFolder work = new("kc-icon-window-");

    public void Dispose() => work.Dispose();

    // The window's _NET_WM_ICON (width, height, then ARGB pixels) and its title, once the game's first frame is out.
    private (uint[] Icon, string Title, string Log) ReadBack(string extraArgs)
    {
        var data = work.File("data");
        var log = work.File("game.log");
        var script = work.File("icon.sh");
        // The doubled dollar sign makes only double braces interpolate, leaving the shell's own $
        // and braces alone. The game's output goes to the log, so the script's stdout carries the
        // title and icon lines. Carriage returns are removed because bash would read them as part
        // of the commands.
        File.WriteAllText(script, $$"""
            set -u
            dotnet "{{GameProcess.DesktopDll()}}" --skip-first-run --region US --frames 7200 --data-dir "{{data}}" {{extraArgs}} >"{{log}}" 2>&1 &
            pid=$!
            for i in $(seq 1 900); do grep -q "First frame presented" "{{log}}" 2>/dev/null && break; sleep 0.1; done
            # Looked up once the game runs: SDL's start-up probe window briefly bears the title too.
            win=$(timeout 60 xdotool search --sync --name "Knockout Column" | tail -1)
            echo "title: $(xprop -id "$win" -notype _NET_WM_NAME)"
            echo "icon: $(xprop -id "$win" -notype 32c _NET_WM_ICON)"
            kill $pid
            wait $pid
            exit 0
            """.Replace("\r\n", "\n"));
        var (code, output) = GameProcess.Wait(GameProcess.StartInWindow("bash", script, work.Path), TimeSpan.FromSeconds(180));
        Assert.True(code == 0, $"exit {code}\n{output}");
        var lines = output.Split('\n');
        var title = lines.Single(l => l.StartsWith("title: ", StringComparison.Ordinal));
        var icon = lines.Single(l => l.StartsWith("icon: ", StringComparison.Ordinal));
        // After the equals sign xprop lists unsigned decimals separated by commas, the width and
        // height first.
        var values = icon[(icon.IndexOf('=') + 1)..].Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries)
            .Select(v => uint.Parse(v, CultureInfo.InvariantCulture)).ToArray();
        // The quotes xprop prints around a string are kept, which is why the tests compare against
        // a quoted name.
        return (values, title[(title.IndexOf('=') + 1)..].Trim(), File.ReadAllText(log));
    }

    [Fact]
    public void The_window_carries_our_icon_and_the_games_name()
    {
        var (icon, title, log) = ReadBack("");
        Assert.Equal("\"Knockout Column\"", title);
        var png = Path.Combine(TestPaths.Assets, "icons", AppIcon.PngName(128));
        var rgba = PngFile.Decode(File.ReadAllBytes(png), out var w, out var h, out _)!;
        Assert.True(icon.Length >= 2, log);
        Assert.Equal((w, h), ((int)icon[0], (int)icon[1]));
        // Two size values and one value per pixel: 2 + 128 * 128 = 16386 for a 128-pixel icon.
        Assert.Equal(2 + w * h, icon.Length);
        uint Argb(int x, int y)
        {
            // The PNG has four bytes a pixel in R, G, B, A order, the window one ARGB value. Pixel
            // (64, 52) at width 128 is number 6720: byte 26880 here, entry 6722 in the icon. Bytes
            // 12 34 56 FF become FF123456.
            var i = 4 * (y * w + x);
            return (uint)rgba[i + 3] << 24 | (uint)rgba[i] << 16 | (uint)rgba[i + 1] << 8 | rgba[i + 2];
        }
        // A clear corner, the glove's red, the burst, the dark rim: and then every other pixel.
        foreach (var (x, y) in new[] { (0, 0), (64, 52), (64, 20), (10, 64), (127, 127) })
            Assert.True(Argb(x, y) == icon[2 + y * w + x], $"pixel {x},{y}: window {icon[2 + y * w + x]:X8}, icon {Argb(x, y):X8}");
        // This looks at the PNG alone, so that a blank or fully opaque file cannot pass merely by
        // matching the window.
        Assert.True(Argb(0, 0) >> 24 == 0 && Argb(64, 64) >> 24 == 255, "the icon's corner is not clear or its middle not solid");
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
                Assert.Equal(Argb(x, y), icon[2 + y * w + x]);
        Assert.DoesNotContain("no icon of ours", log, StringComparison.Ordinal);
    }

    [Fact]
    public void A_damaged_icon_costs_the_icon_with_one_warning_and_the_game_runs()
    {
        var assets = work.File("assets");
        // The icon is damaged in a copy, since other tests read the shared assets folder.
        TestPaths.CopyAssetsTo(assets);
        var png = Path.Combine(assets, "icons", AppIcon.PngName(128));
        // The first 100 bytes keep the signature and the header, so the file still starts as a PNG
        // and fails on a chunk that claims more bytes than are left.
        File.WriteAllBytes(png, File.ReadAllBytes(png)[..100]);
        var (icon, title, log) = ReadBack($"--assets \"{assets}\"");
        Assert.Equal("\"Knockout Column\"", title);
        Assert.Single(log.Split('\n'), l => l.Contains("The window keeps no icon of ours: " + png + " is refused, a chunk is longer than the file.", StringComparison.Ordinal));
        // MonoGame's own, whatever it is, but not ours.
        Assert.False(icon.Length == 2 + 128 * 128, "the window carries a 128-pixel icon from a damaged file");
    }
}
