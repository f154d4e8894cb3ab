using System.Diagnostics;
using Cutwater.Desktop;
using Raylib_cs;

namespace Cutwater.Desktop.Tests;

/// <summary>
/// One real window for the whole suite (raylib has a single global window). Without DISPLAY it starts
/// its own Xvfb on a free display number and stops it at the end.
/// </summary>
public sealed class WindowFixture : IDisposable
{
    XvfbServer? _xvfb;
    readonly GameWindow _window;

    public WindowFixture()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) StartXvfb();
        Display = Environment.GetEnvironmentVariable("DISPLAY")!;
        // Our own server shows nothing to anyone, so the window may be visible there (screen reads need that).
        _window = GameWindow.Open(GameWindow.DefaultWidth, GameWindow.DefaultHeight, hidden: _xvfb == null);
        WindowThread.Adopt();
    }

    public string Display { get; }
    public bool OwnServer => _xvfb != null;

    void StartXvfb()
    {
        _xvfb = XvfbServer.Start(90, 50);
        SetDisplay(_xvfb.Name);
    }

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    static extern int setenv(string name, string value, int overwrite);

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    static extern int unsetenv(string name);

    /// <summary>.NET keeps its own copy of the environment; the native window library reads libc's.</summary>
    static void SetDisplay(string? value)
    {
        Environment.SetEnvironmentVariable("DISPLAY", value);
        if (value == null) _ = unsetenv("DISPLAY");
        else _ = setenv("DISPLAY", value, 1);
    }

    public void Dispose()
    {
        WindowThread.Take();
        _window.Dispose();
        // The server is left to its watchdog, which stops it within a second of this process's end: the graphics
        // driver's exit hooks may still talk to the display after the window is closed, and a server gone by then
        // makes the X library end the process from inside them (a test host that died after all its tests passed).
        if (_xvfb != null) SetDisplay(null);
    }
}

[CollectionDefinition(Name)]
public sealed class WindowCollection : ICollectionFixture<WindowFixture>
{
    public const string Name = "window";
}

/// <summary>Reads pixels of a captured canvas in the game's coordinates (origin bottom-left).</summary>
public sealed class CanvasPixels : IDisposable
{
    Image _image;

    internal CanvasPixels(Image image) { _image = image; }

    public int Width => _image.Width;
    public int Height => _image.Height;

    public Raylib_cs.Color At(float x, float y) => Raylib.GetImageColor(_image, (int)x, _image.Height - 1 - (int)y);

    public void Save(string file) => Raylib.ExportImage(_image, file);

    public void Dispose()
    {
        if (_image.Width > 0) Raylib.UnloadImage(_image);
        _image = default;
    }
}
