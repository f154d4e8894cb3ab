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

        // First pass: count each side's triangles and work out the crossings; the cut edges keep the crossing
        // points (exact single-precision values, widened) and the workspace their texture coordinates.
        int tris1 = 0, tris2 = 0;
        for (int i = 0; i < tris.Length; i += 3)
        {
            int v0 = tris[i], v1 = tris[i + 1], v2 = tris[i + 2];
            bool p0 = positive[v0], p1 = positive[v1], p2 = positive[v2];
            if (p0 == p1 && p1 == p2)
            {
                if (p0) tris1++; else tris2++;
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
            ws.AddCrossing(q1, q2, lPositive, uv1, uv2);
            if (lPositive) { tris1++; tris2 += 2; }
            else { tris1 += 2; tris2++; }
        }

        // The cap goes to the (otherwise unused) side lists first, so both pieces are allocated once at their size.
        bool crossed = ws.CutEdges.Count > 0;
        int capTris = 0;
        if (crossed)
            capTris = CutCap.Build(ws, planeNormal, delta, worldRotation, LocalNormal(localToWorld, n));

        var out1 = new PieceWriter(3 * tris1 + ws.Side1.Count);
        var out2 = new PieceWriter(3 * tris2 + ws.Side2.Count);

        // Second pass: the same walk, writing straight into the pieces.
        var edges = ws.CutEdges.Items;
        var crossUvs = ws.CrossingUvs;
        int k = 0;
        for (int i = 0; i < tris.Length; i += 3)
        {
            int v0 = tris[i], v1 = tris[i + 1], v2 = tris[i + 2];
            bool p0 = positive[v0], p1 = positive[v1], p2 = positive[v2];
            if (p0 == p1 && p1 == p2)
            {
                if (p0) out1.Add(verts, uvs, normals, v0, v1, v2);
                else out2.Add(verts, uvs, normals, v0, v1, v2);
                continue;
            }

            int l, n1, n2;
            if (p0 == p1) { l = v2; n1 = v0; n2 = v1; }
            else if (p0 == p2) { l = v1; n1 = v2; n2 = v0; }
            else { l = v0; n1 = v1; n2 = v2; }

            var q1 = edges[2 * k].ToVector3();
            var q2 = edges[2 * k + 1].ToVector3();
            var uv1 = crossUvs[2 * k];
            var uv2 = crossUvs[2 * k + 1];
            k++;
            var nl = normals[l];
            bool lPositive = positive[l];
            if (lPositive)
            {
                out1.Add(q1, uv1, nl);
                out1.Add(q2, uv2, nl);
                out1.Add(verts[l], uvs[l], nl);
                out2.AddOther(q1, q2, uv1, uv2, nl, verts, uvs, normals, n1, n2);
            }
            else
            {
                out2.Add(q1, uv1, nl);
                out2.Add(q2, uv2, nl);
                out2.Add(verts[l], uvs[l], nl);
                out1.AddOther(q1, q2, uv1, uv2, nl, verts, uvs, normals, n1, n2);
            }
        }
        out1.Append(ws.Side1);
        out2.Append(ws.Side2);

        return new MeshSlice(out1.ToMesh(mesh.Name), out2.ToMesh(mesh.Name), crossed, capTris);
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
