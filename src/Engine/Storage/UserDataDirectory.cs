using KnockoutColumn.Engine.Diagnostics;

namespace KnockoutColumn.Engine.Storage;

/// <summary>Where a desktop game keeps its per-user files.</summary>
public static class UserDataDirectory
{
    /// <summary>
    /// XDG_DATA_HOME (or ~/.local/share) on Linux, %APPDATA% on Windows, ~/Library/Application Support
    /// on macOS, plus <paramref name="appName"/>. The folder is created. Falls back to the temp folder
    /// (with a warning) when the home folder cannot be found or written.
    /// </summary>
    public static string Resolve(string appName)
    {
        if (string.IsNullOrWhiteSpace(appName) || appName != Path.GetFileName(appName) || appName is "." or "..")
            throw new ArgumentException($"'{appName}' is not a plain folder name", nameof(appName));

        var folder = Path.Combine(BaseFolder(), appName);
        try
        {
            Directory.CreateDirectory(folder);
            return folder;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            var fallback = Path.Combine(Path.GetTempPath(), appName);
            Log.Warning($"User data folder {folder} could not be created ({e.Message}); using {fallback}");
            Directory.CreateDirectory(fallback);
            return fallback;
        }
    }

    private static string BaseFolder()
    {
        if (OperatingSystem.IsWindows())
        {
            var appData = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
            if (!string.IsNullOrEmpty(appData)) return appData;
        }

        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home)) home = Environment.GetEnvironmentVariable("HOME") ?? "";
        if (string.IsNullOrEmpty(home)) return Path.GetTempPath();

        if (OperatingSystem.IsMacOS()) return Path.Combine(home, "Library", "Application Support");

        // The XDG rules say a relative XDG_DATA_HOME is invalid and must be ignored.
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return xdg;
        return Path.Combine(home, ".local", "share");
    }
}
