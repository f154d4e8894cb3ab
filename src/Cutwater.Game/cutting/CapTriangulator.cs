/// <summary>
/// Ear clipping of one outer ring (counter-clockwise) with holes (clockwise) bridged into it, on flat
/// coordinates. When no ear is found it first drops duplicate and collinear points, then cuts off local
/// self-intersections, and finally clips the most convex corner each round: it never stops early while
/// area is left and never runs without removing a corner, so the cap cannot lose pieces or hang.
/// </summary>
internal sealed class CapTriangulator
{
    double[] _px = [], _py = [];
    int[] _id = new int[64], _prev = new int[64], _next = new int[64];
    int _nodes;
    int _outer = -1;
    int[] _holes = new int[8];
    int _holeCount;

    public int[] Triangles = new int[96];
    public int TriangleIndexCount;

    /// <summary>Number of corners clipped by the last resort in the last run (0 for a sound outline).</summary>
    public int Forced { get; private set; }

    public void Begin(double[] x, double[] y)
    {
        _px = x;
        _py = y;
        _nodes = 0;
        _outer = -1;
        _holeCount = 0;
        TriangleIndexCount = 0;
        Forced = 0;
    }

    public void AddRing(ReadOnlySpan<int> ids, bool hole)
    {
        if (ids.Length < 3) return;
        int first = -1, last = -1;
        for (int i = 0; i < ids.Length; i++) last = Insert(ids[i], last);
        first = _next[last];
        if (hole)
        {
            if (_holeCount == _holes.Length) Array.Resize(ref _holes, _holeCount * 2);
            _holes[_holeCount++] = Leftmost(first);
        }
        else _outer = first;
    }

    public void Run()
    {
        if (_outer < 0) return;
        int outer = _outer;
        if (_holeCount > 0) outer = EliminateHoles(outer);
        EarClip(outer);
    }

    double X(int n) => _px[_id[n]];
    double Y(int n) => _py[_id[n]];

    int Insert(int id, int last)
    {
        if (_nodes == _id.Length)
        {
            int size = _nodes * 2;
            Array.Resize(ref _id, size); Array.Resize(ref _prev, size); Array.Resize(ref _next, size);
        }
        int p = _nodes++;
        _id[p] = id;
        if (last < 0) { _prev[p] = p; _next[p] = p; }
        else
        {
            _next[p] = _next[last];
            _prev[p] = last;
            _prev[_next[last]] = p;
            _next[last] = p;
        }
        return p;
    }

    void Remove(int p)
    {
        _next[_prev[p]] = _next[p];
        _prev[_next[p]] = _prev[p];
    }

    /// <summary>Twice the signed area of (a, b, c): positive for a left turn.</summary>
    double Cross(int a, int b, int c) => (X(b) - X(a)) * (Y(c) - Y(a)) - (Y(b) - Y(a)) * (X(c) - X(a));

    bool Same(int a, int b) => _id[a] == _id[b] || (X(a) == X(b) && Y(a) == Y(b));

    void Emit(int a, int b, int c)
    {
        if (TriangleIndexCount + 3 > Triangles.Length) Array.Resize(ref Triangles, Triangles.Length * 2);
        Triangles[TriangleIndexCount++] = _id[a];
        Triangles[TriangleIndexCount++] = _id[b];
        Triangles[TriangleIndexCount++] = _id[c];
    }

    void EarClip(int ear)
    {
        int pass = 0;
        if (ear < 0) return;
        int stop = ear;
        while (_prev[ear] != _next[ear])
        {
            int a = _prev[ear], c = _next[ear];
            if (IsEar(ear))
            {
                Emit(a, ear, c);
                Remove(ear);
                // Skipping a corner after each clip gives fewer slivers.
                ear = _next[c];
                stop = ear;
                continue;
            }
            ear = c;
            if (ear != stop) continue;
            if (pass == 0)
            {
                ear = Filter(ear);
                pass = 1;
            }
            else if (pass == 1)
            {
                ear = Filter(CureLocalIntersections(ear));
                pass = 2;
            }
            else
            {
                ForceClip(ear);
                return;
            }
            if (ear < 0) return;
            stop = ear;
        }
    }

    bool IsEar(int ear)
    {
        int a = _prev[ear], b = ear, c = _next[ear];
        if (Cross(a, b, c) <= 0) return false;
        double x0 = Math.Min(X(a), Math.Min(X(b), X(c))), x1 = Math.Max(X(a), Math.Max(X(b), X(c)));
        double y0 = Math.Min(Y(a), Math.Min(Y(b), Y(c))), y1 = Math.Max(Y(a), Math.Max(Y(b), Y(c)));
        for (int p = _next[c]; p != a; p = _next[p])
        {
            double px = X(p), py = Y(p);
            if (px < x0 || px > x1 || py < y0 || py > y1) continue;
            if (Same(p, a) || Same(p, b) || Same(p, c)) continue;
            if (Cross(a, b, p) >= 0 && Cross(b, c, p) >= 0 && Cross(c, a, p) >= 0 && Cross(_prev[p], p, _next[p]) <= 0)
                return false;
        }
        return true;
    }

    /// <summary>Drops repeated and exactly collinear corners. Returns a remaining node or -1.</summary>
    int Filter(int start, int end = -1)
    {
        if (start < 0) return -1;
        if (end < 0) end = start;
        int p = start;
        bool again;
        do
        {
            again = false;
            if (Same(p, _next[p]) || Cross(_prev[p], p, _next[p]) == 0)
            {
                Remove(p);
                p = end = _prev[p];
                if (p == _next[p]) return -1;
                again = true;
            }
            else p = _next[p];
        } while (again || p != end);
        return end;
    }

    int CureLocalIntersections(int start)
    {
        if (start < 0) return -1;
        int p = start;
        int guard = _nodes * 2 + 4;
        do
        {
            int a = _prev[p], b = _next[_next[p]];
            if (!Same(a, b) && Intersects(a, p, _next[p], b) && LocallyInside(a, b) && LocallyInside(b, a))
            {
                Emit(a, p, b);
                int q = _next[p];
                Remove(p);
                Remove(q);
                p = start = b;
                if (_next[b] == b || _next[_next[b]] == b) return b;
            }
            p = _next[p];
        } while (p != start && --guard > 0);
        return p;
    }

    /// <summary>Last resort: clip the most convex corner until no corner with area is left.</summary>
    void ForceClip(int ear)
    {
        while (_next[_next[ear]] != ear && _next[ear] != ear)
        {
            int best = -1;
            double bestArea = 0;
            int p = ear;
            do
            {
                double a = Cross(_prev[p], p, _next[p]);
                if (a > bestArea) { bestArea = a; best = p; }
                p = _next[p];
            } while (p != ear);
            if (best < 0) return;
            Emit(_prev[best], best, _next[best]);
            Forced++;
            ear = _next[best];
            Remove(best);
        }
    }

    static int Sign(double v) => v > 0 ? 1 : v < 0 ? -1 : 0;

    bool OnSegment(int p, int q, int r) =>
        X(q) <= Math.Max(X(p), X(r)) && X(q) >= Math.Min(X(p), X(r)) && Y(q) <= Math.Max(Y(p), Y(r)) && Y(q) >= Math.Min(Y(p), Y(r));

    bool Intersects(int p1, int q1, int p2, int q2)
    {
        int o1 = Sign(Cross(p1, q1, p2)), o2 = Sign(Cross(p1, q1, q2));
        int o3 = Sign(Cross(p2, q2, p1)), o4 = Sign(Cross(p2, q2, q1));
        if (o1 != o2 && o3 != o4) return true;
        if (o1 == 0 && OnSegment(p1, p2, q1)) return true;
        if (o2 == 0 && OnSegment(p1, q2, q1)) return true;
        if (o3 == 0 && OnSegment(p2, p1, q2)) return true;
        if (o4 == 0 && OnSegment(p2, q1, q2)) return true;
        return false;
    }

    /// <summary>Whether the diagonal a-b starts into the polygon's inside at a.</summary>
    bool LocallyInside(int a, int b) =>
        Cross(_prev[a], a, _next[a]) > 0
            ? Cross(a, b, _next[a]) <= 0 && Cross(a, _prev[a], b) <= 0
            : Cross(a, b, _prev[a]) > 0 || Cross(a, _next[a], b) > 0;

    int Leftmost(int start)
    {
        int p = start, best = start;
        do
        {
            if (X(p) < X(best) || (X(p) == X(best) && Y(p) < Y(best))) best = p;
            p = _next[p];
        } while (p != start);
        return best;
    }

    int EliminateHoles(int outer)
    {
        // Left to right, so a bridge never has to cross a hole that is not yet part of the outer.
        var holes = _holes.AsSpan(0, _holeCount);
        for (int i = 1; i < holes.Length; i++)
        {
            int h = holes[i], j = i - 1;
            while (j >= 0 && (X(holes[j]) > X(h) || (X(holes[j]) == X(h) && Y(holes[j]) > Y(h)))) { holes[j + 1] = holes[j]; j--; }
            holes[j + 1] = h;
        }
        for (int i = 0; i < holes.Length; i++)
        {
            int hole = holes[i];
            int bridge = FindBridge(hole, outer);
            if (bridge < 0) continue;
            int back = Split(bridge, hole);
            Filter(back, _next[back]);
            outer = Filter(bridge, _next[bridge]);
            if (outer < 0) outer = bridge;
        }
        return outer;
    }

    /// <summary>An outer corner that the hole's leftmost corner can see: cast a ray to the left, take the hit
    /// edge's left end, and prefer any reflex corner inside the triangle so formed at the smallest angle.</summary>
    int FindBridge(int hole, int outer)
    {
        double hx = X(hole), hy = Y(hole), qx = double.NegativeInfinity;
        int m = -1;
        int p = outer;
        do
        {
            if (Same(hole, p)) return p;
            int n = _next[p];
            if (Same(hole, n)) return n;
            if (hy <= Y(p) && hy >= Y(n) && Y(n) != Y(p))
            {
                double x = X(p) + (hy - Y(p)) * (X(n) - X(p)) / (Y(n) - Y(p));
                if (x <= hx && x > qx)
                {
                    qx = x;
                    m = X(p) < X(n) ? p : n;
                    if (x == hx) return m;
                }
            }
            p = n;
        } while (p != outer);
        if (m < 0) return -1;

        int stop = m;
        double mx = X(m), my = Y(m), tanMin = double.PositiveInfinity;
        p = m;
        do
        {
            double px = X(p), py = Y(p);
            if (hx >= px && px >= mx && hx != px && InTriangle(hy < my ? hx : qx, hy, mx, my, hy < my ? qx : hx, hy, px, py))
            {
                double tan = Math.Abs(hy - py) / (hx - px);
                if (LocallyInside(p, hole) && (tan < tanMin || (tan == tanMin && (px > X(m) || (px == X(m) && SectorContains(m, p))))))
                {
                    m = p;
                    tanMin = tan;
                }
            }
            p = _next[p];
        } while (p != stop);
        return m;
    }

    bool SectorContains(int m, int p) => Cross(_prev[m], m, _prev[p]) > 0 && Cross(_next[p], m, _next[m]) > 0;

    static bool InTriangle(double ax, double ay, double bx, double by, double cx, double cy, double px, double py)
    {
        double c1 = (bx - ax) * (py - ay) - (by - ay) * (px - ax);
        double c2 = (cx - bx) * (py - by) - (cy - by) * (px - bx);
        double c3 = (ax - cx) * (py - cy) - (ay - cy) * (px - cx);
        return (c1 >= 0 && c2 >= 0 && c3 >= 0) || (c1 <= 0 && c2 <= 0 && c3 <= 0);
    }

    /// <summary>Joins the hole into the outer along a-b, doubling both ends; returns the second copy of b.</summary>
    int Split(int a, int b)
    {
        int a2 = Insert(_id[a], -1), b2 = Insert(_id[b], -1);
        int an = _next[a], bp = _prev[b];
        _next[a] = b; _prev[b] = a;
        _next[a2] = an; _prev[an] = a2;
        _next[b2] = a2; _prev[a2] = b2;
        _next[bp] = b2; _prev[b2] = bp;
        return b2;
    }
}
