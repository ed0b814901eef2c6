using System.Text.Json;
using KnockoutColumn.Engine.Diagnostics;

namespace KnockoutColumn.Engine.Storage;

/// <summary>
/// Preferences kept in a JSON file: an object of key → {"t":"i","v":5} or {"t":"s","v":"text"}.
/// A save writes a fresh temporary file beside it, flushes it to disk and renames it over the old one,
/// which is kept as <c>&lt;name&gt;.bak</c>; killing the game mid-save leaves either the old or the new file.
/// A damaged file (or one beyond the size limits) is set aside as <c>&lt;name&gt;.damaged-&lt;n&gt;</c> and
/// the last good copy (or nothing) is loaded, with one error line.
/// <para>
/// The values in memory are the truth. A failed save is kept pending and retried on the next save and
/// every few seconds; <see cref="SaveProblem"/> says why while it fails. With <c>writeBehind</c> a save
/// only marks the values changed: <see cref="Commit"/> (once a frame) hands one snapshot to a background
/// writer that writes snapshots in order, and <see cref="Flush"/> writes synchronously.
/// </para>
/// </summary>
public sealed class FilePreferenceStore : IPreferenceStore, IDisposable
{
    // Far beyond what the game itself stores (a few dozen short keys), small enough to load at once.
    public const long MaxFileBytes = 4 * 1024 * 1024;
    public const int MaxKeys = 10_000;
    public const int MaxKeyLength = 1024;
    public const int MaxValueLength = 64 * 1024;
    public const int RetryMilliseconds = 3000;

    private readonly PreferenceTable table = new();
    private readonly bool writeBehind;
    private readonly Func<long> clockMs;
    private readonly object gate = new();      // guards pending, stopping
    private readonly object diskGate = new();  // one disk write at a time, newest snapshot taken under it
    private byte[]? pending;
    private bool stopping;
    private Thread? writer;
    private bool changed;                       // frame loop: values changed since the last snapshot
    private long lastAttemptMs;
    private volatile string? saveProblem;
    private bool loggedFailure;
    private bool mainFileUnreadable;

    public FilePreferenceStore(string path, bool writeBehind = false, Func<long>? clockMs = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        FilePath = System.IO.Path.GetFullPath(path);
        this.writeBehind = writeBehind;
        this.clockMs = clockMs ?? (() => Environment.TickCount64);
        Load();
    }

    public string FilePath { get; }
    public string BackupPath => FilePath + ".bak";
    public string TempPath => FilePath + ".tmp";

    /// <summary>Where a damaged file found at start-up was moved, or null.</summary>
    public string? DamagedCopyPath { get; private set; }

    /// <summary>Why the last save failed, in a few words; null while saves work.</summary>
    public string? SaveProblem => saveProblem;

    /// <summary>Changes not yet on disk (waiting for the frame's end, the writer, or a retry).</summary>
    public bool HasUnsavedChanges
    {
        get
        {
            lock (gate) return changed || pending != null || saveProblem != null;
        }
    }

    public int GetInt(string key, int defaultValue = 0) => table.GetInt(key, defaultValue);
    public string GetString(string key, string defaultValue = "") => table.GetString(key, defaultValue);
    public void SetInt(string key, int value) => table.SetInt(key, value);
    public void SetString(string key, string value) => table.SetString(key, value);
    public bool HasKey(string key) => table.HasKey(key);
    public void DeleteKey(string key) => table.DeleteKey(key);
    public void DeleteAll() => table.DeleteAll();

    /// <summary>Writes every value to disk, or with write-behind marks them for the frame's end. Never throws.</summary>
    public void Save()
    {
        changed = true;
        if (!writeBehind) Flush();
    }

    /// <summary>End of a frame: hands this frame's changes to the writer as one save; retries a failed one when due.</summary>
    public void Commit()
    {
        if (saveProblem != null && clockMs() - lastAttemptMs >= RetryMilliseconds) changed = true;
        if (!changed) return;
        if (!writeBehind)
        {
            Flush();
            return;
        }
        var bytes = Snapshot();
        if (bytes == null) return;
        lock (gate)
        {
            pending = bytes;
            if (writer == null)
            {
                writer = new Thread(WriterLoop) { IsBackground = true, Name = "Preference writer" };
                writer.Start();
            }
            Monitor.PulseAll(gate);
        }
    }

    /// <summary>Writes the current values now, on this thread, after any save already under way. Never throws.</summary>
    public void Flush()
    {
        byte[]? bytes = changed || saveProblem != null ? Snapshot() : null;
        lock (diskGate)
        {
            lock (gate)
            {
                // A snapshot the writer has not started is older than ours: ours replaces it.
                bytes ??= pending;
                pending = null;
            }
            if (bytes != null) Write(bytes);
        }
    }

    /// <summary>Flushes and stops the writer.</summary>
    public void Dispose()
    {
        Flush();
        lock (gate)
        {
            stopping = true;
            Monitor.PulseAll(gate);
        }
        writer?.Join(TimeSpan.FromSeconds(5));
    }

    private byte[]? Snapshot()
    {
        changed = false;
        lastAttemptMs = clockMs();
        try
        {
            var bytes = Serialize(table.Values);
            // A file the next start would refuse (and its backup after it) is no save: the old file stays.
            if (bytes.Length > MaxFileBytes) throw new IOException($"they take more than the {MaxFileBytes / (1024 * 1024)} MB a preferences file may hold");
            return bytes;
        }
        catch (Exception e)
        {
            Fail($"the values could not be written out ({e.Message})", e);
            return null;
        }
    }

    private void WriterLoop()
    {
        while (true)
        {
            lock (gate)
            {
                while (pending == null && !stopping) Monitor.Wait(gate);
                if (pending == null) return;
            }
            lock (diskGate)
            {
                byte[]? bytes;
                lock (gate)
                {
                    bytes = pending;
                    pending = null;
                }
                if (bytes != null) Write(bytes);
            }
        }
    }

    // Runs under diskGate, on the writer or the caller of Flush.
    private void Write(byte[] bytes)
    {
        try
        {
            var folder = System.IO.Path.GetDirectoryName(FilePath);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            if (Refusal() is { } refusal) throw new IOException(refusal);
            // The file we could not read has gone: nothing is left to keep.
            if (mainFileUnreadable && FileKind.Of(FilePath) == EntryKind.Missing) mainFileUnreadable = false;
            if (mainFileUnreadable)
            {
                // Never write over a file we could not read: it may hold progress. Keep it aside first.
                if (SetAside(out var problem) == null)
                    throw new IOException($"{FilePath} could not be read or moved aside ({problem})");
                mainFileUnreadable = false;
            }

            // Ours to clear: a file or link at the temporary name, and a link at the backup's.
            StateFile.ClearEntry(TempPath);
            if (FileKind.Of(BackupPath) == EntryKind.Link) StateFile.ClearEntry(BackupPath);

            // CreateNew never follows a link planted at the name and never reuses a stale file.
            using (var fs = new FileStream(TempPath, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }

            if (IsRegularFile(FilePath))
            {
                try
                {
                    File.Replace(TempPath, FilePath, BackupPath, ignoreMetadataErrors: true);
                }
                catch (Exception e) when (e is IOException or PlatformNotSupportedException)
                {
                    // Some file systems cannot replace in one step; the main file is still whole here.
                    File.Copy(FilePath, BackupPath, overwrite: true);
                    File.Move(TempPath, FilePath, overwrite: true);
                }
            }
            else
            {
                // A link to the saves elsewhere is replaced by the file; its content is still the backup.
                if (File.Exists(FilePath)) File.Copy(FilePath, BackupPath, overwrite: true);
                File.Move(TempPath, FilePath, overwrite: true);
            }

            if (saveProblem != null) Log.Info($"Preferences are being saved again to {FilePath}");
            saveProblem = null;
            loggedFailure = false;
        }
        catch (Exception e)
        {
            Fail(Reason(e), e);
            try { if (IsRegularFile(TempPath)) File.Delete(TempPath); }
            catch (Exception) { /* the next save clears it */ }
        }
    }

    private void Fail(string reason, Exception e)
    {
        saveProblem = reason;
        if (loggedFailure) return;
        loggedFailure = true;
        Log.Error($"Preferences could not be saved to {FilePath}: {e.Message}; retrying");
    }

    // errno values of a full disk and an exceeded quota
    private const int ENOSPC = 28, EDQUOT = 122;

    private string Reason(Exception e)
    {
        if ((e.HResult & 0xFFFF) is ENOSPC or EDQUOT || e.HResult == unchecked((int)0x80070070)) return "the disk is full";
        if (Directory.Exists(FilePath)) return $"{FilePath} is a folder";
        if (e is UnauthorizedAccessException) return $"no permission to write {FilePath}";
        return e.Message;
    }

    private static bool IsRegularFile(string path) => FileKind.Of(path) == EntryKind.File;

    /// <summary>
    /// A FIFO, socket, device or folder at one of our three names (or the main name linking to one) is not ours:
    /// it is never read, moved aside or replaced, and no save is made while it is there. Null when all is clear.
    /// </summary>
    private string? Refusal()
    {
        foreach (var path in new[] { FilePath, BackupPath, TempPath })
        {
            var kind = FileKind.Of(path);
            if (kind == EntryKind.Folder) return $"{path} is a folder";
            // Our links at the working names are cleared, never followed; the main file is read through one.
            var why = kind == EntryKind.Link ? (path == FilePath ? FileKind.NotAFile(path) : null)
                : kind is EntryKind.Missing or EntryKind.File ? null : FileKind.Describe(kind);
            if (why != null) return $"{path} {why}";
        }
        return null;
    }

    private void Load()
    {
        if (Refusal() is { } refusal && !Directory.Exists(FilePath))
        {
            // One line now; the saves that fail while it is there add none.
            loggedFailure = true;
            string loaded;
            if (TryRead(FilePath, out var saved, out _) == ReadResult.Good)
            {
                table.Replace(saved);
                loaded = "loaded the saved values";
            }
            else loaded = LoadBackup() ? "loaded the last good copy" : "loaded the defaults";
            Log.Error($"Preferences cannot be saved: {refusal}, and it is left alone; {loaded}");
            return;
        }
        if (!File.Exists(FilePath))
        {
            if (!File.Exists(BackupPath)) return; // a first start
            if (TryRead(BackupPath, out var fromBackup, out var backupProblem) == ReadResult.Good)
            {
                table.Replace(fromBackup);
                Log.Warning($"Preferences file {FilePath} was missing; loaded the last good copy");
            }
            else
            {
                // Saved progress existed but neither copy loads: say so rather than start over silently.
                Log.Error($"Preferences file {FilePath} was missing and its last good copy could not be read ({backupProblem}); loaded the defaults");
            }
            return;
        }

        switch (TryRead(FilePath, out var values, out var problem))
        {
            case ReadResult.Good:
                table.Replace(values);
                return;

            case ReadResult.Unreadable:
                // The file may be fine but locked or forbidden; the first save keeps it aside before writing.
                mainFileUnreadable = true;
                var fallback = LoadBackup() ? "loaded the last good copy" : "loaded the defaults";
                Log.Error($"Preferences file {FilePath} could not be read ({problem}); {fallback}");
                return;

            default:
                DamagedCopyPath = SetAside(out var setAsideProblem);
                var loaded = LoadBackup() ? "loaded the last good copy" : "loaded the defaults";
                Log.Error(DamagedCopyPath != null
                    ? $"Preferences file was damaged ({problem}); kept it as {DamagedCopyPath} and {loaded}"
                    : $"Preferences file was damaged ({problem}) and could not be kept aside ({setAsideProblem}); {loaded}");
                // Until it is aside, writing over it would destroy the only copy of the damage.
                if (DamagedCopyPath == null) mainFileUnreadable = true;
                return;
        }
    }

    private bool LoadBackup()
    {
        if (!File.Exists(BackupPath) || TryRead(BackupPath, out var values, out _) != ReadResult.Good) return false;
        table.Replace(values);
        return true;
    }

    private string? SetAside(out string? problem) => StateFile.SetAside(FilePath, out problem);

    private enum ReadResult { Good, Damaged, Unreadable }

    private static ReadResult TryRead(string path, out Dictionary<string, PreferenceValue> values, out string problem)
    {
        values = new Dictionary<string, PreferenceValue>(StringComparer.Ordinal);
        byte[] bytes;
        // Opening a FIFO waits for a writer; a device reads without end.
        if (StateFile.Refusal(path) is { } refusal)
        {
            problem = refusal;
            return ReadResult.Unreadable;
        }
        try
        {
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            if (fs.Length > MaxFileBytes)
            {
                problem = $"larger than {MaxFileBytes / (1024 * 1024)} MB";
                return ReadResult.Damaged;
            }
            bytes = new byte[fs.Length];
            fs.ReadExactly(bytes);
        }
        catch (EndOfStreamException)
        {
            problem = "the file shrank while it was read";
            return ReadResult.Unreadable;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return ReadResult.Unreadable;
        }
        return Parse(bytes, values, out problem) ? ReadResult.Good : ReadResult.Damaged;
    }

    internal static bool Parse(byte[] bytes, Dictionary<string, PreferenceValue> values, out string problem)
    {
        ReadOnlyMemory<byte> json = bytes;
        if (bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF) json = json[3..];
        if (json.IsEmpty)
        {
            problem = "empty file";
            return false;
        }
        if (json.Length > MaxFileBytes)
        {
            problem = $"larger than {MaxFileBytes / (1024 * 1024)} MB";
            return false;
        }

        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 16 });
        }
        catch (Exception e) when (e is JsonException or ArgumentException)
        {
            problem = "not valid JSON";
            return false;
        }

        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                problem = "not an object";
                return false;
            }
            try
            {
                foreach (var entry in doc.RootElement.EnumerateObject())
                {
                    if (values.Count >= MaxKeys)
                    {
                        problem = $"more than {MaxKeys} keys";
                        values.Clear();
                        return false;
                    }
                    if (entry.Name.Length > MaxKeyLength)
                    {
                        problem = $"a key longer than {MaxKeyLength} characters";
                        values.Clear();
                        return false;
                    }
                    if (!TryValue(entry.Value, out var value))
                    {
                        problem = $"bad value for \"{entry.Name}\"";
                        values.Clear();
                        return false;
                    }
                    if (!value.IsInt && value.Text!.Length > MaxValueLength)
                    {
                        problem = $"a value longer than {MaxValueLength} characters under \"{entry.Name}\"";
                        values.Clear();
                        return false;
                    }
                    values[entry.Name] = value;
                }
            }
            catch (InvalidOperationException)
            {
                // Well-formed JSON can still hold text that is not valid UTF-16 (a lone surrogate, bad bytes).
                problem = "unreadable text";
                values.Clear();
                return false;
            }
        }
        problem = "";
        return true;
    }

    private static bool TryValue(JsonElement e, out PreferenceValue value)
    {
        value = default;
        if (e.ValueKind != JsonValueKind.Object
            || !e.TryGetProperty("t", out var t) || t.ValueKind != JsonValueKind.String
            || !e.TryGetProperty("v", out var v))
            return false;

        switch (t.GetString())
        {
            case "i" when v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i):
                value = PreferenceValue.Of(i);
                return true;
            case "s" when v.ValueKind == JsonValueKind.String:
                value = PreferenceValue.Of(v.GetString()!);
                return true;
            default:
                return false;
        }
    }

    internal static byte[] Serialize(Dictionary<string, PreferenceValue> values)
    {
        using var buffer = new MemoryStream();
        // Compact: a file read within the limit is written back within it.
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            foreach (var key in values.Keys.Order(StringComparer.Ordinal))
            {
                var v = values[key];
                w.WriteStartObject(key);
                w.WriteString("t", v.IsInt ? "i" : "s");
                if (v.IsInt) w.WriteNumber("v", v.Int);
                else w.WriteString("v", v.Text);
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        buffer.Write("\n"u8);
        return buffer.ToArray();
    }
}
