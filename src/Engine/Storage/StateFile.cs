namespace KnockoutColumn.Engine.Storage;

/// <summary>Small state files in the user data folder: whole-file writes that never leave half a file, and damaged files kept aside.</summary>
public static class StateFile
{
    /// <summary>Writes to a temporary file, flushes it to disk and renames it over <paramref name="path"/>. Throws IOException or UnauthorizedAccessException.</summary>
    public static void WriteAtomic(string path, ReadOnlySpan<byte> bytes)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        var temp = path + ".tmp";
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
            try { if (new FileInfo(temp).LinkTarget == null) File.Delete(temp); }
            catch (Exception) { /* left for the next write to overwrite */ }
            throw;
        }
    }

    /// <summary>Removes a link (never its target), a file or a folder at one of our own working names.</summary>
    public static void ClearEntry(string path)
    {
        var info = new FileInfo(path);
        if (info.LinkTarget != null || info.Exists) File.Delete(path);
        else if (Directory.Exists(path)) Directory.Delete(path, recursive: true);
    }

    /// <summary>Moves a damaged file to the first free "PATH.damaged-N"; returns that path, or null with the reason.</summary>
    public static string? SetAside(string path, out string? problem)
    {
        problem = null;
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
