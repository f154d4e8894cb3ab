using System.Numerics;

namespace Cutwater.Engine;

/// <summary>
/// Placement of a UI object inside its parent's rect. The anchors pick a box of the parent
/// (fractions 0..1); <see cref="anchoredPosition"/> places the pivot relative to the point of that
/// box at the pivot's fraction; the size is the box's size plus <see cref="sizeDelta"/>.
/// The object's Transform scale (x, y) scales the rect around the pivot and is inherited by children;
/// its z rotation is for drawing only (around the pivot) and does not move hit areas.
/// </summary>
public sealed class RectTransform : Component
{
    [ContentKey] public Vector2 anchorMin = new(0.5f, 0.5f);
    [ContentKey] public Vector2 anchorMax = new(0.5f, 0.5f);
    [ContentKey] public Vector2 pivot = new(0.5f, 0.5f);
    [ContentKey] public Vector2 anchoredPosition;
    [ContentKey] public Vector2 sizeDelta = new(100, 100);

    // Layout cache: the inputs the rect was last computed from.
    internal Rect CachedRect;
    internal Vector2 CachedScale;
    internal Rect InParentRect;
    internal Vector2 InParentScale;
    internal Vector2 InAnchorMin, InAnchorMax, InPivot, InPosition, InSize, InLocalScale;
    internal bool HasCache;

    /// <summary>The rect in canvas pixels, scale included.</summary>
    public Rect ScreenRect => Host.Ui.GetRect(this);

    /// <summary>Product of the canvas scale and every scale down to this object (x, y); text sizes follow it.</summary>
    public Vector2 CanvasScale { get { Host.Ui.GetRect(this); return CachedScale; } }

    /// <summary>Bumped whenever the computed rect or scale changes; lets drawing caches skip work.</summary>
    public int LayoutVersion { get; internal set; }

    /// <summary>The pivot in canvas pixels; drawing rotates around it.</summary>
    public Vector2 PivotPosition
    {
        get
        {
            var r = ScreenRect;
            return new Vector2(r.x + pivot.X * r.width, r.y + pivot.Y * r.height);
        }
    }

    /// <summary>Own z rotation in degrees, counter-clockwise as seen on screen.</summary>
    public float Rotation => Transform.LocalEulerAngles.Z;

    public Vector2 LocalScale => new(Transform.LocalScale.X, Transform.LocalScale.Y);

    /// <summary>Size of the unscaled rect in the parent's units.</summary>
    public Vector2 Size
    {
        get
        {
            var r = ScreenRect;
            var s = CachedScale;
            return new Vector2(s.X == 0 ? 0 : r.width / MathF.Abs(s.X), s.Y == 0 ? 0 : r.height / MathF.Abs(s.Y));
        }
    }

    /// <summary>Sets a size for the rect whatever its anchors (sizeDelta absorbs the anchor box).</summary>
    public void SetSize(Vector2 size)
    {
        var parent = Host.Ui.ParentRectOf(Object, out var ps);
        var box = new Vector2(parent.width / Nz(ps.X), parent.height / Nz(ps.Y)) * (anchorMax - anchorMin);
        sizeDelta = size - box;
    }

    static float Nz(float v) => v == 0 ? 1 : v;
}
