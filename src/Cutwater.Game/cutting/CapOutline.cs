using System.Numerics;

/// <summary>
/// The cut outline as closed loops, laid flat in the plane: cut points welded within the cap tolerance,
/// segments joined into loops (at a junction the walk takes the sharpest left turn, so loops that touch at a
/// point come apart), nesting found by containment (even depth outer, odd depth hole, islands in holes outer
/// again), and each outer with its direct holes ear-clipped. Loops left open by a mesh that is not closed are
/// closed by their ends rather than dropped. All buffers are kept between cuts.
/// </summary>
internal sealed class CapOutline
{
    // Welded points: position (local), flat coordinates.
    DVector3[] _pos = new DVector3[64];
    double[] _x = new double[64], _y = new double[64];
    int _points;
    int[] _repOf = new int[128];

    readonly PointGrid _grid = new();

    // Directed segments and their adjacency.
    int[] _segA = new int[64], _segB = new int[64];
    bool[] _used = new bool[64];
    int _segments;
    int[] _outStart = new int[65], _outList = new int[64], _inStart = new int[65], _inList = new int[64];
    int[] _fill = new int[64];

    // Loops as runs of point ids.
    int[] _loopPts = new int[64];
    int _loopPtCount;
    int[] _loopStart = new int[8], _loopLen = new int[8], _depth = new int[8], _parent = new int[8];
    double[] _area = new double[8];
    double[] _minX = new double[8], _minY = new double[8], _maxX = new double[8], _maxY = new double[8];
    int _loops;
    int[] _ring = new int[64];

    double _tol2;

    /// <summary>Sum of the absolute areas of the loops that have area.</summary>
    public double TotalArea { get; private set; }
    /// <summary>How far a cover of the outline may be off its area and still count as exact.</summary>
    public double AreaTolerance { get; private set; }
    /// <summary>At most one loop with area, and that one convex: the case the plain fan is exact for.</summary>
    public bool SingleConvexOrNone { get; private set; }

    public void Analyse(PointList cutEdges, bool[] fromPositive, double delta, DVector3 normal)
    {
        _tol2 = delta;
        Basis(normal, out var u, out var v);
        Weld(cutEdges, delta);
        for (int i = 0; i < _points; i++)
        {
            _x[i] = DVector3.Dot(_pos[i], u);
            _y[i] = DVector3.Dot(_pos[i], v);
        }
        BuildSegments(cutEdges.Count / 2, fromPositive);
        WalkLoops();
        Measure();
    }

    /// <summary>u × v = normal, so a counter-clockwise flat triangle faces along the normal.</summary>
    static void Basis(DVector3 nl, out DVector3 u, out DVector3 v)
    {
        double ax = Math.Abs(nl.x), ay = Math.Abs(nl.y), az = Math.Abs(nl.z);
        var helper = ax <= ay && ax <= az ? new DVector3(1, 0, 0) : ay <= az ? new DVector3(0, 1, 0) : new DVector3(0, 0, 1);
        u = DVector3.Cross(helper, nl).normalized;
        v = DVector3.Cross(nl, u);
    }

    void Weld(PointList pts, double delta)
    {
        int count = pts.Count;
        if (_repOf.Length < count) _repOf = new int[count * 2];
        if (_pos.Length < count)
        {
            _pos = new DVector3[count * 2];
            _x = new double[count * 2];
            _y = new double[count * 2];
        }
        _grid.Reset(count, delta);
        _points = 0;
        for (int i = 0; i < count; i++)
        {
            var p = pts[i];
            int rep = _grid.Nearest(p);
            if (rep < 0)
            {
                rep = _points++;
                _pos[rep] = p;
                _grid.Insert(p, rep);
            }
            _repOf[i] = rep;
        }
    }

    // Raw directed segments, before T-junctions are split and shared boundaries cancelled.
    int[] _rawA = new int[64], _rawB = new int[64];
    int[] _byX = new int[64];
    double[] _xKey = new double[64];
    long[] _segKey = new long[64];
    int[] _segOrder = new int[64];
    (double T, int P)[] _onSeg = new (double, int)[16];

    void BuildSegments(int pairs, bool[] fromPositive)
    {
        if (_rawA.Length < pairs) { _rawA = new int[pairs * 2]; _rawB = new int[pairs * 2]; }
        int raw = 0;
        for (int k = 0; k < pairs; k++)
        {
            int a = _repOf[2 * k], b = _repOf[2 * k + 1];
            if (a == b) continue;
            // The positive piece runs along P1 -> P2 when the odd corner is positive; the cap's front side has
            // the solid to the left of that direction.
            bool forward = k >= fromPositive.Length || fromPositive[k];
            _rawA[raw] = forward ? a : b;
            _rawB[raw] = forward ? b : a;
            raw++;
        }
        SplitAndCancel(raw);
        if (_outStart.Length < _points + 1)
        {
            _outStart = new int[_points * 2 + 1]; _inStart = new int[_points * 2 + 1]; _fill = new int[_points * 2];
        }
        Adjacency(_segA, _outStart, _outList);
        Adjacency(_segB, _inStart, _inList);
    }

    /// <summary>
    /// Closed shells that meet along faces (a frame of four bars) give sections that share boundary: the same
    /// stretch is walked once each way, often with a corner of one shell lying in the middle of the other's
    /// segment. Each segment is split at every welded point lying on it, then each pair of opposite equal
    /// segments is dropped: what stays is the outline of the union, whose loops (outer rings, holes) the walk
    /// can follow. A single shell has neither, and loses nothing.
    /// </summary>
    void SplitAndCancel(int raw)
    {
        // Points in order of x, to find those that may lie on a segment.
        if (_byX.Length < _points) { _byX = new int[_points * 2]; _xKey = new double[_points * 2]; }
        for (int i = 0; i < _points; i++) { _byX[i] = i; _xKey[i] = _x[i]; }
        Array.Sort(_xKey, _byX, 0, _points);
        double tol = Math.Sqrt(_tol2);

        _segments = 0;
        for (int r = 0; r < raw; r++)
        {
            int a = _rawA[r], b = _rawB[r];
            double ax = _x[a], ay = _y[a], ex = _x[b] - ax, ey = _y[b] - ay;
            double len2 = ex * ex + ey * ey;
            int found = 0;
            if (len2 > 0)
            {
                double lo = Math.Min(ax, _x[b]) - tol, hi = Math.Max(ax, _x[b]) + tol;
                int first = LowerBound(lo);
                for (int i = first; i < _points && _xKey[i] <= hi; i++)
                {
                    int p = _byX[i];
                    if (p == a || p == b) continue;
                    double px = _x[p] - ax, py = _y[p] - ay;
                    double t = (px * ex + py * ey) / len2;
                    if (t <= 0 || t >= 1) continue;
                    double qx = px - ex * t, qy = py - ey * t;
                    if (qx * qx + qy * qy >= _tol2) continue;
                    if (found == _onSeg.Length) Array.Resize(ref _onSeg, found * 2);
                    // Kept in order of t as they come (few per segment).
                    int at = found++;
                    while (at > 0 && _onSeg[at - 1].T > t) { _onSeg[at] = _onSeg[at - 1]; at--; }
                    _onSeg[at] = (t, p);
                }
            }
            int from = a;
            for (int k = 0; k < found; k++)
            {
                AddSegment(from, _onSeg[k].P);
                from = _onSeg[k].P;
            }
            AddSegment(from, b);
        }
        CancelOpposites();
    }

    int LowerBound(double x)
    {
        int lo = 0, hi = _points;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (_xKey[mid] < x) lo = mid + 1; else hi = mid;
        }
        return lo;
    }

    void AddSegment(int a, int b)
    {
        if (a == b) return;
        if (_segments == _segA.Length)
        {
            int n = _segA.Length * 2;
            Array.Resize(ref _segA, n); Array.Resize(ref _segB, n); Array.Resize(ref _used, n);
            Array.Resize(ref _outList, n); Array.Resize(ref _inList, n);
        }
        _segA[_segments] = a;
        _segB[_segments] = b;
        _used[_segments] = false;
        _segments++;
    }

    /// <summary>Drops each segment together with an equal one running the other way.</summary>
    void CancelOpposites()
    {
        int n = _segments;
        if (n < 2) return;
        if (_segKey.Length < n) { _segKey = new long[n * 2]; _segOrder = new int[n * 2]; }
        long stride = _points;
        for (int s = 0; s < n; s++)
        {
            int a = _segA[s], b = _segB[s];
            _segKey[s] = Math.Min(a, b) * stride + Math.Max(a, b);
            _segOrder[s] = s;
        }
        Array.Sort(_segKey, _segOrder, 0, n);
        bool any = false;
        for (int g = 0; g < n;)
        {
            int end = g + 1;
            while (end < n && _segKey[end] == _segKey[g]) end++;
            if (end - g > 1)
            {
                // Pair forward ones with backward ones inside the group; the surplus stays.
                for (int i = g; i < end; i++)
                {
                    int si = _segOrder[i];
                    if (si < 0) continue;
                    for (int j = i + 1; j < end; j++)
                    {
                        int sj = _segOrder[j];
                        if (sj < 0 || _segA[sj] != _segB[si]) continue;
                        _used[si] = _used[sj] = true;
                        _segOrder[i] = _segOrder[j] = -1;
                        any = true;
                        break;
                    }
                }
            }
            g = end;
        }
        if (!any) return;
        int w = 0;
        for (int s = 0; s < n; s++)
        {
            if (_used[s]) continue;
            _segA[w] = _segA[s];
            _segB[w] = _segB[s];
            _used[w] = false;
            w++;
        }
        _segments = w;
    }

    void Adjacency(int[] from, int[] start, int[] list)
    {
        Array.Clear(start, 0, _points + 1);
        for (int s = 0; s < _segments; s++) start[from[s] + 1]++;
        for (int p = 0; p < _points; p++) start[p + 1] += start[p];
        Array.Copy(start, _fill, _points);
        for (int s = 0; s < _segments; s++) list[_fill[from[s]]++] = s;
    }

    void WalkLoops()
    {
        _loops = 0;
        _loopPtCount = 0;
        if (_loopPts.Length < _segments + 1) _loopPts = new int[_segments * 2 + 1];
        // Open chains first from their free ends, so that a chain is not cut in two.
        for (int pass = 0; pass < 2; pass++)
            for (int p = 0; p < _points; p++)
            {
                if (pass == 0 && _outStart[p + 1] - _outStart[p] <= _inStart[p + 1] - _inStart[p]) continue;
                for (int k = _outStart[p]; k < _outStart[p + 1]; k++)
                    if (!_used[_outList[k]]) Walk(_outList[k]);
            }
    }

    void Walk(int seg)
    {
        if (_loops == _loopStart.Length) GrowLoops();
        int begin = _loopPtCount;
        int start = _segA[seg];
        _used[seg] = true;
        _loopPts[_loopPtCount++] = start;
        int prev = start, cur = _segB[seg];
        while (cur != start)
        {
            if (_loopPtCount == _loopPts.Length) Array.Resize(ref _loopPts, _loopPts.Length * 2);
            _loopPts[_loopPtCount++] = cur;
            int next = Pick(prev, cur, _outStart, _outList, _segB);
            if (next < 0) next = Pick(prev, cur, _inStart, _inList, _segA);
            if (next < 0) break;
            _used[next] = true;
            prev = cur;
            cur = _segA[next] == cur ? _segB[next] : _segA[next];
        }
        _loopStart[_loops] = begin;
        _loopLen[_loops] = _loopPtCount - begin;
        _loops++;
    }

    /// <summary>The unused segment leaving <paramref name="cur"/> with the sharpest left turn.</summary>
    int Pick(int prev, int cur, int[] start, int[] list, int[] far)
    {
        int best = -1, candidates = 0;
        double bestTurn = double.NegativeInfinity;
        double dx = _x[cur] - _x[prev], dy = _y[cur] - _y[prev];
        for (int k = start[cur]; k < start[cur + 1]; k++)
        {
            int s = list[k];
            if (_used[s]) continue;
            candidates++;
            int t = far[s];
            double ex = _x[t] - _x[cur], ey = _y[t] - _y[cur];
            double turn = Math.Atan2(dx * ey - dy * ex, dx * ex + dy * ey);
            if (best < 0 || turn > bestTurn) { best = s; bestTurn = turn; }
        }
        return candidates == 0 ? -1 : best;
    }

    void GrowLoops()
    {
        int n = _loopStart.Length * 2;
        Array.Resize(ref _loopStart, n); Array.Resize(ref _loopLen, n); Array.Resize(ref _depth, n);
        Array.Resize(ref _parent, n); Array.Resize(ref _area, n);
        Array.Resize(ref _minX, n); Array.Resize(ref _minY, n); Array.Resize(ref _maxX, n); Array.Resize(ref _maxY, n);
    }

    void Measure()
    {
        double gx0 = double.MaxValue, gy0 = double.MaxValue, gx1 = double.MinValue, gy1 = double.MinValue;
        for (int i = 0; i < _points; i++)
        {
            gx0 = Math.Min(gx0, _x[i]); gx1 = Math.Max(gx1, _x[i]);
            gy0 = Math.Min(gy0, _y[i]); gy1 = Math.Max(gy1, _y[i]);
        }
        double extent = _points == 0 ? 0 : Math.Max(gx1 - gx0, gy1 - gy0);
        double areaEps = Math.Max(_tol2, 1e-300) * extent * extent;
        double total = 0;
        int withArea = 0, last = -1;
        for (int l = 0; l < _loops; l++)
        {
            int s = _loopStart[l], n = _loopLen[l];
            double a = 0, x0 = double.MaxValue, y0 = double.MaxValue, x1 = double.MinValue, y1 = double.MinValue;
            for (int k = 0; k < n; k++)
            {
                int p = _loopPts[s + k], q = _loopPts[s + (k + 1) % n];
                a += _x[p] * _y[q] - _x[q] * _y[p];
                x0 = Math.Min(x0, _x[p]); x1 = Math.Max(x1, _x[p]);
                y0 = Math.Min(y0, _y[p]); y1 = Math.Max(y1, _y[p]);
            }
            a *= 0.5;
            if (n < 3 || !(Math.Abs(a) > areaEps)) a = 0;
            _area[l] = a;
            _minX[l] = x0; _minY[l] = y0; _maxX[l] = x1; _maxY[l] = y1;
            if (a != 0) { withArea++; last = l; }
        }
        Nest();
        for (int l = 0; l < _loops; l++)
            if (_area[l] != 0) total += (_depth[l] & 1) == 0 ? Math.Abs(_area[l]) : -Math.Abs(_area[l]);
        TotalArea = total;
        AreaTolerance = 1e-6 * Math.Abs(total) + 1e3 * areaEps;
        SingleConvexOrNone = withArea == 0 || (withArea == 1 && IsConvex(last));
    }

    bool IsConvex(int l)
    {
        int s = _loopStart[l], n = _loopLen[l];
        int sign = 0;
        double turning = 0;
        for (int k = 0; k < n; k++)
        {
            int a = _loopPts[s + k], b = _loopPts[s + (k + 1) % n], c = _loopPts[s + (k + 2) % n];
            double ex = _x[b] - _x[a], ey = _y[b] - _y[a], fx = _x[c] - _x[b], fy = _y[c] - _y[b];
            double cr = ex * fy - ey * fx;
            turning += Math.Atan2(cr, ex * fx + ey * fy);
            double len = Math.Sqrt((ex * ex + ey * ey) * (fx * fx + fy * fy));
            if (Math.Abs(cr) <= 1e-4 * len) continue;
            int sg = cr > 0 ? 1 : -1;
            if (sign == 0) sign = sg;
            else if (sg != sign) return false;
        }
        return Math.Abs(turning) < 2 * Math.PI + 0.5;
    }

    void Nest()
    {
        for (int i = 0; i < _loops; i++) { _depth[i] = 0; _parent[i] = -1; }
        for (int i = 0; i < _loops; i++)
        {
            if (_area[i] == 0) continue;
            for (int j = 0; j < _loops; j++)
            {
                if (j == i || _area[j] == 0) continue;
                if (_minX[i] < _minX[j] || _maxX[i] > _maxX[j] || _minY[i] < _minY[j] || _maxY[i] > _maxY[j]) continue;
                if (!Contains(j, i)) continue;
                _depth[i]++;
                // The direct container is the smallest one.
                if (_parent[i] < 0 || Math.Abs(_area[j]) < Math.Abs(_area[_parent[i]])) _parent[i] = j;
            }
        }
    }

    /// <summary>Whether loop <paramref name="outer"/> contains loop <paramref name="inner"/>, judged at the first
    /// point of the inner loop that is not on the outer's boundary (loops may touch).</summary>
    bool Contains(int outer, int inner)
    {
        int s = _loopStart[inner], n = _loopLen[inner];
        for (int k = 0; k < n; k++)
        {
            int r = PointInLoop(outer, _x[_loopPts[s + k]], _y[_loopPts[s + k]]);
            if (r != 0) return r > 0;
        }
        // Same outline twice: the later one counts as inside the earlier one, so exactly one is a hole.
        return outer < inner;
    }

    /// <summary>1 inside, -1 outside, 0 on the boundary.</summary>
    int PointInLoop(int l, double px, double py)
    {
        int s = _loopStart[l], n = _loopLen[l];
        bool inside = false;
        for (int k = 0, j = n - 1; k < n; j = k++)
        {
            int a = _loopPts[s + j], b = _loopPts[s + k];
            double ax = _x[a], ay = _y[a], bx = _x[b], by = _y[b];
            double ex = bx - ax, ey = by - ay, len2 = ex * ex + ey * ey;
            double t = len2 > 0 ? Math.Clamp(((px - ax) * ex + (py - ay) * ey) / len2, 0, 1) : 0;
            double qx = ax + ex * t - px, qy = ay + ey * t - py;
            if (qx * qx + qy * qy < _tol2) return 0;
            if ((ay > py) != (by > py) && px < ax + (py - ay) * ex / ey) inside = !inside;
        }
        return inside ? 1 : -1;
    }

    /// <summary>Ear-clips every outer with its direct holes and appends the triangles to both sides.</summary>
    public void Triangulate(CapTriangulator tri, SliceSide side1, SliceSide side2, Vector3 n)
    {
        var minusN = -n;
        for (int o = 0; o < _loops; o++)
        {
            if (_area[o] == 0 || (_depth[o] & 1) != 0) continue;
            tri.Begin(_x, _y);
            AddRing(tri, o, counterClockwise: true, hole: false);
            for (int h = 0; h < _loops; h++)
                if (_area[h] != 0 && _parent[h] == o && (_depth[h] & 1) == 1)
                    AddRing(tri, h, counterClockwise: false, hole: true);
            tri.Run();
            var t = tri.Triangles;
            side1.Reserve(tri.TriangleIndexCount);
            side2.Reserve(tri.TriangleIndexCount);
            for (int k = 0; k < tri.TriangleIndexCount; k += 3)
            {
                DVector3 a = _pos[t[k]], b = _pos[t[k + 1]], c = _pos[t[k + 2]];
                // Counter-clockwise in the plane faces along the local normal: the non-positive piece's outside.
                side1.Add(a, Vector2.Zero, minusN); side1.Add(c, Vector2.Zero, minusN); side1.Add(b, Vector2.Zero, minusN);
                side2.Add(a, Vector2.Zero, n); side2.Add(b, Vector2.Zero, n); side2.Add(c, Vector2.Zero, n);
            }
        }
    }

    void AddRing(CapTriangulator tri, int l, bool counterClockwise, bool hole)
    {
        int s = _loopStart[l], n = _loopLen[l];
        if (_ring.Length < n) _ring = new int[n * 2];
        bool reverse = (_area[l] > 0) != counterClockwise;
        for (int k = 0; k < n; k++) _ring[k] = _loopPts[s + (reverse ? n - 1 - k : k)];
        tri.AddRing(_ring.AsSpan(0, n), hole);
    }
}
