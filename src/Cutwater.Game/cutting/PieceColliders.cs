using System.Numerics;
using Cutwater.Engine;

/// <summary>
/// Solid colliders for a cut piece, from its own mesh: one convex hull when the piece is convex; otherwise the
/// piece is cut (with the slicer, so each part is closed again) along the plane of a face that has some of the
/// piece in front of it, until every part is convex, and each part gets its hull. An L becomes its two legs, a
/// frame of bars its bars. A very concave piece stops at <see cref="MaxParts"/>; its last parts get their hulls.
/// </summary>
public static class PieceColliders
{
    public const int MaxParts = 16;
    const int MaxDepth = 8;
    /// <summary>Convexity is judged against this share of the piece's size.</summary>
    const float Tolerance = 1e-3f;
    /// <summary>Above this many triangles a piece is not examined and gets one hull.</summary>
    const int MaxExamined = 4096;

    /// <summary>The convex parts of <paramref name="mesh"/> (its local space), as meshes whose vertices make each hull.</summary>
    public static List<Mesh> Parts(Mesh mesh)
    {
        var parts = new List<Mesh>();
        if (mesh.Triangles.Length < 3 || mesh.Vertices.Length == 0) return parts;
        var size = BoundsOf(mesh.Vertices).Size;
        float tolerance = size.Length() * Tolerance;
        // Coplanar faces left on a cutting plane make flat flaps: parts without volume collide with nothing.
        double minVolume = Math.Max(1e-12, 1e-6 * Math.Max(size.X, 1e-3f) * Math.Max(size.Y, 1e-3f) * Math.Max(size.Z, 1e-3f));
        var pending = new Stack<(Mesh Mesh, int Depth)>();
        pending.Push((mesh, 0));
        while (pending.Count > 0)
        {
            var (m, depth) = pending.Pop();
            if (PieceMeasure.Volume(m) < minVolume) continue;
            Vector3 normal = default;
            float d = 0;
            bool last = depth >= MaxDepth || parts.Count + pending.Count + 1 >= MaxParts || m.Triangles.Length > MaxExamined;
            int face = last ? -1 : ReflexFace(m, tolerance, out normal, out d);
            if (face < 0) { parts.Add(m); continue; }
            var slice = MeshSlicer.Slice(m, Matrix4x4.Identity, Quaternion.Identity, normal, d);
            if (slice.Positive.Triangles.Length == 0 || slice.Negative.Triangles.Length == 0) { parts.Add(m); continue; }
            pending.Push((slice.Negative, depth + 1));
            pending.Push((slice.Positive, depth + 1));
        }
        return parts;
    }

    /// <summary>Adds one convex mesh collider per part to <paramref name="piece"/>; none for an empty mesh.</summary>
    public static int AddTo(SceneObject piece, Mesh mesh)
    {
        var parts = Parts(mesh);
        foreach (var p in parts) piece.AddComponent(new MeshCollider { mesh = p });
        return parts.Count;
    }

    /// <summary>A closed mesh is convex when no vertex lies in front of any of its faces (beyond the tolerance).</summary>
    public static bool IsConvex(Mesh m, float tolerance) => ReflexFace(m, tolerance, out _, out _) < 0;

    /// <summary>
    /// The first triangle with part of the mesh in front of its plane (n·p + d &gt; 0 there), or -1. Degenerate
    /// slivers (the slicer leaves some along a cut) have no plane and are skipped. Normals within a hair of an
    /// axis are snapped to it, so a cut along a box face lands exactly on its corners.
    /// </summary>
    static int ReflexFace(Mesh m, float tolerance, out Vector3 normal, out float d)
    {
        var v = m.Vertices;
        var t = m.Triangles;
        float minArea2 = tolerance * tolerance * 1e-2f;
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            var a = v[t[i]];
            var n = Vector3.Cross(v[t[i + 1]] - a, v[t[i + 2]] - a);
            float len = n.Length();
            if (len * len <= minArea2) continue;
            n = Snap(n / len);
            float di = -Vector3.Dot(n, a);
            for (int k = 0; k < v.Length; k++)
            {
                if (Vector3.Dot(n, v[k]) + di <= tolerance) continue;
                normal = n;
                d = di;
                return i / 3;
            }
        }
        normal = default;
        d = 0;
        return -1;
    }

    static Vector3 Snap(Vector3 n)
    {
        const float near = 0.99999f;
        if (MathF.Abs(n.X) > near) return new Vector3(MathF.Sign(n.X), 0, 0);
        if (MathF.Abs(n.Y) > near) return new Vector3(0, MathF.Sign(n.Y), 0);
        if (MathF.Abs(n.Z) > near) return new Vector3(0, 0, MathF.Sign(n.Z));
        return n;
    }

    static Bounds BoundsOf(Vector3[] v)
    {
        var min = v[0];
        var max = v[0];
        for (int i = 1; i < v.Length; i++) { min = Vector3.Min(min, v[i]); max = Vector3.Max(max, v[i]); }
        return new Bounds(min, max);
    }
}
