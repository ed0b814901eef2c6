/*
 * Starts the desktop program as a child process with data folders that cannot be created, and
 * checks for exit code 2 and one explanatory line on stderr. Each case works in its own temp
 * folder, filled by the constructor and removed by Dispose. Run launches the program and collects
 * its exit code and both streams; other test classes call it with their own arguments.
 */
using System.Diagnostics;

namespace KnockoutColumn.Tests.Desktop;

/// <summary>The program's own exit codes and error lines for bad command lines (no window needed).</summary>
public sealed class CommandLineTests : IDisposable
{
    private readonly string work = Path.Combine(Path.GetTempPath(), "kc-cli-" + Guid.NewGuid().ToString("N"));

    public CommandLineTests()
    {
        Directory.CreateDirectory(work);
        // A regular file with this name stands in the way of both "file" and "file/below", since
        // neither can then become a directory.
        File.WriteAllText(Path.Combine(work, "file"), "not a folder");
    }

    public void Dispose()
    {
        try { Directory.Delete(work, true); } catch (IOException) { }
    }

    [Theory]
    [InlineData("file")]
    [InlineData("file/below")]
    [InlineData("/proc/kc-no-such-folder")]
    public void A_data_folder_that_cannot_be_made_ends_with_exit_2_and_one_line(string dir)
    {
        var path = dir.StartsWith('/') ? dir : Path.Combine(work, dir);
        var (code, stdout, stderr) = Run($"--headless --frames 1 --data-dir {path}");
        Assert.True(code == 2, $"exit {code}\n{stdout}\n{stderr}");
        var lines = stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.StartsWith("The data folder " + Path.GetFullPath(path), lines[0]);
        Assert.DoesNotContain("Unhandled", stderr);
    }

    internal static (int Code, string Stdout, string Stderr) Run(string args, int timeoutSeconds = 60)
    {
        var psi = new ProcessStartInfo("dotnet", $"{GamePaths.DesktopDll()} {args}")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        using var p = Process.Start(psi)!;
        // Both pipes are drained while the child runs; if one filled up unread, the child would
        // block on writing and never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(timeoutSeconds)))
        {
            try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            // Code -1 marks a timeout, so a caller comparing with an expected exit code fails and
            // shows the text gathered so far.
            return (-1, stdout.Result, "timed out\n" + stderr.Result);
        }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }
}
