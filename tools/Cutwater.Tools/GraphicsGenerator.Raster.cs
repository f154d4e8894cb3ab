using System.Buffers.Binary;
using System.IO.Compression;
using Cutwater.Engine;

namespace Cutwater.Tools;

/// <summary>A colour with straight alpha, components 0..1.</summary>
public readonly record struct Rgba(float R, float G, float B, float A = 1f)
{
    public static Rgba Hex(string hex, float a = 1f)
    {
        var h = hex.TrimStart('#');
        return new Rgba(Convert.ToInt32(h[..2], 16) / 255f, Convert.ToInt32(h[2..4], 16) / 255f, Convert.ToInt32(h[4..6], 16) / 255f, a);
    }

    public Rgba WithAlpha(float a) => this with { A = a };

    public static Rgba Lerp(Rgba a, Rgba b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new Rgba(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    /// <summary>Towards black (negative) or white (positive).</summary>
    public Rgba Shade(float amount) =>
        amount < 0 ? Lerp(this, new Rgba(0, 0, 0, A), -amount) : Lerp(this, new Rgba(1, 1, 1, A), amount);
}

/// <summary>Signed distance in pixels: negative inside, positive outside.</summary>
public delegate float Sdf(float x, float y);

public delegate Rgba Paint(float x, float y);

/// <summary>Distance fields for the shapes the pictures are built from. Image y grows downward.</summary>
public static class Shape
{
    public static Sdf Circle(float cx, float cy, float r) => (x, y) => MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r;

    public static Sdf Ellipse(float cx, float cy, float rx, float ry) => (x, y) =>
    {
        // Scaled circle distance: close enough for the soft highlights ellipses are used for.
        float dx = (x - cx) / rx, dy = (y - cy) / ry;
        return (MathF.Sqrt(dx * dx + dy * dy) - 1f) * MathF.Min(rx, ry);
    };

    public static Sdf RoundRect(float x0, float y0, float x1, float y1, float r)
    {
        float cx = (x0 + x1) / 2, cy = (y0 + y1) / 2, hw = (x1 - x0) / 2, hh = (y1 - y0) / 2;
        r = MathF.Min(r, MathF.Min(hw, hh));
        return (x, y) =>
        {
            float qx = MathF.Abs(x - cx) - hw + r, qy = MathF.Abs(y - cy) - hh + r;
            float ox = MathF.Max(qx, 0), oy = MathF.Max(qy, 0);
            return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0) - r;
        };
    }

    public static Sdf Ring(float cx, float cy, float r, float thickness)
    {
        var c = Circle(cx, cy, r);
        return (x, y) => MathF.Abs(c(x, y)) - thickness / 2;
    }

    /// <summary>A thick line with round ends.</summary>
    public static Sdf Capsule(float ax, float ay, float bx, float by, float radius) => (x, y) =>
    {
        float px = x - ax, py = y - ay, dx = bx - ax, dy = by - ay;
        float h = Math.Clamp((px * dx + py * dy) / (dx * dx + dy * dy), 0f, 1f);
        float ex = px - dx * h, ey = py - dy * h;
        return MathF.Sqrt(ex * ex + ey * ey) - radius;
    };

    public static Sdf Polyline(float radius, params (float X, float Y)[] pts)
    {
        Sdf d = Capsule(pts[0].X, pts[0].Y, pts[1].X, pts[1].Y, radius);
        for (int i = 2; i < pts.Length; i++) d = Union(d, Capsule(pts[i - 1].X, pts[i - 1].Y, pts[i].X, pts[i].Y, radius));
        return d;
    }

    /// <summary>Exact distance to a simple polygon (either winding).</summary>
    public static Sdf Polygon(params (float X, float Y)[] v) => (x, y) =>
    {
        float dx0 = x - v[0].X, dy0 = y - v[0].Y;
        float d = dx0 * dx0 + dy0 * dy0;
        float s = 1;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            float ex = v[j].X - v[i].X, ey = v[j].Y - v[i].Y;
            float wx = x - v[i].X, wy = y - v[i].Y;
            float h = Math.Clamp((wx * ex + wy * ey) / (ex * ex + ey * ey), 0f, 1f);
            float bx = wx - ex * h, by = wy - ey * h;
            d = MathF.Min(d, bx * bx + by * by);
            bool c1 = y >= v[i].Y, c2 = y < v[j].Y, c3 = ex * wy > ey * wx;
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) s = -s;
        }
        return s * MathF.Sqrt(d);
    };

    /// <summary>Star points; angle 0 points up.</summary>
    public static (float X, float Y)[] StarPoints(float cx, float cy, float outer, float inner, int points = 5, float rotationDeg = 0)
    {
        var p = new (float, float)[points * 2];
        for (int i = 0; i < p.Length; i++)
        {
            float a = (rotationDeg + i * 180f / points) * MathF.PI / 180f;
            float r = i % 2 == 0 ? outer : inner;
            p[i] = (cx + r * MathF.Sin(a), cy - r * MathF.Cos(a));
        }
        return p;
    }

    /// <summary>A star with rounded tips: a smaller star grown by <paramref name="round"/>.</summary>
    public static Sdf Star(float cx, float cy, float outer, float inner, float round, int points = 5) =>
        Grow(Polygon(StarPoints(cx, cy, outer - round * 1.6f, inner - round * 0.6f, points)), round);

    /// <summary>The pie between two angles (degrees, 0 up, clockwise), less than 180 wide.</summary>
    public static Sdf Sector(float cx, float cy, float r, float fromDeg, float toDeg)
    {
        float a0 = fromDeg * MathF.PI / 180, a1 = toDeg * MathF.PI / 180;
        // Outward normals of the two edges.
        float n0x = -MathF.Cos(a0), n0y = -MathF.Sin(a0);
        float n1x = MathF.Cos(a1), n1y = MathF.Sin(a1);
        var circle = Circle(cx, cy, r);
        return (x, y) =>
        {
            float px = x - cx, py = y - cy;
            float e0 = px * n0x + py * n0y, e1 = px * n1x + py * n1y;
            return MathF.Max(circle(x, y), MathF.Max(e0, e1));
        };
    }

    public static Sdf Union(Sdf a, Sdf b) => (x, y) => MathF.Min(a(x, y), b(x, y));
    public static Sdf Union(params Sdf[] s) => (x, y) =>
    {
        float d = float.MaxValue;
        foreach (var f in s) d = MathF.Min(d, f(x, y));
        return d;
    };
    public static Sdf Intersect(Sdf a, Sdf b) => (x, y) => MathF.Max(a(x, y), b(x, y));
    public static Sdf Subtract(Sdf a, Sdf b) => (x, y) => MathF.Max(a(x, y), -b(x, y));
    public static Sdf Grow(Sdf a, float r) => (x, y) => a(x, y) - r;
    public static Sdf Move(Sdf a, float dx, float dy) => (x, y) => a(x - dx, y - dy);
    /// <summary>The band of width <paramref name="width"/> centred on the shape's edge.</summary>
    public static Sdf Outline(Sdf a, float width) => (x, y) => MathF.Abs(a(x, y)) - width / 2;
    public static Sdf Rotate(Sdf a, float cx, float cy, float deg)
    {
        float c = MathF.Cos(-deg * MathF.PI / 180), s = MathF.Sin(-deg * MathF.PI / 180);
        return (x, y) =>
        {
            float px = x - cx, py = y - cy;
            return a(cx + px * c - py * s, cy + px * s + py * c);
        };
    }
    /// <summary>Everything above (smaller y than) the line y = <paramref name="y0"/>.</summary>
    public static Sdf Above(float y0) => (x, y) => y - y0;
}

public static class Fill
{
    public static Paint Solid(Rgba c) => (x, y) => c;

    public static Paint Vertical(float y0, Rgba top, float y1, Rgba bottom) => (x, y) => Rgba.Lerp(top, bottom, (y - y0) / (y1 - y0));

    public static Paint Linear(float x0, float y0, float x1, float y1, Rgba a, Rgba b)
    {
        float dx = x1 - x0, dy = y1 - y0, len2 = dx * dx + dy * dy;
        return (x, y) => Rgba.Lerp(a, b, ((x - x0) * dx + (y - y0) * dy) / len2);
    }

    public static Paint Radial(float cx, float cy, float r, Rgba inner, Rgba outer) =>
        (x, y) => Rgba.Lerp(inner, outer, MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) / r);
}

/// <summary>An RGBA picture drawn by filling distance fields with one pixel of anti-aliasing.</summary>
public sealed class Canvas
{
    readonly float[] _px; // premultiplied RGBA

    public Canvas(int width, int height)
    {
        Width = width;
        Height = height;
        _px = new float[width * height * 4];
    }

    public int Width { get; }
    public int Height { get; }

    public void Draw(Sdf shape, Paint paint, float opacity = 1f) => Blend(shape, paint, opacity, 0f);

    public void Draw(Sdf shape, Rgba colour, float opacity = 1f) => Blend(shape, Fill.Solid(colour), opacity, 0f);

    /// <summary>A shape with a blurred edge: shadows and glows.</summary>
    public void Soft(Sdf shape, Rgba colour, float blur, float opacity = 1f) => Blend(shape, Fill.Solid(colour), opacity, blur);

    /// <summary>Fill, then an outline of <paramref name="width"/> laid inside the edge.</summary>
    public void FillOutlined(Sdf shape, Paint paint, Rgba line, float width)
    {
        Draw(shape, line);
        Draw(Shape.Grow(shape, -width), paint);
    }

    void Blend(Sdf shape, Paint paint, float opacity, float blur)
    {
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                float fx = x + 0.5f, fy = y + 0.5f;
                float d = shape(fx, fy);
                float cov = blur > 0 ? SmoothCover(d, blur) : Math.Clamp(0.5f - d, 0f, 1f);
                if (cov <= 0) continue;
                var c = paint(fx, fy);
                float a = c.A * cov * opacity;
                if (a <= 0) continue;
                int i = (y * Width + x) * 4;
                float keep = 1 - a;
                _px[i] = c.R * a + _px[i] * keep;
                _px[i + 1] = c.G * a + _px[i + 1] * keep;
                _px[i + 2] = c.B * a + _px[i + 2] * keep;
                _px[i + 3] = a + _px[i + 3] * keep;
            }
    }

    static float SmoothCover(float d, float blur)
    {
        float t = Math.Clamp((d + blur) / (2 * blur), 0f, 1f);
        return 1 - t * t * (3 - 2 * t);
    }

    /// <summary>
    /// Makes the picture its own mirror image left to right and top to bottom, from its top-left quarter: a shape
    /// symmetric both ways, drawn with float maths, comes out a level apart here and there, and the window stores a
    /// picture that mirrors exactly as its quarter.
    /// </summary>
    public void MirrorQuarter()
    {
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                int sx = x < Width / 2 ? x : Width - 1 - x, sy = y < Height / 2 ? y : Height - 1 - y;
                if (sx == x && sy == y) continue;
                Array.Copy(_px, (sy * Width + sx) * 4, _px, (y * Width + x) * 4, 4);
            }
    }

    /// <summary>Alpha 0..1 at a pixel (tests and checks).</summary>
    public float AlphaAt(int x, int y) => _px[(y * Width + x) * 4 + 3];

    /// <summary>8-bit RGBA PNG, straight alpha.</summary>
    public byte[] ToPng()
    {
        var px = new byte[Width * Height * 4];
        for (int i = 0; i < px.Length; i += 4)
        {
            float a = _px[i + 3];
            float inv = a > 1e-6f ? 1 / a : 0;
            byte alpha = ToByte(a);
            // Fully transparent pixels carry no colour, so they compress to nothing.
            if (alpha == 0) continue;
            px[i] = ToByte(_px[i] * inv);
            px[i + 1] = ToByte(_px[i + 1] * inv);
            px[i + 2] = ToByte(_px[i + 2] * inv);
            px[i + 3] = alpha;
        }
        return PngWriter.Encode(px, Width, Height, opaque: false, CompressionLevel.SmallestSize);
    }

    static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
