using System.Diagnostics;
using System.Runtime.InteropServices;
using KnockoutColumn.Engine.Diagnostics;

namespace KnockoutColumn.Game.Platform.Links;

/// <summary>
/// The desktop's installed-app test: an app counts as present when a handler is registered for the URL
/// scheme its package maps to in the settings — xdg-mime on Linux, the registry on Windows,
/// LaunchServices on macOS. A package without a mapping is never present.
/// </summary>
public sealed class SchemeHandlerApps : IInstalledApps
{
    private static readonly TimeSpan QueryTimeout = TimeSpan.FromSeconds(2);
    private readonly IReadOnlyDictionary<string, string> schemes;
    private readonly Func<string, bool> hasHandler;

    public SchemeHandlerApps(IReadOnlyDictionary<string, string> packageSchemes) : this(packageSchemes, HasSystemHandler) { }

    /// <param name="hasHandler">Asks the system for a scheme (tests replace it).</param>
    public SchemeHandlerApps(IReadOnlyDictionary<string, string> packageSchemes, Func<string, bool> hasHandler)
    {
        schemes = packageSchemes;
        this.hasHandler = hasHandler;
    }

    public bool IsAppPresent(string package)
    {
        if (package == null || !schemes.TryGetValue(package, out var scheme)) return false;
        if (!UrlPolicy.IsSchemeName(scheme))
        {
            Log.Warning($"Installed-app setting for {package} is not a URL scheme name: '{scheme}'.");
            return false;
        }
        try { return hasHandler(scheme.ToLowerInvariant()); }
        catch (Exception e)
        {
            Log.Warning($"Could not ask the system for a {scheme}: handler: {e.Message}");
            return false;
        }
    }

    /// <summary>Whether the running system has a default handler for <paramref name="scheme"/> (already checked).</summary>
    public static bool HasSystemHandler(string scheme)
    {
        if (OperatingSystem.IsWindows()) return WindowsHandler(scheme);
        if (OperatingSystem.IsMacOS()) return MacHandler(scheme);
        return XdgHandler(scheme);
    }

    private static bool XdgHandler(string scheme)
    {
        var psi = new ProcessStartInfo("xdg-mime")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        psi.ArgumentList.Add("query");
        psi.ArgumentList.Add("default");
        psi.ArgumentList.Add("x-scheme-handler/" + scheme);
        Process? p;
        try { p = Process.Start(psi); }
        catch (System.ComponentModel.Win32Exception)
        {
            // No xdg-utils: nothing can have registered a handler through them.
            return false;
        }
        using var process = p;
        if (p == null) return false;
        var output = p.StandardOutput.ReadToEndAsync();
        _ = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(QueryTimeout))
        {
            try { p.Kill(); } catch (InvalidOperationException) { }
            return false;
        }
        // xdg-mime prints the handler's .desktop file name, or nothing.
#pragma warning disable RS0030 // The process has exited, so its output is complete.
        return p.ExitCode == 0 && output.Result.Trim().EndsWith(".desktop", StringComparison.Ordinal);
#pragma warning restore RS0030
    }

    private static bool WindowsHandler(string scheme)
    {
        if (!OperatingSystem.IsWindows()) return false;
        using var key = Microsoft.Win32.Registry.ClassesRoot.OpenSubKey(scheme);
        return key?.GetValue("URL Protocol") != null;
    }

    private static bool MacHandler(string scheme)
    {
        var cf = CFStringCreateWithCString(IntPtr.Zero, scheme, 0x08000100 /* UTF-8 */);
        if (cf == IntPtr.Zero) return false;
        try
        {
            var handler = LSCopyDefaultHandlerForURLScheme(cf);
            if (handler == IntPtr.Zero) return false;
            CFRelease(handler);
            return true;
        }
        finally { CFRelease(cf); }
    }

    private const string CORE_FOUNDATION = "/System/Library/Frameworks/CoreFoundation.framework/CoreFoundation";
    private const string CORE_SERVICES = "/System/Library/Frameworks/CoreServices.framework/CoreServices";

    [DllImport(CORE_FOUNDATION, CharSet = CharSet.Ansi)]
    private static extern IntPtr CFStringCreateWithCString(IntPtr allocator, string text, uint encoding);

    [DllImport(CORE_FOUNDATION)]
    private static extern void CFRelease(IntPtr cf);

    [DllImport(CORE_SERVICES)]
    private static extern IntPtr LSCopyDefaultHandlerForURLScheme(IntPtr scheme);
}
