namespace Cutwater.Engine;

/// <summary>
/// A vertical scroll view: its own rect is the viewport (children are clipped to it) and dragging moves
/// <see cref="content"/>'s anchored y, kept so the content covers the viewport. A press that travels less
/// than <see cref="UiManager.DragThreshold"/> stays a click on whatever it hit.
/// </summary>
public sealed class ScrollList : Component
{
    [ContentKey] public RectTransform? content;
    [ContentKey] public bool inertia = true;
    /// <summary>Fraction of the fling speed left after one second.</summary>
    [ContentKey(Min = 0, Max = 1)] public float decelerationRate = 0.135f;

    /// <summary>Fling speed in canvas pixels per second (up positive).</summary>
    public float Velocity { get; internal set; }
    public bool IsDragging { get; internal set; }

    /// <summary>1 with the content's top at the viewport's top, 0 with its bottom at the viewport's bottom.</summary>
    public float NormalizedPosition
    {
        get
        {
            if (content == null) return 1;
            Host.Ui.Bounds(this, out float min, out float max);
            return max - min < 1e-4f ? 1 : MathUtil.Clamp01((max - content.anchoredPosition.Y) / (max - min));
        }
        set
        {
            if (content == null) return;
            Host.Ui.Bounds(this, out float min, out float max);
            content.anchoredPosition.Y = max - MathUtil.Clamp01(value) * (max - min);
            Velocity = 0;
        }
    }

    protected internal override void Attached() => Host.Ui.Register(this);
    protected internal override void Detached() => Host.Ui.Unregister(this);
}
