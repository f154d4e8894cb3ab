namespace Cutwater.Engine;

public enum FillMethod { None, Horizontal, Vertical, Radial360 }

/// <summary>
/// A picture (or a plain colour rect when <see cref="sprite"/> is null) filling the object's rect.
/// Fill origins: Horizontal 0 = left, 1 = right; Vertical 0 = bottom, 1 = top;
/// Radial360 0 = bottom, 1 = right, 2 = top, 3 = left.
/// </summary>
public sealed class Image : Component, IHasColor
{
    [ContentKey] public Texture? sprite;
    [ContentKey] public Color color = Color.White;
    [ContentKey] public FillMethod fillMethod;
    [ContentKey] public int fillOrigin;
    [ContentKey] public bool fillClockwise = true;
    [ContentKey(Min = 0, Max = 1)] public float fillAmount = 1f;
    [ContentKey] public bool raycastTarget = true;
    [ContentKey] public bool preserveAspect;

    /// <summary>Multiplier set by a button for its pressed or disabled look; white otherwise.</summary>
    public Color Tint { get; internal set; } = Color.White;

    public Color Color { get => color; set => color = value; }

    /// <summary>The colour to draw with: <see cref="color"/> times the button tint.</summary>
    public Color DrawColor => new(color.R * Tint.R, color.G * Tint.G, color.B * Tint.B, color.A * Tint.A);

    /// <summary>
    /// The shown part of the rect for Horizontal and Vertical fills (the whole rect otherwise), in canvas pixels.
    /// </summary>
    public Rect FillRect
    {
        get
        {
            var r = Host.Ui.GetRect(Object);
            float f = MathUtil.Clamp01(fillAmount);
            switch (fillMethod)
            {
                case FillMethod.Horizontal:
                    return fillOrigin == 1 ? new Rect(r.x + r.width * (1 - f), r.y, r.width * f, r.height) : new Rect(r.x, r.y, r.width * f, r.height);
                case FillMethod.Vertical:
                    return fillOrigin == 1 ? new Rect(r.x, r.y + r.height * (1 - f), r.width, r.height * f) : new Rect(r.x, r.y, r.width, r.height * f);
                default:
                    return r;
            }
        }
    }

    /// <summary>
    /// The pie shown by a Radial360 fill around the rect's centre: start angle in degrees counter-clockwise
    /// from +x (y up), and the signed sweep (negative = clockwise).
    /// </summary>
    public void RadialSweep(out float startDegrees, out float sweepDegrees)
    {
        startDegrees = (fillOrigin & 3) switch { 0 => 270f, 1 => 0f, 2 => 90f, _ => 180f };
        float sweep = 360f * MathUtil.Clamp01(fillAmount);
        sweepDegrees = fillClockwise ? -sweep : sweep;
    }
}
