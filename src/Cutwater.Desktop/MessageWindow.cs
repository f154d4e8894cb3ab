using System.Diagnostics;
using Raylib_cs;

namespace Cutwater.Desktop;

/// <summary>
/// A small window with one message and nothing else, for a copy of the game that cannot start and was not started
/// from a terminal. It closes on Enter, Esc, a click, the window's close button, or after <see cref="Limit"/>.
/// </summary>
static class MessageWindow
{
    public const string Title = "Cutwater: cannot start";
    public static TimeSpan Limit => TimeSpan.FromSeconds(20);
    const int Width = 640, Height = 220, Font = 20, Margin = 24, PerLine = 56;

    /// <summary>False when no window could be shown (no display, or the game's own window is still open).</summary>
    public static bool Show(string message, TimeSpan limit)
    {
        if (GameWindow.IsOpen || GameWindow.WindowProblem() != null) return false;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(0);
        Raylib.InitWindow(Width, Height, Title);
        if (!Raylib.IsWindowReady()) return false;
        try
        {
            Raylib.SetTargetFPS(30);
            var lines = Wrap(message, PerLine);
            var clock = Stopwatch.StartNew();
            while (!Raylib.WindowShouldClose() && clock.Elapsed < limit)
            {
                // A quick tap is down and up again by the next poll: the key queue still has it.
                bool done = Raylib.IsMouseButtonPressed(MouseButton.Left);
                for (var k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
                    done |= (KeyboardKey)k is KeyboardKey.Enter or KeyboardKey.KpEnter or KeyboardKey.Escape;
                if (done) break;
                Raylib.BeginDrawing();
                Raylib.ClearBackground(new Color(43, 47, 107, 255));
                for (int i = 0; i < lines.Count; i++)
                    Raylib.DrawText(lines[i], Margin, Margin + i * (Font + 8), Font, Color.RayWhite);
                Raylib.DrawText("Enter or Esc closes this window", Margin, Height - Margin - Font, Font - 4, new Color(255, 226, 122, 255));
                Raylib.EndDrawing();
            }
        }
        finally { Raylib.CloseWindow(); }
        return true;
    }

    /// <summary>Breaks at spaces (a word longer than a line is cut) so the message stays inside the window.</summary>
    internal static List<string> Wrap(string text, int perLine)
    {
        var lines = new List<string>();
        var line = new System.Text.StringBuilder();
        foreach (var word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            for (var w = word; w.Length > 0;)
            {
                int room = perLine - line.Length - (line.Length > 0 ? 1 : 0);
                if (w.Length <= room) { if (line.Length > 0) line.Append(' '); line.Append(w); w = ""; }
                else if (line.Length > 0) { lines.Add(line.ToString()); line.Clear(); }
                else { lines.Add(w[..perLine]); w = w[perLine..]; }
            }
        }
        if (line.Length > 0) lines.Add(line.ToString());
        return lines;
    }
}
