/*
 * Holds one collider's shape as plain numbers in its object's frame and answers bounds,
 * nearest-point and ray queries on them. SetBox and SetHull fill the struct, while spheres and
 * capsules have their fields set directly; each query then switches on Kind and reads the fields
 * that kind uses. The point and ray queries carry their input into the object frame with the
 * inverse rotation, solve there and turn the result back, with no scale because the numbers
 * already contain it. CreateShape builds a Jitter shape from the same numbers, tagged with its
 * collider, whereas exact hull queries pass the points to Jitter's narrow phase through
 * HullSupport.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Cutwater.Engine;

/// <summary>
/// The switches below treat Hull as their default case, so a new kind without its own case would be
/// read as a hull and find Points null.
/// </summary>
internal enum ShapeKind { Box, Sphere, Capsule, Hull }

/// <summary>
/// A collider's shape in its object's frame (scale applied, centre offset included). The exact queries run on
/// this; the solver gets a Jitter shape built from it.
/// </summary>
internal struct ColliderGeometry
{
    /// <summary>
    /// Must be checked before Kind: a default struct reads as a Box of zero size, so Kind alone
    /// cannot tell an empty shape from a filled one.
    /// </summary>
    public bool Valid;
    public ShapeKind Kind;
    /// <summary>
    /// For a hull this offset is already inside Points and must not be added to them again.
    /// </summary>
    public Vector3 Center;
    /// <summary>Box half extents.</summary>
    public Vector3 Half;
    public float Radius;
    /// <summary>Capsule: half length of the inner segment; <see cref="Axis"/> 0/1/2 = x/y/z.</summary>
    public float HalfSegment;
    public int Axis;
    /// <summary>Hull points (object frame, centre included).</summary>
    public Vector3[]? Points;

    /// <summary>
    /// Smallest full edge length, in scaled units; half extents are therefore held at 0.0005 or
    /// more.
    /// </summary>
    const float MinSize = 1e-3f;

    public static void SetBox(ref ColliderGeometry g, Vector3 center, Vector3 half)
    {
        g.Kind = ShapeKind.Box;
        g.Center = center;
        // Abs undoes the sign a mirrored scale leaves, since the queries need -Half <= Half. A
        // half size of (-1, 0, 2) becomes (1, 0.0005, 2).
        g.Half = Vector3.Max(Vector3.Abs(half), new Vector3(MinSize * 0.5f));
    }

    /// <summary>Hull of the points, or a thin box when they are flat.</summary>
    public static bool SetHull(ref ColliderGeometry g, Vector3[] localVertices, Vector3 scale, Vector3 center)
    {
        // Leaves g untouched; the false result travels back through Describe and ends up in Valid.
        if (localVertices.Length == 0) return false;
        // Exact duplicates go after scaling, so vertices repeated between faces, or merged by a
        // zero scale, count once in the size test below.
        var unique = new HashSet<Vector3>();
        foreach (var v in localVertices) unique.Add(v * scale + center);
        var pts = new Vector3[unique.Count];
        unique.CopyTo(pts);
        var min = pts[0];
        var max = pts[0];
        foreach (var p in pts) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        var size = max - min;
        // Fewer than four distinct points enclose no volume. The extents are measured along the
        // object's axes, so a flat sheet lying at a slant passes here; CreateShape has a fallback
        // for point sets the solver refuses.
        if (pts.Length < 4 || size.X < MinSize || size.Y < MinSize || size.Z < MinSize)
        {
            SetBox(ref g, (min + max) * 0.5f, size * 0.5f);
            return true;
        }
        g.Kind = ShapeKind.Hull;
        g.Points = pts;
        // Middle of the bounds, not the centroid; HullSupport reports it as the hull's centre.
        g.Center = (min + max) * 0.5f;
        return true;
    }

    readonly Vector3 AxisVector => Axis == 0 ? Vector3.UnitX : Axis == 2 ? Vector3.UnitZ : Vector3.UnitY;

    // ---- Jitter shape -------------------------------------------------------------------

    public readonly RigidBodyShape CreateShape(Collider owner)
    {
        switch (Kind)
        {
            // Jitter takes full edge lengths, hence the doubling. Its shapes sit on their own
            // origin, so an offset one needs the transformed wrapper.
            case ShapeKind.Box:
                return Center == Vector3.Zero
                    ? new ColliderBox(owner, Half * 2)
                    : new ColliderTransformed(owner, new BoxShape(Half * 2), Center, JMatrix.Identity);
            case ShapeKind.Sphere:
                return Center == Vector3.Zero
                    ? new ColliderSphere(owner, Radius)
                    : new ColliderTransformed(owner, new SphereShape(Radius), Center, JMatrix.Identity);
            case ShapeKind.Capsule:
                // The length given to Jitter is the inner segment without the caps. For the other
                // axes, -90 degrees about z carries y onto x, and 90 degrees about x carries y
                // onto z.
                if (Axis == 1 && Center == Vector3.Zero) return new ColliderCapsule(owner, Radius, HalfSegment * 2);
                // Jitter's capsule runs along y; turn it onto the wanted axis.
                var turn = Axis == 0 ? Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2)
                    : Axis == 2 ? Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2) : Quaternion.Identity;
                return new ColliderTransformed(owner, new CapsuleShape(Radius, HalfSegment * 2), Center, JMatrix.CreateFromQuaternion(turn));
            default:
                try
                {
                    // The points already include the centre, so the hull needs no wrapper to place
                    // it.
                    var jp = new JVector[Points!.Length];
                    for (int i = 0; i < jp.Length; i++) jp[i] = Points[i];
                    return new ColliderHull(owner, jp);
                }
                catch (InvalidOperationException)
                {
                    // Nearly flat point sets fail the volume check: fall back to their box.
                    var min = Points![0];
                    var max = Points[0];
                    foreach (var p in Points) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
                    // Only the solver gets this box: Kind stays Hull, so the exact queries go on
                    // using the points. Each edge is raised to MinSize to give the box some
                    // volume.
                    return new ColliderTransformed(owner, new BoxShape(Vector3.Max(max - min, new Vector3(MinSize))), (min + max) * 0.5f, JMatrix.Identity);
                }
        }
    }

    // ---- exact queries (world in, world out) ------------------------------------------------

    public readonly Bounds WorldBounds(Vector3 pos, Quaternion rot)
    {
        switch (Kind)
        {
            case ShapeKind.Box:
            {
                // Each world extent sums the half sizes weighted by the absolute rotation terms,
                // which equals the reach of the furthest corner. Half (1, 1, 1) turned 45 degrees
                // about z reaches 0.707 + 0.707 = 1.414 in x and y, and 1 in z.
                var m = Matrix4x4.CreateFromQuaternion(rot);
                var c = pos + Vector3.Transform(Center, rot);
                var e = new Vector3(
                    MathF.Abs(m.M11) * Half.X + MathF.Abs(m.M21) * Half.Y + MathF.Abs(m.M31) * Half.Z,
                    MathF.Abs(m.M12) * Half.X + MathF.Abs(m.M22) * Half.Y + MathF.Abs(m.M32) * Half.Z,
                    MathF.Abs(m.M13) * Half.X + MathF.Abs(m.M23) * Half.Y + MathF.Abs(m.M33) * Half.Z);
                return new Bounds(c - e, c + e);
            }
            case ShapeKind.Sphere:
            {
                var c = pos + Vector3.Transform(Center, rot);
                return new Bounds(c - new Vector3(Radius), c + new Vector3(Radius));
            }
            case ShapeKind.Capsule:
            {
                var c = pos + Vector3.Transform(Center, rot);
                // The box around the two segment ends, grown by the radius, encloses the capsule
                // exactly. Upright with HalfSegment 0.5 and Radius 0.5 it reaches 1 in y and 0.5
                // in x and z.
                var a = Vector3.Transform(AxisVector, rot) * HalfSegment;
                var r = new Vector3(Radius);
                return new Bounds(Vector3.Min(c - a, c + a) - r, Vector3.Max(c - a, c + a) + r);
            }
            default:
            {
                // Starts inverted so that the first point sets both corners.
                var min = new Vector3(float.MaxValue);
                var max = new Vector3(float.MinValue);
                foreach (var p in Points!)
                {
                    var w = pos + Vector3.Transform(p, rot);
                    min = Vector3.Min(min, w);
                    max = Vector3.Max(max, w);
                }
                return new Bounds(min, max);
            }
        }
    }

    public readonly Vector3 ClosestPoint(Vector3 pos, Quaternion rot, Vector3 point)
    {
        // The conjugate is the inverse only for a unit quaternion, so rot must be normalised.
        var inv = Quaternion.Conjugate(rot);
        var o = Vector3.Transform(point - pos, inv);
        Vector3 local;
        switch (Kind)
        {
            case ShapeKind.Box:
                // Clamping leaves a point inside the box where it is, so no separate inside test
                // is needed.
                local = Vector3.Clamp(o - Center, -Half, Half) + Center;
                break;
            case ShapeKind.Sphere:
            {
                var d = o - Center;
                float l = d.Length();
                // Returning the world input spares a rounding trip through the local frame, and
                // also keeps l = 0 out of the division below.
                if (l <= Radius) return point;
                local = Center + d / l * Radius;
                break;
            }
            case ShapeKind.Capsule:
            {
                var a = AxisVector;
                var d = o - Center;
                // Nearest point of the inner segment; from there the capsule is handled like a
                // sphere around q.
                var q = a * Math.Clamp(Vector3.Dot(d, a), -HalfSegment, HalfSegment);
                var off = d - q;
                float l = off.Length();
                if (l <= Radius) return point;
                local = Center + q + off / l * Radius;
                break;
            }
            default:
            {
                var hull = new HullSupport(Points!, Center);
                JVector jo = o;
                if (NarrowPhase.PointTest(in hull, in jo)) return point;
                var pt = SupportPrimitives.CreatePoint();
                var ident = JQuaternion.Identity;
                // False means no separation was found, so the point counts as touching. The hull
                // is the first shape and stays at the origin, which is why pa comes back in the
                // object frame.
                if (!NarrowPhase.Distance(in hull, in pt, in ident, in jo, out var pa, out _, out _, out _)) return point;
                local = pa;
                break;
            }
        }
        return pos + Vector3.Transform(local, rot);
    }

    /// <summary>Ray against the shape; <paramref name="dir"/> is unit length. Starting inside is no hit.</summary>
    public readonly bool Raycast(Vector3 pos, Quaternion rot, Vector3 origin, Vector3 dir, float max, out float t, out Vector3 normal)
    {
        var inv = Quaternion.Conjugate(rot);
        // Box, sphere and capsule are solved around their own centre; the hull case adds Center
        // back because its points include it. Rotation keeps lengths, so t is also the world
        // distance.
        var o = Vector3.Transform(origin - pos, inv) - Center;
        var d = Vector3.Transform(dir, inv);
        Vector3 n;
        bool hit = Kind switch
        {
            ShapeKind.Box => RayBox(o, d, Half, out t, out n),
            ShapeKind.Sphere => RaySphere(o, d, Radius, out t, out n),
            ShapeKind.Capsule => RayCapsule(o, d, AxisVector * HalfSegment, Radius, out t, out n),
            _ => RayHull(o + Center, d, out t, out n),
        };
        if (!hit || t > max) { t = 0; normal = default; return false; }
        normal = Vector3.Transform(n, rot);
        return true;
    }

    /// <summary>
    /// Slab test: the ray is inside the box between the latest entry and the earliest exit over the
    /// three axes. From (-3, 0, 0) along +x with h = 1, x gives 2 and 4, so t = 2 and n = (-1, 0,
    /// 0).
    /// </summary>
    static bool RayBox(Vector3 o, Vector3 d, Vector3 h, out float t, out Vector3 n)
    {
        float tmin = float.NegativeInfinity, tmax = float.PositiveInfinity;
        int axis = -1;
        float sign = 0;
        for (int i = 0; i < 3; i++)
        {
            float oi = i == 0 ? o.X : i == 1 ? o.Y : o.Z;
            float di = i == 0 ? d.X : i == 1 ? d.Y : d.Z;
            float hi = i == 0 ? h.X : i == 1 ? h.Y : h.Z;
            // A ray parallel to this pair of faces never crosses them: it misses when outside,
            // otherwise the axis sets no limit. This also avoids dividing by zero.
            if (MathF.Abs(di) < 1e-12f)
            {
                if (oi < -hi || oi > hi) { t = 0; n = default; return false; }
                continue;
            }
            float t1 = (-hi - oi) / di, t2 = (hi - oi) / di;
            float s = -1;
            // A negative direction meets the positive face first, so the entry normal flips to +1.
            if (t1 > t2) { (t1, t2) = (t2, t1); s = 1; }
            if (t1 > tmin) { tmin = t1; axis = i; sign = s; }
            if (t2 < tmax) tmax = t2;
            if (tmin > tmax) { t = 0; n = default; return false; }
        }
        // A negative entry means the start is inside or the box lies behind; a start exactly on
        // the entry face still hits, at 0.
        if (axis < 0 || tmin < 0) { t = 0; n = default; return false; }
        t = tmin;
        n = axis == 0 ? new Vector3(sign, 0, 0) : axis == 1 ? new Vector3(0, sign, 0) : new Vector3(0, 0, sign);
        return true;
    }

    /// <summary>
    /// Solves t² + 2bt + c = 0, which relies on d being unit length. From (-3, 0, 0) along +x with
    /// r = 1: c = 8, b = -3, disc = 1, so t = 3 - 1 = 2.
    /// </summary>
    static bool RaySphere(Vector3 o, Vector3 d, float r, out float t, out Vector3 n)
    {
        t = 0; n = default;
        float c = Vector3.Dot(o, o) - r * r;
        if (c < 0) return false;
        float b = Vector3.Dot(o, d);
        float disc = b * b - c;
        if (disc < 0) return false;
        t = -b - MathF.Sqrt(disc);
        if (t < 0) return false;
        n = (o + d * t) / r;
        return true;
    }

    /// <summary>Capsule from -a to +a with radius r.</summary>
    static bool RayCapsule(Vector3 o, Vector3 d, Vector3 a, float r, out float t, out Vector3 n)
    {
        t = 0; n = default;
        float hs = a.Length();
        // A zero-length segment makes this a sphere; any unit axis then serves, and the division
        // by zero is avoided.
        var ax = hs > 0 ? a / hs : Vector3.UnitY;
        float along = Vector3.Dot(o, ax);
        var onSeg = ax * Math.Clamp(along, -hs, hs);
        if (Vector3.DistanceSquared(o, onSeg) < r * r) return false;
        float best = float.PositiveInfinity;
        // Side of the cylinder.
        var op = o - ax * along;
        // Dropping the part along the axis reduces the side to a ray against a circle. dp is
        // shorter than unit length unless the ray is square to the axis, so qa has to stay in the
        // formula.
        var dp = d - ax * Vector3.Dot(d, ax);
        float qa = Vector3.Dot(dp, dp);
        // A ray running along the axis cannot enter through the side, leaving only the caps.
        if (qa > 1e-12f)
        {
            float qb = Vector3.Dot(op, dp);
            float qc = Vector3.Dot(op, op) - r * r;
            float disc = qb * qb - qa * qc;
            if (disc >= 0)
            {
                float tc = (-qb - MathF.Sqrt(disc)) / qa;
                // The quadratic describes an endless cylinder; this keeps hits between the segment
                // ends.
                if (tc >= 0 && MathF.Abs(along + Vector3.Dot(d, ax) * tc) <= hs)
                {
                    best = tc;
                    var p = o + d * tc;
                    n = (p - ax * Vector3.Dot(p, ax)) / r;
                }
            }
        }
        // End caps.
        for (int s = -1; s <= 1; s += 2)
        {
            var c = ax * (hs * s);
            // Whole spheres serve as caps: a ray reaching the half buried in the cylinder has
            // already entered through the side or the other cap, at a smaller t.
            if (RaySphere(o - c, d, r, out float ts, out var ns) && ts < best) { best = ts; n = ns; }
        }
        if (float.IsPositiveInfinity(best)) return false;
        t = best;
        return true;
    }

    readonly bool RayHull(Vector3 o, Vector3 d, out float t, out Vector3 n)
    {
        t = 0; n = default;
        var hull = new HullSupport(Points!, Center);
        JVector jo = o, jd = d;
        // Tested first so that a start inside is a miss, as for the other kinds.
        if (NarrowPhase.PointTest(in hull, in jo)) return false;
        if (!NarrowPhase.RayCast(in hull, in jo, in jd, out float lambda, out var jn)) return false;
        t = lambda;
        n = Vector3.Normalize(jn);
        return true;
    }
}

/// <summary>Support map over a point set, for exact hull queries without building a Jitter shape.</summary>
internal readonly struct HullSupport : ISupportMappable
{
    /// <summary>
    /// Must hold at least one point, since SupportMap reads the first without a check.
    /// </summary>
    readonly Vector3[] _points;
    readonly Vector3 _center;

    public HullSupport(Vector3[] points, Vector3 center) { _points = points; _center = center; }

    public void SupportMap(in JVector direction, out JVector result)
    {
        Vector3 d = direction;
        var best = _points[0];
        float bestDot = Vector3.Dot(best, d);
        for (int i = 1; i < _points.Length; i++)
        {
            float dot = Vector3.Dot(_points[i], d);
            // Points inside the hull never win this comparison, so the set need not be reduced to
            // its corners. On a tie the earlier point stays.
            if (dot > bestDot) { bestDot = dot; best = _points[i]; }
        }
        result = best;
    }

    public void GetCenter(out JVector point) => point = _center;
}

/// <summary>Jitter shapes that know their collider (so tree and contact results map back without lookups).</summary>
internal interface IColliderShape
{
    Collider Collider { get; }
}

internal sealed class ColliderBox(Collider c, JVector size) : BoxShape(size), IColliderShape
{
    public Collider Collider { get; } = c;
}

internal sealed class ColliderSphere(Collider c, float radius) : SphereShape(radius), IColliderShape
{
    public Collider Collider { get; } = c;
}

internal sealed class ColliderCapsule(Collider c, float radius, float length) : CapsuleShape(radius, length), IColliderShape
{
    public Collider Collider { get; } = c;
}

/// <summary>
/// Building this from points without enough volume throws the InvalidOperationException that
/// CreateShape catches.
/// </summary>
internal sealed class ColliderHull(Collider c, JVector[] points) : PointCloudShape(new ReadOnlySpan<JVector>(points)), IColliderShape
{
    public Collider Collider { get; } = c;
}

/// <summary>
/// The collider is carried by the wrapper; the inner shape is a plain Jitter shape and cannot be
/// mapped back.
/// </summary>
internal sealed class ColliderTransformed(Collider c, RigidBodyShape shape, JVector translation, JMatrix transform)
    : TransformedShape(shape, translation, transform), IColliderShape
{
    public Collider Collider { get; } = c;
}
