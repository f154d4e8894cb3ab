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
    /// Draws a picture into a rect, tinted, showing <paramref name="amount"/> of it.
    /// Horizontal origin 0 = left, 1 = right; vertical 0 = bottom, 1 = top;
    /// radial origin 0 = bottom, 1 = right, 2 = top, 3 = left, sweeping clockwise or not.
    /// </summary>
    public void Image(Picture pic, CanvasRect r, RColor tint, FillKind fill = FillKind.None, int origin = 0, bool clockwise = true, float amount = 1f)
    {
        amount = Math.Clamp(amount, 0f, 1f);
        if (fill != FillKind.None && amount <= 0f) return;
        float tw = pic.Width, th = pic.Height;
        switch (fill)
        {
            case FillKind.Horizontal when amount < 1f:
            {
                float w = r.W * amount, sw = tw * amount;
                bool fromRight = origin == 1;
                var dst = new CanvasRect(fromRight ? r.X + r.W - w : r.X, r.Y, w, r.H);
                var src = new Rectangle(fromRight ? tw - sw : 0, 0, sw, th);
                Patches(pic, src, ToRaylib(dst), Vector2.Zero, 0, tint);
                return;
            }
            case FillKind.Vertical when amount < 1f:
            {
                float h = r.H * amount, sh = th * amount;
                bool fromTop = origin == 1;
                var dst = new CanvasRect(r.X, fromTop ? r.Y + r.H - h : r.Y, r.W, h);
                // Texture rows run top to bottom; the canvas runs bottom to top.
                var src = new Rectangle(0, fromTop ? 0 : th - sh, tw, sh);
                Patches(pic, src, ToRaylib(dst), Vector2.Zero, 0, tint);
                return;
            }
            case FillKind.Radial360 when amount < 1f:
                Radial(pic, r, tint, origin, clockwise, amount);
                return;
            default:
                Patches(pic, new Rectangle(0, 0, tw, th), ToRaylib(r), Vector2.Zero, 0, tint);
                return;
        }
    }

    /// <summary>
    /// Draws a whole picture into a rect turned by <paramref name="degrees"/> counter-clockwise about the pivot
    /// (fractions of the rect from its bottom-left).
    /// </summary>
    public void ImageRotated(Picture pic, CanvasRect r, RColor tint, float degrees, Vector2 pivot)
    {
        float px = r.X + pivot.X * r.W, py = r.Y + pivot.Y * r.H;
        // Raylib places the origin point at the destination's corner and turns clockwise on its y-down screen.
        var dst = new Rectangle(px, _height - py, r.W, r.H);
        var origin = new Vector2(pivot.X * r.W, (1 - pivot.Y) * r.H);
        Patches(pic, new Rectangle(0, 0, pic.Width, pic.Height), dst, origin, -degrees, tint);
    }

    /// <summary>Most cuts along one side of a sliced picture: its slices (a mirrored side has twice its half's) and one.</summary>
    const int MaxCuts = 2 * PictureSlices.MaxStretches + 4;

    /// <summary>
    /// Where a source span [<paramref name="from"/>, <paramref name="to"/>) of the picture as drawn is cut by its
    /// slices: <paramref name="at"/> gets the cuts (as drawn), <paramref name="stored"/> the stored texel either side
    /// of each (end of the patch before, start of the one after). Returns the number of patches.
    /// </summary>
    internal static int Cuts(Slice[] slices, float from, float to, Span<float> at, Span<float> storedEnd, Span<float> storedStart)
    {
        int n = 0;
        foreach (var s in slices)
        {
            float lo = MathF.Max(s.From, from), hi = MathF.Min(s.From + s.Length, to);
            if (hi <= lo) continue;
            if (n == 0) at[0] = lo;
            storedStart[n] = s.Stored(lo);
            storedEnd[n + 1] = s.Stored(hi);
            at[++n] = hi;
            if (n + 1 >= at.Length) break;
        }
        return n;
    }

    /// <summary>
    /// Draws <paramref name="src"/> of the picture (as drawn, y down) into <paramref name="dst"/> as raylib's
    /// DrawTexturePro does (origin, degrees clockwise). A sliced picture goes as a grid of quads whose shared
    /// corners are computed once, so no seam opens between them.
    /// </summary>
    internal static void Patches(Picture pic, Rectangle src, Rectangle dst, Vector2 origin, float degrees, RColor tint)
    {
        var slices = pic.Slices;
        if (slices == null)
        {
            Raylib.DrawTexturePro(pic.Texture, src, dst, origin, degrees, tint);
            return;
        }
        if (src.Width <= 0 || src.Height <= 0) return;
        Span<float> xs = stackalloc float[MaxCuts], ux0 = stackalloc float[MaxCuts], ux1 = stackalloc float[MaxCuts];
        Span<float> ys = stackalloc float[MaxCuts], vy0 = stackalloc float[MaxCuts], vy1 = stackalloc float[MaxCuts];
        int nx = Cuts(slices.Columns, src.X, src.X + src.Width, xs, ux1, ux0);
        int ny = Cuts(slices.Rows, src.Y, src.Y + src.Height, ys, vy1, vy0);
        if (nx == 0 || ny == 0) return;
        // As fractions first, so the outer corners land exactly where the library puts the whole quad's.
        for (int i = 0; i <= nx; i++) xs[i] = (xs[i] - src.X) / src.Width * dst.Width - origin.X;
        for (int j = 0; j <= ny; j++) ys[j] = (ys[j] - src.Y) / src.Height * dst.Height - origin.Y;
        float sin = 0, cos = 1;
        if (degrees != 0)
        {
            sin = MathF.Sin(degrees * (MathF.PI / 180));
            cos = MathF.Cos(degrees * (MathF.PI / 180));
        }
        float tw = pic.Texture.Width, th = pic.Texture.Height;
        Rlgl.SetTexture(pic.Texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        Rlgl.Normal3f(0, 0, 1);
        for (int j = 0; j < ny; j++)
        {
            Rlgl.CheckRenderBatchLimit(4 * nx);
            float v0 = vy0[j] / th, v1 = vy1[j + 1] / th;
            for (int i = 0; i < nx; i++)
            {
                float u0 = ux0[i] / tw, u1 = ux1[i + 1] / tw;
                Corner(dst, xs[i], ys[j], sin, cos, u0, v0);
                Corner(dst, xs[i], ys[j + 1], sin, cos, u0, v1);
                Corner(dst, xs[i + 1], ys[j + 1], sin, cos, u1, v1);
                Corner(dst, xs[i + 1], ys[j], sin, cos, u1, v0);
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    static void Corner(Rectangle dst, float x, float y, float sin, float cos, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(dst.X + x * cos - y * sin, dst.Y + x * sin + y * cos);
    }

    /// <summary>A clock sweep as a triangle fan from the rect's centre to its outline, corners kept exact.</summary>
    void Radial(Picture pic, CanvasRect r, RColor tint, int origin, bool clockwise, float amount)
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
        var slices = pic.Slices;
        Span<float> xs = stackalloc float[MaxCuts], ux0 = stackalloc float[MaxCuts], ux1 = stackalloc float[MaxCuts];
        Span<float> ys = stackalloc float[MaxCuts], vy0 = stackalloc float[MaxCuts], vy1 = stackalloc float[MaxCuts];
        int nx = 1, ny = 1;
        if (slices != null)
        {
            nx = Cuts(slices.Columns, 0, pic.Width, xs, ux1, ux0);
            ny = Cuts(slices.Rows, 0, pic.Height, ys, vy1, vy0);
        }
        Rlgl.SetTexture(pic.Texture.Id);
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        var prev = Edge(r, center, angles[0]);
        Span<Vector2> poly = stackalloc Vector2[8];
        Span<Vector2> spare = stackalloc Vector2[8];
        for (int i = 1; i < n; i++)
        {
            var next = Edge(r, center, angles[i]);
            if (slices == null)
            {
                Vert(r, center); Vert(r, prev); Vert(r, next);
            }
            else
                // Each patch of a sliced picture maps texels its own way: the triangle is cut to each patch it crosses.
                for (int py = 0; py < ny; py++)
                    for (int px = 0; px < nx; px++)
                    {
                        // The patch in canvas space (y up): picture rows run top to bottom.
                        float x0 = r.X + xs[px] / pic.Width * r.W, x1 = r.X + xs[px + 1] / pic.Width * r.W;
                        float y1 = r.Y + r.H - ys[py] / pic.Height * r.H, y0 = r.Y + r.H - ys[py + 1] / pic.Height * r.H;
                        poly[0] = center; poly[1] = prev; poly[2] = next;
                        int m = Clip(poly, spare, 3, x0, y0, x1, y1);
                        if (m < 3) continue;
                        float u0 = ux0[px] / pic.Texture.Width, u1 = ux1[px + 1] / pic.Texture.Width;
                        float v0 = vy0[py] / pic.Texture.Height, v1 = vy1[py + 1] / pic.Texture.Height;
                        for (int k = 1; k + 1 < m; k++)
                        {
                            PatchVert(poly[0], x0, y0, x1, y1, u0, v0, u1, v1);
                            PatchVert(poly[k], x0, y0, x1, y1, u0, v0, u1, v1);
                            PatchVert(poly[k + 1], x0, y0, x1, y1, u0, v0, u1, v1);
                        }
                    }
            prev = next;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>A point inside a patch (canvas space, y up), its texture coordinates from the patch's corners.</summary>
    void PatchVert(Vector2 p, float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1)
    {
        float fx = x1 > x0 ? (p.X - x0) / (x1 - x0) : 0, fy = y1 > y0 ? (y1 - p.Y) / (y1 - y0) : 0;
        Rlgl.TexCoord2f(u0 + (u1 - u0) * fx, v0 + (v1 - v0) * fy);
        Rlgl.Vertex2f(p.X, _height - p.Y);
    }

    /// <summary>
    /// Cuts the convex polygon in <paramref name="poly"/> (its first <paramref name="count"/> points) to the box,
    /// in place; returns how many points are left (at most 7 for a triangle).
    /// </summary>
    internal static int Clip(Span<Vector2> poly, Span<Vector2> spare, int count, float x0, float y0, float x1, float y1)
    {
        count = ClipSide(poly, spare, count, false, x0, 1);
        count = ClipSide(spare, poly, count, false, x1, -1);
        count = ClipSide(poly, spare, count, true, y0, 1);
        count = ClipSide(spare, poly, count, true, y1, -1);
        return count;
    }

    /// <summary>
    /// One side of the box, from <paramref name="src"/> into <paramref name="dst"/>: keeps what lies on the
    /// <paramref name="sign"/> side of <paramref name="bound"/> along x (or y).
    /// </summary>
    static int ClipSide(Span<Vector2> src, Span<Vector2> dst, int count, bool alongY, float bound, float sign)
    {
        int n = 0;
        for (int i = 0; i < count; i++)
        {
            var a = src[i];
            var b = src[(i + 1) % count];
            float da = sign * ((alongY ? a.Y : a.X) - bound), db = sign * ((alongY ? b.Y : b.X) - bound);
            if (da >= 0 && n < dst.Length) dst[n++] = a;
            if ((da >= 0) != (db >= 0) && n < dst.Length) dst[n++] = a + (b - a) * (da / (da - db));
        }
        return n;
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
