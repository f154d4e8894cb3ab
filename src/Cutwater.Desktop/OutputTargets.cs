using System.Runtime.InteropServices;
using Cutwater.Engine;

namespace Cutwater.Desktop;

/// <summary>
/// The files a session writes when it ends (--record, --frame-times, --screenshot), looked at before it starts: a
/// recording refused after an hour of play is an hour lost, and a device, a FIFO or the live save must never be
/// written over. Each target is a regular file or a new path in a folder that exists and takes a new file.
/// </summary>
public static partial class OutputTargets
{
    /// <summary>Null when every target the options name can be written; else the one line that says why not.</summary>
    public static string? Check(DesktopOptions o)
    {
        var data = DataPaths.Resolve(o.DataDir);
        foreach (var (flag, path) in (ReadOnlySpan<(string, string?)>)[("--record", o.RecordFile), ("--frame-times", o.FrameTimesFile), ("--screenshot", o.ScreenshotFile)])
        {
            if (path == null) continue;
            if (Problem(path, data) is { } why) return $"{flag}: cannot write '{path}': {why}";
        }
        return null;
    }

    /// <summary>Why <paramref name="path"/> cannot take a file the game writes, or null.</summary>
    public static string? Problem(string path, DataPaths data)
    {
        string full;
        try { full = Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { return e.Message; }
        var kind = FileKind.Of(full);
        switch (kind)
        {
            case FileKind.Kind.Missing or FileKind.Kind.Regular: break;
            // Written beside and moved over, a link would be replaced rather than followed: say what it is instead.
            case FileKind.Kind.DanglingLink: return "it is a symbolic link to nothing; write to a regular file or a new path";
            default: return $"it is {FileKind.Describe(kind)}; write to a regular file or a new path";
        }
        if (OwnFile(full, data) is { } own) return $"it is the game's own {own}; write somewhere else";

        var dir = Path.GetDirectoryName(full);
        if (string.IsNullOrEmpty(dir)) return "it has no folder";
        var dirKind = FileKind.Of(dir);
        if (dirKind == FileKind.Kind.Missing) return $"the folder '{dir}' does not exist";
        if (dirKind != FileKind.Kind.Folder) return $"'{dir}' is {FileKind.Describe(dirKind) ?? "a file"}, not a folder";
        // A new file is made beside the target and moved over it, so the folder must take one: try it.
        var probe = Path.Combine(dir, $".cutwater-probe-{Environment.ProcessId}-{Guid.NewGuid():N}");
        try
        {
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None)) { }
            File.Delete(probe);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The runtime's message ends with the probe's own name, which means nothing to the reader.
            var why = e.Message;
            int at = why.IndexOf(" : '", StringComparison.Ordinal);
            return $"the folder '{dir}' cannot be written: {(at > 0 ? why[..at] : why)}";
        }
        return null;
    }

    // The save, its journal files, the lock, the log and the analytics: by name in the data folder (its real path,
    // links followed) and, for what exists, by identity, so a hard link or another name for them is caught too.
    static string? OwnFile(string full, DataPaths data)
    {
        var files = new (string Path, string What)[]
        {
            (data.StoreFile, "save"), (data.StoreFile + "-wal", "save journal"), (data.StoreFile + "-shm", "save journal"),
            (data.StoreFile + "-journal", "save journal"), (Path.Combine(data.Folder, DataFolderLock.FileName), "lock file"),
            (data.LogFile, "log"), (data.LogFile + ".old", "log"), (data.AnalyticsFile, "analytics file"),
        };
        var dir = RealFolder(Path.GetDirectoryName(full));
        var dataDir = RealFolder(data.Folder);
        var name = Path.GetFileName(full);
        var id = Identity(full);
        foreach (var (file, what) in files)
        {
            if (dir != null && dir == dataDir && name == Path.GetFileName(file)) return what;
            if (id != null && id == Identity(file)) return what;
        }
        return null;
    }

    static string? RealFolder(string? dir)
    {
        if (string.IsNullOrEmpty(dir)) return null;
        if (!OperatingSystem.IsLinux()) return Path.GetFullPath(dir);
        var p = realpath(dir, IntPtr.Zero);
        if (p == IntPtr.Zero) return Path.GetFullPath(dir);
        try { return Marshal.PtrToStringUTF8(p); }
        finally { free(p); }
    }

    // Device and inode of what a path leads to, or null when nothing is there.
    static unsafe (ulong, ulong)? Identity(string path)
    {
        if (!OperatingSystem.IsLinux()) return null;
        byte* buf = stackalloc byte[256];
        // STATX_INO; stx_ino at byte 32, stx_dev_major/minor at 136/140.
        if (statx(-100, path, 0, 0x100, buf) != 0) return null;
        ulong ino = *(ulong*)(buf + 32);
        ulong dev = ((ulong)*(uint*)(buf + 136) << 32) | *(uint*)(buf + 140);
        return (dev, ino);
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr realpath(string path, IntPtr resolved);

    [LibraryImport("libc")]
    private static partial void free(IntPtr p);

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static unsafe partial int statx(int dirfd, string path, int flags, uint mask, byte* buffer);
}
