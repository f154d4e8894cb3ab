using System.Numerics;
using Raylib_cs;

namespace Cutwater.Desktop.Editor;

/// <summary>
/// What the editor hears in one frame: the pointer on the canvas (y down), the left button, the wheel, the
/// modifier keys and the keys pressed. Read once a frame, so a gesture is the same whether the window's mouse or
/// a script makes it.
/// </summary>
public abstract class EditorInput
{
    readonly int[] _keys = new int[32];

    public Vector2 Pointer { get; protected set; } = new(-1);
    /// <summary>The left button went down this frame / is down / came up this frame.</summary>
    public bool Pressed { get; protected set; }
    public bool Down { get; protected set; }
    public bool Released { get; protected set; }
    public float Wheel { get; protected set; }
    public bool Ctrl { get; protected set; }
    public bool Shift { get; protected set; }
    /// <summary>Seconds since some fixed moment: status lines and the autosave go by it.</summary>
    public double Time { get; protected set; }
    public int KeyCount { get; private set; }

    public bool KeyPressed(KeyboardKey key)
    {
        for (int i = 0; i < KeyCount; i++) if (_keys[i] == (int)key) return true;
        return false;
    }

    protected void ClearKeys() => KeyCount = 0;

    protected void AddKey(int key)
    {
        if (KeyCount < _keys.Length) _keys[KeyCount++] = key;
    }

    /// <summary>Takes this frame's state.</summary>
    public abstract void Read();
}

/// <summary>The window's own mouse and keyboard.</summary>
sealed class WindowEditorInput(DesktopHost app) : EditorInput
{
    public override void Read()
    {
        ClearKeys();
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed()) AddKey(k);
        var lb = app.Renderer?.CurrentLetterbox;
        float h = app.Host.ScreenSize.Y;
        if (lb == null) Pointer = new Vector2(-1);
        else
        {
            var c = lb.Value.WindowToCanvas(Raylib.GetMousePosition());
            Pointer = new Vector2(c.X, h - c.Y);
        }
        Pressed = Raylib.IsMouseButtonPressed(MouseButton.Left);
        Down = Raylib.IsMouseButtonDown(MouseButton.Left);
        Released = Raylib.IsMouseButtonReleased(MouseButton.Left);
        Wheel = Raylib.GetMouseWheelMove();
        Ctrl = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
        Shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
        Time = Raylib.GetTime();
    }
}

/// <summary>
/// Input given by a script, a frame at a time: a press, moves and a release at canvas points, keys with or without
/// Ctrl and Shift. Time steps a sixtieth of a second a frame.
/// </summary>
public sealed class ScriptedEditorInput : EditorInput
{
    readonly List<int> _next = new();
    bool _down, _wasDown;
    Vector2 _at = new(-1);
    double _time;
    float _wheel;

    public void MoveTo(Vector2 canvas) => _at = canvas;
    public void Button(bool down) => _down = down;
    public void Key(KeyboardKey key) => _next.Add((int)key);
    public void Modifiers(bool ctrl, bool shift) { Ctrl = ctrl; Shift = shift; }
    public void Scroll(float wheel) => _wheel += wheel;

    public override void Read()
    {
        ClearKeys();
        foreach (var k in _next) AddKey(k);
        _next.Clear();
        Pointer = _at;
        Pressed = _down && !_wasDown;
        Released = !_down && _wasDown;
        Down = _down;
        _wasDown = _down;
        Wheel = _wheel;
        _wheel = 0;
        _time += 1.0 / 60;
        Time = _time;
    }
}
