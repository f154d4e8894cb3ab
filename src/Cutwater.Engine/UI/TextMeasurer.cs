namespace Cutwater.Engine;

/// <summary>Widths of text runs for line breaking; the window supplies one backed by the real fonts.</summary>
public interface ITextMeasurer
{
    /// <summary>Width in canvas pixels of text[start .. start+length) at <paramref name="size"/>.</summary>
    float Measure(string text, int start, int length, FontAsset? font, float size);
    /// <summary>Distance between baselines of two lines at <paramref name="size"/>, before line spacing.</summary>
    float LineHeight(FontAsset? font, float size);
}

/// <summary>Headless stand-in: Latin characters 0.55 em wide, CJK and other wide characters 1 em.</summary>
public sealed class DefaultTextMeasurer : ITextMeasurer
{
    public static readonly DefaultTextMeasurer Instance = new();

    public float Measure(string text, int start, int length, FontAsset? font, float size)
    {
        float w = 0;
        int end = start + length;
        for (int i = start; i < end; i++)
        {
            char c = text[i];
            if (char.IsLowSurrogate(c)) continue;
            w += (char.IsHighSurrogate(c) || IsWide(c) ? 1f : 0.55f) * size;
        }
        return w;
    }

    public float LineHeight(FontAsset? font, float size) => 1.2f * size;

    /// <summary>Characters set full-width: CJK ideographs, kana, Hangul, full-width forms.</summary>
    public static bool IsWide(char c) =>
        c >= '\u1100' && c <= '\u115F' || c >= '\u2E80' && c <= '\uA4CF' || c >= '\uAC00' && c <= '\uD7A3'
        || c >= '\uF900' && c <= '\uFAFF' || c >= '\uFE30' && c <= '\uFE4F' || c >= '\uFF00' && c <= '\uFF60' || c >= '\uFFE0' && c <= '\uFFE6';
}

/// <summary>One laid-out line: a range of the text and its measured width.</summary>
public readonly record struct TextLine(int Start, int Length, float Width);

/// <summary>Greedy line breaking: at spaces, and between any two wide characters (CJK has no spaces).</summary>
public static class TextWrap
{
    public static void Layout(string text, float maxWidth, bool wrap, ITextMeasurer m, FontAsset? font, float size, List<TextLine> lines)
    {
        lines.Clear();
        int n = text.Length;
        int paraStart = 0;
        while (true)
        {
            int nl = text.IndexOf('\n', paraStart);
            int paraEnd = nl < 0 ? n : nl;
            int contentEnd = paraEnd > paraStart && text[paraEnd - 1] == '\r' ? paraEnd - 1 : paraEnd;
            if (wrap) Paragraph(text, paraStart, contentEnd, maxWidth, m, font, size, lines);
            else lines.Add(new TextLine(paraStart, contentEnd - paraStart, m.Measure(text, paraStart, contentEnd - paraStart, font, size)));
            if (nl < 0) break;
            paraStart = nl + 1;
        }
    }

    static void Paragraph(string text, int start, int end, float maxWidth, ITextMeasurer m, FontAsset? font, float size, List<TextLine> lines)
    {
        if (start == end) { lines.Add(new TextLine(start, 0, 0)); return; }
        int lineStart = start;
        while (lineStart < end)
        {
            float w = 0;
            int lastBreak = -1;     // index where the line may end (exclusive)
            int resumeAfterBreak = -1;
            int i = lineStart;
            while (i < end)
            {
                int cl = char.IsHighSurrogate(text[i]) && i + 1 < end ? 2 : 1;
                char c = text[i];
                if (c == ' ')
                {
                    lastBreak = i;
                    resumeAfterBreak = i + 1;
                    w += m.Measure(text, i, 1, font, size);
                    i++;
                    continue;
                }
                bool wide = cl == 2 || DefaultTextMeasurer.IsWide(c);
                if (wide && i > lineStart) { lastBreak = i; resumeAfterBreak = i; }
                float cw = m.Measure(text, i, cl, font, size);
                if (w + cw > maxWidth && i > lineStart)
                {
                    // Overflow: break at the last opportunity, or mid-word when there was none.
                    int breakAt = lastBreak > lineStart ? lastBreak : i;
                    int resume = lastBreak > lineStart ? resumeAfterBreak : i;
                    Emit(text, lineStart, breakAt, m, font, size, lines);
                    lineStart = SkipSpaces(text, resume, end);
                    goto nextLine;
                }
                w += cw;
                i += cl;
                if (wide && i < end) { lastBreak = i; resumeAfterBreak = i; }
            }
            Emit(text, lineStart, end, m, font, size, lines);
            return;
        nextLine:;
        }
    }

    static int SkipSpaces(string text, int i, int end)
    {
        while (i < end && text[i] == ' ') i++;
        return i;
    }

    static void Emit(string text, int start, int end, ITextMeasurer m, FontAsset? font, float size, List<TextLine> lines)
    {
        while (end > start && text[end - 1] == ' ') end--;
        lines.Add(new TextLine(start, end - start, m.Measure(text, start, end - start, font, size)));
    }
}
