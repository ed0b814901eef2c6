using System.Text;

namespace KnockoutColumn.Engine.Diagnostics;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>
/// The game's log: console lines ("[INFO] text" on stdout, "[WARN]"/"[ERROR]" on stderr), an optional
/// append-only file, and captures for tests. Logging never throws.
/// </summary>
public static class Log
{
    private static readonly object FileGate = new();
    private static readonly AsyncLocal<LogCapture?> CurrentCapture = new();
    private static StreamWriter? file;
    private static string? filePath;
    private static volatile bool quiet;

    /// <summary>Silences the console (tests, benchmarks). Files and captures still receive every line.</summary>
    public static bool Quiet
    {
        get => quiet;
        set => quiet = value;
    }

    /// <summary>The file lines are appended to, or null.</summary>
    public static string? FilePath
    {
        get { lock (FileGate) return filePath; }
    }

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        message ??= "";
        for (var c = CurrentCapture.Value; c != null; c = c.Parent) c.Add(level, message);

        var line = $"{Prefix(level)} {message}";
        if (!quiet)
        {
            try
            {
                if (level == LogLevel.Info) Console.Out.WriteLine(line);
                else Console.Error.WriteLine(line);
            }
            catch (Exception)
            {
                // A closed console must not take the game down.
            }
        }
        WriteToFile(line);
    }

    /// <summary>
    /// Appends every following line to <paramref name="path"/> (flushed per line). Returns false, with a
    /// warning on the console, when the file cannot be opened; logging then goes on without it.
    /// </summary>
    public static bool OpenFile(string path)
    {
        StreamWriter? writer;
        try
        {
            var full = Path.GetFullPath(path);
            var folder = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            var stream = new FileStream(full, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
            writer = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
            lock (FileGate)
            {
                file?.Dispose();
                file = writer;
                filePath = full;
            }
            return true;
        }
        catch (Exception e)
        {
            ConsoleWarning($"Log file {path} could not be opened: {e.Message}");
            return false;
        }
    }

    public static void CloseFile()
    {
        lock (FileGate)
        {
            try { file?.Dispose(); }
            catch (Exception) { /* the file is going away anyway */ }
            file = null;
            filePath = null;
        }
    }

    /// <summary>
    /// Captures the lines logged from this flow of execution (and the tasks it starts) until disposed.
    /// Captures nest: an outer capture also sees the lines of an inner one.
    /// </summary>
    public static LogCapture Capture()
    {
        var capture = new LogCapture(CurrentCapture.Value);
        CurrentCapture.Value = capture;
        return capture;
    }

    internal static void EndCapture(LogCapture capture)
    {
        // Unwind to the capture's parent even when inner captures were left undisposed.
        for (var c = CurrentCapture.Value; c != null; c = c.Parent)
        {
            if (c != capture) continue;
            CurrentCapture.Value = capture.Parent;
            return;
        }
    }

    private static string Prefix(LogLevel level) => level switch
    {
        LogLevel.Warning => "[WARN]",
        LogLevel.Error => "[ERROR]",
        _ => "[INFO]",
    };

    private static void WriteToFile(string line)
    {
        lock (FileGate)
        {
            if (file == null) return;
            try
            {
                file.WriteLine($"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {line}");
            }
            catch (Exception e)
            {
                // Disk full or file gone: stop writing to it rather than failing every line.
                var lost = filePath;
                try { file.Dispose(); } catch (Exception) { /* already broken */ }
                file = null;
                filePath = null;
                ConsoleWarning($"Log file {lost} could not be written and was closed: {e.Message}");
            }
        }
    }

    private static void ConsoleWarning(string message)
    {
        for (var c = CurrentCapture.Value; c != null; c = c.Parent) c.Add(LogLevel.Warning, message);
        if (quiet) return;
        try { Console.Error.WriteLine($"[WARN] {message}"); }
        catch (Exception) { /* nowhere left to report */ }
    }
}

/// <summary>The lines logged while a capture is alive. Safe to read while other threads log.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly object gate = new();
    private readonly List<(LogLevel Level, string Text)> lines = new();
    private bool disposed;

    internal LogCapture(LogCapture? parent) => Parent = parent;

    internal LogCapture? Parent { get; }

    public IReadOnlyList<(LogLevel Level, string Text)> Lines
    {
        get { lock (gate) return lines.ToArray(); }
    }

    public IReadOnlyList<string> Infos => Of(LogLevel.Info);
    public IReadOnlyList<string> Warnings => Of(LogLevel.Warning);
    public IReadOnlyList<string> Errors => Of(LogLevel.Error);

    public void Clear()
    {
        lock (gate) lines.Clear();
    }

    public void Dispose()
    {
        lock (gate)
        {
            if (disposed) return;
            disposed = true;
        }
        Log.EndCapture(this);
    }

    internal void Add(LogLevel level, string text)
    {
        lock (gate)
        {
            if (!disposed) lines.Add((level, text));
        }
    }

    private string[] Of(LogLevel level)
    {
        lock (gate) return lines.Where(l => l.Level == level).Select(l => l.Text).ToArray();
    }
}
