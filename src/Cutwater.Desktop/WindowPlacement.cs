using Cutwater.Engine;
using Raylib_cs;

namespace Cutwater.Desktop;

/// <summary>
/// The window's fullscreen switch and its size and place on the desktop, kept in the save: restored when the
/// window opens, written when the player changes them (once the window has stood still for a moment, so a drag
/// is one write, not one a frame) and when the window closes.
/// </summary>
sealed class WindowPlacement(IKeyValueStore store, ILog log) : IWindowControl
{
    const string KEY_FULLSCREEN = WindowKeys.FULLSCREEN, KEY_X = WindowKeys.X, KEY_Y = WindowKeys.Y, KEY_WIDTH = WindowKeys.WIDTH, KEY_HEIGHT = WindowKeys.HEIGHT;
    /// <summary>How long a moved or resized window stands still before it is written.</summary>
    const float SETTLE = 0.5f;
    const int MIN_WIDTH = 135, MIN_HEIGHT = 240;

    bool _fullscreen;
    (int X, int Y, int W, int H) _saved, _seen;
    float _still;

    public bool Fullscreen
    {
        get => _fullscreen;
        set
        {
            if (value == _fullscreen) return;
            // The framed placement is what comes back after fullscreen: keep it before the switch.
            if (value) Save();
            Raylib.ToggleBorderlessWindowed();
            _fullscreen = value;
            store.SetInt(KEY_FULLSCREEN, value ? 1 : 0);
            _seen = Current();
            _still = 0;
        }
    }

    /// <summary>Puts the window where the save says; a place off every monitor or a size below the least is left as opened.</summary>
    public void Restore()
    {
        int w = store.GetInt(KEY_WIDTH, 0), h = store.GetInt(KEY_HEIGHT, 0);
        if (w >= MIN_WIDTH && h >= MIN_HEIGHT && store.HasKey(KEY_X))
        {
            int monitor = Raylib.GetCurrentMonitor();
            int mw = Math.Max(MIN_WIDTH, Raylib.GetMonitorWidth(monitor)), mh = Math.Max(MIN_HEIGHT, Raylib.GetMonitorHeight(monitor));
            w = Math.Min(w, mw);
            h = Math.Min(h, mh);
            int x = Math.Clamp(store.GetInt(KEY_X, 0), 0, Math.Max(0, mw - w)), y = Math.Clamp(store.GetInt(KEY_Y, 0), 0, Math.Max(0, mh - h));
            Raylib.SetWindowSize(w, h);
            Raylib.SetWindowPosition(x, y);
        }
        _saved = _seen = Current();
        if (store.GetInt(KEY_FULLSCREEN, 0) == 1)
        {
            Raylib.ToggleBorderlessWindowed();
            _fullscreen = true;
        }
        log.Info($"window {_saved.W}x{_saved.H} at {_saved.X},{_saved.Y}{(_fullscreen ? ", fullscreen" : "")}");
    }

    /// <summary>Each frame: a framed window that moved or changed size and then stood still is written.</summary>
    public void Tick(float dt)
    {
        if (_fullscreen) return;
        var now = Current();
        if (now != _seen) { _seen = now; _still = 0; return; }
        if (now == _saved) return;
        _still += dt;
        if (_still >= SETTLE) Save();
    }

    /// <summary>Writes the framed window's place and size, in one commit.</summary>
    public void Save()
    {
        if (_fullscreen) return;
        var now = Current();
        if (now == _saved || now.W < MIN_WIDTH || now.H < MIN_HEIGHT) return;
        using var batch = store.Batch();
        store.SetInt(KEY_X, now.X);
        store.SetInt(KEY_Y, now.Y);
        store.SetInt(KEY_WIDTH, now.W);
        store.SetInt(KEY_HEIGHT, now.H);
        batch.Commit();
        _saved = now;
    }

    static (int X, int Y, int W, int H) Current()
    {
        var p = Raylib.GetWindowPosition();
        return ((int)p.X, (int)p.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }
}
