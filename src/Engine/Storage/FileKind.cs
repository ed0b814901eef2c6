using System.Runtime.InteropServices;

namespace KnockoutColumn.Engine.Storage;

/// <summary>What sits at a path, told without opening it: opening a FIFO waits for a writer, and reading a device never ends.</summary>
public enum EntryKind { Missing, File, Folder, Link, Fifo, Socket, Device, Other }

/// <summary>
/// The kind of a file system entry from lstat/stat. The game reads and replaces only regular files: a FIFO, socket,
/// device or folder at one of its paths belongs to someone else and is left alone.
/// </summary>
public static class FileKind
{
    /// <summary>The entry itself; a symbolic link is <see cref="EntryKind.Link"/>.</summary>
    public static EntryKind Of(string path) => Stat(path, followLinks: false);

    /// <summary>What the path leads to: a link is followed (a dangling one is <see cref="EntryKind.Missing"/>).</summary>
    public static EntryKind OfTarget(string path) => Stat(path, followLinks: true);

    /// <summary>
    /// Why the game must neither read nor replace <paramref name="path"/>, as the end of a sentence ("is a FIFO, not a
    /// file"); null when nothing is there or it is a regular file, or a link to one.
    /// </summary>
    public static string? NotAFile(string path)
    {
        var kind = Of(path);
        if (kind is EntryKind.Missing or EntryKind.File) return null;
        if (kind != EntryKind.Link) return Describe(kind);
        var target = OfTarget(path);
        return target is EntryKind.Missing or EntryKind.File ? null : "is a link to " + Name(target) + ", not a file";
    }

    /// <summary>"is a FIFO, not a file" and the like.</summary>
    public static string Describe(EntryKind kind) => kind == EntryKind.Link ? "is a symbolic link, not a file" : $"is {Name(kind)}, not a file";

    private static string Name(EntryKind kind) => kind switch
    {
        EntryKind.Folder => "a folder",
        EntryKind.Fifo => "a FIFO",
        EntryKind.Socket => "a socket",
        EntryKind.Device => "a device",
        EntryKind.Link => "a symbolic link",
        EntryKind.File => "a file",
        EntryKind.Missing => "nothing",
        _ => "a special file",
    };

    private static EntryKind Stat(string path, bool followLinks)
    {
        if (string.IsNullOrEmpty(path)) return EntryKind.Missing;
        if (UnixStat.TryMode(path, followLinks, out var mode, out var found))
        {
            if (!found) return EntryKind.Missing;
            return (mode & 0xF000) switch
            {
                0x8000 => EntryKind.File,
                0x4000 => EntryKind.Folder,
                0xA000 => EntryKind.Link,
                0x1000 => EntryKind.Fifo,
                0xC000 => EntryKind.Socket,
                0x2000 or 0x6000 => EntryKind.Device,
                _ => EntryKind.Other,
            };
        }
        // Windows (and a Unix whose C library we cannot call): the attributes tell files, folders and links apart.
        var info = new FileInfo(path);
        if (!followLinks && info.LinkTarget != null) return EntryKind.Link;
        if (Directory.Exists(path)) return EntryKind.Folder;
        if (!info.Exists) return EntryKind.Missing;
        return (info.Attributes & FileAttributes.Device) != 0 ? EntryKind.Device : EntryKind.File;
    }

    /// <summary>st_mode out of the C library's stat structure, whose layout differs by system and processor.</summary>
    private static class UnixStat
    {
        private const int ENOENT = 2, ENOTDIR = 20, ELOOP = 40, ELOOP_MAC = 62;
        private static readonly int ModeOffset = Offset();
        private static volatile bool unavailable;

        private static int Offset()
        {
            if (OperatingSystem.IsMacOS()) return 4; // st_dev (int32), then st_mode (uint16)
            if (!OperatingSystem.IsLinux()) return -1;
            return RuntimeInformation.ProcessArchitecture switch
            {
                Architecture.X64 => 24,                                              // st_dev, st_ino, st_nlink, st_mode
                Architecture.Arm64 or Architecture.RiscV64 or Architecture.LoongArch64 => 16, // st_dev, st_ino, st_mode
                _ => -1,
            };
        }

        public static bool TryMode(string path, bool followLinks, out uint mode, out bool found)
        {
            mode = 0;
            found = false;
            if (ModeOffset < 0 || unavailable) return false;
            var buffer = new byte[256];
            int result;
            try
            {
                result = followLinks ? stat(path, buffer) : lstat(path, buffer);
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                unavailable = true;
                return false;
            }
            if (result != 0)
            {
                var errno = Marshal.GetLastPInvokeError();
                // A link loop leads to nothing readable either.
                if (errno is ENOENT or ENOTDIR or ELOOP or ELOOP_MAC) return true;
                return false;
            }
            found = true;
            mode = OperatingSystem.IsMacOS() ? BitConverter.ToUInt16(buffer, ModeOffset) : BitConverter.ToUInt32(buffer, ModeOffset);
            return true;
        }

        [DllImport("libc", EntryPoint = "lstat", SetLastError = true)]
        private static extern int lstat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, [Out] byte[] buffer);

        [DllImport("libc", EntryPoint = "stat", SetLastError = true)]
        private static extern int stat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, [Out] byte[] buffer);
    }
}
