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
