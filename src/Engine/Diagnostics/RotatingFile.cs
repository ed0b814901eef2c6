using System.Text;
using KnockoutColumn.Engine.Storage;

namespace KnockoutColumn.Engine.Diagnostics;

/// <summary>
/// An append-only text file that never grows without bound: past <see cref="MaxBytes"/> it moves to
/// "NAME.1" (older ones to "NAME.2" … "NAME.<see cref="Keep"/>", the oldest dropped) and starts afresh.
/// Lines are skipped while the disk has less than <see cref="DiskReserveBytes"/> free, so the log never
/// takes the space a save needs. A failed write closes nothing for good: the next line opens the file again.
/// Not thread-safe; callers hold their own lock.
/// </summary>
public sealed class RotatingFile : IDisposable
{
    public const long DefaultMaxBytes = 1024 * 1024;
    public const int DefaultKeep = 3;
    public const long DiskReserveBytes = 32L * 1024 * 1024;
    private const long FREE_SPACE_CHECK_EVERY_MS = 2000;

    private static readonly UTF8Encoding Utf8 = new(false);
    private readonly Func<string, long?> freeSpace;
    private readonly Func<long> clockMs;
    private FileStream? stream;
    private long lastSpaceCheckMs = long.MinValue;
    private bool diskLow;

    public RotatingFile(string path, long maxBytes = DefaultMaxBytes, int keep = DefaultKeep,
        Func<string, long?>? freeSpace = null, Func<long>? clockMs = null)
    {
        FilePath = Path.GetFullPath(path);
        MaxBytes = maxBytes;
        Keep = keep;
        this.freeSpace = freeSpace ?? FreeBytes;
        this.clockMs = clockMs ?? (() => Environment.TickCount64);
    }

    public string FilePath { get; }
    public long MaxBytes { get; }
    public int Keep { get; }

    /// <summary>Lines skipped because the disk was nearly full.</summary>
    public long SkippedLines { get; private set; }

    private bool warned;

    /// <summary>
    /// For a log nobody waits on: the first failure of a run becomes one warning ("{what} {FilePath} could not be
    /// written: {problem}"), and a line written re-arms it.
    /// </summary>
    public void WarnOnFirstFailure(bool written, string what, string? problem)
    {
        if (written) warned = false;
        else if (!warned)
        {
            warned = true;
            Log.Warning($"{what} {FilePath} could not be written: {problem}");
        }
    }

    /// <summary>Appends one line. False with the reason when it could not be written; never throws.</summary>
    public bool AppendLine(string line, out string? problem)
    {
        problem = null;
        try
        {
            if (DiskLow())
            {
                SkippedLines++;
                problem = "the disk is nearly full";
                return false;
            }
            var bytes = Utf8.GetBytes(line + "\n");
            stream ??= Open();
            if (stream.Length > 0 && stream.Length + bytes.Length > MaxBytes)
            {
                stream.Dispose();
                stream = null;
                Rotate();
                stream = Open();
            }
            stream.Write(bytes);
            stream.Flush();
            return true;
        }
        catch (Exception e)
        {
            // Drop the handle; the next line tries a fresh one.
            try { stream?.Dispose(); } catch (Exception) { /* already broken */ }
            stream = null;
            problem = e.Message;
            return false;
        }
    }

    /// <summary>Opens (or creates) the file now; false with the reason when it cannot be.</summary>
    public bool TryOpen(out string? problem)
    {
        problem = null;
        try
        {
            stream ??= Open();
            return true;
        }
        catch (Exception e)
        {
            problem = e.Message;
            return false;
        }
    }

    public void Dispose()
    {
        try { stream?.Dispose(); } catch (Exception) { /* going away anyway */ }
        stream = null;
    }

    private FileStream Open()
    {
        var folder = Path.GetDirectoryName(FilePath);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        // Opening a FIFO for writing waits for a reader; a device or a folder is not ours to fill or rotate.
        if (FileKind.NotAFile(FilePath) is { } why) throw new IOException($"{FilePath} {why}");
        return new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
    }

    private void Rotate()
    {
        File.Delete($"{FilePath}.{Keep}");
        for (var n = Keep - 1; n >= 1; n--)
        {
            var from = $"{FilePath}.{n}";
            if (File.Exists(from)) File.Move(from, $"{FilePath}.{n + 1}", overwrite: true);
        }
        if (Keep > 0) File.Move(FilePath, $"{FilePath}.1", overwrite: true);
        else File.Delete(FilePath);
    }

    private bool DiskLow()
    {
        var now = clockMs();
        if (now - lastSpaceCheckMs < FREE_SPACE_CHECK_EVERY_MS && lastSpaceCheckMs != long.MinValue) return diskLow;
        lastSpaceCheckMs = now;
        var free = freeSpace(Path.GetDirectoryName(FilePath) ?? FilePath);
        diskLow = free is long f && f < DiskReserveBytes;
        return diskLow;
    }

    private static long? FreeBytes(string folder)
    {
        try
        {
            return Directory.Exists(folder) ? new DriveInfo(folder).AvailableFreeSpace : null;
        }
        catch (Exception)
        {
            return null; // unknown: write
        }
    }
}
