using System.Diagnostics;
using KnockoutColumn.Engine.Diagnostics;

namespace KnockoutColumn.Game.Platform.Links;

/// <summary>
/// Opens links in the system browser: xdg-open on Linux, open on macOS, the shell on Windows. The URL
/// is passed as one argument (never through a command line a shell would parse) and only after
/// <see cref="UrlPolicy"/> accepted it. A link that cannot open (refused, no opener, or an opener that
/// found no handler and exited with an error) raises <see cref="OpenFailed"/>, so the player is told.
/// </summary>
public sealed class SystemUrlOpener : IUrlOpener, IFrameService
{
    // Openers still running are watched for their exit code; a browser some keep open is let go past this many.
    private const int MAX_WATCHED = 8;

    private readonly UrlPolicy policy;
    private readonly Func<ProcessStartInfo, Func<int?>?> start;
    private readonly List<(string Url, Func<int?> ExitCode)> running = new();

    public SystemUrlOpener(UrlPolicy policy) : this(policy, StartProcess) { }

    /// <param name="start">Starts the process; false when it could not (tests record instead).</param>
    public SystemUrlOpener(UrlPolicy policy, Func<ProcessStartInfo, bool> start)
        : this(policy, psi => start(psi) ? () => 0 : null) { }

    private SystemUrlOpener(UrlPolicy policy, Func<ProcessStartInfo, Func<int?>?> start)
    {
        this.policy = policy;
        this.start = start;
    }

    /// <param name="start">Starts the process and returns its exit code once it has ended (null while it runs), or null when it could not start.</param>
    public static SystemUrlOpener Watching(UrlPolicy policy, Func<ProcessStartInfo, Func<int?>?> start) => new(policy, start);

    /// <summary>A link that could not be opened, with its address; raised on the frame loop.</summary>
    public event Action<string>? OpenFailed;

    public bool CanOpen(string? url) => policy.Check(url, out _) != null;

    public void OpenUrl(string url)
    {
        var safe = policy.Check(url, out var reason);
        if (safe == null)
        {
            Fail(url?.Trim() ?? "", $"Link not opened: {reason}.");
            return;
        }
        try
        {
            var exit = start(StartInfo(safe));
            if (exit == null) Fail(safe, $"Link {safe} could not be opened.");
            else Watch(safe, exit);
        }
        catch (Exception e)
        {
            Fail(safe, $"Link {safe} could not be opened: {e.Message}");
        }
    }

    public void Tick(float unscaledDeltaTime)
    {
        for (var i = 0; i < running.Count; i++)
        {
            var (url, exitCode) = running[i];
            int? code;
            try { code = exitCode(); }
            catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception) { code = 0; }
            if (code == null) continue;
            running.RemoveAt(i--);
            // xdg-open answers 3 or 4 when nothing on the machine handles the link, open 1.
            if (code != 0) Fail(url, $"Link {url} could not be opened: the system's opener ended with code {code}.");
        }
    }

    private void Watch(string url, Func<int?> exitCode)
    {
        if (running.Count >= MAX_WATCHED) running.RemoveAt(0);
        running.Add((url, exitCode));
    }

    private void Fail(string url, string warning)
    {
        Log.Warning(warning);
        try { OpenFailed?.Invoke(url); }
        catch (Exception e) { Log.Error($"{e.GetType().Name} in a link-failure handler: {e.Message}"); }
    }

    /// <summary>How the system is asked to open an already checked URL.</summary>
    public static ProcessStartInfo StartInfo(string url)
    {
        if (OperatingSystem.IsWindows())
            // ShellExecute hands the URL to its registered handler; no cmd.exe is involved.
            return new ProcessStartInfo(url) { UseShellExecute = true };
        var psi = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
        psi.ArgumentList.Add(url);
        return psi;
    }

    private static Func<int?>? StartProcess(ProcessStartInfo psi)
    {
        var p = Process.Start(psi);
        // The shell may hand the link over without a process of its own: nothing to watch.
        if (p == null) return psi.UseShellExecute ? () => 0 : null;
        return () =>
        {
            if (!p.HasExited) return null;
            var code = p.ExitCode;
            p.Dispose();
            return code;
        };
    }
}
