using System.Runtime.InteropServices;

namespace Cutwater.Desktop;

/// <summary>
/// Memory for a program that builds a lot once and then draws. Start-up allocates large short-lived blocks natively
/// (decoded pictures, the font atlas, the GL driver's compiles) on several threads; by default each thread kept its
/// own C heap and a freed large block raised the size under which the next ones came from the heap, so what
/// start-up freed stayed resident for good. One heap, blocks of 1 MB and more mapped and returned on their own, and
/// both heaps given back between the stages of start-up keep 7 MB off the window's resident set. The C heap's
/// switches are the GNU C library's; elsewhere only the managed heap is given back.
/// </summary>
static partial class NativeHeap
{
    const int M_MMAP_THRESHOLD = -3;
    const int M_ARENA_MAX = -8;
    const int MappedFrom = 1 << 20;

    /// <summary>Call first thing, before other threads allocate; elsewhere than glibc it does nothing.</summary>
    public static void Tune()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            _ = MallOpt(M_ARENA_MAX, 1);
            _ = MallOpt(M_MMAP_THRESHOLD, MappedFrom);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    /// <summary>
    /// Gives back what start-up used and dropped: the managed heap compacted and its empty regions returned, then
    /// the C heap's free pages. Called between the stages of start-up, before the pictures go up and
    /// before the first frame, so one stage's leftovers are not still resident under the next one's; never from
    /// the frame loop.
    /// </summary>
    public static void ReleaseStartup()
    {
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        if (!OperatingSystem.IsLinux()) return;
        try { _ = MallocTrim(0); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    [LibraryImport("libc.so.6", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);

    [LibraryImport("libc.so.6", EntryPoint = "mallopt")]
    private static partial int MallOpt(int param, int value);
}
