using System.Numerics;

namespace Cutwater.Desktop;

/// <summary>
/// Where the fixed-size canvas sits inside a window of any size: scaled to fit, centred, bars outside.
/// Window points are raylib's (origin top-left, y down); canvas points are the game's (origin bottom-left, y up).
/// </summary>
public readonly record struct Letterbox(float CanvasWidth, float CanvasHeight, float WindowWidth, float WindowHeight)
{
    public float Scale => MathF.Min(WindowWidth / CanvasWidth, WindowHeight / CanvasHeight);
    public float OffsetX => (WindowWidth - CanvasWidth * Scale) / 2;
    public float OffsetY => (WindowHeight - CanvasHeight * Scale) / 2;

    /// <summary>The canvas' rectangle in window pixels: x, y (top-left), width, height.</summary>
    public (float X, float Y, float W, float H) Destination => (OffsetX, OffsetY, CanvasWidth * Scale, CanvasHeight * Scale);

    public Vector2 WindowToCanvas(Vector2 window)
    {
        float s = Scale;
        if (s <= 0) return Vector2.Zero;
        return new Vector2((window.X - OffsetX) / s, CanvasHeight - (window.Y - OffsetY) / s);
    }

    public Vector2 CanvasToWindow(Vector2 canvas)
    {
        float s = Scale;
        return new Vector2(OffsetX + canvas.X * s, OffsetY + (CanvasHeight - canvas.Y) * s);
    }

    /// <summary>True when a window point falls on the canvas, not on a bar.</summary>
    public bool OnCanvas(Vector2 window)
    {
        var c = WindowToCanvas(window);
        return c.X >= 0 && c.Y >= 0 && c.X <= CanvasWidth && c.Y <= CanvasHeight;
    }
}
