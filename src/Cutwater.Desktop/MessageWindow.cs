using System.Diagnostics;
using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Cutwater.Desktop;

/// <summary>
/// A small window with one message and nothing else, for a copy of the game that cannot start and was not started
/// from a terminal. It speaks the player's language in the game's font, and closes on Enter, Esc, a click, the
/// window's close button, or after <see cref="Limit"/>.
/// </summary>
static class MessageWindow
{
    public const string Title = "Cutwater: cannot start";
    /// <summary>How the window closes, when no text table gave the player's words for it.</summary>
    public const string Closing = "Enter or Esc closes this window";
    public static TimeSpan Limit => TimeSpan.FromSeconds(20);
    const int Width = 640, Height = 220, Size = 24, Margin = 24, Leading = 8;

    /// <summary>False when no window could be shown (no display, or the game's own window is still open).</summary>
    public static bool Show(PlayerNotice notice, TimeSpan limit)
    {
        if (GameWindow.IsOpen || GameWindow.WindowProblem() != null) return false;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(0);
        Raylib.InitWindow(Width, Height, Title);
        if (!Raylib.IsWindowReady()) return false;
        Font font = default;
        bool own = false;
        try
        {
            Raylib.SetTargetFPS(30);
            (font, own) = LoadFont(notice);
            float spacing = own ? 0 : 2;
            var lines = Wrap(notice.Message, s => Raylib.MeasureTextEx(font, s, Size, spacing).X, Width - 2 * Margin);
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
                    Raylib.DrawTextEx(font, lines[i], new Vector2(Margin, Margin + i * (Size + Leading)), Size, spacing, Color.RayWhite);
                Raylib.DrawTextEx(font, notice.Closing, new Vector2(Margin, Height - Margin - Size + 4), Size - 4, spacing, new Color(255, 226, 122, 255));
                Raylib.EndDrawing();
            }
        }
        finally
        {
            if (own) Raylib.UnloadFont(font);
            Raylib.CloseWindow();
        }
        return true;
    }

    /// <summary>The game's font with just the characters the window shows; the built-in one when it cannot load.</summary>
    static (Font Font, bool Own) LoadFont(PlayerNotice notice)
    {
        if (notice.FontFile == null) return (Raylib.GetFontDefault(), false);
        var codepoints = new SortedSet<int>();
        foreach (var text in new[] { notice.Message, notice.Closing })
            foreach (var rune in text.EnumerateRunes())
                codepoints.Add(rune.Value);
        var cps = codepoints.ToArray();
        var font = Raylib.LoadFontEx(notice.FontFile, Size, cps, cps.Length);
        if (font.GlyphCount <= 0) return (Raylib.GetFontDefault(), false);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return (font, true);
    }

    /// <summary>
    /// Lines no wider than <paramref name="width"/> as <paramref name="measure"/> finds them: broken at spaces, and
    /// between any two characters of a word too long for a line (Japanese writes a sentence without spaces).
    /// </summary>
    internal static List<string> Wrap(string text, Func<string, float> measure, float width)
    {
        var lines = new List<string>();
        var line = new StringBuilder();
        void Break()
        {
            var done = line.ToString().TrimEnd();
            if (done.Length > 0) lines.Add(done);
            line.Clear();
        }
        foreach (var word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var joined = line.Length > 0 ? line + " " + word : word;
            if (measure(joined) <= width) { line.Clear().Append(joined); continue; }
            if (measure(word) <= width) { Break(); line.Append(word); continue; }
            // Too long for any line: it runs on from where the line stands, broken between characters.
            if (line.Length > 0) line.Append(' ');
            foreach (var rune in word.EnumerateRunes())
            {
                if (line.Length > 0 && measure(line.ToString() + rune) > width) Break();
                line.Append(rune.ToString());
            }
        }
        Break();
        return lines;
    }
}
