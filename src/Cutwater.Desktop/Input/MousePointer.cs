using Cutwater.Engine;
using Raylib_cs;

namespace Cutwater.Desktop;

/// <summary>The window's mouse as the primary pointer, mapped through the letterbox into canvas pixels; keyboard text too.</summary>
sealed class MousePointer : IPointerSource
{
    readonly Func<Letterbox> _letterbox;

    public MousePointer(Func<Letterbox> letterbox) { _letterbox = letterbox; }

    public PointerSample Read(double time, long frame) => new()
    {
        Pressed = Raylib.IsMouseButtonDown(MouseButton.Left),
        Position = _letterbox().WindowToCanvas(Raylib.GetMousePosition()),
    };

    public void ReadText(List<char> into)
    {
        for (int cp = Raylib.GetCharPressed(); cp > 0; cp = Raylib.GetCharPressed())
        {
            if (cp < 0x10000) into.Add((char)cp);
            else { var s = char.ConvertFromUtf32(cp); into.Add(s[0]); into.Add(s[1]); }
        }
    }

    /// <summary>The keys the game hears of besides typed text: Backspace for input fields, Esc as the back key.</summary>
    public static void ReadKeys(InputState input)
    {
        // A tap shorter than a frame is down and up again by the next poll; the key queue still has it.
        bool back = Raylib.IsKeyPressed(KeyboardKey.Escape);
        bool backspace = BackspacePressed();
        for (var k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            if (k == (int)KeyboardKey.Escape) back = true;
            else if (k == (int)KeyboardKey.Backspace) backspace = true;
        }
        input.BackPressed = back;
        input.BackspacePressed = backspace;
    }

    public static bool BackspacePressed() => Raylib.IsKeyPressed(KeyboardKey.Backspace) || Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace);
}
