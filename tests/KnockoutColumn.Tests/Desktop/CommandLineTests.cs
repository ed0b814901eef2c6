/*
 * Starts the headless game with data folders that cannot be created and checks that it ends with
 * exit code 2 and a single readable error line rather than an unhandled exception.
 */
namespace KnockoutColumn.Tests.Desktop;

/// <summary>The program's own exit codes and error lines for bad command lines (no window needed).</summary>
public sealed class CommandLineTests : IDisposable
{
    private readonly TempFolder work = new("kc-cli-");

    public CommandLineTests()
    {
        // A plain file takes this name, so neither it nor a path below it can become a folder.
        File.WriteAllText(work.File("file"), "not a folder");
    }

    public void Dispose() => work.Dispose();

    [Theory]
    [InlineData("file")]
    [InlineData("file/below")]
    [InlineData("/proc/kc-no-such-folder")]
    public void A_data_folder_that_cannot_be_made_ends_with_exit_2_and_one_line(string dir)
    {
        // The /proc case stays absolute: the kernel lets nobody create folders there.
        var path = dir.StartsWith('/') ? dir : work.File(dir);
        var (code, stdout, stderr) = GameProcess.Run($"--headless --frames 1 --data-dir {path}");
        Assert.True(code == 2, $"exit {code}\n{stdout}\n{stderr}");
        var lines = stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.StartsWith("The data folder " + Path.GetFullPath(path), lines[0]);
        Assert.DoesNotContain("Unhandled", stderr);
    }
}
