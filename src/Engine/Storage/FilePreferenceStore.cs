using System.Text.Json;
using KnockoutColumn.Engine.Diagnostics;

namespace KnockoutColumn.Engine.Storage;

/// <summary>
/// Preferences kept in a JSON file: an object of key → {"t":"i","v":5} or {"t":"s","v":"text"}.
/// A save writes a temporary file beside it, flushes it to disk and renames it over the old one, which
/// is kept as <c>&lt;name&gt;.bak</c>; killing the game mid-save leaves either the old or the new file.
/// A damaged file is set aside as <c>&lt;name&gt;.damaged-&lt;n&gt;</c> and the last good copy (or nothing)
/// is loaded, with one error line.
/// </summary>
public sealed class FilePreferenceStore : IPreferenceStore
{
    private readonly PreferenceTable table = new();
    private bool saveFailing;
    private bool saveBlocked;

    public FilePreferenceStore(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        FilePath = System.IO.Path.GetFullPath(path);
        Load();
    }

    public string FilePath { get; }
    public string BackupPath => FilePath + ".bak";
    public string TempPath => FilePath + ".tmp";

    /// <summary>Where a damaged file found at start-up was moved, or null.</summary>
    public string? DamagedCopyPath { get; private set; }

    public int GetInt(string key, int defaultValue = 0) => table.GetInt(key, defaultValue);
    public string GetString(string key, string defaultValue = "") => table.GetString(key, defaultValue);
    public void SetInt(string key, int value) => table.SetInt(key, value);
    public void SetString(string key, string value) => table.SetString(key, value);
    public bool HasKey(string key) => table.HasKey(key);
    public void DeleteKey(string key) => table.DeleteKey(key);
    public void DeleteAll() => table.DeleteAll();

    /// <summary>Writes every value to disk. Never throws; a failure is logged once until a save works again.</summary>
    public void Save()
    {
        if (saveBlocked) return;
        var bytes = Serialize(table.Values);
        try
        {
            var folder = System.IO.Path.GetDirectoryName(FilePath);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);

            using (var fs = new FileStream(TempPath, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }

            if (File.Exists(FilePath))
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
                File.Move(TempPath, FilePath, overwrite: true);
            }
            saveFailing = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!saveFailing) Log.Error($"Preferences could not be saved to {FilePath}: {e.Message}");
            saveFailing = true;
            try { File.Delete(TempPath); }
            catch (Exception) { /* left for the next save to overwrite */ }
        }
    }

    private void Load()
    {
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
                // The file may be fine but locked or forbidden; writing over it could destroy progress.
                saveBlocked = true;
                var fallback = LoadBackup() ? "loaded the last good copy" : "loaded the defaults";
                Log.Error($"Preferences file {FilePath} could not be read ({problem}); {fallback}, and changes will not be saved this session");
                return;

            default:
                DamagedCopyPath = SetAside(out var setAsideProblem);
                var loaded = LoadBackup() ? "loaded the last good copy" : "loaded the defaults";
                Log.Error(DamagedCopyPath != null
                    ? $"Preferences file was damaged ({problem}); kept it as {DamagedCopyPath} and {loaded}"
                    : $"Preferences file was damaged ({problem}) and could not be kept aside ({setAsideProblem}); {loaded}");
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
        try
        {
            bytes = File.ReadAllBytes(path);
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
                    if (!TryValue(entry.Value, out var value))
                    {
                        problem = $"bad value for \"{entry.Name}\"";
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
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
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
