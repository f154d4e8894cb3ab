using System.Numerics;
using Cutwater.Engine;

/// <summary>
/// Splits a mesh along a world-space plane into a positive and a non-positive piece and closes both with a cap.
/// Covers the per-triangle split of a cut (sign test in world space, crossings in double precision, the
/// one-and-two triangle split that keeps the source winding, renumbering, building the piece meshes) and
/// hands the cut outline to <see cref="CutCap"/>. Placement of pieces, rigid bodies and delayed calls are the
/// caller's. Buffers are reused per thread: a cut allocates its two output meshes and nothing in proportion
/// to the triangle count besides them.
/// </summary>
public static class MeshSlicer
{
    /// <summary>The cap tolerance a cuttable object uses: 1e-9 as a single-precision constant, widened.</summary>
    public const double DefaultDelta = (double)1e-9f;

    /// <summary>Cuts with the transform's current placement.</summary>
    public static MeshSlice Slice(Mesh mesh, Transform transform, Plane worldPlane, double delta = DefaultDelta) =>
        Slice(mesh, transform.LocalToWorld, transform.Rotation, worldPlane.Normal, worldPlane.D, delta);

    /// <summary>
    /// Cuts <paramref name="mesh"/> (local space) placed by <paramref name="localToWorld"/> along the world plane
    /// n·p + d = 0. <paramref name="worldRotation"/> turns local directions into world directions (the cap's
    /// facing test). Both pieces always come back, possibly empty; their vertices are unwelded, three per triangle.
    /// </summary>
    public static MeshSlice Slice(Mesh mesh, in Matrix4x4 localToWorld, Quaternion worldRotation,
        Vector3 planeNormal, float planeDistance, double delta = DefaultDelta)
    {
        var ws = SliceWorkspace.Current;
        var verts = mesh.Vertices;
        var uvs = mesh.Uvs;
        var normals = mesh.Normals;
        var tris = mesh.Triangles;
        ws.Begin(verts.Length);
        Matrix4x4.Invert(localToWorld, out var worldToLocal);

        var n = new DVector3(planeNormal);
        double d = planeDistance;
        var positive = ws.Positive;
        // The arrays do not change during a cut, so each vertex is measured once; the few crossed triangles
        // place their corners again (the same single-precision transform, so the same values).
        for (int v = 0; v < verts.Length; v++)
            positive[v] = DVector3.Dot(n, new DVector3(Vector3.Transform(verts[v], localToWorld))) + d > 0;

        var s1 = ws.Side1;
        var s2 = ws.Side2;
        s1.Reserve(tris.Length + tris.Length / 2);
        s2.Reserve(tris.Length + tris.Length / 2);
        for (int i = 0; i < tris.Length; i += 3)
        {
            int v0 = tris[i], v1 = tris[i + 1], v2 = tris[i + 2];
            bool p0 = positive[v0], p1 = positive[v1], p2 = positive[v2];
            if (p0 == p1 && p1 == p2)
            {
                var side = p0 ? s1 : s2;
                side.Add(verts[v0], uvs[v0], normals[v0]);
                side.Add(verts[v1], uvs[v1], normals[v1]);
                side.Add(verts[v2], uvs[v2], normals[v2]);
                continue;
            }

            // L is the corner that differs; N1, N2 follow it in the triangle's cyclic order.
            int l, n1, n2;
            if (p0 == p1) { l = v2; n1 = v0; n2 = v1; }
            else if (p0 == p2) { l = v1; n1 = v2; n2 = v0; }
            else { l = v0; n1 = v1; n2 = v2; }

            var lw = new DVector3(Vector3.Transform(verts[l], localToWorld));
            var n1w = new DVector3(Vector3.Transform(verts[n1], localToWorld));
            var n2w = new DVector3(Vector3.Transform(verts[n2], localToWorld));
            double sl = DVector3.Dot(n, lw) + d;
            var c1 = lw + (n1w - lw) * (sl / DVector3.Dot(n, lw - n1w));
            var c2 = lw + (n2w - lw) * (sl / DVector3.Dot(n, lw - n2w));

            var uvL = uvs[l];
            var uv1 = CrossingUv(c1, lw, n1w, uvL, uvs[n1]);
            var uv2 = CrossingUv(c2, lw, n2w, uvL, uvs[n2]);
            var q1 = new DVector3(Vector3.Transform(c1.ToVector3(), worldToLocal));
            var q2 = new DVector3(Vector3.Transform(c2.ToVector3(), worldToLocal));
            bool lPositive = positive[l];
            ws.AddCutEdge(q1, q2, lPositive);

            var nl = normals[l];
            var own = lPositive ? s1 : s2;
            var other = lPositive ? s2 : s1;
            own.Add(q1, uv1, nl);
            own.Add(q2, uv2, nl);
            own.Add(verts[l], uvL, nl);

            var ln1 = verts[n1];
            var ln2 = verts[n2];
            other.Add(q2, uv2, nl);
            other.Add(ln1, uvs[n1], normals[n1]);
            other.Add(ln2, uvs[n2], normals[n2]);
            other.Add(q2, uv2, nl);
            other.Add(q1, uv1, nl);
            other.Add(ln1, uvs[n1], normals[n1]);
        }

        bool crossed = ws.CutEdges.Count > 0;
        int capTris = 0;
        if (crossed)
            capTris = CutCap.Build(ws, planeNormal, delta, worldRotation, LocalNormal(localToWorld, n));

        return new MeshSlice(s1.ToMesh(mesh.Name), s2.ToMesh(mesh.Name), crossed, capTris);
    }

    /// <summary>The texture coordinate at a crossing: the fraction along the edge, rounded to single precision, clamped.</summary>
    static Vector2 CrossingUv(DVector3 p, DVector3 l, DVector3 other, Vector2 uvL, Vector2 uvOther)
    {
        float t = (float)Math.Sqrt((p - l).sqrMagnitude / (l - other).sqrMagnitude);
        t = Math.Clamp(t, 0f, 1f);
        return uvL + (uvOther - uvL) * t;
    }

    /// <summary>
    /// The plane's normal as a local-space direction (p_world = p_local · M, so n·p_world = p_local·(M n)).
    /// Used only to lay the cut outline flat and to orient the cap where the outline is not a single convex one.
    /// </summary>
    static DVector3 LocalNormal(in Matrix4x4 m, DVector3 n)
    {
        var l = new DVector3(
            m.M11 * n.x + m.M12 * n.y + m.M13 * n.z,
            m.M21 * n.x + m.M22 * n.y + m.M23 * n.z,
            m.M31 * n.x + m.M32 * n.y + m.M33 * n.z);
        return l.normalized;
    }
}
