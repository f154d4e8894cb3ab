using System.Numerics;

namespace Cutwater.Engine;

/// <summary>
/// The UI layer: canvases, rect layout, draw order, hit testing and pointer routing to buttons,
/// toggles, input fields and scroll lists. Pointer work happens in <see cref="BeginFrame"/>, before
/// any behaviour runs, so a press the UI takes is marked <see cref="InputState.ConsumedByUi"/>
/// before the world looks at it. Draws nothing: the window reads <see cref="DrawList"/> and the components.
/// </summary>
public sealed partial class UiManager : IHostModule
{
    /// <summary>Pointer travel (canvas pixels) after which a press inside a scroll list becomes a drag, not a click.</summary>
    public const float DragThreshold = 10f;

    readonly Host _host;
    readonly List<Canvas> _canvases = new();
    readonly List<Selectable> _selectables = new();
    readonly List<ScrollList> _scrolls = new();
    int _registrations;

    public UiManager(Host host) { _host = host; }

    /// <summary>Glyph widths for line breaking; the window replaces the headless estimate with its fonts.</summary>
    public ITextMeasurer Measurer { get; set; } = DefaultTextMeasurer.Instance;

    internal void Register(Canvas c) { c.Registration = _registrations++; _canvases.Add(c); _drawDirty = true; }
    internal void Unregister(Canvas c) { _canvases.Remove(c); _drawDirty = true; }
    internal void Register(Selectable s) => _selectables.Add(s);
    internal void Unregister(Selectable s)
    {
        _selectables.Remove(s);
        if (_focused == s) _focused = null;
        if (_pressed == s) _pressed = null;
    }
    internal void Register(ScrollList s) => _scrolls.Add(s);
    internal void Unregister(ScrollList s)
    {
        _scrolls.Remove(s);
        if (_pressScroll == s) _pressScroll = null;
    }

    public void BeginFrame()
    {
        RebuildDrawList();
        RoutePointer();
        RouteWheel();
        StepScrollLists(_host.Time.DeltaTime);
        RouteTyping();
    }

    public void LateFrame(float dt)
    {
        for (int i = 0; i < _selectables.Count; i++) _selectables[i].Refresh();
    }

    public void SceneCleared()
    {
        _pressed = null;
        _pressScroll = null;
        _pressActive = false;
        _focused = null;
        _drawDirty = true;
    }

    // ---- layout -------------------------------------------------------------------------

    /// <summary>The rect of a UI object in canvas pixels (scale included).</summary>
    public Rect GetRect(RectTransform rt) => Compute(rt, out _);

    /// <summary>The rect of any object: a root canvas covers the screen, an object without a rect transform takes its parent's.</summary>
    public Rect GetRect(SceneObject o) => GetRect(o, out _);

    public Rect GetRect(SceneObject o, out Vector2 scale)
    {
        if (o.GetComponent<Canvas>() is { } canvas && IsRootCanvas(canvas)) return CanvasRect(canvas, out scale);
        var rt = o.GetComponent<RectTransform>();
        if (rt != null) return Compute(rt, out scale);
        return ParentRectOf(o, out scale);
    }

    /// <summary>The rect the object is laid out in: its nearest parent's, or the screen at the root.</summary>
    internal Rect ParentRectOf(SceneObject o, out Vector2 scale)
    {
        if (o.Parent != null) return GetRect(o.Parent, out scale);
        var screen = _host.ScreenSize;
        scale = Uniform(screen, 1080f, 1920f);
        return new Rect(0, 0, screen.X, screen.Y);
    }

    Rect CanvasRect(Canvas c, out Vector2 scale)
    {
        var screen = _host.ScreenSize;
        scale = Uniform(screen, c.referenceWidth, c.referenceHeight);
        return new Rect(0, 0, screen.X, screen.Y);
    }

    /// <summary>
    /// One scale for both axes, the one that fits the reference size into the screen: a screen of another shape (the
    /// tall phone) gains room along its longer side instead of stretching every picture and text along it.
    /// </summary>
    static Vector2 Uniform(Vector2 screen, float referenceWidth, float referenceHeight)
    {
        float sx = referenceWidth > 0 ? screen.X / referenceWidth : 1, sy = referenceHeight > 0 ? screen.Y / referenceHeight : 1;
        float s = MathF.Min(sx, sy);
        return new Vector2(s, s);
    }

    static bool IsRootCanvas(Canvas c)
    {
        for (var p = c.Object.Parent; p != null; p = p.Parent)
            if (p.GetComponent<Canvas>() != null) return false;
        return true;
    }

    Rect Compute(RectTransform rt, out Vector2 scale)
    {
        var parent = ParentRectOf(rt.Object, out var ps);
        var ls3 = rt.Transform.LocalScale;
        var ls = new Vector2(ls3.X, ls3.Y);
        if (rt.HasCache && rt.InParentRect == parent && rt.InParentScale == ps && rt.InLocalScale == ls
            && rt.InAnchorMin == rt.anchorMin && rt.InAnchorMax == rt.anchorMax && rt.InPivot == rt.pivot
            && rt.InPosition == rt.anchoredPosition && rt.InSize == rt.sizeDelta)
        {
            scale = rt.CachedScale;
            return rt.CachedRect;
        }

        var pmin = new Vector2(parent.x, parent.y);
        var psize = new Vector2(parent.width, parent.height);
        var aMin = pmin + rt.anchorMin * psize;
        var aMax = pmin + rt.anchorMax * psize;
        var size = aMax - aMin + rt.sizeDelta * ps;
        var pivotPos = aMin + (aMax - aMin) * rt.pivot + rt.anchoredPosition * ps;
        var scaled = size * ls;
        var c0 = pivotPos - rt.pivot * scaled;
        var c1 = c0 + scaled;
        var rect = Rect.FromMinMax(Vector2.Min(c0, c1), Vector2.Max(c0, c1));
        scale = ps * ls;

        if (!rt.HasCache || rect != rt.CachedRect || scale != rt.CachedScale) rt.LayoutVersion++;
        rt.CachedRect = rect;
        rt.CachedScale = scale;
        rt.InParentRect = parent;
        rt.InParentScale = ps;
        rt.InLocalScale = ls;
        rt.InAnchorMin = rt.anchorMin;
        rt.InAnchorMax = rt.anchorMax;
        rt.InPivot = rt.pivot;
        rt.InPosition = rt.anchoredPosition;
        rt.InSize = rt.sizeDelta;
        rt.HasCache = true;
        return rect;
    }
}
