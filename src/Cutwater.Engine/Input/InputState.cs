using System.Numerics;

namespace Cutwater.Engine;

/// <summary>One reading of the primary pointer, in screen pixels (origin bottom-left, y up).</summary>
public struct PointerSample
{
    public bool Pressed;
    public Vector2 Position;
}

/// <summary>Where pointer readings come from: the window's mouse, a script, a replay.</summary>
public interface IPointerSource
{
    /// <summary>Reads the pointer for the frame that starts at <paramref name="time"/> (seconds since host start).</summary>
    PointerSample Read(double time, long frame);
    /// <summary>Characters typed since the last frame (keyboard), appended to <paramref name="into"/>.</summary>
    void ReadText(List<char> into) { }
}

/// <summary>The pointer as the game sees it during one frame.</summary>
public sealed class InputState
{
    /// <summary>Forgets the keys of this frame: another reader (the level editor) had them.</summary>
    public void ClearKeys()
    {
        BackPressed = BackspacePressed = SubmitPressed = false;
        NavigateX = NavigateY = 0;
        ScrollWheel = 0;
    }

    bool _wasPressed;

    public bool PointerHeld { get; private set; }
    /// <summary>Went down this frame.</summary>
    public bool PointerDown { get; private set; }
    /// <summary>Went up this frame.</summary>
    public bool PointerUp { get; private set; }
    public Vector2 PointerPosition { get; private set; }
    public Vector2 PointerDelta { get; private set; }
    /// <summary>True when the UI took this frame's press; world input (rays, drags) should ignore it.</summary>
    public bool ConsumedByUi { get; set; }
    /// <summary>Keyboard characters typed this frame, for input fields.</summary>
    public List<char> Typed { get; } = new();
    public bool BackspacePressed { get; set; }
    /// <summary>The back key (Esc on a desktop) went down this frame; set by the window before the frame.</summary>
    public bool BackPressed { get; set; }
    /// <summary>A menu step asked for this frame (arrow keys): -1, 0 or 1 across and up (+1) or down (-1).</summary>
    public int NavigateX { get; set; }
    public int NavigateY { get; set; }
    /// <summary>Enter went down this frame: the chosen menu entry is pressed.</summary>
    public bool SubmitPressed { get; set; }
    /// <summary>The mouse wheel turned this frame, in notches (away from the player positive).</summary>
    public float ScrollWheel { get; set; }

    public IPointerSource? Source { get; set; }

    internal void BeginFrame(double time, long frame)
    {
        var s = Source?.Read(time, frame) ?? new PointerSample { Pressed = false, Position = PointerPosition };
        PointerDown = s.Pressed && !_wasPressed;
        PointerUp = !s.Pressed && _wasPressed;
        PointerHeld = s.Pressed;
        PointerDelta = PointerDown ? Vector2.Zero : s.Position - PointerPosition;
        PointerPosition = s.Position;
        _wasPressed = s.Pressed;
        if (PointerDown || !PointerHeld && !PointerUp) ConsumedByUi = false;
        Typed.Clear();
        Source?.ReadText(Typed);
    }
}
