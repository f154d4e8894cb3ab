using Raylib_cs;

namespace Cutwater.Desktop;

/// <summary>The one raylib window of the process (raylib has a single global window and GL context).</summary>
sealed class GameWindow : IDisposable
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;

    GameWindow() { }

    /// <summary>Raylib's InitWindow crashes the process outright without a display, so ask first.</summary>
    public static bool DisplayAvailable =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    public static bool IsOpen { get; private set; }

    public static GameWindow Open(int width = DefaultWidth, int height = DefaultHeight, bool vsync = false, bool hidden = false, string title = "Cutwater")
    {
        if (IsOpen) throw new InvalidOperationException("a window is already open");
        if (!DisplayAvailable) throw new InvalidOperationException("no display to open a window on (DISPLAY is unset); run with --headless");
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
