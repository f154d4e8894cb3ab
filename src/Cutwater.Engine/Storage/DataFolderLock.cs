using System.Runtime.InteropServices;

namespace Cutwater.Engine;

/// <summary>
/// One game per data folder: an exclusive lock on the folder itself and on "cutwater.lock" in it, held while this
/// object lives. The system drops the locks when the process ends however it ends (a kill included), so a stale
/// file never locks anyone out. Without it two copies would each keep their own picture of the save and the last
/// writer would win. The lock file alone is not enough: deleted or renamed under a running copy, a new one of
/// that name is free; the folder cannot be swapped out from under the copy that holds it.
/// </summary>
public sealed partial class DataFolderLock : IDisposable
{
    public const string FileName = "cutwater.lock";
    const int LOCK_EX = 2, LOCK_NB = 4, EWOULDBLOCK_LINUX = 11, EWOULDBLOCK_BSD = 35;
    const int O_RDONLY = 0, O_DIRECTORY_LINUX = 0x10000, O_CLOEXEC_LINUX = 0x80000;
    const int SharingViolation = 32;

    FileStream? _file;
    int _folderFd;

    DataFolderLock(FileStream file, int folderFd, string path)
    {
        _file = file;
        _folderFd = folderFd;
        FilePath = path;
    }

    public string FilePath { get; }

    /// <summary>
    /// Takes the folder's lock. Null when it cannot be had: <paramref name="inUse"/> when another process holds it,
    /// else <paramref name="problem"/> says why the lock file cannot be made.
    /// </summary>
    public static DataFolderLock? TryAcquire(string folder, out bool inUse, out string? problem)
    {
        inUse = false;
        problem = null;
        var path = Path.Combine(Path.GetFullPath(folder), FileName);
        int folderFd = LockFolder(Path.GetFullPath(folder), out inUse);
        if (inUse) return null;
        FileStream file;
        try
        {
            // Not a FIFO or a device standing in for the lock file: opening those could block or mean nothing.
            var kind = FileKind.NotARegularFile(path);
            if (kind != null) { problem = $"'{path}' is {kind}, not a regular file"; return null; }
            // The runtime takes an exclusive flock for FileShare.None; the explicit one below holds even where that
            // is switched off.
            file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        // Windows reports a sharing violation; on Unix the runtime's own flock failing shows as EWOULDBLOCK.
        catch (IOException e) when ((e.HResult & 0xFFFF) == SharingViolation
            || (!OperatingSystem.IsWindows() && e.HResult is EWOULDBLOCK_LINUX or EWOULDBLOCK_BSD))
        {
            CloseFolder(folderFd);
            inUse = true;
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            CloseFolder(folderFd);
            problem = $"cannot create the lock file '{path}': {e.Message}";
            return null;
        }
        if (!OperatingSystem.IsWindows() && flock(file.SafeFileHandle.DangerousGetHandle().ToInt32(), LOCK_EX | LOCK_NB) != 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            file.Dispose();
            CloseFolder(folderFd);
            if (errno is EWOULDBLOCK_LINUX or EWOULDBLOCK_BSD) inUse = true;
            else problem = $"cannot lock '{path}': {Marshal.GetPInvokeErrorMessage(errno)}";
            return null;
        }
        return new DataFolderLock(file, folderFd, path);
    }

    // The folder's own lock (Linux): -1 where it cannot be taken for a reason other than another holder (a folder
    // that cannot be read, a file system without locks on folders), which leaves the lock file to do the work alone.
    static int LockFolder(string folder, out bool inUse)
    {
        inUse = false;
        if (!OperatingSystem.IsLinux()) return -1;
        int fd = open(folder, O_RDONLY | O_DIRECTORY_LINUX | O_CLOEXEC_LINUX);
        if (fd < 0) return -1;
        if (flock(fd, LOCK_EX | LOCK_NB) == 0) return fd;
        int err = Marshal.GetLastPInvokeError();
        close(fd);
        if (err == EWOULDBLOCK_LINUX) inUse = true;
        return -1;
    }

    static void CloseFolder(int fd)
    {
        if (fd >= 0) close(fd);
    }

    public void Dispose()
    {
        _file?.Dispose();
        _file = null;
        CloseFolder(_folderFd);
        _folderFd = -1;
    }

    [LibraryImport("libc", SetLastError = true)]
    private static partial int flock(int fd, int operation);

    [LibraryImport("libc", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int open(string path, int flags);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int close(int fd);
}
