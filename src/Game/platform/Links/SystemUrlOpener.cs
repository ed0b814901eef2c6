using System.Diagnostics;
using KnockoutColumn.Engine.Diagnostics;

namespace KnockoutColumn.Game.Platform.Links;

/// <summary>
/// Opens links in the system browser: xdg-open on Linux, open on macOS, the shell on Windows. The URL
/// is passed as one argument (never through a command line a shell would parse) and only after
/// <see cref="UrlPolicy"/> accepted it.
/// </summary>
public sealed class SystemUrlOpener : IUrlOpener
{
    private readonly UrlPolicy policy;
    private readonly Func<ProcessStartInfo, bool> start;

    public SystemUrlOpener(UrlPolicy policy) : this(policy, StartProcess) { }

    /// <param name="start">Starts the process; false when it could not (tests record instead).</param>
    public SystemUrlOpener(UrlPolicy policy, Func<ProcessStartInfo, bool> start)
    {
        this.policy = policy;
        this.start = start;
    }

    public bool CanOpen(string? url) => policy.Check(url, out _) != null;

    public void OpenUrl(string url)
    {
        var safe = policy.Check(url, out var reason);
        if (safe == null)
        {
            Log.Warning($"Link not opened: {reason}.");
            return;
        }
        try
        {
            if (!start(StartInfo(safe))) Log.Warning($"Link {safe} could not be opened.");
        }
        catch (Exception e)
        {
            Log.Warning($"Link {safe} could not be opened: {e.Message}");
        }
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

    private static bool StartProcess(ProcessStartInfo psi)
    {
        using var p = Process.Start(psi);
        return p != null || psi.UseShellExecute;
    }
}

/// <summary>Records what would have been opened (tests, headless).</summary>
public sealed class FakeUrlOpener : IUrlOpener
{
    private readonly UrlPolicy policy;
    private readonly List<string> opened = new();

    public FakeUrlOpener(UrlPolicy? policy = null) { this.policy = policy ?? new UrlPolicy(); }

    public IReadOnlyList<string> Opened => opened;

    public bool CanOpen(string? url) => policy.Check(url, out _) != null;

    public void OpenUrl(string url)
    {
        var safe = policy.Check(url, out var reason);
        if (safe == null) { Log.Warning($"Link not opened: {reason}."); return; }
        opened.Add(safe);
    }
}
