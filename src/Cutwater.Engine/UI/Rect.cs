using System.Numerics;

namespace Cutwater.Engine;

/// <summary>An axis-aligned rectangle in canvas pixels (origin bottom-left, y up); x, y is the bottom-left corner.</summary>
public struct Rect : IEquatable<Rect>
{
    public float x, y, width, height;

    public Rect(float x, float y, float width, float height) { this.x = x; this.y = y; this.width = width; this.height = height; }

    // Capitalised views of the same fields, for code written in the usual C# style.
    public readonly float X => x;
    public readonly float Y => y;
    public readonly float Width => width;
    public readonly float Height => height;

    public readonly float XMin => MathF.Min(x, x + width);
    public readonly float XMax => MathF.Max(x, x + width);
    public readonly float YMin => MathF.Min(y, y + height);
    public readonly float YMax => MathF.Max(y, y + height);
    public readonly Vector2 Min => new(XMin, YMin);
    public readonly Vector2 Max => new(XMax, YMax);
    public readonly Vector2 Size => new(width, height);
    public readonly Vector2 Center => new(x + width * 0.5f, y + height * 0.5f);

    /// <summary>Edges included, so two touching rectangles both claim their shared edge.</summary>
    public readonly bool Contains(Vector2 p) => p.X >= XMin && p.X <= XMax && p.Y >= YMin && p.Y <= YMax;

    /// <summary>The overlap of two rectangles; empty (zero size) when they do not meet.</summary>
    public static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.XMin, b.XMin), y0 = MathF.Max(a.YMin, b.YMin);
        float x1 = MathF.Min(a.XMax, b.XMax), y1 = MathF.Min(a.YMax, b.YMax);
        return new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    public static Rect FromMinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);

    public readonly bool Equals(Rect o) => x == o.x && y == o.y && width == o.width && height == o.height;
    public override readonly bool Equals(object? obj) => obj is Rect r && Equals(r);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, width, height);
    public static bool operator ==(Rect a, Rect b) => a.Equals(b);
    public static bool operator !=(Rect a, Rect b) => !a.Equals(b);
    public override readonly string ToString() => $"(x {x:0.##}, y {y:0.##}, w {width:0.##}, h {height:0.##})";
}
