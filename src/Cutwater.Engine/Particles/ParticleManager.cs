namespace Cutwater.Engine;

/// <summary>
/// Steps every active emitter in the fixed step, then delivers the step's particle hits to the
/// behaviours of each emitter's object (after all emitters moved, so handlers cannot disturb a step).
/// </summary>
public sealed partial class ParticleManager : IHostModule
{
    readonly Host _host;
    readonly List<ParticleEmitter> _emitters = new();
    readonly List<ParticleEmitter> _withHits = new();
    readonly List<Behaviour> _receivers = new();
    readonly ColliderSnapshot _colliders = new();

    internal ColliderSnapshot Snapshot => _colliders;

    public ParticleManager(Host host) { _host = host; }

    /// <summary>Emitters on active objects, for drawing.</summary>
    public IReadOnlyList<ParticleEmitter> Emitters => _emitters;

    internal void Register(ParticleEmitter e)
    {
        if (e.ManagerSlot >= 0) return;
        e.ManagerSlot = _emitters.Count;
        _emitters.Add(e);
    }

    internal void Unregister(ParticleEmitter e)
    {
        int slot = e.ManagerSlot;
        if (slot < 0) return;
        int last = _emitters.Count - 1;
        var moved = _emitters[last];
        _emitters[slot] = moved;
        moved.ManagerSlot = slot;
        _emitters.RemoveAt(last);
        e.ManagerSlot = -1;
    }

    public void FixedStep(float dt)
    {
        if (_emitters.Count == 0) return;
        _colliders.Begin(_host.Physics.Colliders);
        var gravity = _host.Physics.Gravity;
        // Stepping calls no game code, so the list cannot change under this loop.
        for (int i = 0; i < _emitters.Count; i++)
        {
            var e = _emitters[i];
            if (!e.IsActiveAndEnabled) continue;
            e.Step(dt, gravity, _colliders);
            if (e.HitCount > 0) _withHits.Add(e);
        }
        _colliders.Release();
        if (_withHits.Count > 0) DeliverHits();
    }

    void DeliverHits()
    {
        for (int i = 0; i < _withHits.Count; i++)
        {
            var e = _withHits[i];
            if (!e.IsDestroyed && e.Object.ActiveInHierarchy)
            {
                _receivers.Clear();
                e.Object.GetComponents(_receivers);
                for (int h = 0; h < e.HitCount; h++)
                {
                    var other = e.HitAt(h);
                    if (other.IsDestroyed) continue;
                    for (int r = 0; r < _receivers.Count; r++)
                    {
                        var b = _receivers[r];
                        // A handler may destroy the emitter's object, a fellow behaviour or the object hit.
                        if (b.IsDestroyed || !b.Object.ActiveInHierarchy || other.IsDestroyed) continue;
                        try { b.ParticleHit(other); }
                        catch (Exception ex) { _host.CallbackFailed(b, "ParticleHit", ex); }
                    }
                }
            }
            e.ClearHits();
        }
        _withHits.Clear();
        _receivers.Clear();
    }

    public void SceneCleared() => _withHits.Clear();

    /// <summary>
    /// Delivers one particle hit to <paramref name="target"/> alone, as the particle step would: nothing when it,
    /// its object or the object hit is gone or inactive, and a handler that throws is logged.
    /// For tests and tools that stage a hit without flying a particle.
    /// </summary>
    public void SendParticleHit(Behaviour target, SceneObject other)
    {
        if (target.IsDestroyed || !target.Object.ActiveInHierarchy || other.IsDestroyed) return;
        try { target.ParticleHit(other); }
        catch (Exception ex) { _host.CallbackFailed(target, "ParticleHit", ex); }
    }
}

/// <summary>
/// Solid colliders and their world bounds, taken once per step and shared by all emitters, filed in a uniform
/// grid over x and y (the game is seen from the side) so a particle only tests the colliders near its path.
/// Colliders that would cover too many cells are kept on a short list tested by every particle instead.
/// </summary>
internal sealed class ColliderSnapshot
{
    const int MaxCellsPerSide = 256;
    const int MaxCellsPerCollider = 64;

    public Collider[] Colliders = new Collider[64];
    public Bounds[] Bounds = new Bounds[64];
    public int Count;

    int[] _stamp = new int[64];
    int _query;
    int[] _cellStart = new int[1];
    int[] _cellItems = new int[64];
    int[] _large = new int[16];
    int _largeCount;
    float _originX, _originY, _inverseCell;
    int _nx, _ny;

    IReadOnlyList<Collider>? _source;

    /// <summary>Test every collider instead of the nearby ones (the benchmark's comparison).</summary>
    internal bool WalkAll;

    /// <summary>Starts a step; the colliders are taken when the first particle needs them.</summary>
    public void Begin(IReadOnlyList<Collider> all)
    {
        Count = 0;
        _source = all;
    }

    /// <summary>Takes the colliders now unless this step already did; false when there are none.</summary>
    public bool Ready()
    {
        if (_source != null)
        {
            Capture(_source);
            _source = null;
        }
        return Count > 0;
    }

    public void Capture(IReadOnlyList<Collider> all)
    {
        Count = 0;
        for (int i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (c.isTrigger || !c.IsActiveAndEnabled) continue;
            if (Count == Colliders.Length)
            {
                Array.Resize(ref Colliders, Count * 2);
                Array.Resize(ref Bounds, Count * 2);
            }
            Colliders[Count] = c;
            Bounds[Count] = c.WorldBounds;
            Count++;
        }
        BuildGrid();
    }

    public void Release()
    {
        _source = null;
        Array.Clear(Colliders, 0, Count);
        Count = 0;
    }

    void BuildGrid()
    {
        _largeCount = 0;
        _nx = _ny = 0;
        if (Count == 0) return;
        if (_stamp.Length < Count) _stamp = new int[Colliders.Length];
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue, sumSize = 0;
        for (int i = 0; i < Count; i++)
        {
            ref var b = ref Bounds[i];
            minX = MathF.Min(minX, b.Min.X); minY = MathF.Min(minY, b.Min.Y);
            maxX = MathF.Max(maxX, b.Max.X); maxY = MathF.Max(maxY, b.Max.Y);
            sumSize += MathF.Max(b.Max.X - b.Min.X, b.Max.Y - b.Min.Y);
        }
        // Non-finite bounds (a broken placement) would make no usable grid: test everything then.
        float spanX = maxX - minX, spanY = maxY - minY;
        if (!float.IsFinite(spanX) || !float.IsFinite(spanY) || !float.IsFinite(sumSize))
        {
            AllLarge();
            return;
        }
        // Cells about the size of a typical collider, and no more of them than the grid allows.
        float cell = MathF.Max(sumSize / Count, MathF.Max(spanX, spanY) / MaxCellsPerSide);
        cell = MathF.Max(cell, 1e-3f);
        _originX = minX;
        _originY = minY;
        _inverseCell = 1f / cell;
        _nx = Math.Clamp((int)(spanX * _inverseCell) + 1, 1, MaxCellsPerSide);
        _ny = Math.Clamp((int)(spanY * _inverseCell) + 1, 1, MaxCellsPerSide);
        int cells = _nx * _ny;
        if (_cellStart.Length < cells + 1) _cellStart = new int[Math.Max(cells + 1, _cellStart.Length * 2)];
        Array.Clear(_cellStart, 0, cells + 1);

        // Count per cell, then lay the cells out one after another (counting sort).
        int filed = 0;
        for (int i = 0; i < Count; i++)
        {
            CellRange(Bounds[i], out int x0, out int y0, out int x1, out int y1);
            int n = (x1 - x0 + 1) * (y1 - y0 + 1);
            if (n > MaxCellsPerCollider) { AddLarge(i); continue; }
            for (int y = y0; y <= y1; y++)
                for (int x = x0; x <= x1; x++) _cellStart[y * _nx + x + 1]++;
            filed += n;
        }
        for (int c = 0; c < cells; c++) _cellStart[c + 1] += _cellStart[c];
        if (_cellItems.Length < filed) _cellItems = new int[Math.Max(filed, _cellItems.Length * 2)];
        // Fill each cell from its end backwards: cells keep list order, and each end offset walks back to the start.
        for (int i = Count - 1; i >= 0; i--)
        {
            CellRange(Bounds[i], out int x0, out int y0, out int x1, out int y1);
            if ((x1 - x0 + 1) * (y1 - y0 + 1) > MaxCellsPerCollider) continue;
            for (int y = y0; y <= y1; y++)
                for (int x = x0; x <= x1; x++) _cellItems[--_cellStart[y * _nx + x + 1]] = i;
        }
        // _cellStart[c + 1] now holds cell c's start: shift so cell c is [_cellStart[c], _cellStart[c + 1]).
        for (int c = 0; c < cells; c++) _cellStart[c] = _cellStart[c + 1];
        _cellStart[cells] = filed;
    }

    /// <summary>Nearest solid collider in <paramref name="mask"/> that the segment (<paramref name="ray"/> over
    /// <paramref name="length"/>, bounded by <paramref name="segment"/>) hits. Equal distances go to the collider
    /// earlier in the list, as a walk over the whole list would find.</summary>
    public bool Raycast(in Bounds segment, Ray ray, float length, int mask, out RaycastHit best)
    {
        best = default;
        if (Count == 0) return false;
        if (++_query == int.MaxValue)
        {
            Array.Clear(_stamp);
            _query = 1;
        }
        int bestIndex = -1;
        float bestDist = length;
        if (WalkAll)
        {
            for (int i = 0; i < Count; i++) Test(i, segment, ray, mask, ref best, ref bestIndex, ref bestDist);
            return bestIndex >= 0;
        }
        for (int k = 0; k < _largeCount; k++) Test(_large[k], segment, ray, mask, ref best, ref bestIndex, ref bestDist);
        if (_nx > 0 && segment.Max.X >= _originX && segment.Max.Y >= _originY)
        {
            CellRange(segment, out int x0, out int y0, out int x1, out int y1);
            for (int y = y0; y <= y1; y++)
                for (int x = x0; x <= x1; x++)
                {
                    int c = y * _nx + x;
                    for (int k = _cellStart[c], end = _cellStart[c + 1]; k < end; k++)
                        Test(_cellItems[k], segment, ray, mask, ref best, ref bestIndex, ref bestDist);
                }
        }
        return bestIndex >= 0;
    }

    void Test(int i, in Bounds segment, Ray ray, int mask, ref RaycastHit best, ref int bestIndex, ref float bestDist)
    {
        if (_stamp[i] == _query) return;
        _stamp[i] = _query;
        var collider = Colliders[i];
        if ((mask & (1 << collider.Object.Layer)) == 0 || !Bounds[i].Intersects(segment)) return;
        if (!collider.Raycast(ray, bestDist, out var hit)) return;
        if (bestIndex < 0 || hit.Distance < bestDist || hit.Distance == bestDist && i < bestIndex)
        {
            best = hit;
            bestIndex = i;
            bestDist = hit.Distance;
        }
    }

    void AllLarge()
    {
        for (int i = 0; i < Count; i++) AddLarge(i);
    }

    void AddLarge(int i)
    {
        if (_largeCount == _large.Length) Array.Resize(ref _large, _large.Length * 2);
        _large[_largeCount++] = i;
    }

    void CellRange(in Bounds b, out int x0, out int y0, out int x1, out int y1)
    {
        x0 = Cell(b.Min.X, _originX, _nx);
        x1 = Cell(b.Max.X, _originX, _nx);
        y0 = Cell(b.Min.Y, _originY, _ny);
        y1 = Cell(b.Max.Y, _originY, _ny);
    }

    int Cell(float v, float origin, int n)
    {
        float f = (v - origin) * _inverseCell;
        if (!(f > 0)) return 0;
        if (f >= n) return n - 1;
        return (int)f;
    }
}
