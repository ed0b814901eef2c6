namespace KnockoutColumn.Engine.Storage;

/// <summary>
/// An exclusive lock on a file in a user data folder, so two copies of the game never write the same
/// saves. The OS drops the lock when the process ends, however it ends, so a crash never leaves it held.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "game.lock";

    private readonly FileStream stream;

    private DataFolderLock(FileStream stream, string path)
    {
        this.stream = stream;
        FilePath = path;
    }

    public string FilePath { get; }

    /// <summary>The lock file of <paramref name="folder"/>.</summary>
    public static string PathIn(string folder) => Path.Combine(Path.GetFullPath(folder), FileName);

    /// <summary>
    /// Takes the lock. Null when another process holds it (<paramref name="heldElsewhere"/> true) or
    /// the file cannot be taken at all (<paramref name="problem"/> says why, as the end of a sentence
    /// after the file's name: "is a folder, not a file", "cannot be opened: ...").
    /// </summary>
    public static DataFolderLock? TryAcquire(string folder, out bool heldElsewhere, out string? problem)
    {
        heldElsewhere = false;
        problem = null;
        var path = PathIn(folder);
        // A link would have the pid written through it into its target; a FIFO or a device is someone else's.
        var kind = FileKind.Of(path);
        if (kind is not (EntryKind.Missing or EntryKind.File))
        {
            problem = FileKind.Describe(kind);
            return null;
        }
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            // FileShare.None takes an exclusive lock (flock on Unix, a share lock on Windows).
            var fs = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            try
            {
                fs.SetLength(0);
                fs.Write(System.Text.Encoding.ASCII.GetBytes($"{Environment.ProcessId}\n"));
                fs.Flush();
            }
            catch (IOException)
            {
                // The pid is only a courtesy for people looking at the folder.
            }
            return new DataFolderLock(fs, path);
        }
        catch (IOException e) when (File.Exists(path) && !Directory.Exists(path))
        {
            heldElsewhere = true;
            problem = e.Message;
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            problem = "cannot be opened: " + e.Message.TrimEnd('.');
            return null;
        }
    }

    public void Dispose() => stream.Dispose();
}
