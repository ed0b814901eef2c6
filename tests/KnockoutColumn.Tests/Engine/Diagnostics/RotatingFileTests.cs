/*
 * Tests RotatingFile against real files in a temp folder: moving full files to numbered names,
 * refusing paths that are not regular files, and recovering after failed writes. AppendLine
 * reports failure by returning false with a problem text, and a later call may succeed on the same
 * object. Free space and time are passed in as functions, so a full disk can be played without
 * one.
 */
using KnockoutColumn.Engine.Diagnostics;

namespace KnockoutColumn.Tests.Engine.Diagnostics;

public class RotatingFileTests : IDisposable
{
    private readonly TempFolder temp = new("kc-rotating-");

    public void Dispose() => temp.Dispose();

    [Fact]
    public void Past_the_size_the_file_moves_to_dot_1_and_only_the_newest_three_old_files_are_kept()
    {
        var path = temp.File("game.log");
        // At most five lines fit into 100 bytes, so 60 lines are far more than the current file
        // and three old ones can hold, and the oldest must go.
        using var f = new RotatingFile(path, maxBytes: 100, keep: 3);
        for (var i = 0; i < 60; i++) Assert.True(f.AppendLine($"line {i:D3} ........", out _)); // 20 bytes each

        var names = Directory.GetFiles(temp.Path).Select(Path.GetFileName).Order().ToArray();
        Assert.Equal(new[] { "game.log", "game.log.1", "game.log.2", "game.log.3" }, names);
        foreach (var n in names) Assert.True(new FileInfo(temp.File(n!)).Length <= 100, n);
        Assert.EndsWith("line 059 ........", File.ReadAllLines(path)[^1]);
        // Whole lines in order across the files, oldest dropped.
        var all = new[] { ".3", ".2", ".1", "" }.SelectMany(s => File.ReadAllLines(path + s)).ToArray();
        // The number of surviving lines is not fixed, only that they are the newest without a gap:
        // if 20 are left, they must be 40 to 59.
        Assert.Equal(Enumerable.Range(60 - all.Length, all.Length).Select(i => $"line {i:D3} ........"), all);
    }

    public static TheoryData<string> NotFiles => NonRegularFiles.All();

    /// <summary>
    /// Opening some kinds of path can block, so each call runs on the pool with a 30 second bound,
    /// which turns a hang into a failure. The path must keep its kind and must not be rotated to
    /// .1.
    /// </summary>
    [Theory]
    [MemberData(nameof(NotFiles))]
    public async Task A_log_name_that_is_not_a_file_is_refused_without_waiting_and_left_alone(string kind)
    {
        var path = temp.File("game.log");
        NonRegularFiles.Make(kind, path);
        using var f = new RotatingFile(path, maxBytes: 100, keep: 3);
        var (opened, problem) = await Task.Run(() => (f.TryOpen(out var why), why)).WaitAsync(TimeSpan.FromSeconds(30));
        Assert.False(opened);
        Assert.StartsWith($"{path} is a", problem);
        Assert.False(await Task.Run(() => f.AppendLine("a line", out _)).WaitAsync(TimeSpan.FromSeconds(30)));
        Assert.Equal(kind, NonRegularFiles.TypeOf(path));
        Assert.False(File.Exists(path + ".1"));
    }

    [Fact]
    public void Lines_wait_while_the_disk_is_nearly_full_and_flow_again_after()
    {
        var path = temp.File("analytics.jsonl");
        // One byte under the reserve, the highest value that must still be refused.
        long free = RotatingFile.DiskReserveBytes - 1;
        long now = 0;
        using var f = new RotatingFile(path, freeSpace: _ => free, clockMs: () => now);
        Assert.False(f.AppendLine("skipped", out var problem));
        Assert.Equal("the disk is nearly full", problem);

        free = RotatingFile.DiskReserveBytes * 10;
        // Free space is not looked up for every line, so the clock has to move on before the new
        // value counts.
        now += 5000;
        Assert.True(f.AppendLine("written", out _));
        Assert.Equal(new[] { "written" }, File.ReadAllLines(path));
        // The refused line is counted and dropped, not written later.
        Assert.Equal(1, f.SkippedLines);
    }

    [Fact]
    public void A_failed_write_does_not_close_the_file_for_good()
    {
        var dir = temp.File("logs");
        var path = Path.Combine(dir, "game.log");
        using var f = new RotatingFile(path);
        Assert.True(f.AppendLine("first", out _));
        // The folder disappears and a file takes its name: writes fail until it is a folder again.
        f.Dispose();
        // Dispose has closed the handle, yet the object stays usable: the next AppendLine opens
        // the path again and creates the folder if needed.
        Directory.Delete(dir, true);
        File.WriteAllText(dir, "in the way");
        Assert.False(f.AppendLine("lost", out _));
        File.Delete(dir);
        Assert.True(f.AppendLine("back", out _));
        Assert.Equal(new[] { "back" }, File.ReadAllLines(path));
    }
}
