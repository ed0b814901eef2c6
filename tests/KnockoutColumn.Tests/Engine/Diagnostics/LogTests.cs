/*
 * Tests the static Log: how it spells out control characters, what a capture sees, and how lines
 * reach a LogFile. Both the capture and Log.File belong to the current execution flow, so work
 * started from a test inherits them, while a change made inside a task does not come back out.
 * Tests that set Log.File put it back to null before they end, so that later log calls do not
 * reach a closed file.
 */
using KnockoutColumn.Engine.Diagnostics;

namespace KnockoutColumn.Tests.Engine.Diagnostics;

public class LogTests
{
    /// <summary>
    /// A carriage return stays only as part of a CR LF pair. Alone it would let later text
    /// overwrite the line on a terminal, so it is printed as the four characters \x0D. The rule
    /// also covers DEL (7F) and the upper control range, as with 9B.
    /// </summary>
    [Theory]
    [InlineData("plain text, ñ and 🥊", "plain text, ñ and 🥊")]
    [InlineData("first\nsecond\tcolumn", "first\nsecond\tcolumn")]
    [InlineData("windows line\r\nnext", "windows line\r\nnext")]
    [InlineData("over\rwritten", @"over\x0Dwritten")]
    [InlineData("end\r", @"end\x0D")]
    [InlineData("\u001B[31mred\u001B[0m", @"\x1B[31mred\x1B[0m")]
    [InlineData("bell\u0007 nul\0 del\u007F csi\u009B", @"bell\x07 nul\x00 del\x7F csi\x9B")]
    public void Control_characters_are_spelled_out_but_line_breaks_and_tabs_stay(string message, string printed)
    {
        Assert.Equal(printed, Log.Printable(message));
    }

    [Fact]
    public void A_capture_holds_exactly_the_lines_logged_while_it_lives()
    {
        Log.Info("before");
        List<(LogLevel, string)> seen;
        using (var cap = Log.Capture())
        {
            Log.Info("one");
            Log.Warning("two");
            Log.Error("three");
            // Copied while the capture is alive, because the comparison comes after its disposal.
            seen = cap.Lines.ToList();
            Assert.Equal(new[] { "three" }, cap.Errors);
            Assert.Equal(new[] { "two" }, cap.Warnings);
        }
        Log.Error("after");
        Assert.Equal(new (LogLevel, string)[] { (LogLevel.Info, "one"), (LogLevel.Warning, "two"), (LogLevel.Error, "three") }, seen);
    }

    /// <summary>
    /// An inner capture does not hide lines from the outer one, and disposing it leaves the outer
    /// one working.
    /// </summary>
    [Fact]
    public void Nested_captures_both_see_inner_lines_and_the_outer_resumes_alone()
    {
        using var outer = Log.Capture();
        using (var inner = Log.Capture())
        {
            Log.Error("inner");
            Assert.Equal(new[] { "inner" }, inner.Errors);
        }
        Log.Error("outer");
        Assert.Equal(new[] { "inner", "outer" }, outer.Errors);
    }

    /// <summary>
    /// The thread must start without the execution context, or it would inherit the capture. Join
    /// makes sure its line was logged before the assertion.
    /// </summary>
    [Fact]
    public void A_capture_does_not_see_lines_from_an_unrelated_thread()
    {
        using var cap = Log.Capture();
        var t = ExecutionContextFree(() => Log.Error("elsewhere"));
        t.Join();
        Log.Error("here");
        Assert.Equal(new[] { "here" }, cap.Errors);
    }

    [Fact]
    public async Task A_capture_follows_work_it_starts()
    {
        using var cap = Log.Capture();
        await Task.Run(() => Log.Warning("from the pool"));
        Assert.Equal(new[] { "from the pool" }, cap.Warnings);
    }

    [Fact]
    public void The_log_file_gets_one_flushed_line_per_message()
    {
        using var temp = new TempFolder("kc-log-");
        // The folder sub does not exist yet, so Open has to create it.
        var path = temp.File("sub/game.log");
        using (var file = LogFile.Open(path))
        {
            Assert.NotNull(file);
            Log.File = file;
            Log.Info("hello");
            Log.Error("broken");
            // Read while the file is still open: lines must already be on disk.
            using var reader = new StreamReader(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite));
            var lines = reader.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.Equal(2, lines.Length);
            Assert.EndsWith("[INFO] hello", lines[0]);
            Assert.EndsWith("[ERROR] broken", lines[1]);
        }
        // Log.File still refers to the disposed file here: logging must neither throw nor add a
        // line, so the count below stays at 2.
        Log.Info("not in the file");
        Log.File = null;
        Assert.Equal(2, File.ReadAllLines(path).Length);
    }

    [Fact]
    public async Task Each_flow_writes_to_its_own_log_file()
    {
        using var temp = new TempFolder("kc-log-");
        using var mine = LogFile.Open(temp.File("mine.log"))!;
        using var theirs = LogFile.Open(temp.File("theirs.log"))!;
        Log.File = mine;
        // The task sets Log.File only for its own flow. After the await this method still has
        // mine, so the next line goes there.
        await Task.Run(() =>
        {
            Log.File = theirs;
            Log.Info("theirs");
        });
        Log.Info("mine");
        Log.File = null;
        Assert.EndsWith("[INFO] mine", Assert.Single(File.ReadAllLines(mine.Path)));
        Assert.EndsWith("[INFO] theirs", Assert.Single(File.ReadAllLines(theirs.Path)));
    }

    [Fact]
    public void A_log_file_that_cannot_be_opened_is_reported_not_thrown()
    {
        using var temp = new TempFolder("kc-log-");
        using var cap = Log.Capture();
        // A folder cannot be opened as a file.
        Assert.Null(LogFile.Open(temp.Path));
        Log.Info("still logging");
        Assert.Single(cap.Warnings);
    }

    [Fact]
    public void A_failed_log_write_warns_once_and_the_log_carries_on_once_writing_works()
    {
        using var temp = new TempFolder("kc-log-");
        var path = temp.File("game.log");
        // The lambdas given to Open read these two variables at each call, so changing them later
        // steers the disk space and the clock the file sees.
        long? free = long.MaxValue;
        long now = 0;
        using var cap = Log.Capture();
        using (var file = LogFile.Open(path, RotatingFile.DefaultMaxBytes, RotatingFile.DefaultKeep, _ => free, () => now)!)
        {
            Log.File = file;
            Log.Info("before");
            free = 0;
            now += 5000; // the free space is looked at every two seconds
            Log.Info("dropped 1");
            Log.Info("dropped 2");
            free = long.MaxValue;
            now += 5000;
            Log.Info("after");
            Assert.True(file.IsOpen);
            Log.File = null;
        }
        var lines = File.ReadAllLines(path);
        Assert.Equal(2, lines.Length);
        Assert.EndsWith("[INFO] after", lines[1]);
        // Two lines were dropped, but only the first failure may warn.
        Assert.Single(cap.Warnings, w => w.Contains("could not be written"));
    }

    private static Thread ExecutionContextFree(Action action)
    {
        // Start captures the execution context, so it has to run while the flow is suppressed. The
        // thread is returned running, and the caller must join it.
        using (ExecutionContext.SuppressFlow())
        {
            var t = new Thread(() => action());
            t.Start();
            return t;
        }
    }
}
