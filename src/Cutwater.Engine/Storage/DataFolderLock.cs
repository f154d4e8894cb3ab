using System.Runtime.InteropServices;

namespace Cutwater.Engine;

/// <summary>
/// One game per data folder: an exclusive lock on "cutwater.lock" in it, held while this object lives. The system
/// drops the lock when the process ends however it ends (a kill included), so a stale file never locks anyone out.
/// Without it two copies would each keep their own picture of the save and the last writer would win.
/// </summary>
public sealed partial class DataFolderLock : IDisposable
{
    public const string FileName = "cutwater.lock";
    const int LOCK_EX = 2, LOCK_NB = 4, EWOULDBLOCK_LINUX = 11, EWOULDBLOCK_BSD = 35;
    const int SharingViolation = 32;

    FileStream? _file;

    DataFolderLock(FileStream file, string path)
    {
        _file = file;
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
            inUse = true;
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            problem = $"cannot create the lock file '{path}': {e.Message}";
            return null;
        }
        if (!OperatingSystem.IsWindows() && flock(file.SafeFileHandle.DangerousGetHandle().ToInt32(), LOCK_EX | LOCK_NB) != 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            file.Dispose();
            if (errno is EWOULDBLOCK_LINUX or EWOULDBLOCK_BSD) inUse = true;
            else problem = $"cannot lock '{path}': {Marshal.GetPInvokeErrorMessage(errno)}";
            return null;
        }
        return new DataFolderLock(file, path);
    }

    public void Dispose()
    {
        _file?.Dispose();
        _file = null;
    }

    [LibraryImport("libc", SetLastError = true)]
    private static partial int flock(int fd, int operation);
}
