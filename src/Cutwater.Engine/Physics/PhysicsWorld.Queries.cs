using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Cutwater.Engine;

// Ray and line queries against every collider in the world. Triggers are hit unless QueriesHitTriggers is off
// (the game finds its key buttons, which are triggers, this way) or the query itself asks to skip them
// (a line of sight must not be blocked by a sight area or a water volume). A ray that starts inside a collider does not
// hit that collider. Queries first push transforms moved by code, so they see the scene as it is now
// (kinematic bodies excepted: they reach their transform during the next step).
public sealed partial class PhysicsWorld
{
    readonly DynamicTree.RayCastFilterPre _rayPre;
    readonly DynamicTree.RayCastFilterPost _rayPost;
    readonly List<IDynamicTreeProxy> _rayCandidates = new();
    int _rayMask;
    bool _raySkipsTriggers;
    Collider? _dragged;

    /// <summary>Whether ray and line queries hit trigger colliders (default true).</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    /// <summary>Layers the pointer drag ray sees.</summary>
    public int DragLayerMask { get; set; } = Layers.DefaultRaycast;

    /// <summary>The collider the held press began on, if any.</summary>
    public Collider? DraggedCollider => _dragged;

    bool Accepts(Collider c) =>
        c.InWorld && (_rayMask & (1 << c.Object.Layer)) != 0 && (!c.BuiltParams.Trigger || QueriesHitTriggers && !_raySkipsTriggers);

    bool RayPre(IDynamicTreeProxy p) => p is IColliderShape cs && Accepts(cs.Collider);

    static bool RayPost(DynamicTree.RayCastResult r) => r.Lambda > 0;

    public bool Raycast(Ray ray, out RaycastHit hit) => Raycast(ray, float.PositiveInfinity, Layers.DefaultRaycast, out hit);

    public bool Raycast(Ray ray, float maxDistance, out RaycastHit hit) => Raycast(ray, maxDistance, Layers.DefaultRaycast, out hit);

    /// <summary>Nearest collider on the ray within <paramref name="maxDistance"/> whose layer is in <paramref name="layerMask"/>.</summary>
    public bool Raycast(Ray ray, float maxDistance, int layerMask, out RaycastHit hit) =>
        Raycast(ray, maxDistance, layerMask, QueryTriggers.UseGlobal, out hit);

    /// <summary>As <see cref="Raycast(Ray, float, int, out RaycastHit)"/>; <paramref name="triggers"/> may skip trigger colliders for this query alone.</summary>
    public bool Raycast(Ray ray, float maxDistance, int layerMask, QueryTriggers triggers, out RaycastHit hit)
    {
        hit = default;
        _raySkipsTriggers = triggers == QueryTriggers.Ignore;
        float len = ray.Direction.Length();
        if (len < 1e-12f || !(maxDistance > 0)) return false;
        SyncTransforms();
        var dir = ray.Direction / len;
        _rayMask = layerMask;
        float max = float.IsPositiveInfinity(maxDistance) ? float.MaxValue : maxDistance;
        if (!_world.DynamicTree.RayCast(ray.Origin, dir, max, _rayPre, _rayPost, out var proxy, out var n, out float lambda))
            return false;
        var c = ((IColliderShape)proxy!).Collider;
        hit = new RaycastHit { Collider = c, Distance = lambda, Point = ray.Origin + dir * lambda, Normal = n };
        return true;
    }

    /// <summary>Every collider on the ray, nearest first, into <paramref name="results"/> (cleared first). Returns the count.</summary>
    public int RaycastAll(Ray ray, float maxDistance, int layerMask, List<RaycastHit> results) =>
        RaycastAll(ray, maxDistance, layerMask, QueryTriggers.UseGlobal, results);

    public int RaycastAll(Ray ray, float maxDistance, int layerMask, QueryTriggers triggers, List<RaycastHit> results)
    {
        results.Clear();
        _raySkipsTriggers = triggers == QueryTriggers.Ignore;
        float len = ray.Direction.Length();
        if (len < 1e-12f || !(maxDistance > 0)) return 0;
        SyncTransforms();
        var dir = ray.Direction / len;
        _rayMask = layerMask;
        JVector o = ray.Origin, d = dir;
        _rayCandidates.Clear();
        _world.DynamicTree.Query(_rayCandidates, in o, in d);
        for (int i = 0; i < _rayCandidates.Count; i++)
        {
            if (_rayCandidates[i] is not IColliderShape cs || !Accepts(cs.Collider)) continue;
            var shape = cs.Collider.Shape;
            if (shape == null || !shape.RayCast(o, d, out var n, out float lambda)) continue;
            if (!(lambda > 0) || lambda > maxDistance) continue;
            results.Add(new RaycastHit { Collider = cs.Collider, Distance = lambda, Point = ray.Origin + dir * lambda, Normal = n });
        }
        _rayCandidates.Clear();
        InPlaceSort.Sort(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(results), HitOrder.Instance);
        return results.Count;
    }

    public RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = Layers.DefaultRaycast)
    {
        var list = new List<RaycastHit>();
        RaycastAll(ray, maxDistance, layerMask, list);
        return list.ToArray();
    }

    /// <summary>First collider on the segment from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public bool Linecast(Vector3 from, Vector3 to, int layerMask, out RaycastHit hit) =>
        Linecast(from, to, layerMask, QueryTriggers.UseGlobal, out hit);

    public bool Linecast(Vector3 from, Vector3 to, int layerMask, QueryTriggers triggers, out RaycastHit hit)
    {
        var d = to - from;
        float len = d.Length();
        if (len < 1e-12f) { hit = default; return false; }
        return Raycast(new Ray(from, d / len), len, layerMask, triggers, out hit);
    }

    public bool Linecast(Vector3 from, Vector3 to, out RaycastHit hit) => Linecast(from, to, Layers.DefaultRaycast, out hit);

    sealed class HitOrder : IComparer<RaycastHit>
    {
        public static readonly HitOrder Instance = new();
        public int Compare(RaycastHit x, RaycastHit y) => x.Distance != y.Distance ? x.Distance.CompareTo(y.Distance) : x.Collider.Id.CompareTo(y.Collider.Id);
    }

    // ---- pointer drag ---------------------------------------------------------------------------

    // A press on a collider (nearest along the camera ray) makes its object's behaviours get Drag() every frame
    // until release. Presses the UI took are ignored.
    void UpdateDrag()
    {
        var input = _host.Input;
        if (input.PointerDown)
        {
            _dragged = null;
            if (!input.ConsumedByUi)
            {
                var cam = _host.MainCamera;
                if (cam != null && Raycast(cam.ScreenPointToRay(input.PointerPosition), cam.farClip, DragLayerMask, out var hit))
                    _dragged = hit.Collider;
            }
        }
        var c = _dragged;
        if (c == null) return;
        if (!input.PointerHeld || !c.InWorld || c.IsDestroyed) { _dragged = null; return; }
        var obj = c.Object;
        _recipients.Clear();
        obj.GetComponents(_recipients);
        for (int i = 0; i < _recipients.Count; i++)
        {
            var b = _recipients[i];
            if (b.IsDestroyed || obj.IsDestroyed || !obj.ActiveInHierarchy) continue;
            try { b.Drag(); }
            catch (Exception ex) { _host.CallbackFailed(b, "Drag", ex); }
        }
        _recipients.Clear();
    }
}

/// <summary>Whether one query sees trigger colliders: as <see cref="PhysicsWorld.QueriesHitTriggers"/> says, or never.</summary>
public enum QueryTriggers { UseGlobal, Ignore }
