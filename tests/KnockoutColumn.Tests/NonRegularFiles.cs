using System.Diagnostics;
using System.Net.Sockets;
using KnockoutColumn.Engine.Storage;

namespace KnockoutColumn.Tests;

/// <summary>
/// Entries that are not regular files, made at a path in a test's own temp folder (never under /dev): a FIFO, a
/// character device node (a copy of /dev/null's numbers, root only), a socket, a folder, a link.
/// </summary>
internal static class NonRegularFiles
{
    public const string Fifo = "fifo", Device = "device", Socket = "socket", Folder = "folder";

    private static readonly List<System.Net.Sockets.Socket> Sockets = new();

    /// <summary>The kinds the game must refuse at a save path; the device only when this process may make one.</summary>
    public static IEnumerable<string> Kinds()
    {
        yield return Fifo;
        if (CanMakeDevices) yield return Device;
        yield return Socket;
        yield return Folder;
    }

    public static TheoryData<string> All() => new(Kinds());

    public static bool CanMakeDevices => OperatingSystem.IsLinux() && Environment.UserName == "root";

    public static void Make(string kind, string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        switch (kind)
        {
            case Fifo: Run("mkfifo", path); break;
            case Device: Run("mknod", path, "c", "1", "3"); break;
            case Socket:
                // Kept open: closing a socket it bound, .NET removes its entry.
                var s = new System.Net.Sockets.Socket(AddressFamily.Unix, SocketType.Stream, default(ProtocolType)); // protocol 0: the family's own
                s.Bind(new UnixDomainSocketEndPoint(path));
                lock (Sockets) Sockets.Add(s);
                break;
            case Folder:
                Directory.CreateDirectory(path);
                File.WriteAllText(Path.Combine(path, "inside.txt"), "keep");
                break;
            default: throw new ArgumentException(kind);
        }
    }

    /// <summary>The entry's type as the game's own check sees it, to check that it was left as it was.</summary>
    public static string TypeOf(string path)
    {
        if (Directory.Exists(path) && new FileInfo(path).LinkTarget == null)
            return File.Exists(Path.Combine(path, "inside.txt")) ? Folder : "emptied folder";
        return FileKind.Of(path) switch
        {
            EntryKind.Fifo => Fifo,
            EntryKind.Device => Device,
            EntryKind.Socket => Socket,
            EntryKind.Link => "link",
            EntryKind.Missing => "missing",
            var other => other.ToString().ToLowerInvariant(),
        };
    }

    private static void Run(string program, params string[] args)
    {
        using var p = Process.Start(new ProcessStartInfo(program, args) { UseShellExecute = false, RedirectStandardError = true })!;
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{program} {string.Join(' ', args)}: {err}");
    }
}
