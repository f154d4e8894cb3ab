using System.Runtime.InteropServices;

namespace Cutwater.Desktop;

/// <summary>
/// Whether the X server and its graphics driver give the OpenGL 3.3 core context the window needs. The window
/// library does not survive a driver that refuses one (an old card, a remote display, a driver forced to an
/// older version): it crashes the process inside its own set-up. So the same context is made and dropped here
/// first, on a connection of our own, with X errors caught rather than left to end the process.
/// </summary>
static unsafe partial class GlxProbe
{
    const int GLX_RENDER_TYPE = 0x8011, GLX_RGBA_BIT = 0x1, GLX_DRAWABLE_TYPE = 0x8010, GLX_WINDOW_BIT = 0x1, GLX_DOUBLEBUFFER = 5;
    const int GLX_CONTEXT_MAJOR_VERSION_ARB = 0x2091, GLX_CONTEXT_MINOR_VERSION_ARB = 0x2092;
    const int GLX_CONTEXT_PROFILE_MASK_ARB = 0x9126, GLX_CONTEXT_CORE_PROFILE_BIT_ARB = 0x1;

    static int _xErrors;
    static readonly Lock Gate = new();

    /// <summary>Null when a 3.3 core context can be made on <paramref name="display"/> (an open X connection); otherwise why not.</summary>
    public static string? Problem(IntPtr display)
    {
        try
        {
            if (!glXQueryExtension(display, out _, out _)) return "the X server offers no OpenGL (GLX)";
            int screen = XDefaultScreen(display);
            int[] want = [GLX_RENDER_TYPE, GLX_RGBA_BIT, GLX_DRAWABLE_TYPE, GLX_WINDOW_BIT, GLX_DOUBLEBUFFER, 1, 0];
            IntPtr configs;
            int count;
            fixed (int* w = want) configs = glXChooseFBConfig(display, screen, w, out count);
            if (configs == IntPtr.Zero || count < 1) return "the graphics driver has no double-buffered colour framebuffer for a window";
            try
            {
                // A driver that can tell its versions without a context is asked that way: making one is slow (the
                // software renderer starts its threads), asking costs nothing more.
                if (CoreVersionWithoutContext(display, screen) is int core)
                    return core >= 0x0303 ? null : NoContext;
                var create = (delegate* unmanaged<IntPtr, IntPtr, IntPtr, int, int*, IntPtr>)glXGetProcAddressARB("glXCreateContextAttribsARB");
                if (create == null) return "the graphics driver cannot make an OpenGL 3.3 context (no glXCreateContextAttribsARB)";
                int[] attribs = [GLX_CONTEXT_MAJOR_VERSION_ARB, 3, GLX_CONTEXT_MINOR_VERSION_ARB, 3, GLX_CONTEXT_PROFILE_MASK_ARB, GLX_CONTEXT_CORE_PROFILE_BIT_ARB, 0];
                IntPtr context;
                int errors;
                // The error handler is the whole process's; one probe at a time, and the previous one put back.
                lock (Gate)
                {
                    _xErrors = 0;
                    var previous = XSetErrorHandler(&CountError);
                    fixed (int* a = attribs) context = create(display, *(IntPtr*)configs, IntPtr.Zero, 1, a);
                    _ = XSync(display, 0);
                    errors = _xErrors;
                    _ = XSetErrorHandler(previous);
                }
                if (context != IntPtr.Zero) glXDestroyContext(display, context);
                if (context == IntPtr.Zero || errors > 0) return NoContext;
                return null;
            }
            finally { _ = XFree(configs); }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return $"the OpenGL library cannot be loaded ({e.Message})";
        }
    }

    const string NoContext = "its graphics driver gives no OpenGL 3.3 context, which the game draws with";
    const int GLX_RENDERER_OPENGL_CORE_PROFILE_VERSION_MESA = 0x818B;

    /// <summary>The highest core profile as 0xMMmm, from a driver that reports it; null when it does not.</summary>
    static int? CoreVersionWithoutContext(IntPtr display, int screen)
    {
        var extensions = Marshal.PtrToStringUTF8(glXQueryExtensionsString(display, screen)) ?? "";
        if (!extensions.Split(' ').Contains("GLX_MESA_query_renderer")) return null;
        var query = (delegate* unmanaged<IntPtr, int, int, int, uint*, int>)glXGetProcAddressARB("glXQueryRendererIntegerMESA");
        if (query == null) return null;
        uint* version = stackalloc uint[3];
        if (query(display, screen, 0, GLX_RENDERER_OPENGL_CORE_PROFILE_VERSION_MESA, version) == 0) return null;
        return (int)(version[0] << 8 | version[1]);
    }

    [UnmanagedCallersOnly]
    static int CountError(IntPtr display, IntPtr errorEvent)
    {
        _xErrors++;
        return 0;
    }

    [LibraryImport("libGL.so.1")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool glXQueryExtension(IntPtr display, out int errorBase, out int eventBase);

    [LibraryImport("libGL.so.1")]
    private static partial IntPtr glXChooseFBConfig(IntPtr display, int screen, int* attribs, out int count);

    [LibraryImport("libGL.so.1", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr glXGetProcAddressARB(string name);

    [LibraryImport("libGL.so.1")]
    private static partial IntPtr glXQueryExtensionsString(IntPtr display, int screen);

    [LibraryImport("libGL.so.1")]
    private static partial void glXDestroyContext(IntPtr display, IntPtr context);

    [LibraryImport("libX11.so.6")]
    private static partial int XDefaultScreen(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XSync(IntPtr display, int discard);

    [LibraryImport("libX11.so.6")]
    private static partial int XFree(IntPtr data);

    [LibraryImport("libX11.so.6")]
    private static partial delegate* unmanaged<IntPtr, IntPtr, int> XSetErrorHandler(delegate* unmanaged<IntPtr, IntPtr, int> handler);
}
