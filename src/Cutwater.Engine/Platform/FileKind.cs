using System.Runtime.InteropServices;

namespace Cutwater.Engine;

/// <summary>What stands at a path, so that FIFOs, devices and folders are refused before anything opens them.</summary>
public static partial class FileKind
{
    public enum Kind { Missing, Regular, Folder, Fifo, Socket, CharDevice, BlockDevice, DanglingLink, Other }

    /// <summary>What <paramref name="path"/> is, symbolic links followed (one that leads nowhere is <see cref="Kind.DanglingLink"/>).</summary>
    public static Kind Of(string path)
    {
        if (OperatingSystem.IsLinux())
        {
            var kind = Stat(path, followLinks: true);
            if (kind == Kind.Missing && Stat(path, followLinks: false) != Kind.Missing) return Kind.DanglingLink;
            return kind;
        }
        var info = new FileInfo(path);
        if (info.LinkTarget != null && info.ResolveLinkTarget(true) is { Exists: false } t && !Directory.Exists(t.FullName)) return Kind.DanglingLink;
        if (Directory.Exists(path)) return Kind.Folder;
        if (!info.Exists) return Kind.Missing;
        return (info.Attributes & FileAttributes.Device) != 0 ? Kind.CharDevice : Kind.Regular;
    }

    /// <summary>Null for a regular file or nothing at all; otherwise what is there, for a message ("a FIFO").</summary>
    public static string? NotARegularFile(string path) => Describe(Of(path));

    public static string? Describe(Kind kind) => kind switch
    {
        Kind.Missing or Kind.Regular => null,
        Kind.Folder => "a folder",
        Kind.Fifo => "a FIFO",
        Kind.Socket => "a socket",
        Kind.CharDevice or Kind.BlockDevice => "a device",
        Kind.DanglingLink => "a symbolic link to nothing",
        _ => "not a regular file",
    };

    const int AT_FDCWD = -100, AT_SYMLINK_NOFOLLOW = 0x100, STATX_TYPE = 1;

    // statx has one layout on every Linux architecture; the file type sits in stx_mode at byte 28.
    static unsafe Kind Stat(string path, bool followLinks)
    {
        byte* buf = stackalloc byte[256];
        if (statx(AT_FDCWD, path, followLinks ? 0 : AT_SYMLINK_NOFOLLOW, STATX_TYPE, buf) != 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            // ENOENT, ENOTDIR: nothing there. Anything else (EACCES ...): something is there but it cannot be told.
            return errno is 2 or 20 ? Kind.Missing : Kind.Other;
        }
        int mode = *(ushort*)(buf + 28) & 0xF000;
        return mode switch
        {
            0x8000 => Kind.Regular,
            0x4000 => Kind.Folder,
            0x1000 => Kind.Fifo,
            0xC000 => Kind.Socket,
            0x2000 => Kind.CharDevice,
            0x6000 => Kind.BlockDevice,
            _ => Kind.Other,
        };
    }

    [LibraryImport("libc", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static unsafe partial int statx(int dirfd, string path, int flags, uint mask, byte* buffer);
}
