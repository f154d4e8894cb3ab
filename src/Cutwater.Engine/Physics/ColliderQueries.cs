/*
 * Registers a collider with the physics host while it is active, and answers world bounds and ray
 * tests from its current fields and transform, caching nothing. WorldBounds and Raycast both
 * switch on the concrete collider type; a type without a case gets a point-sized box and no hits.
 * Raycast makes the direction unit length before calling a helper, so the distances that come back
 * are in world units. Box rays are solved in local space through the inverse matrix, while sphere,
 * capsule and mesh rays are solved in world space.
 */
using System.Numerics;

namespace Cutwater.Engine;

/// <summary>World bounds and exact ray tests against a collider's own shape.</summary>
public abstract partial class Collider
{
    internal int RegistrySlot = -1;

    internal protected override void ActiveStateChanged(bool active)
    {
        if (active) Host.Physics.RegisterCollider(this);
        else Host.Physics.UnregisterCollider(this);
    }

    internal protected override void Detached() => Host.Physics.UnregisterCollider(this);

    /// <summary>Axis-aligned box around the collider's shape in world space.</summary>
    public Bounds WorldBounds
    {
        get
        {
            var t = Transform;
            switch (this)
            {
                case BoxCollider b:
                    {
                        // Centre and size stay in local units here; the matrix brings in scale,
                        // rotation and position together.
                        var h = b.size * 0.5f;
                        return new Bounds(center - h, center + h).Transformed(t.LocalToWorld);
                    }
                case SphereCollider s:
                    {
                        var c = t.TransformPoint(center);
                        // A sphere stays round under uneven scale by taking the largest axis:
                        // radius 0.5 at scale (1, 3, 2) gives 1.5. Raycast uses the same rule, so
                        // bounds and hits agree.
                        var r = new Vector3(s.radius * MaxAbs(t.LossyScale));
                        return new Bounds(c - r, c + r);
                    }
                case CapsuleCollider cap:
                    {
                        CapsuleWorld(cap, out var a, out var b2, out float r);
                        var rv = new Vector3(r);
                        return new Bounds(Vector3.Min(a, b2) - rv, Vector3.Max(a, b2) + rv);
                    }
                case MeshCollider m:
                    {
                        var mesh = MeshOf(m);
                        if (mesh == null) return new Bounds(t.Position, t.Position);
                        return mesh.Bounds.Transformed(t.LocalToWorld);
                    }
                default:
                    return new Bounds(t.Position, t.Position);
            }
        }
    }

    /// <summary>
    /// First point where the ray enters this collider's shape within <paramref name="maxDistance"/> (world units).
    /// A ray that starts inside the shape does not hit it.
    /// </summary>
    public bool Raycast(Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        float len = ray.Direction.Length();
        // A direction of almost no length cannot be normalised, so it counts as a miss, as does a
        // negative range.
        if (len < 1e-12f || maxDistance < 0) return false;
        var dir = ray.Direction / len;
        bool ok;
        float dist;
        Vector3 normal;
        switch (this)
        {
            case BoxCollider b: ok = RayBox(b, ray.Origin, dir, maxDistance, out dist, out normal); break;
            case SphereCollider s:
                {
                    var c = Transform.TransformPoint(center);
                    ok = RaySphere(ray.Origin, dir, c, s.radius * MaxAbs(Transform.LossyScale), maxDistance, out dist, out normal);
                    break;
                }
            case CapsuleCollider cap:
                {
                    CapsuleWorld(cap, out var a, out var b2, out float r);
                    ok = RayCapsule(ray.Origin, dir, a, b2, r, maxDistance, out dist, out normal);
                    break;
                }
            case MeshCollider m: ok = RayMesh(m, ray.Origin, dir, maxDistance, out dist, out normal); break;
            default: ok = false; dist = 0; normal = default; break;
        }
        if (!ok) return false;
        // Filled only after a helper succeeds, so a miss hands back the default hit.
        hit.Collider = this;
        hit.Distance = dist;
        hit.Point = ray.Origin + dir * dist;
        hit.Normal = normal;
        return true;
    }

    static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));

    /// <summary>
    /// An explicitly set mesh wins over the one shown by the object's MeshFilter; null when there
    /// is neither, which callers must handle.
    /// </summary>
    Mesh? MeshOf(MeshCollider m) => m.mesh ?? Object.GetComponent<MeshFilter>()?.SharedMesh;

    /// <summary>
    /// Gives the world ends of the inner segment and the scaled radius. Height 2 and radius 0.5
    /// along y at scale (1, 2, 1) give radius 0.5 and half = 2 - 0.5 = 1.5, a capsule 4 units tall.
    /// </summary>
    void CapsuleWorld(CapsuleCollider cap, out Vector3 a, out Vector3 b, out float radius)
    {
        var t = Transform;
        var s = t.LossyScale;
        float axisScale, sideScale;
        Vector3 axis;
        switch (cap.direction)
        {
            case 0: axis = Vector3.UnitX; axisScale = MathF.Abs(s.X); sideScale = MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)); break;
            case 2: axis = Vector3.UnitZ; axisScale = MathF.Abs(s.Z); sideScale = MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y)); break;
            // Any direction other than 0 or 2 is taken as y.
            default: axis = Vector3.UnitY; axisScale = MathF.Abs(s.Y); sideScale = MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Z)); break;
        }
        radius = cap.radius * sideScale;
        // The height includes both caps, so one radius comes off each half. When the caps use up
        // the whole height this stops at 0, and the capsule becomes a sphere with a equal to b.
        float half = MathF.Max(0f, cap.height * 0.5f * axisScale - radius);
        var c = t.TransformPoint(center);
        // half already contains the axis scale, so this direction has to be unit length for the
        // ends to land correctly.
        var worldAxis = t.TransformDirection(axis);
        a = c - worldAxis * half;
        b = c + worldAxis * half;
    }

    bool RayBox(BoxCollider box, Vector3 origin, Vector3 dir, float maxDistance, out float dist, out Vector3 normal)
    {
        dist = 0;
        normal = default;
        var toWorld = Transform.LocalToWorld;
        // A zero scale on an axis leaves no inverse, and the box then cannot be hit.
        if (!Matrix4x4.Invert(toWorld, out var toLocal)) return false;
        var o = Vector3.Transform(origin, toLocal) - center;
        // Must not be normalised, or t would turn into a local distance. At scale 2 with size 1, a
        // ray from x = -3 along +x has o = -1.5 and d = 0.5, so t = (-0.5 + 1.5) / 0.5 = 2, the
        // world distance to the face at -1.
        var d = Vector3.TransformNormal(dir, toLocal);
        var h = box.size * 0.5f;
        // Slab test in local space; the parameter t is shared with world space because d is the mapped unit direction.
        float tMin = float.NegativeInfinity, tMax = float.PositiveInfinity;
        int axis = -1;
        float sign = 0;
        for (int i = 0; i < 3; i++)
        {
            float oi = i == 0 ? o.X : i == 1 ? o.Y : o.Z;
            float di = i == 0 ? d.X : i == 1 ? d.Y : d.Z;
            float hi = i == 0 ? h.X : i == 1 ? h.Y : h.Z;
            // Parallel to these faces: a start outside them can never enter, and one between them
            // is not limited by this axis.
            if (MathF.Abs(di) < 1e-12f)
            {
                if (oi < -hi || oi > hi) return false;
                continue;
            }
            float t1 = (-hi - oi) / di, t2 = (hi - oi) / di;
            float s = -1;
            // After the swap t1 is again the entry, now through the positive face.
            if (t1 > t2) { (t1, t2) = (t2, t1); s = 1; }
            if (t1 > tMin) { tMin = t1; axis = i; sign = s; }
            if (t2 < tMax) tMax = t2;
            if (tMin > tMax) return false;
        }
        // tMin below 0 covers both a start inside the box and a box behind the ray.
        if (axis < 0 || tMin < 0 || tMin > maxDistance) return false;
        dist = tMin;
        var ln = axis == 0 ? new Vector3(sign, 0, 0) : axis == 1 ? new Vector3(0, sign, 0) : new Vector3(0, 0, sign);
        // Normals go through the transposed inverse, which keeps them perpendicular to the face
        // even when nested scales shear the box. The result loses its unit length and is
        // normalised after.
        var wn = Vector3.TransformNormal(ln, Matrix4x4.Transpose(toLocal));
        normal = Vector3.Normalize(wn);
        return true;
    }

    static bool RaySphere(Vector3 origin, Vector3 dir, Vector3 c, float r, float maxDistance, out float dist, out Vector3 normal)
    {
        dist = 0;
        normal = default;
        var m = origin - c;
        float b = Vector3.Dot(m, dir);
        float cc = Vector3.Dot(m, m) - r * r;
        // A start on the surface counts as inside and gives no hit.
        if (cc <= 0) return false;
        // From outside, moving away from the centre can never reach the sphere. Past this check t
        // cannot be negative, because disc is smaller than b * b.
        if (b > 0) return false;
        float disc = b * b - cc;
        if (disc < 0) return false;
        float t = -b - MathF.Sqrt(disc);
        if (t > maxDistance) return false;
        dist = t;
        normal = Vector3.Normalize(origin + dir * t - c);
        return true;
    }

    static bool RayCapsule(Vector3 origin, Vector3 dir, Vector3 a, Vector3 b, float r, float maxDistance, out float dist, out Vector3 normal)
    {
        dist = 0;
        normal = default;
        // Needed for the whole capsule, since the cap spheres know nothing of a start within the
        // cylindrical middle.
        if (DistanceToSegmentSq(origin, a, b, out _) <= r * r) return false;
        float best = float.PositiveInfinity;
        var bestN = Vector3.Zero;
        var ab = b - a;
        float abLen2 = ab.LengthSquared();
        // With both ends in one place there is no axis to divide by, and the sphere tests below do
        // all the work.
        if (abLen2 > 1e-12f)
        {
            // Side: solve against the infinite cylinder, keep hits between the end caps.
            var axis = ab / MathF.Sqrt(abLen2);
            var ao = origin - a;
            var dPerp = dir - axis * Vector3.Dot(dir, axis);
            var oPerp = ao - axis * Vector3.Dot(ao, axis);
            float qa = dPerp.LengthSquared();
            // This form keeps the factor 2 in qb, hence the 4 and the 2 * qa in the solution
            // below.
            float qb = 2f * Vector3.Dot(dPerp, oPerp);
            float qc = oPerp.LengthSquared() - r * r;
            if (qa > 1e-12f)
            {
                float disc = qb * qb - 4 * qa * qc;
                if (disc >= 0)
                {
                    float t = (-qb - MathF.Sqrt(disc)) / (2 * qa);
                    if (t >= 0)
                    {
                        var p = origin + dir * t;
                        float along = Vector3.Dot(p - a, axis);
                        // along is measured from a, so the valid range is 0 to the segment length;
                        // comparing squares avoids another root.
                        if (along >= 0 && along * along <= abLen2)
                        {
                            best = t;
                            bestN = Vector3.Normalize(p - (a + axis * along));
                        }
                    }
                }
            }
        }
        // A cap replaces the side hit only when it is nearer, so the first entry point wins
        // whatever the order of the tests.
        if (RaySphere(origin, dir, a, r, maxDistance, out float ta, out var na) && ta < best) { best = ta; bestN = na; }
        if (RaySphere(origin, dir, b, r, maxDistance, out float tb, out var nb) && tb < best) { best = tb; bestN = nb; }
        if (best > maxDistance) return false;
        dist = best;
        normal = bestN;
        return true;
    }

    /// <summary>
    /// t is the clamped fraction of the way from a to b, and 0 when both coincide. For p = (3, 1,
    /// 0), a at the origin and b = (2, 0, 0), 6 / 4 is clamped to 1, so the squared distance is 1 +
    /// 1 = 2.
    /// </summary>
    static float DistanceToSegmentSq(Vector3 p, Vector3 a, Vector3 b, out float t)
    {
        var ab = b - a;
        float l2 = ab.LengthSquared();
        t = l2 < 1e-12f ? 0 : Math.Clamp(Vector3.Dot(p - a, ab) / l2, 0f, 1f);
        return Vector3.DistanceSquared(p, a + ab * t);
    }

    /// <summary>
    /// Tests the triangles one by one with no search structure, so the cost grows with the mesh.
    /// </summary>
    bool RayMesh(MeshCollider mc, Vector3 origin, Vector3 dir, float maxDistance, out float dist, out Vector3 normal)
    {
        dist = 0;
        normal = default;
        var mesh = MeshOf(mc);
        if (mesh == null) return false;
        var m = Transform.LocalToWorld;
        var v = mesh.Vertices;
        var tri = mesh.Triangles;
        // Serves as range limit and nearest hit in one: it starts at maxDistance and shrinks with
        // each accepted triangle.
        float best = maxDistance;
        bool found = false;
        for (int i = 0; i < tri.Length; i += 3)
        {
            var p0 = Vector3.Transform(v[tri[i]], m);
            var p1 = Vector3.Transform(v[tri[i + 1]], m);
            var p2 = Vector3.Transform(v[tri[i + 2]], m);
            // The winding order of the indices decides which way a face looks; the length does not
            // matter for the sign test and is removed when a hit is stored.
            var n = Vector3.Cross(p1 - p0, p2 - p0);
            // Only faces turned towards the ray: a ray leaving the hull does not hit it.
            if (Vector3.Dot(n, dir) >= 0) continue;
            if (!RayTriangle(origin, dir, p0, p1, p2, out float t) || t > best) continue;
            best = t;
            normal = Vector3.Normalize(n);
            found = true;
        }
        // On a miss this is just maxDistance, so the caller must look at the return value first.
        dist = best;
        return found;
    }

    /// <summary>
    /// Solves o + d * t = a + u * e1 + w * e2 with cross products, needing no plane equation.
    /// </summary>
    static bool RayTriangle(Vector3 o, Vector3 d, Vector3 a, Vector3 b, Vector3 c, out float t)
    {
        t = 0;
        var e1 = b - a;
        var e2 = c - a;
        var p = Vector3.Cross(d, e2);
        float det = Vector3.Dot(e1, p);
        // The ray runs parallel to the triangle, or the triangle has no area; either way there is
        // no single crossing to divide for.
        if (MathF.Abs(det) < 1e-12f) return false;
        float inv = 1f / det;
        var s = o - a;
        float u = Vector3.Dot(s, p) * inv;
        if (u < 0 || u > 1) return false;
        var q = Vector3.Cross(s, e1);
        float w = Vector3.Dot(d, q) * inv;
        // u and w are the weights of b and c. Together with the check on u this keeps the point
        // within the triangle, and points on an edge count as hits.
        if (w < 0 || u + w > 1) return false;
        t = Vector3.Dot(e2, q) * inv;
        return t >= 0;
    }
}
