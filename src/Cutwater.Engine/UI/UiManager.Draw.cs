using System.Numerics;

namespace Cutwater.Engine;

public sealed partial class UiManager
{
    readonly List<SceneObject> _draw = new();
    readonly List<Rect> _clips = new();
    readonly List<bool> _clipped = new();
    long _drawFrame = -1;
    double _drawTime = double.NaN;
    bool _drawDirty = true;

    /// <summary>
    /// Active UI objects, back to front: canvases by sort order (then creation order), each tree depth-first
    /// with parents before children and later siblings in front. Rebuilt on first use after the frame moves on,
    /// into the same list; call <see cref="MarkHierarchyChanged"/> to force a rebuild within a frame.
    /// </summary>
    public IReadOnlyList<SceneObject> DrawList
    {
        get
        {
            if (_drawDirty || _drawFrame != _host.Time.FrameCount || _drawTime != _host.Time.Now) RebuildDrawList();
            return _draw;
        }
    }

    public void MarkHierarchyChanged() => _drawDirty = true;

    /// <summary>The clip rect (scroll list viewports) for entry <paramref name="drawIndex"/> of <see cref="DrawList"/>; false when unclipped.</summary>
    public bool TryGetClip(int drawIndex, out Rect clip)
    {
        clip = _clips[drawIndex];
        return _clipped[drawIndex];
    }

    void RebuildDrawList()
    {
        _draw.Clear();
        _clips.Clear();
        _clipped.Clear();
        SortCanvases();
        for (int i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            if (!c.IsActiveAndEnabled || !IsRootCanvas(c)) continue;
            Walk(c.Object, default, false);
        }
        _drawFrame = _host.Time.FrameCount;
        _drawTime = _host.Time.Now;
        _drawDirty = false;
    }

    void SortCanvases()
    {
        // Insertion sort: stable, in place, and the order rarely changes.
        for (int i = 1; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            int j = i - 1;
            while (j >= 0 && Before(c, _canvases[j])) { _canvases[j + 1] = _canvases[j]; j--; }
            _canvases[j + 1] = c;
        }
    }

    static bool Before(Canvas a, Canvas b) => a.sortOrder < b.sortOrder || a.sortOrder == b.sortOrder && a.Registration < b.Registration;

    void Walk(SceneObject o, Rect clip, bool clipped)
    {
        if (!o.ActiveInHierarchy || o.IsDestroyed) return;
        _draw.Add(o);
        _clips.Add(clip);
        _clipped.Add(clipped);
        var sl = o.GetComponent<ScrollList>();
        if (sl != null && sl.IsActiveAndEnabled)
        {
            var r = GetRect(o);
            clip = clipped ? Rect.Intersect(clip, r) : r;
            clipped = true;
        }
        var ch = o.ChildList;
        for (int i = 0; i < ch.Count; i++) Walk(ch[i], clip, clipped);
    }

    /// <summary>The front-most active raycast target under a canvas point, or null.</summary>
    public SceneObject? HitTest(Vector2 point)
    {
        var list = DrawList;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            var o = list[i];
            if (o.IsDestroyed || !o.ActiveInHierarchy) continue;
            if (_clipped[i] && !_clips[i].Contains(point)) continue;
            if (IsRaycastTarget(o) && GetRect(o).Contains(point)) return o;
        }
        return null;
    }

    static bool IsRaycastTarget(SceneObject o)
    {
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed || !c.Enabled) continue;
            if (c is Image { raycastTarget: true } || c is Text { raycastTarget: true }) return true;
        }
        return false;
    }

    /// <summary>The button, toggle or input field on the object or its nearest ancestor holding one.</summary>
    public static Selectable? SelectableOf(SceneObject? o)
    {
        for (; o != null; o = o.Parent)
        {
            var comps = o.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Selectable s && !s.IsDestroyed && s.Enabled) return s;
        }
        return null;
    }

    static ScrollList? ScrollListOf(SceneObject? o)
    {
        for (; o != null; o = o.Parent)
        {
            var s = o.GetComponent<ScrollList>();
            if (s != null && s.Enabled) return s;
        }
        return null;
    }
}
