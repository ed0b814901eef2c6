using System.Diagnostics;
using System.Net.Sockets;

namespace KnockoutColumn.Tests;

/// <summary>
/// Entries that are not regular files, made at a path in a test's own temp folder (never under /dev): a FIFO, a
/// character device node (a copy of /dev/null's numbers, root only), a socket, a folder, a link.
/// </summary>
internal static class SpecialFiles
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
                var s = new System.Net.Sockets.Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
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

    /// <summary>What <c>ls -l</c> would show of the entry's type, to check that it was left as it was.</summary>
    public static string TypeOf(string path)
    {
        var info = new FileInfo(path);
        if (info.LinkTarget != null) return "link";
        if (Directory.Exists(path)) return File.Exists(Path.Combine(path, "inside.txt")) ? Folder : "emptied folder";
        if (!info.Exists) return "missing";
        var psi = new ProcessStartInfo("stat", ["-c", "%F", path]) { RedirectStandardOutput = true, UseShellExecute = false };
        using var p = Process.Start(psi)!;
        var type = p.StandardOutput.ReadToEnd().Trim();
        p.WaitForExit();
        return type switch
        {
            "fifo" => Fifo,
            "character special file" => Device,
            "socket" => Socket,
            _ => type,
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
