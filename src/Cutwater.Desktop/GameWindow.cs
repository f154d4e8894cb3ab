using System.Runtime.InteropServices;
using Raylib_cs;

namespace Cutwater.Desktop;

/// <summary>The one raylib window of the process (raylib has a single global window and GL context).</summary>
sealed class GameWindow : IDisposable
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;

    GameWindow() { }

    /// <summary>
    /// Raylib's InitWindow crashes the process outright without a display, and so does a display that is set but
    /// does not answer, so ask first. The window library talks X11: a Wayland session needs its X server too.
    /// </summary>
    public static bool DisplayAvailable => WindowProblem() == null;

    /// <summary>
    /// Null when a window can be opened: the X display answers and its graphics driver gives the OpenGL 3.3
    /// context the game draws with. Otherwise the one-line error that says why and what to do.
    /// </summary>
    public static string? WindowProblem()
    {
        if (DisplayProblem() is { } display) return $"no display to open a window on ({display}); use --headless, or run under xvfb-run";
        if (_glProblem is { } gl) return $"cannot open a window on DISPLAY '{_answered}': {gl}; update the graphics driver, or use --headless";
        return null;
    }

    /// <summary>Null when the X display answers; otherwise why not.</summary>
    public static string? DisplayProblem()
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
            return !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                ? "DISPLAY is unset; the window needs X11 (XWayland)"
                : "DISPLAY is unset";
        if (_answered == display) return null;
        // A display on an unreachable host can keep a connect waiting for minutes: give the connect a few seconds.
        // The GL probe after it is the driver's, which a loaded machine's software renderer can take long over:
        // it gets its own, longer bound, so a slow driver is not reported as a missing display.
        var connected = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var probe = Task.Run(() => Answers(display, connected));
        string? problem;
        if (Task.WaitAny([probe, connected.Task], TimeSpan.FromSeconds(5)) < 0) problem = $"DISPLAY '{display}' does not answer";
        else if (!probe.Wait(TimeSpan.FromSeconds(60))) (problem, _glProblem) = (null, "its graphics driver did not answer within a minute");
        else (problem, _glProblem) = probe.Result;
        if (problem == null) _answered = display;
        return problem;
    }

    static string? _answered, _glProblem;
    static IntPtr _probed;

    /// <summary>
    /// The X screen's size in pixels as the display reported it before any window (0 x 0 when not asked yet): the
    /// window's monitor is this size unless the screen spans several.
    /// </summary>
    public static (int Width, int Height) ScreenSize { get; private set; }

    static (string? Display, string? Gl) Answers(string display, TaskCompletionSource connected)
    {
        try
        {
            var d = XOpenDisplay(display);
            // A server refuses connections for a moment while it resets (its last client just left): ask again
            // briefly before calling it gone.
            for (int i = 0; d == IntPtr.Zero && i < 10; i++)
            {
                Thread.Sleep(100);
                d = XOpenDisplay(display);
            }
            if (d == IntPtr.Zero) return ($"DISPLAY '{display}' does not answer", null);
            connected.TrySetResult();
            int screen = XDefaultScreen(d);
            ScreenSize = (XDisplayWidth(d, screen), XDisplayHeight(d, screen));
            var gl = GlxProbe.Problem(d);
            // Kept open until the window is: the driver it loaded then stays loaded for the window's own context.
            if (gl == null && Interlocked.Exchange(ref _probed, d) is var old && old != IntPtr.Zero) _ = XCloseDisplay(old);
            else if (gl != null) _ = XCloseDisplay(d);
            return (null, gl);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return ($"the X11 library cannot be loaded ({e.Message})", null);
        }
    }

    [DllImport("libX11.so.6")]
    static extern IntPtr XOpenDisplay(string? name);

    [DllImport("libX11.so.6")]
    static extern int XCloseDisplay(IntPtr display);

    [DllImport("libX11.so.6")]
    static extern int XDefaultScreen(IntPtr display);

    [DllImport("libX11.so.6")]
    static extern int XDisplayWidth(IntPtr display, int screen);

    [DllImport("libX11.so.6")]
    static extern int XDisplayHeight(IntPtr display, int screen);

    public static bool IsOpen { get; private set; }

    public static GameWindow Open(int width = DefaultWidth, int height = DefaultHeight, bool vsync = false, bool hidden = false, string title = "Cutwater")
    {
        if (IsOpen) throw new InvalidOperationException("a window is already open");
        if (WindowProblem() is { } problem) throw new InvalidOperationException(problem);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        if (vsync) flags |= ConfigFlags.VSyncHint;
        if (hidden) flags |= ConfigFlags.HiddenWindow;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(width, height, title);
        if (Interlocked.Exchange(ref _probed, IntPtr.Zero) is var probed && probed != IntPtr.Zero) _ = XCloseDisplay(probed);
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("the window could not be opened");
        Raylib.SetWindowMinSize(135, 240);
        Raylib.SetExitKey(KeyboardKey.Null);
        WatchConnection();
        IsOpen = true;
        return new GameWindow();
    }

    /// <summary>
    /// Run when the X connection is lost (the server gone): the X library then ends the process from inside the
    /// window library's event poll, with no way back to the loop, so this is the session's last chance to write.
    /// </summary>
    public static Action? ConnectionLost { get; set; }

    static unsafe void WatchConnection()
    {
        try { _ = XSetIOErrorHandler(&OnConnectionLost); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    [UnmanagedCallersOnly]
    static int OnConnectionLost(IntPtr display)
    {
        if (Interlocked.Exchange(ref _lostOnce, 1) != 0) return 0;
        try
        {
            Console.Error.WriteLine("cutwater: the connection to the display was lost; the game ends");
            ConnectionLost?.Invoke();
        }
        catch (Exception) { }
        // Returning lets the X library end the process, as it would have without this handler.
        return 0;
    }

    static int _lostOnce;

    [DllImport("libX11.so.6")]
    static extern unsafe IntPtr XSetIOErrorHandler(delegate* unmanaged<IntPtr, int> handler);

    public void Dispose()
    {
        if (!IsOpen) return;
        Raylib.CloseWindow();
        IsOpen = false;
    }
}
