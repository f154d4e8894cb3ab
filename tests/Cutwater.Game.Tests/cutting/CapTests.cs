/*
 * Checks how the cut face of a sliced mesh is closed. Cap feeds outline segments into a workspace
 * and has CutCap build the triangles, which land in Side1 facing -z and in Side2 facing +z. Small
 * outlines are compared vertex by vertex, so the order of points and triangles is part of what is
 * pinned down; larger or broken ones are judged by their summed area. Two tests call the
 * point-list steps, joining and de-duplication, directly.
 */
using System.Numerics;
using Cutwater.Engine;

namespace Cutwater.Game.Tests;

public class CapTests
{
    static DVector3 P(double x, double y) => new(x, y, 0);

    /// <summary>
    /// The order matters: Begin opens the workspace, the edges go in next, and Build reads them.
    /// Segments are passed in the order given, which decides the first point.
    /// </summary>
    static SliceWorkspace Cap(params (DVector3 a, DVector3 b)[] segments)
    {
        var ws = new SliceWorkspace();
        ws.Begin(0);
        foreach (var (a, b) in segments) ws.AddCutEdge(a, b, true);
        CutCap.Build(ws, Vector3.UnitZ, MeshSlicer.DefaultDelta, Quaternion.Identity, new DVector3(0, 0, 1));
        return ws;
    }

    static void AssertPositions(SliceSide side, params DVector3[] expected)
    {
        Assert.Equal(expected.Length, side.Count);
        for (int i = 0; i < expected.Length; i++)
            Assert.True(expected[i].ToVector3() == side.Positions[i], $"vertex {i}: {side.Positions[i]}, expected {expected[i]}");
    }

    [Fact]
    public void ASingleConvexOutlineGetsTheFanAroundTheFirstPointInAngularOrder()
    {
        DVector3 a = P(0, 0), b = P(1, 0), c = P(1, 1), d = P(0, 1);
        // Segments out of order: after de-duplication the points are b, c, a, d; d comes before a by angle at b.
        var ws = Cap((b, c), (a, b), (d, a), (c, d));
        // Seen from b, the others lie at 90 degrees (c), 135 (d) and 180 (a), which gives the
        // triangles bcd and bda. Side1 holds the same two with the winding reversed.
        AssertPositions(ws.Side1, c, b, d, d, b, a);
        AssertPositions(ws.Side2, b, c, d, b, d, a);
        for (int i = 0; i < 6; i++)
        {
            Assert.Equal(-Vector3.UnitZ, ws.Side1.Normals[i]);
            Assert.Equal(Vector3.UnitZ, ws.Side2.Normals[i]);
            Assert.Equal(Vector2.Zero, ws.Side1.Uvs[i]);
        }
    }

    [Fact]
    public void EqualAnglesMakeTheNearerPointTheNewFirstPoint()
    {
        DVector3 a = P(0, 0), b = P(1, 0), c = P(1, 1), d = P(0, 1);
        // A zero-length first segment (a corner on the plane) leaves c, diagonal to a, as point 1;
        // b and d then lie at the same angle from a.
        var ws = Cap((a, a), (c, b), (d, c), (a, d), (b, a));
        // The triangles abd and dbc share the diagonal from b to d, so the square is still covered
        // exactly once.
        AssertPositions(ws.Side1, b, a, d, b, d, c);
        AssertPositions(ws.Side2, a, b, d, d, b, c);
    }

    [Fact]
    public void CollinearTouchingSegmentsJoinAndOverlappingOnesCollapseToOnePoint()
    {
        // The list is read in pairs, two points to a segment: 0 to 1 and 2 to 1 touch at 1 and
        // become 0 to 2.
        var pts = new PointList();
        pts.Add(P(0, 0)); pts.Add(P(1, 0));
        pts.Add(P(2, 0)); pts.Add(P(1, 0));
        CutCap.JoinCollinear(pts, MeshSlicer.DefaultDelta);
        Assert.Equal(2, pts.Count);
        Assert.Equal((0.0, 2.0), (pts[0].x, pts[1].x));

        pts.Count = 0;
        pts.Add(P(0, 0)); pts.Add(P(1, 0));
        pts.Add(P(0, 0)); pts.Add(P(1, 0));
        CutCap.JoinCollinear(pts, MeshSlicer.DefaultDelta);
        CutCap.RemoveDuplicates(pts, MeshSlicer.DefaultDelta, new PointGrid());
        Assert.Equal(1, pts.Count);
    }

    [Fact]
    public void PointsNearerThanTheToleranceMergeAndEarlierPointsWin()
    {
        var pts = new PointList();
        // Points are compared with those already kept, not with dropped ones: 3e-5 merges into 0,
        // but 3.3e-5 stays although it is very near the dropped point, because it is too far from
        // 0.
        pts.Add(P(0, 0)); pts.Add(P(3e-5, 0)); pts.Add(P(3.3e-5, 0)); pts.Add(P(0, 0));
        CutCap.RemoveDuplicates(pts, MeshSlicer.DefaultDelta, new PointGrid());
        Assert.Equal(2, pts.Count);
        Assert.Equal(0.0, pts[0].x);
        Assert.Equal(3.3e-5, pts[1].x);
    }

    [Fact]
    public void FewerThanThreeDistinctPointsMakeNoCap()
    {
        // Four points go in, but the first two coincide and the last two are within the tolerance,
        // so two are left.
        var ws = Cap((P(0, 0), P(0, 0)), (P(1, 0), P(1, 1e-6)));
        Assert.Equal(0, ws.Side1.Count);
        Assert.Equal(0, ws.Side2.Count);
    }

    /// <summary>A comb: one outline with many deep notches, entered in scrambled segment order.</summary>
    [Fact]
    public void AConcaveOutlineIsEarClippedWithoutGapsOrOverlaps()
    {
        var ring = new List<DVector3> { P(0, 0), P(9, 0) };
        for (int k = 4; k >= 0; k--)
        {
            ring.Add(P(2 * k + 1, 3));
            ring.Add(P(2 * k + 0.5, 3));
            ring.Add(P(2 * k + 0.5, 1));
            if (k > 0) ring.Add(P(2 * k - 0.5, 1));
        }
        // Drops the last notch corner (0.5, 1), so that the leftmost tooth runs straight along the
        // top to (0, 3). The ring then has 21 points and an area of 27 - 4 * 2.5 = 17.
        ring.RemoveAt(ring.Count - 1);
        ring.Add(P(0, 3));
        double area = 0;
        for (int i = 0; i < ring.Count; i++)
        {
            var p = ring[i]; var q = ring[(i + 1) % ring.Count];
            area += (p.x * q.y - q.x * p.y) / 2;
        }
        var segs = new List<(DVector3, DVector3)>();
        // Steps of 5 through 21 points visit each segment once, since 5 and 21 share no factor.
        // Keep that true if the comb changes.
        for (int i = 0; i < ring.Count; i++) segs.Add((ring[(i * 5) % ring.Count], ring[(i * 5 + 1) % ring.Count]));
        var ws = Cap(segs.ToArray());
        // A gap would make the unsigned sum too small and an overlap too large, so equality rules
        // out both.
        Assert.Equal(area, Area(ws.Side2, out var facing), 9);
        Assert.Equal(area, Area(ws.Side1, out var facing1), 9);
        Assert.True(facing > 0 && facing1 < 0);
        Assert.Equal(0, ws.Triangulator.Forced);
    }

    /// <summary>Summed unsigned area, and the summed signed area along +z.</summary>
    static double Area(SliceSide s, out double signedZ)
    {
        double a = 0;
        signedZ = 0;
        for (int i = 0; i < s.Count; i += 3)
        {
            DVector3 p0 = new(s.Positions[i]), p1 = new(s.Positions[i + 1]), p2 = new(s.Positions[i + 2]);
            var c = DVector3.Cross(p1 - p0, p2 - p0);
            a += Math.Sqrt(c.sqrMagnitude) / 2;
            signedZ += c.z / 2;
        }
        return a;
    }

    [Fact]
    public void ASelfCrossingOutlineStillGetsACapAndTheTriangulatorEnds()
    {
        // An uneven bow tie (net area 3): no proper triangulation exists, so the fallbacks must cover it and stop.
        DVector3 a = P(0, 0), b = P(3, 3), c = P(3, 0), d = P(0, 1);
        var ws = Cap((a, b), (b, c), (c, d), (d, a));
        // Only a lower bound, since the fallback triangles may overlap. The two lobes measure
        // 3.375 and 0.375 and wind opposite ways, hence the net 3.
        Assert.True(Area(ws.Side2, out _) >= 3 - 1e-9);
    }
}
