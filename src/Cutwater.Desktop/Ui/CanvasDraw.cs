using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Cutwater.Desktop;

/// <summary>A rectangle in canvas pixels, origin bottom-left, y up (as the UI reports them).</summary>
public readonly record struct CanvasRect(float X, float Y, float W, float H);

public enum HAlign { Left, Center, Right }
public enum VAlign { Top, Middle, Bottom }

/// <summary>How much of an image shows: none (all), a horizontal or vertical bar, or a clock sweep.</summary>
public enum FillKind { None, Horizontal, Vertical, Radial360 }

/// <summary>2D drawing onto the canvas texture in the game's coordinates (origin bottom-left).</summary>
sealed class CanvasDraw
{
    readonly float _height;

    public CanvasDraw(float canvasHeight) { _height = canvasHeight; }

    /// <summary>Converts a canvas rect to raylib's top-left, y-down rectangle.</summary>
    public Rectangle ToRaylib(CanvasRect r) => new(r.X, _height - (r.Y + r.H), r.W, r.H);

    public void Rect(CanvasRect r, RColor c) => Raylib.DrawRectangleRec(ToRaylib(r), c);

    /// <summary>
    /// Draws a texture into a rect, tinted, showing <paramref name="amount"/> of it.
    /// Horizontal origin 0 = left, 1 = right; vertical 0 = bottom, 1 = top;
    /// radial origin 0 = bottom, 1 = right, 2 = top, 3 = left, sweeping clockwise or not.
    /// </summary>
    public void Image(Texture2D tex, CanvasRect r, RColor tint, FillKind fill = FillKind.None, int origin = 0, bool clockwise = true, float amount = 1f)
    {
        amount = Math.Clamp(amount, 0f, 1f);
        if (fill != FillKind.None && amount <= 0f) return;
        float tw = tex.Width, th = tex.Height;
        switch (fill)
        {
            case FillKind.Horizontal when amount < 1f:
            {
                float w = r.W * amount, sw = tw * amount;
                bool fromRight = origin == 1;
                var dst = new CanvasRect(fromRight ? r.X + r.W - w : r.X, r.Y, w, r.H);
                var src = new Rectangle(fromRight ? tw - sw : 0, 0, sw, th);
                Raylib.DrawTexturePro(tex, src, ToRaylib(dst), Vector2.Zero, 0, tint);
                return;
            }
            case FillKind.Vertical when amount < 1f:
            {
                float h = r.H * amount, sh = th * amount;
                bool fromTop = origin == 1;
                var dst = new CanvasRect(r.X, fromTop ? r.Y + r.H - h : r.Y, r.W, h);
                // Texture rows run top to bottom; the canvas runs bottom to top.
                var src = new Rectangle(0, fromTop ? 0 : th - sh, tw, sh);
                Raylib.DrawTexturePro(tex, src, ToRaylib(dst), Vector2.Zero, 0, tint);
                return;
            }
            case FillKind.Radial360 when amount < 1f:
                Radial(tex, r, tint, origin, clockwise, amount);
                return;
            default:
                Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tw, th), ToRaylib(r), Vector2.Zero, 0, tint);
                return;
        }
    }

    /// <summary>
    /// Draws a whole texture into a rect turned by <paramref name="degrees"/> counter-clockwise about the pivot
    /// (fractions of the rect from its bottom-left).
    /// </summary>
    public void ImageRotated(Texture2D tex, CanvasRect r, RColor tint, float degrees, Vector2 pivot)
    {
        float px = r.X + pivot.X * r.W, py = r.Y + pivot.Y * r.H;
        // Raylib places the origin point at the destination's corner and turns clockwise on its y-down screen.
        var dst = new Rectangle(px, _height - py, r.W, r.H);
        var origin = new Vector2(pivot.X * r.W, (1 - pivot.Y) * r.H);
        Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), dst, origin, -degrees, tint);
    }

    /// <summary>A clock sweep as a triangle fan from the rect's centre to its outline, corners kept exact.</summary>
    void Radial(Texture2D tex, CanvasRect r, RColor tint, int origin, bool clockwise, float amount)
    {
        const int Steps = 64;
        // Angles in canvas space (counter-clockwise from +x): bottom, right, top, left.
        float start = origin switch { 1 => 0f, 2 => MathF.PI / 2, 3 => MathF.PI, _ => -MathF.PI / 2 };
        float sweep = amount * MathF.Tau * (clockwise ? -1f : 1f);
        Span<float> angles = stackalloc float[Steps + 6];
        int n = 0;
        for (int i = 0; i <= Steps; i++) angles[n++] = start + sweep * i / Steps;
        // Corner directions, so the fan follows the rect's edges instead of cutting across corners.
        float half = MathF.Atan2(r.H, r.W);
        ReadOnlySpan<float> corners = [half, MathF.PI - half, MathF.PI + half, MathF.Tau - half];
        float lo = MathF.Min(start, start + sweep), hi = MathF.Max(start, start + sweep);
        foreach (var c0 in corners)
            for (float c = c0 - MathF.Tau * 2; c <= hi; c += MathF.Tau)
                if (c > lo && c < hi && n < angles.Length) angles[n++] = c;
        angles[..n].Sort();

        var center = new Vector2(r.X + r.W / 2, r.Y + r.H / 2);
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        var prev = Edge(r, center, angles[0]);
        for (int i = 1; i < n; i++)
        {
            var next = Edge(r, center, angles[i]);
            Vert(r, center); Vert(r, prev); Vert(r, next);
            prev = next;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    static Vector2 Edge(CanvasRect r, Vector2 center, float angle)
    {
        var d = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        float hx = r.W / 2, hy = r.H / 2;
        float tx = MathF.Abs(d.X) > 1e-6f ? hx / MathF.Abs(d.X) : float.MaxValue;
        float ty = MathF.Abs(d.Y) > 1e-6f ? hy / MathF.Abs(d.Y) : float.MaxValue;
        return center + d * MathF.Min(tx, ty);
    }

    void Vert(CanvasRect r, Vector2 p)
    {
        Rlgl.TexCoord2f((p.X - r.X) / r.W, 1f - (p.Y - r.Y) / r.H);
        Rlgl.Vertex2f(p.X, _height - p.Y);
    }

    /// <summary>
    /// Draws text inside a rect: lines broken at '\n' and, with <paramref name="wrap"/>, where the rect's width
    /// runs out (at a space when there is one, else between characters, keeping closing punctuation on its line).
    /// A character the font lacks draws as a box outline.
    /// </summary>
    public unsafe void Text(FontCache fonts, GameFont font, string text, CanvasRect r, float size, RColor color,
        HAlign h = HAlign.Left, VAlign v = VAlign.Top, bool wrap = true)
    {
        if (string.IsNullOrEmpty(text) || size <= 0) return;
        fonts.Require(font, text);
        float scale = size / font.Font.BaseSize;
        float lineHeight = size * 1.2f;
        Span<(int Start, int End, float Width)> lines = stackalloc (int, int, float)[64];
        int lineCount = TextLayout.Break(font, text, wrap ? r.W / scale : float.MaxValue, lines);
        float total = lineCount * lineHeight;
        float top = _height - (r.Y + r.H);
        float y = v switch { VAlign.Middle => top + (r.H - total) / 2, VAlign.Bottom => top + r.H - total, _ => top };
        var tex = font.Font.Texture;
        float pad = font.Font.GlyphPadding;
        for (int li = 0; li < lineCount; li++, y += lineHeight)
        {
            var (s, e, w) = lines[li];
            float x = h switch { HAlign.Center => r.X + (r.W - w * scale) / 2, HAlign.Right => r.X + r.W - w * scale, _ => r.X };
            float baseY = y + (lineHeight - size) / 2;
            for (int i = s; i < e; i++)
            {
                int cp = text[i];
                if (char.IsHighSurrogate(text[i]) && i + 1 < e) { cp = char.ConvertToUtf32(text[i], text[i + 1]); i++; }
                int g = font.Glyph(cp);
                float adv = font.Advance(g) * scale;
                if (g < 0)
                {
                    Raylib.DrawRectangleLinesEx(new Rectangle(x + adv * 0.1f, baseY + size * 0.1f, adv * 0.8f, size * 0.8f), MathF.Max(1f, size / 16f), color);
                }
                else if (cp != ' ')
                {
                    var rec = font.Font.Recs[g];
                    var info = font.Font.Glyphs[g];
                    var src = new Rectangle(rec.X - pad, rec.Y - pad, rec.Width + 2 * pad, rec.Height + 2 * pad);
                    var dst = new Rectangle(x + (info.OffsetX - pad) * scale, baseY + (info.OffsetY - pad) * scale, (rec.Width + 2 * pad) * scale, (rec.Height + 2 * pad) * scale);
                    Raylib.DrawTexturePro(tex, src, dst, Vector2.Zero, 0, color);
                }
                x += adv;
            }
        }
    }
}

/// <summary>Line breaking in font units (advance widths of the atlas at its base size).</summary>
static class TextLayout
{
    const string NoLineStart = "、。，．・：；？！ー」』）】〉》〕ゝゞぁぃぅぇぉっゃゅょァィゥェォッャュョ,.!?:;)]}";

    /// <summary>Fills <paramref name="lines"/> with [start, end) ranges and widths; returns how many (at most its length).</summary>
    public static int Break(GameFont font, string text, float maxWidth, Span<(int Start, int End, float Width)> lines)
    {
        int count = 0;
        int start = 0, lastSpace = -1;
        float width = 0, widthAtSpace = 0;
        for (int i = 0; i < text.Length && count < lines.Length; i++)
        {
            char ch = text[i];
            if (ch == '\n')
            {
                lines[count++] = (start, i, width);
                start = i + 1; width = 0; lastSpace = -1;
                continue;
            }
            int cp = ch;
            int len = 1;
            if (char.IsHighSurrogate(ch) && i + 1 < text.Length) { cp = char.ConvertToUtf32(ch, text[i + 1]); len = 2; }
            float adv = font.Advance(font.Glyph(cp));
            if (ch == ' ') { lastSpace = i; widthAtSpace = width; }
            if (width + adv > maxWidth && i > start && NoLineStart.IndexOf(ch) < 0)
            {
                if (lastSpace > start)
                {
                    lines[count++] = (start, lastSpace, widthAtSpace);
                    start = lastSpace + 1;
                    width = Measure(font, text, start, i);
                }
                else
                {
                    lines[count++] = (start, i, width);
                    start = i;
                    width = 0;
                }
                lastSpace = -1;
                if (count >= lines.Length) return count;
            }
            width += adv;
            i += len - 1;
        }
        if (count < lines.Length && start <= text.Length) lines[count++] = (start, text.Length, width);
        return count;
    }

    static float Measure(GameFont font, string text, int from, int to)
    {
        float w = 0;
        for (int i = from; i < to; i++) w += font.Advance(font.Glyph(text[i]));
        return w;
    }
}
