using System.Diagnostics;

namespace KnockoutColumn.Tests.Desktop;

/// <summary>What a game process printed and returned; code -1 and "timed out" first on stderr when it had to be killed.</summary>
internal readonly record struct GameRun(int Code, string Stdout, string Stderr)
{
    public string Output => Stdout + "\n" + Stderr;

    public void Deconstruct(out int code, out string output) => (code, output) = (Code, Output);
}

/// <summary>
/// Starts the built game the one way every process test does: with its arguments, optionally in a window
/// (under Xvfb when there is no display), with extra environment, both streams read, and killed by its
/// process id, with its children, when it outlives its timeout.
/// </summary>
internal static class GameProcess
{
    /// <summary>OpenAL's null driver: a window that plays no sound on the test machine.</summary>
    public const string SILENT_AUDIO = "[general]\ndrivers=null\n";

    /// <summary>OpenAL's wave driver: everything the window plays, written to <paramref name="wav"/>.</summary>
    public static string CaptureAudioTo(string wav) => $"[general]\ndrivers=wave\n[wave]\nfile={wav}\n";

    private static readonly TimeSpan CommandLineTimeout = TimeSpan.FromSeconds(60);

    /// <summary>The desktop build of the same configuration as these tests.</summary>
    public static string DesktopDll()
    {
        var config = AppContext.BaseDirectory.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}") ? "Release" : "Debug";
        var path = Path.Combine(TestPaths.RepoRoot(), "src", "Desktop", "bin", config, "net10.0", "KnockoutColumn.dll");
        if (!File.Exists(path)) throw new FileNotFoundException("Build the desktop project first", path);
        return path;
    }

    /// <summary>The game without a window (headless runs and command-line errors).</summary>
    public static GameRun Run(string args, TimeSpan? timeout = null) => Wait(Start(args), timeout ?? CommandLineTimeout);

    /// <summary>
    /// The game in a window, its audio configured by <paramref name="alsoftConf"/> (a file written into
    /// <paramref name="work"/>); past the first-run panels unless <paramref name="firstRun"/>.
    /// </summary>
    public static GameRun RunWindow(string args, TimeSpan timeout, string work, string alsoftConf = SILENT_AUDIO, bool firstRun = false)
    {
        if (!firstRun) args = "--skip-first-run " + args;
        return Wait(StartInWindow("dotnet", $"{DesktopDll()} {args}", work, alsoftConf), timeout);
    }

    /// <summary>The game without a window, left running for the caller to watch, kill and dispose.</summary>
    public static Process Start(string args) => Start(new ProcessStartInfo("dotnet", $"{DesktopDll()} {args}"));

    /// <summary>
    /// <paramref name="file"/> in a window session: under Xvfb when there is no display, so a script can
    /// start the game beside window tools; audio as <see cref="RunWindow"/> sets it.
    /// </summary>
    public static Process StartInWindow(string file, string args, string work, string alsoftConf = SILENT_AUDIO,
        IReadOnlyDictionary<string, string>? env = null)
    {
        var useXvfb = string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && File.Exists("/usr/bin/xvfb-run");
        var psi = useXvfb
            ? new ProcessStartInfo("/usr/bin/xvfb-run", $"-a -s \"-screen 0 1280x1024x24\" {file} {args}")
            : new ProcessStartInfo(file, args);
        var conf = Path.Combine(work, "alsoft.conf");
        File.WriteAllText(conf, alsoftConf);
        psi.Environment["ALSOFT_CONF"] = conf;
        foreach (var (key, value) in env ?? new Dictionary<string, string>()) psi.Environment[key] = value;
        return Start(psi);
    }

    /// <summary>
    /// <paramref name="file"/> on an Xvfb screen of its own of <paramref name="screen"/> (WxH), even beside a real display,
    /// the screen's pixels kept in <paramref name="fbDir"/>/Xvfb_screen0 (an X window dump); audio as <see cref="RunWindow"/> sets it.
    /// </summary>
    public static Process StartOnScreen(string file, string args, string work, string screen, string fbDir, string alsoftConf = SILENT_AUDIO)
    {
        Directory.CreateDirectory(fbDir);
        // A display number of its own, far from the ones "xvfb-run -a" hands out from 99 up: two runs starting at once
        // under -a can pick the same number, and a window would open on the other test's screen.
        var number = Enumerable.Range(0, 50).Select(_ => Random.Shared.Next(2000, 60000))
            .First(n => !File.Exists($"/tmp/.X{n}-lock") && !File.Exists($"/tmp/.X11-unix/X{n}"));
        var psi = new ProcessStartInfo("/usr/bin/xvfb-run", $"-n {number} -s \"-screen 0 {screen}x24 -fbdir {fbDir}\" {file} {args}");
        var conf = Path.Combine(work, "alsoft.conf");
        File.WriteAllText(conf, alsoftConf);
        psi.Environment["ALSOFT_CONF"] = conf;
        psi.Environment.Remove("DISPLAY");
        return Start(psi);
    }

    /// <summary>Reads both streams to the end and waits; past <paramref name="timeout"/> kills the process and its children.</summary>
    public static GameRun Wait(Process p, TimeSpan timeout)
    {
        using (p)
        {
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(timeout))
            {
                Kill(p);
                return new GameRun(-1, stdout.Result, "timed out\n" + stderr.Result);
            }
            return new GameRun(p.ExitCode, stdout.Result, stderr.Result);
        }
    }

    /// <summary>Kills the process and its children by id, and waits for it to be gone.</summary>
    public static void Kill(Process p)
    {
        try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
        p.WaitForExit();
    }

    private static Process Start(ProcessStartInfo psi)
    {
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        psi.UseShellExecute = false;
        return Process.Start(psi)!;
    }
}
