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

    /// <summary>
    /// Takes the lock. Null when another process holds it (<paramref name="heldElsewhere"/> true) or
    /// the file cannot be made at all (<paramref name="problem"/> says why).
    /// </summary>
    public static DataFolderLock? TryAcquire(string folder, out bool heldElsewhere, out string? problem)
    {
        heldElsewhere = false;
        problem = null;
        var path = Path.Combine(Path.GetFullPath(folder), FileName);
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
            problem = e.Message;
            return null;
        }
    }

    public void Dispose() => stream.Dispose();
}
