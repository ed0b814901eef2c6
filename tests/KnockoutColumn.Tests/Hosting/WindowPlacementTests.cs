/*
 * Checks how the game window gets its size and place at start, and how that state is kept between
 * runs. FitPortrait sizes a 9:16 window for a usable area; Choose combines the displays, the
 * remembered state and an explicitly asked size; WindowMemory parses, loads and saves the
 * remembered state. The table-driven tests flatten each result into a short string so that one
 * expected value covers every field. The file test reuses a single path, so its steps depend on
 * their order.
 */
using System.Text;
using KnockoutColumn.Engine;
using KnockoutColumn.Game.Hosting;

namespace KnockoutColumn.Tests.Hosting;

public sealed class WindowPlacementTests
{
    // Usable area -> the client size: the frame (16 across, 48 down) always fits inside the area.
    [Theory]
    [InlineData(1366, 768, 405, 720)]    // the laptop whose screen the old fixed 540x960 overflowed
    [InlineData(1366, 728, 382, 680)]    // the same with a 40-pixel panel
    [InlineData(1920, 1080, 580, 1032)]
    [InlineData(1280, 1024, 549, 976)]
    [InlineData(3840, 2160, 1188, 2112)]
    [InlineData(1080, 1920, 1053, 1872)] // a portrait screen
    [InlineData(600, 2000, 583, 1038)]   // narrow and tall: the width decides
    [InlineData(120, 200, 112, 200)]     // too small for a frame: the window fits the area whole
    public void The_start_size_is_the_largest_portrait_that_fits_the_usable_area(int areaW, int areaH, int w, int h)
    {
        // For 1366x768 the height decides: 768 - 48 = 720, and 720 * 9 / 16 = 405. For 600x2000
        // the width does: 600 - 16 = 584 allows a height of 1038, which rounds the width down to
        // 583.
        var size = WindowPlacement.FitPortrait(new RectI(0, 0, areaW, areaH));
        Assert.Equal((w, h), size);
        // Compared with the bare area, without the frame, because the 120x200 row uses the full
        // height.
        Assert.True(size.Width <= areaW && size.Height <= areaH);
        // 9:16 to the pixel the rounding allows.
        Assert.InRange(size.Width * 16 - size.Height * 9, -15, 15);
    }

    /// <summary>
    /// The usable area starts 28 pixels down and is 740 high, so the fitted client is 692 high and
    /// 389 wide. The centred rows put 40 of the frame's 48 pixels above the client: 28 + 40 = 68,
    /// and for a height of 640, 28 + (740 - 640 - 48) / 2 + 40 = 94.
    /// </summary>
    private static readonly DisplayArea Laptop = new(new RectI(0, 0, 1366, 768), new RectI(0, 28, 1366, 740));
    /// <summary>
    /// Sits to the right of the laptop and 200 pixels higher, so valid positions on it include
    /// negative y values.
    /// </summary>
    private static readonly DisplayArea RightScreen = new(new RectI(1366, -200, 1920, 1080), new RectI(1366, -200, 1920, 1080));

    /// <summary>
    /// Each row holds a reason, the displays, the remembered state, the asked size and the expected
    /// result. Position and size are judged separately: a window off every display keeps a size
    /// that still fits, and an oversized one keeps its position. In the corner row only 26 by 68
    /// pixels would show.
    /// </summary>
    public static TheoryData<string, DisplayArea[], WindowState?, (int, int)?, string> Starts => new()
    {
        { "fresh: fitted and centred under the panel", new[] { Laptop }, null, null, "488,68 389x692 window" },
        { "left where it was", new[] { Laptop }, new WindowState(100, 50, 360, 640, false), null, "100,50 360x640 window" },
        { "left fullscreen", new[] { Laptop }, new WindowState(100, 50, 360, 640, true), null, "100,50 360x640 fullscreen" },
        { "left on the second screen", new[] { Laptop, RightScreen }, new WindowState(2000, 0, 500, 900, false), null, "2000,0 500x900 window" },
        { "the second screen is gone: size refitted, centred", new[] { Laptop }, new WindowState(2000, 0, 500, 900, false), null, "488,68 389x692 window" },
        { "off every display: centred, its size kept", new[] { Laptop }, new WindowState(-5000, 4000, 360, 640, false), null, "503,94 360x640 window" },
        { "only a corner showing counts as off", new[] { Laptop }, new WindowState(1340, 700, 360, 640, false), null, "503,94 360x640 window" },
        { "larger than the display now: refitted", new[] { Laptop }, new WindowState(0, 28, 1000, 1800, false), null, "0,28 389x692 window" },
        { "tiny: refitted where it was", new[] { Laptop }, new WindowState(10, 40, 20, 30, false), null, "10,40 389x692 window" },
        { "an explicit size wins and opens windowed", new[] { Laptop }, new WindowState(100, 50, 360, 640, true), (540, 960), "100,50 540x960 window" },
        { "an explicit size on a fresh start", new[] { Laptop }, null, (540, 960), "413,28 540x960 window" },
        { "no display information", Array.Empty<DisplayArea>(), null, null, "- 540x960 window" },
    };

    [Theory]
    [MemberData(nameof(Starts))]
    public void The_window_starts_where_it_was_left_when_that_still_shows(string why, DisplayArea[] displays, WindowState? left, (int, int)? asked, string expected)
    {
        var s = WindowPlacement.Choose(displays, left, asked);
        // A dash stands for a start without a position, as expected when no display is known.
        var where = s.X is { } x && s.Y is { } y ? $"{x},{y}" : "-";
        Assert.True(expected == $"{where} {s.Width}x{s.Height} {(s.Fullscreen ? "fullscreen" : "window")}", $"{why}: got {where} {s.Width}x{s.Height} {s.Fullscreen} ({s.Why})");
    }

    /// <summary>
    /// The expected text has two roles: the whole state when parsing succeeds, or a fragment of the
    /// problem when it fails. A missing fullscreen flag reads as false, while a missing number is
    /// an error. The nested row is well-formed JSON, but its five levels are deeper than the parser
    /// accepts.
    /// </summary>
    [Theory]
    [InlineData("{\"x\":10,\"y\":-20,\"width\":405,\"height\":720,\"fullscreen\":true}", "10,-20 405x720 True")]
    [InlineData("{\"x\":10,\"y\":20,\"width\":405,\"height\":720}", "10,20 405x720 False")]
    [InlineData("{\"x\":10,\"y\":20,\"width\":405}", "height")]
    [InlineData("{\"x\":\"10\",\"y\":20,\"width\":405,\"height\":720}", "\"x\"")]
    [InlineData("{\"x\":10.5,\"y\":20,\"width\":405,\"height\":720}", "\"x\"")]
    [InlineData("{\"x\":10,\"y\":20,\"width\":0,\"height\":720}", "width")]
    [InlineData("{\"x\":10,\"y\":20,\"width\":99999999999,\"height\":720}", "width")]
    [InlineData("{\"x\":10,\"y\":20,\"width\":405,\"height\":720,\"fullscreen\":1}", "fullscreen")]
    [InlineData("[1,2,3,4]", "not a JSON object")]
    [InlineData("{\"x\":10,", "not JSON")]
    [InlineData("{\"a\":{\"b\":{\"c\":{\"d\":{\"e\":1}}}}}", "not JSON")]
    public void A_remembered_state_is_read_only_from_the_expected_numbers_and_flag(string json, string expected)
    {
        var state = WindowMemory.Parse(Encoding.UTF8.GetBytes(json), out var problem);
        if (state is { } s)
        {
            // A state and a problem exclude each other; a row that yields no state must name its
            // reason.
            Assert.Null(problem);
            Assert.Equal(expected, $"{s.X},{s.Y} {s.Width}x{s.Height} {s.Fullscreen}");
        }
        else Assert.Contains(expected, problem ?? "(no problem given)", StringComparison.Ordinal);
    }

    [Fact]
    public void The_window_file_survives_a_round_trip_and_its_faults_are_reasons_not_crashes()
    {
        using var dir = new TempFolder("kc-window-memory-");
        var path = dir.File(WindowMemory.FILE_NAME);
        // A missing file gives neither a state nor a problem, since a first start is no fault.
        Assert.Null(WindowMemory.Load(path, out var none));
        Assert.Null(none);

        var state = new WindowState(-1200, 35, 405, 720, true);
        // Save reports through its return value: null means it was written.
        Assert.Null(WindowMemory.Save(path, state));
        Assert.Equal(state, WindowMemory.Load(path, out var problem));
        Assert.Null(problem);
        // No temporary file may be left beside the saved one.
        Assert.False(File.Exists(path + ".tmp"));

        // One byte over the limit. Checking the message shows that the size was the reason, as
        // these bytes would not parse either.
        File.WriteAllBytes(path, new byte[WindowMemory.MAX_BYTES + 1]);
        Assert.Null(WindowMemory.Load(path, out problem));
        Assert.Contains("larger than", problem, StringComparison.Ordinal);

        // Unlike a missing file, an empty one must give a problem.
        File.WriteAllBytes(path, Array.Empty<byte>());
        Assert.Null(WindowMemory.Load(path, out problem));
        Assert.NotNull(problem);

        // The file has to go before a folder can take its name, and the folder before the pipe
        // can.
        File.Delete(path);
        Directory.CreateDirectory(path);
        Assert.Null(WindowMemory.Load(path, out problem));
        Assert.Contains("folder", problem, StringComparison.Ordinal);
        Directory.Delete(path);

        // A pipe at the name is never opened: the start would hang reading it.
        var fifo = System.Diagnostics.Process.Start("mkfifo", path);
        // Waiting and checking the exit code make sure the pipe exists. Without it, Load would
        // meet a missing file and report no problem.
        fifo.WaitForExit();
        Assert.Equal(0, fifo.ExitCode);
        Assert.Null(WindowMemory.Load(path, out problem));
        Assert.NotNull(problem);
    }
}
