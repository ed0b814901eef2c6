namespace KnockoutColumn.Engine.Storage;

/// <summary>
/// Small state files in the user data folder: whole-file writes that never leave half a file, and damaged files kept
/// aside. Only regular files (and links, never followed for a write) are ever moved or replaced: a FIFO, socket,
/// device or folder at one of these names is someone else's, and is refused with the reason.
/// </summary>
public static class StateFile
{
    /// <summary>
    /// Why <paramref name="path"/> must not be read or replaced, as a whole sentence without its full stop ("PATH is
    /// a FIFO, not a file"); null when nothing is there, or a regular file, or a link to one.
    /// </summary>
    public static string? Refusal(string path) => FileKind.NotAFile(path) is { } why ? $"{path} {why}" : null;

    /// <summary>Largest state file read: far beyond what a stand-in writes, small enough to load at once.</summary>
    public const long MaxBytes = 1024 * 1024;

    /// <summary>
    /// The file's bytes, or null (nothing read) when it is longer than <paramref name="maxBytes"/>.
    /// Throws FileNotFoundException, IOException or UnauthorizedAccessException.
    /// </summary>
    public static byte[]? ReadAllBytes(string path, long maxBytes = MaxBytes)
    {
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        if (fs.Length > maxBytes) return null;
        var bytes = new byte[fs.Length];
        fs.ReadExactly(bytes);
        return bytes;
    }

    /// <summary>The bytes after a UTF-8 byte-order mark, which the JSON parsers refuse and an editor may add.</summary>
    public static ReadOnlyMemory<byte> WithoutBom(byte[] bytes) =>
        bytes.AsMemory(bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0);

    /// <summary>"1 MB" for a size limit in the lines that name it.</summary>
    public static string Describe(long maxBytes) =>
        maxBytes >= 1024 * 1024 ? $"{maxBytes / (1024 * 1024)} MB" : $"{maxBytes / 1024} KB";

    /// <summary>Writes to a temporary file, flushes it to disk and renames it over <paramref name="path"/>. Throws IOException or UnauthorizedAccessException.</summary>
    public static void WriteAtomic(string path, ReadOnlySpan<byte> bytes)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        var temp = path + ".tmp";
        // Renaming over a FIFO or a device would replace the node; a folder cannot be replaced.
        var kind = FileKind.Of(path);
        if (kind is not (EntryKind.Missing or EntryKind.File or EntryKind.Link)) throw new IOException($"{path} {FileKind.Describe(kind)}");
        try
        {
            // A stale or planted entry at the temporary name is ours to clear; CreateNew never follows a link.
            ClearEntry(temp);
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            try { if (FileKind.Of(temp) == EntryKind.File) File.Delete(temp); }
            catch (Exception) { /* left for the next write to overwrite */ }
            throw;
        }
    }

    /// <summary>
    /// Removes a link (never its target) or a regular file at one of our own working names. Anything else there (a
    /// folder, a FIFO, a device) is not ours: IOException, and it is left as it is.
    /// </summary>
    public static void ClearEntry(string path)
    {
        var kind = FileKind.Of(path);
        if (kind is EntryKind.Link or EntryKind.File) File.Delete(path);
        else if (kind != EntryKind.Missing) throw new IOException($"{path} {FileKind.Describe(kind)}");
    }

    /// <summary>Moves a damaged file to the first free "PATH.damaged-N"; returns that path, or null with the reason.</summary>
    public static string? SetAside(string path, out string? problem)
    {
        problem = null;
        var kind = FileKind.Of(path);
        if (kind is not (EntryKind.File or EntryKind.Link))
        {
            problem = $"{path} {FileKind.Describe(kind)}";
            return null;
        }
        for (var n = 1; n < 100_000; n++)
        {
            var target = $"{path}.damaged-{n}";
            if (File.Exists(target) || Directory.Exists(target)) continue;
            try
            {
                File.Move(path, target, overwrite: false);
                return target;
            }
            catch (IOException) when (File.Exists(target))
            {
                // Someone took the name between the check and the move; try the next one.
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                problem = e.Message;
                return null;
            }
        }
        problem = "no free name";
        return null;
    }
}
