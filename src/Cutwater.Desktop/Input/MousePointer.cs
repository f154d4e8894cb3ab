using Cutwater.Engine;
using Raylib_cs;

namespace Cutwater.Desktop;

/// <summary>The window's mouse as the primary pointer, mapped through the letterbox into canvas pixels; keyboard text too.</summary>
sealed class MousePointer : IPointerSource
{
    readonly Func<Letterbox> _letterbox;
    readonly RawClicks? _raw;
    bool _wasPressed;

    /// <param name="raw">The server's own button presses, for clicks that begin and end between two frames.</param>
    public MousePointer(Func<Letterbox> letterbox, RawClicks? raw = null)
    {
        _letterbox = letterbox;
        _raw = raw;
    }

    public PointerSample Read(double time, long frame)
    {
        bool down = Raylib.IsMouseButtonDown(MouseButton.Left);
        // A click the window's state never showed (down and up since the last frame) is held down for this frame,
        // so it presses what is under it; up again next frame. Only over our window: the server reports every click.
        bool missed = _raw != null && _raw.TakePress() && !down && !_wasPressed && Raylib.IsCursorOnScreen();
        _wasPressed = down || missed;
        return new() { Pressed = down || missed, Position = _letterbox().WindowToCanvas(Raylib.GetMousePosition()) };
    }

    public void ReadText(List<char> into)
    {
        for (int cp = Raylib.GetCharPressed(); cp > 0; cp = Raylib.GetCharPressed())
        {
            if (cp < 0x10000) into.Add((char)cp);
            else { var s = char.ConvertFromUtf32(cp); into.Add(s[0]); into.Add(s[1]); }
        }
    }

    /// <summary>
    /// The keys the game hears of besides typed text: Backspace for input fields, Esc as the back key, the arrows
    /// and Enter for menus, and the wheel. True when the window's own fullscreen key (F11, Alt+Enter) went down.
    /// </summary>
    public static bool ReadKeys(InputState input)
    {
        // A tap shorter than a frame is down and up again by the next poll; the key queue still has it.
        bool back = Raylib.IsKeyPressed(KeyboardKey.Escape);
        bool backspace = BackspacePressed();
        bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        bool fullscreen = false, submit = false;
        int x = 0, y = 0;
        for (var k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            switch ((KeyboardKey)k)
            {
                // A quick Alt+Enter may be up again by this poll: the queue still has the Alt before the Enter.
                case KeyboardKey.LeftAlt or KeyboardKey.RightAlt: alt = true; break;
                case KeyboardKey.Escape: back = true; break;
                case KeyboardKey.Backspace: backspace = true; break;
                case KeyboardKey.F11: fullscreen = true; break;
                case KeyboardKey.Enter or KeyboardKey.KpEnter: if (alt) fullscreen = true; else submit = true; break;
                case KeyboardKey.Left: x = -1; break;
                case KeyboardKey.Right: x = 1; break;
                case KeyboardKey.Up: y = 1; break;
                case KeyboardKey.Down: y = -1; break;
            }
        }
        // A held arrow steps on at the keyboard's repeat rate.
        if (x == 0) x = Raylib.IsKeyPressedRepeat(KeyboardKey.Left) ? -1 : Raylib.IsKeyPressedRepeat(KeyboardKey.Right) ? 1 : 0;
        if (y == 0) y = Raylib.IsKeyPressedRepeat(KeyboardKey.Up) ? 1 : Raylib.IsKeyPressedRepeat(KeyboardKey.Down) ? -1 : 0;
        input.BackPressed = back;
        input.BackspacePressed = backspace;
        input.NavigateX = x;
        input.NavigateY = y;
        input.SubmitPressed = submit;
        input.ScrollWheel = Raylib.GetMouseWheelMove();
        return fullscreen;
    }

    public static bool BackspacePressed() => Raylib.IsKeyPressed(KeyboardKey.Backspace) || Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace);
}
