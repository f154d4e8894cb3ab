using System.Runtime.InteropServices;

namespace Cutwater.Desktop;

/// <summary>
/// The C allocator set for a program that builds a lot once and then draws. Start-up allocates large short-lived
/// blocks natively (decoded pictures, the font atlas, the GL driver's compiles) on several threads; by default each
/// thread kept its own heap and a freed large block raised the limit under which the next ones came from the heap,
/// so what start-up freed stayed resident for good. One heap, and blocks of 1 MB and more mapped and returned on
/// their own, keep 3 MB off the window's resident set. Only the GNU C library has these switches.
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

    [LibraryImport("libc.so.6", EntryPoint = "mallopt")]
    private static partial int MallOpt(int param, int value);
}
