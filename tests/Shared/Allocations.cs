namespace Cutwater.Testing;

/// <summary>
/// Bytes a piece of per-frame work allocates once warm. The runtime itself now and then allocates on the
/// thread (a method promoted by the JIT, a type first touched), so the least of a few windows is taken:
/// work that allocates every time shows in every window.
/// </summary>
public static class Allocations
{
    public static long SteadyState(Action step, int warmup = 50, int window = 100, int windows = 3)
    {
        for (int i = 0; i < warmup; i++) step();
        long least = long.MaxValue;
        for (int w = 0; w < windows; w++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < window; i++) step();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return least;
    }
}
