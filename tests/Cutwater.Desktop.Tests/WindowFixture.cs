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
    Process? _xvfb;
    readonly GameWindow _window;

    public WindowFixture()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) StartXvfb();
        Display = Environment.GetEnvironmentVariable("DISPLAY")!;
        // Our own server shows nothing to anyone, so the window may be visible there (screen reads need that).
        _window = GameWindow.Open(GameWindow.DefaultWidth, GameWindow.DefaultHeight, hidden: _xvfb == null);
    }

    public string Display { get; }
    public bool OwnServer => _xvfb != null;

    void StartXvfb()
    {
        for (int n = 90; n < 140; n++)
        {
            if (DisplayInUse(n)) continue;
            var psi = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { $":{n}", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
            var p = Process.Start(psi)!;
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();
            var sw = Stopwatch.StartNew();
            while (sw.Elapsed < TimeSpan.FromSeconds(10) && !p.HasExited && !File.Exists($"/tmp/.X11-unix/X{n}")) Thread.Sleep(20);
            if (p.HasExited) continue;
            Thread.Sleep(100);
            _xvfb = p;
            SetDisplay($":{n}");
            return;
        }
        throw new InvalidOperationException("could not start Xvfb on any display :90 .. :139");
    }

    /// <summary>
    /// A display is taken while the server named in its lock file is alive. A server killed outright leaves its
    /// lock behind; Xvfb clears such a stale lock itself, so it counts as free.
    /// </summary>
    static bool DisplayInUse(int n)
    {
        var lockFile = $"/tmp/.X{n}-lock";
        if (!File.Exists(lockFile)) return false;
        try
        {
            return !int.TryParse(File.ReadAllText(lockFile).Trim(), out var pid) || Directory.Exists($"/proc/{pid}");
        }
        catch (IOException) { return true; }
        catch (UnauthorizedAccessException) { return true; }
    }

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    static extern int kill(int pid, int signal);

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
        _window.Dispose();
        if (_xvfb != null)
        {
            // A polite stop lets the server remove its lock and socket; a kill is the fallback.
            try
            {
                _ = kill(_xvfb.Id, 15);
                if (!_xvfb.WaitForExit(5000)) { _xvfb.Kill(); _xvfb.WaitForExit(5000); }
            }
            catch (InvalidOperationException) { }
            _xvfb.Dispose();
            SetDisplay(null);
        }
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
