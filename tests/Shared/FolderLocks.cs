using Cutwater.Engine;

namespace Cutwater.Testing;

public static class FolderLocks
{
    /// <summary>
    /// Takes a data folder's lock once its last holder let go. A child process another test forks in that moment
    /// holds a copy of every descriptor until it runs its program, so a lock just released may stay held that long;
    /// null (with <paramref name="inUse"/>) when it is still held after the wait.
    /// </summary>
    public static DataFolderLock? AcquireOnceFree(string folder, out bool inUse, TimeSpan? wait = null)
    {
        var since = System.Diagnostics.Stopwatch.StartNew();
        DataFolderLock? taken;
        while ((taken = DataFolderLock.TryAcquire(folder, out inUse, out _)) == null && inUse && since.Elapsed < (wait ?? TimeSpan.FromSeconds(10)))
            Thread.Sleep(20);
        return taken;
    }
}
