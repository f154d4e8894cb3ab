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
    public static bool DisplayAvailable => DisplayProblem() == null;

    /// <summary>Null when the X display answers; otherwise why not, for the one-line error.</summary>
    public static string? DisplayProblem()
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
            return !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                ? "DISPLAY is unset; the window needs X11 (XWayland)"
                : "DISPLAY is unset";
        if (_answered == display) return null;
        // A display on an unreachable host can keep a connect waiting for minutes: give it a few seconds.
        var probe = Task.Run(() => Answers(display));
        string? problem;
        if (!probe.Wait(TimeSpan.FromSeconds(5))) problem = $"DISPLAY '{display}' does not answer";
        else problem = probe.Result;
        if (problem == null) _answered = display;
        return problem;
    }

    static string? _answered;

    static string? Answers(string display)
    {
        try
        {
            var d = XOpenDisplay(display);
            if (d == IntPtr.Zero) return $"DISPLAY '{display}' does not answer";
            _ = XCloseDisplay(d);
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return $"the X11 library cannot be loaded ({e.Message})";
        }
    }

    [DllImport("libX11.so.6")]
    static extern IntPtr XOpenDisplay(string? name);

    [DllImport("libX11.so.6")]
    static extern int XCloseDisplay(IntPtr display);

    public static bool IsOpen { get; private set; }

    public static GameWindow Open(int width = DefaultWidth, int height = DefaultHeight, bool vsync = false, bool hidden = false, string title = "Cutwater")
    {
        if (IsOpen) throw new InvalidOperationException("a window is already open");
        if (DisplayProblem() is { } problem) throw new InvalidOperationException($"no display to open a window on ({problem}); run with --headless");
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        if (vsync) flags |= ConfigFlags.VSyncHint;
        if (hidden) flags |= ConfigFlags.HiddenWindow;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(width, height, title);
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("the window could not be opened");
        Raylib.SetWindowMinSize(135, 240);
        Raylib.SetExitKey(KeyboardKey.Null);
        IsOpen = true;
        return new GameWindow();
    }

    public void Dispose()
    {
        if (!IsOpen) return;
        Raylib.CloseWindow();
        IsOpen = false;
    }
}
