using Cutwater.Engine;

namespace Cutwater.Desktop;

/// <summary>
/// The size a label is drawn at so it stays inside its rect, measured with the glyphs it is drawn with.
/// First every written line is kept whole, shrinking the font a little (a button label stays on one line);
/// when that is not enough and the label may wrap, lines are broken where a line may break (at a space, or
/// between two Japanese characters) but never inside a Latin word, shrinking further if need be.
/// </summary>
static class TextFit
{
    /// <summary>Smallest share of the written size kept before a wrapping label is wrapped.</summary>
    public const float WholeLinesFloor = 0.7f;
    /// <summary>Smallest share of the written size any label is shrunk to.</summary>
    public const float Floor = 0.4f;
    const float Step = 0.96f;

    /// <summary>The fitted size; <paramref name="fits"/> is false when even the smallest size overruns the rect.</summary>
    public static float Size(GameFont font, string text, float width, float height, float size, bool wrap, out bool fits)
    {
        fits = true;
        if (string.IsNullOrEmpty(text) || size <= 0) return size;
        // A little air at both ends, so a label never touches the rounded ends of its button.
        width -= 2 * MathF.Min(0.5f * size, 0.08f * width);
        for (float s = size; s >= size * WholeLinesFloor - 1e-3f; s *= Step)
            if (Fits(font, text, width, height, s, wrapAllowed: false)) return s;
        if (wrap)
            for (float s = size; s >= size * Floor - 1e-3f; s *= Step)
                if (Fits(font, text, width, height, s, wrapAllowed: true)) return s;
        for (float s = size * WholeLinesFloor; s >= size * Floor - 1e-3f; s *= Step)
            if (Fits(font, text, width, height, s, wrapAllowed: false)) return s;
        fits = false;
        return size * Floor;
    }

    /// <summary>
    /// Whether <paramref name="text"/> drawn at <paramref name="size"/> stays inside the rect: every line no
    /// wider than it, the lines no taller, and (when breaks are allowed) no line broken inside a word.
    /// </summary>
    public static bool Fits(GameFont font, string text, float width, float height, float size, bool wrapAllowed)
    {
        float scale = size / font.Font.BaseSize;
        Span<(int Start, int End, float Width)> lines = stackalloc (int, int, float)[64];
        int n = TextLayout.Break(font, text, wrapAllowed ? width / scale : float.MaxValue, lines);
        if (n >= lines.Length) return false;
        // The last line's leading is empty space below the glyphs.
        if ((n * 1.2f - 0.2f) * size > height + 0.5f) return false;
        for (int i = 0; i < n; i++)
        {
            if (lines[i].Width * scale > width + 0.5f) return false;
            if (i + 1 < n && MidWord(text, lines[i].End, lines[i + 1].Start)) return false;
        }
        return true;
    }

    /// <summary>A soft break that cuts a run of Latin letters or digits in two.</summary>
    static bool MidWord(string text, int end, int nextStart)
    {
        if (end != nextStart || end <= 0 || end >= text.Length) return false;
        return IsWordChar(text[end - 1]) && IsWordChar(text[end]);
    }

    static bool IsWordChar(char c) => !DefaultTextMeasurer.IsWide(c) && !char.IsWhiteSpace(c) && !char.IsSurrogate(c);
}
