using KnockoutColumn.Engine.Diagnostics;

namespace KnockoutColumn.Engine.Data;

/// <summary>
/// Read-only access to the game's data folder. Paths are relative, with '/' or '\' separators; rooted
/// paths and paths that climb out of the folder are refused with an error line. A missing file reads as
/// null without a line, so the caller can report what it was loading.
/// </summary>
public sealed class DataDirectory
{
    public const string SolutionFileName = "KnockoutColumn.slnx";
    public const string AssetsFolderName = "assets";

    private readonly string rootWithSeparator;

    public DataDirectory(string root)
    {
        ArgumentException.ThrowIfNullOrEmpty(root);
        Root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        // The file system's root keeps its separator ("/", "C:\").
        rootWithSeparator = Path.EndsInDirectorySeparator(Root) ? Root : Root + Path.DirectorySeparatorChar;
    }

    public string Root { get; }

    /// <summary>
    /// The <c>assets</c> folder beside the executable, else the one at the root of the source tree found by
    /// walking up to <see cref="SolutionFileName"/> (running from a build folder).
    /// </summary>
    public static DataDirectory FindDefault()
    {
        var baseDir = AppContext.BaseDirectory;
        var beside = Path.Combine(baseDir, AssetsFolderName);
        if (Directory.Exists(beside)) return new DataDirectory(beside);

        for (var dir = new DirectoryInfo(baseDir); dir != null; dir = dir.Parent)
        {
            if (!File.Exists(Path.Combine(dir.FullName, SolutionFileName))) continue;
            var assets = Path.Combine(dir.FullName, AssetsFolderName);
            if (Directory.Exists(assets)) return new DataDirectory(assets);
            break;
        }

        Log.Error($"Data folder not found: no {AssetsFolderName} folder beside {baseDir} or in the source tree");
        return new DataDirectory(beside);
    }

    /// <summary>The full path of <paramref name="relativePath"/>; throws ArgumentException for a refused path.</summary>
    public string FullPath(string relativePath) =>
        TryResolve(relativePath, out var full, out var problem) ? full : throw new ArgumentException(problem, nameof(relativePath));

    public bool Exists(string relativePath) => Resolve(relativePath) is { } full && File.Exists(full);

    public string? ReadText(string relativePath) => Read(relativePath, File.ReadAllText);

    public byte[]? ReadBytes(string relativePath) => Read(relativePath, File.ReadAllBytes);

    /// <summary>The file open for reading, for a reader that needs only parts of it (a zip); null like <see cref="ReadBytes"/>.</summary>
    public Stream? OpenRead(string relativePath) =>
        Read<Stream>(relativePath, full => new FileStream(full, FileMode.Open, FileAccess.Read, FileShare.Read, 4096, FileOptions.RandomAccess));

    // A missing file is an ordinary answer (null); any other read failure is logged.
    private T? Read<T>(string relativePath, Func<string, T> read) where T : class
    {
        var full = Resolve(relativePath);
        if (full == null) return null;
        try
        {
            return read(full);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Data file {relativePath} could not be read: {e.Message}");
            return null;
        }
    }

    private string? Resolve(string relativePath)
    {
        if (TryResolve(relativePath, out var full, out var problem)) return full;
        Log.Error(problem);
        return null;
    }

    private bool TryResolve(string? relativePath, out string full, out string problem)
    {
        full = "";
        if (string.IsNullOrEmpty(relativePath))
        {
            problem = "Data path is empty";
            return false;
        }
        var unified = relativePath.Replace('\\', '/');
        if (unified.StartsWith('/') || Path.IsPathRooted(relativePath) || unified.Contains(':') || unified.Contains('\0'))
        {
            problem = $"Data path \"{relativePath}\" must be relative to the data folder";
            return false;
        }

        var parts = new List<string>();
        foreach (var segment in unified.Split('/'))
        {
            if (segment is "" or ".") continue;
            if (segment == "..")
            {
                if (parts.Count == 0)
                {
                    problem = $"Data path \"{relativePath}\" leads outside the data folder";
                    return false;
                }
                parts.RemoveAt(parts.Count - 1);
                continue;
            }
            parts.Add(segment);
        }
        if (parts.Count == 0)
        {
            problem = $"Data path \"{relativePath}\" names no file";
            return false;
        }

        full = Path.GetFullPath(Path.Combine(Root, Path.Combine(parts.ToArray())));
        if (!full.StartsWith(rootWithSeparator, OperatingSystem.IsLinux() ? StringComparison.Ordinal : StringComparison.OrdinalIgnoreCase))
        {
            problem = $"Data path \"{relativePath}\" leads outside the data folder";
            full = "";
            return false;
        }
        problem = "";
        return true;
    }
}
