namespace KnockoutColumn.Engine.Diagnostics;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>
/// The game's log: console lines ("[INFO] text" on stdout, "[WARN]"/"[ERROR]" on stderr), the log
/// file of the game running on this flow of execution, and captures for tests. Logging never throws.
/// </summary>
public static class Log
{
    private static readonly AsyncLocal<LogCapture?> CurrentCapture = new();
    // Each game in the process appends to its own file; the host sets it on every frame entry.
    private static readonly AsyncLocal<LogFile?> CurrentFile = new();
    private static volatile bool quiet;

    /// <summary>Silences the console (tests, benchmarks). Files and captures still receive every line.</summary>
    public static bool Quiet
    {
        get => quiet;
        set => quiet = value;
    }

    /// <summary>The file lines of this flow are appended to, or null.</summary>
    public static LogFile? File
    {
        get => CurrentFile.Value;
        set => CurrentFile.Value = value;
    }

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        message ??= "";
        for (var c = CurrentCapture.Value; c != null; c = c.Parent) c.Add(level, message);

        var line = $"{Prefix(level)} {Printable(message)}";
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
        CurrentFile.Value?.Write(line);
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

    /// <summary>
    /// The message with every control character but the line break and the tab spelled out (\x1B): text from outside
    /// (a server's reply, a file name) must not move the terminal's cursor, recolour it or ring its bell, nor
    /// overwrite a line of the log with a carriage return. A carriage return ending a line (CR LF) stays.
    /// </summary>
    public static string Printable(string message)
    {
        var i = 0;
        while (i < message.Length && !Escaped(message, i)) i++;
        if (i == message.Length) return message;
        var b = new System.Text.StringBuilder(message.Length + 16);
        b.Append(message, 0, i);
        for (; i < message.Length; i++)
        {
            var c = message[i];
            if (Escaped(message, i)) b.Append(@"\x").Append(((int)c).ToString("X2", System.Globalization.CultureInfo.InvariantCulture));
            else b.Append(c);
        }
        return b.ToString();
    }

    // C0 and C1 controls and DEL; the line break, the tab and the CR of a CR LF are the log's own.
    private static bool Escaped(string s, int i)
    {
        var c = s[i];
        if (c is '\n' or '\t') return false;
        if (c == '\r') return i + 1 >= s.Length || s[i + 1] != '\n';
        return c < ' ' || c is >= '\u007F' and <= '\u009F';
    }

    private static string Prefix(LogLevel level) => level switch
    {
        LogLevel.Warning => "[WARN]",
        LogLevel.Error => "[ERROR]",
        _ => "[INFO]",
    };

    internal static void ConsoleWarning(string message)
    {
        for (var c = CurrentCapture.Value; c != null; c = c.Parent) c.Add(LogLevel.Warning, message);
        if (quiet) return;
        try { Console.Error.WriteLine($"[WARN] {Printable(message)}"); }
        catch (Exception) { /* nowhere left to report */ }
    }
}

/// <summary>
/// An append-only log file, flushed per line, rotated past 1 MB with three old files kept, and paused
/// while the disk is nearly full. One game owns it and closes it at shutdown. A failed write is
/// reported once and the next line tries again, so the log never closes itself for the session.
/// </summary>
public sealed class LogFile : IDisposable
{
    private readonly object gate = new();
    private RotatingFile? file;
    private bool failing;

    private LogFile(RotatingFile file)
    {
        Path = file.FilePath;
        this.file = file;
    }

    public string Path { get; }

    /// <summary>False once the file was closed.</summary>
    public bool IsOpen
    {
        get { lock (gate) return file != null; }
    }

    /// <summary>
    /// Opens <paramref name="path"/> for appending. Null, with a warning on the console, when the file
    /// cannot be opened; logging then goes on without it. The size, free-space probe and clock are for tests.
    /// </summary>
    public static LogFile? Open(string path, long maxBytes = RotatingFile.DefaultMaxBytes, int keep = RotatingFile.DefaultKeep,
        Func<string, long?>? freeSpace = null, Func<long>? clockMs = null)
    {
        string? problem;
        try
        {
            var rotating = new RotatingFile(path, maxBytes, keep, freeSpace, clockMs);
            if (rotating.TryOpen(out problem)) return new LogFile(rotating);
        }
        catch (Exception e)
        {
            problem = e.Message;
        }
        Log.ConsoleWarning($"Log file {path} could not be opened: {problem}");
        return null;
    }

    internal void Write(string line)
    {
        string? warning = null;
        lock (gate)
        {
            if (file == null) return;
            if (file.AppendLine($"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {line}", out var problem)) failing = false;
            else if (!failing)
            {
                // Disk full or file gone: say so once, keep trying each line, carry on when it works.
                failing = true;
                warning = $"Log file {Path} could not be written: {problem}";
            }
        }
        if (warning != null) Log.ConsoleWarning(warning);
    }

    public void Dispose()
    {
        lock (gate)
        {
            file?.Dispose();
            file = null;
        }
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
