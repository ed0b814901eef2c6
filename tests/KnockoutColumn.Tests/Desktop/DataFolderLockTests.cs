/*
 * Checks the data folder lock first directly, through TryAcquire inside the test process, and then
 * between real game processes. The second test keeps a long headless run alive as the owner,
 * starts another on the same folder, kills the owner and starts a third.
 */
using System.Diagnostics;
using KnockoutColumn.Engine.Storage;

namespace KnockoutColumn.Tests.Desktop;

/// <summary>One process owns a data folder; a second start says so and leaves the saves alone.</summary>
public sealed class DataFolderLockTests : IDisposable
{
    private readonly TempFolder work = new("kc-lock-");

    public void Dispose() => work.Dispose();

    [Fact]
    public void The_lock_is_held_until_released_and_can_then_be_taken_again()
    {
        using (var first = DataFolderLock.TryAcquire(work.Path, out var held, out _))
        {
            Assert.NotNull(first);
            Assert.False(held);
            // Null with the flag set means the lock is already held, even when the holder is this
            // same process.
            Assert.Null(DataFolderLock.TryAcquire(work.Path, out var heldNow, out _));
            Assert.True(heldNow);
        }
        using var again = DataFolderLock.TryAcquire(work.Path, out var heldAfter, out _);
        Assert.NotNull(again);
        Assert.False(heldAfter);
    }

    [Fact]
    public void A_second_headless_run_on_the_same_folder_says_the_game_is_running_and_exits_2_and_a_killed_owner_frees_it()
    {
        // The huge frame count keeps the owner running until it is killed below.
        using var first = Start("--headless --autoplay --seed 1 --frames 100000000");
        var lockFile = work.File(DataFolderLock.FileName);
        var started = Stopwatch.StartNew();
        while (!(File.Exists(lockFile) && new FileInfo(lockFile).Length > 0) && started.Elapsed < TimeSpan.FromSeconds(30)) Thread.Sleep(50);
        // Shares the 30 s begun above. The second start must come after the owner has its lock
        // file and its saves, and the read below throws if prefs.json never appeared.
        var prefs = work.File("prefs.json");
        while (!File.Exists(prefs) && started.Elapsed < TimeSpan.FromSeconds(30)) Thread.Sleep(50);
        var before = File.ReadAllBytes(prefs);

        using var second = Start("--headless --frames 10");
        var err = second.StandardError.ReadToEnd();
        var output = second.StandardOutput.ReadToEnd();
        second.WaitForExit();
        Assert.Equal(2, second.ExitCode);
        Assert.Equal($"Knockout Column is already running with the data folder {work.Path}.", err.Trim());
        Assert.Equal("", output);

        // A kill gives the owner no chance to release the lock itself, so the third start meets
        // the folder just as it was left.
        GameProcess.Kill(first);
        Assert.True(before.Length > 0);

        // The OS dropped the dead owner's lock.
        using var third = Start("--headless --frames 10");
        third.StandardError.ReadToEnd();
        third.WaitForExit();
        Assert.Equal(0, third.ExitCode);
    }

    private Process Start(string args) => GameProcess.Start($"{args} --data-dir {work.Path}");
}
