using System.Numerics;

/// <summary>
/// Closes both pieces along the cut. A single convex outline gets the classic fan: join collinear touching
/// segments, drop duplicate points, order the points by angle around the first one, fan from it, each triangle
/// turned by its own facing test. Every other outline (concave, several outlines, holes, islands in holes)
/// goes to <see cref="CapOutline"/>, which welds the points, joins the segments into loops, nests them and
/// ear-clips; a lone fan would span the gaps there. The fan is also checked against the outline's area and
/// replaced when it does not cover it exactly.
/// </summary>
internal static class CutCap
{
    /// <summary>Appends the cap to both sides and returns the triangles added to each.</summary>
    public static int Build(SliceWorkspace ws, Vector3 n, double delta, Quaternion rotation, DVector3 localNormal)
    {
        var loops = ws.Loops;
        loops.Analyse(ws.CutEdges, ws.FromPositive, delta, localNormal);
        int start1 = ws.Side1.Count, start2 = ws.Side2.Count;
        if (loops.SingleConvexOrNone)
        {
            ws.Outline.CopyFrom(ws.CutEdges);
            if (Fan(ws, ws.Outline, n, delta, rotation) && CoversExactly(ws.Side2, start2, loops))
                return (ws.Side1.Count - start1) / 3;
            ws.Side1.Count = start1;
            ws.Side2.Count = start2;
        }
        loops.Triangulate(ws.Triangulator, ws.Side1, ws.Side2, n);
        return (ws.Side1.Count - start1) / 3;
    }

    /// <summary>The written fan on a copy of the cut-edge list. False only when the ordering does not settle.</summary>
    internal static bool Fan(SliceWorkspace ws, PointList pts, Vector3 n, double delta, Quaternion rotation)
    {
        JoinCollinear(pts, delta);
        RemoveDuplicates(pts, delta, ws.Grid);
        if (pts.Count < 3) return true;
        if (!OrderAroundFirst(ws, pts)) return false;
        if (!Monotone(pts)) return false;

        var s1 = ws.Side1;
        var s2 = ws.Side2;
        var minusN = -n;
        var p0 = pts[0];
        for (int k = 1; k < pts.Count - 1; k++)
        {
            var pk = pts[k];
            var pk1 = pts[k + 1];
            var facing = Vector3.Transform(DVector3.Cross(Dir(pk, p0), Dir(pk1, pk)).ToVector3(), rotation);
            double f = Vector3.Dot(facing, n);
            if (delta > f)
            {
                s1.Add(p0, Vector2.Zero, minusN); s1.Add(pk, Vector2.Zero, minusN); s1.Add(pk1, Vector2.Zero, minusN);
                s2.Add(pk, Vector2.Zero, n); s2.Add(p0, Vector2.Zero, n); s2.Add(pk1, Vector2.Zero, n);
            }
            else
            {
                s1.Add(pk, Vector2.Zero, minusN); s1.Add(p0, Vector2.Zero, minusN); s1.Add(pk1, Vector2.Zero, minusN);
                s2.Add(p0, Vector2.Zero, n); s2.Add(pk, Vector2.Zero, n); s2.Add(pk1, Vector2.Zero, n);
            }
        }
        return true;
    }

    static DVector3 Dir(DVector3 a, DVector3 b) => (a - b).normalized;

    /// <summary>
    /// The rays from point 0 turn one way: no step of the fan runs back over the ones before it. Ordered by the
    /// unsigned angle to ray 1, points on both sides of that ray fold back over each other; for a trapezoid (a
    /// plane through two parallel faces) the folded fan even has the outline's area, so the area check alone does
    /// not see it. Slivers folded by rounding along a nearly straight stretch are far below the limit.
    /// </summary>
    static bool Monotone(PointList pts)
    {
        var p0 = pts[0];
        var total = new DVector3(0, 0, 0);
        for (int k = 1; k + 1 < pts.Count; k++) total += DVector3.Cross(pts[k] - p0, pts[k + 1] - p0);
        double whole = Math.Sqrt(total.sqrMagnitude);
        double back = 0;
        for (int k = 1; k + 1 < pts.Count; k++)
        {
            var c = DVector3.Cross(pts[k] - p0, pts[k + 1] - p0);
            if (DVector3.Dot(c, total) < 0) back += Math.Sqrt(c.sqrMagnitude);
        }
        return back <= 1e-4 * whole;
    }

    /// <summary>Merges parallel segments that touch; the scan restarts at the same place after each join.</summary>
    internal static void JoinCollinear(PointList pts, double delta)
    {
        double parallel = 1 - delta;
        int i = 0;
        while (i + 2 < pts.Count)
        {
            var a0 = pts[i];
            var a1 = pts[i + 1];
            var da = Dir(a0, a1);
            int found = -1;
            for (int c = i + 2; c < pts.Count; c += 2)
            {
                var b0 = pts[c];
                var b1 = pts[c + 1];
                // Touching is the cheaper test and rarely true, so it goes first; both must hold.
                bool touching = (a0 - b0).sqrMagnitude < delta || (a0 - b1).sqrMagnitude < delta
                    || (a1 - b0).sqrMagnitude < delta || (a1 - b1).sqrMagnitude < delta;
                if (touching && Math.Abs(DVector3.Dot(da, Dir(b0, b1))) > parallel)
                {
                    found = c;
                    break;
                }
            }
            if (found < 0)
            {
                i += 2;
                continue;
            }
            var e0 = pts[found];
            var e1 = pts[found + 1];
            double d00 = (a0 - e0).sqrMagnitude, d10 = (a1 - e0).sqrMagnitude;
            if (d00 < d10)
            {
                pts.Add(a1);
                pts.Add(d00 < (a0 - e1).sqrMagnitude ? e1 : e0);
            }
            else
            {
                pts.Add(a0);
                pts.Add(d10 < (a1 - e1).sqrMagnitude ? e1 : e0);
            }
            pts.RemoveRange(found, 2);
            pts.RemoveRange(i, 2);
        }
    }

    /// <summary>
    /// Earlier points win; the kept points keep their order. A point goes exactly when an earlier kept point lies
    /// within the tolerance (a removed point removes nothing), so one pass over a grid of the kept points does it.
    /// </summary>
    internal static void RemoveDuplicates(PointList pts, double delta, PointGrid grid)
    {
        var items = pts.Items;
        grid.Reset(pts.Count, delta);
        int kept = 0;
        for (int j = 0; j < pts.Count; j++)
        {
            var p = items[j];
            if (grid.Nearest(p) >= 0) continue;
            grid.Insert(p, kept);
            items[kept++] = p;
        }
        pts.Count = kept;
    }

    static double Angle(DVector3 p0, DVector3 p1, DVector3 p) => Math.Acos(DVector3.Dot(Dir(p0, p1), Dir(p0, p)));

    /// <summary>
    /// Puts points 2, 3, ... in increasing angle at point 0. With distinct angles and no NaN the outcome of the
    /// restart-from-the-start procedure is simply the sorted order, so that case is sorted directly; ties and NaN
    /// take the literal procedure, which is bounded and reports false if it does not settle.
    /// </summary>
    static bool OrderAroundFirst(SliceWorkspace ws, PointList pts)
    {
        int len = pts.Count;
        if (ws.Angles.Length < 2 * len) ws.Angles = new double[4 * len];
        var angles = ws.Angles.AsSpan(0, len);
        var sortedCopy = ws.Angles.AsSpan(len, len);
        bool plain = true;
        for (int i = 2; i < len; i++)
        {
            angles[i] = Angle(pts[0], pts[1], pts[i]);
            if (double.IsNaN(angles[i])) plain = false;
        }
        if (plain)
        {
            angles[2..].CopyTo(sortedCopy);
            var keys = sortedCopy[..(len - 2)];
            keys.Sort();
            for (int i = 1; i < keys.Length; i++)
                if (keys[i] == keys[i - 1]) { plain = false; break; }
        }
        if (plain)
        {
            angles[2..].Sort(pts.Items.AsSpan(2, len - 2));
            return true;
        }

        long budget = 64 + 4L * len * len;
        int c = 2;
        while (c + 1 < len)
        {
            bool moved = false;
            for (int g = c + 1; g < len; g++)
            {
                double ac = Angle(pts[0], pts[1], pts[c]);
                double ag = Angle(pts[0], pts[1], pts[g]);
                if (!(ac >= ag)) continue;
                if (ac != ag) pts.MoveBack(g, c);
                else if ((pts[0] - pts[c]).sqrMagnitude <= (pts[0] - pts[g]).sqrMagnitude) pts.MoveBack(c, 0);
                else pts.MoveBack(g, 0);
                moved = true;
                break;
            }
            if (moved)
            {
                if (--budget < 0) return false;
                c = 2;
            }
            else c++;
        }
        return true;
    }

    /// <summary>True when the fan's triangles add up to the outline's area: no overlap, no gap.</summary>
    static bool CoversExactly(SliceSide side, int start, CapOutline loops)
    {
        double sum = 0;
        var p = side.Positions;
        for (int i = start; i + 2 < side.Count; i += 3)
        {
            DVector3 a = new(p[i]), b = new(p[i + 1]), c = new(p[i + 2]);
            sum += Math.Sqrt(DVector3.Cross(b - a, c - a).sqrMagnitude) * 0.5;
        }
        return Math.Abs(sum - loops.TotalArea) <= loops.AreaTolerance;
    }
}
