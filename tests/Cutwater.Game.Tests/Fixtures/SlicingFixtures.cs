using System.Numerics;
using Cutwater.Engine;

namespace Cutwater.Game.Tests;

/// <summary>Test solids built by extruding polygons along z, and the checks every cut must pass.</summary>
static class SlicingFixtures
{
    sealed class Builder
    {
        readonly List<Vector3> _v = new();
        readonly List<int> _t = new();

        /// <summary>One triangle, clockwise seen from outside (cross(b-a, c-a) points out).</summary>
        public void Tri(Vector3 a, Vector3 b, Vector3 c)
        {
            _t.Add(_v.Count); _v.Add(a);
            _t.Add(_v.Count); _v.Add(b);
            _t.Add(_v.Count); _v.Add(c);
        }

        /// <summary>Walls along a ring; the wall faces to the right of the ring's direction.</summary>
        public void Walls(Vector2[] ring, float z0, float z1)
        {
            for (int i = 0; i < ring.Length; i++)
            {
                var p = ring[i]; var q = ring[(i + 1) % ring.Length];
                Vector3 a = new(p, z0), b = new(q, z0), c = new(q, z1), d = new(p, z1);
                Tri(a, b, c);
                Tri(a, c, d);
            }
        }

        /// <summary>Top (+z) and bottom (-z) of a counter-clockwise polygon, fanned from one corner.</summary>
        public void Lids(Vector2[] poly, int apex, float z0, float z1)
        {
            int n = poly.Length;
            for (int k = 1; k < n - 1; k++)
            {
                var a = poly[apex]; var b = poly[(apex + k) % n]; var c = poly[(apex + k + 1) % n];
                Tri(new(a, z1), new(b, z1), new(c, z1));
                Tri(new(a, z0), new(c, z0), new(b, z0));
            }
        }

        public Mesh Build(string name)
        {
            var v = _v.ToArray();
            var m = new Mesh(v, new Vector3[v.Length], new Vector2[v.Length], _t.ToArray(), name);
            m.RecalculateFlatNormals();
            for (int i = 0; i < v.Length; i++) m.Uvs[i] = new Vector2(v[i].X * 0.25f, v[i].Y * 0.25f);
            return m;
        }

        public void Solid(Vector2[] ccw, int apex, float z0, float z1)
        {
            Walls(ccw, z0, z1);
            Lids(ccw, apex, z0, z1);
        }

        /// <summary>A block with a through hole: outer and inner rings of matching corners, counter-clockwise.</summary>
        public void Ring(Vector2[] outer, Vector2[] inner, float z0, float z1)
        {
            Walls(outer, z0, z1);
            var rev = inner.Reverse().ToArray();
            Walls(rev, z0, z1);
            int n = outer.Length;
            for (int i = 0; i < n; i++)
            {
                Vector2 o0 = outer[i], o1 = outer[(i + 1) % n], i0 = inner[i], i1 = inner[(i + 1) % n];
                Tri(new(o0, z1), new(o1, z1), new(i1, z1));
                Tri(new(o0, z1), new(i1, z1), new(i0, z1));
                Tri(new(o0, z0), new(i1, z0), new(o1, z0));
                Tri(new(o0, z0), new(i0, z0), new(i1, z0));
            }
        }
    }

    public static Vector2[] Square(float cx, float cy, float half) =>
        [new(cx - half, cy - half), new(cx + half, cy - half), new(cx + half, cy + half), new(cx - half, cy + half)];

    public static Mesh Box() => Primitives.Box(Vector3.One);
    public static Mesh Prism() => Primitives.Prism(Vector3.One);

    /// <summary>L-shaped block, 2 x 2 with the upper right 1 x 1 missing, z in [0, 1]; area 3, volume 3.</summary>
    public static Mesh LBlock()
    {
        var b = new Builder();
        Vector2[] l = [new(0, 0), new(2, 0), new(2, 1), new(1, 1), new(1, 2), new(0, 2)];
        b.Solid(l, 3, 0, 1);
        return b.Build("L");
    }

    /// <summary>Square ring 4 x 4 around a 2 x 2 hole, z in [0, 1]; volume 12.</summary>
    public static Mesh SquareRing()
    {
        var b = new Builder();
        b.Ring(Square(0, 0, 2), Square(0, 0, 1), 0, 1);
        return b.Build("ring");
    }

    /// <summary>Two 2 x 2 x 2 boxes side by side in one mesh; volume 16.</summary>
    public static Mesh TwoBoxes()
    {
        var b = new Builder();
        b.Solid(Square(-2, 0, 1), 0, -1, 1);
        b.Solid(Square(2, 0, 1), 0, -1, 1);
        return b.Build("two");
    }

    /// <summary>Ring 6 x 6 around a 4 x 4 hole with a 2 x 2 block standing in the hole, z in [0, 1]; volume 24.</summary>
    public static Mesh Nested()
    {
        var b = new Builder();
        b.Ring(Square(0, 0, 3), Square(0, 0, 2), 0, 1);
        b.Solid(Square(0, 0, 1), 0, 0, 1);
        return b.Build("nested");
    }

    static Vector2[] Rect(float x0, float y0, float x1, float y1) => [new(x0, y0), new(x1, y0), new(x1, y1), new(x0, y1)];

    /// <summary>
    /// A square frame of four separate bars, each its own closed box, meeting along faces around a 2 x 2 hole:
    /// 4 x 4 outside, z in [0, 1]; volume 12. Its section is four rectangles sharing edges.
    /// </summary>
    public static Mesh Frame()
    {
        var b = new Builder();
        b.Solid(Rect(-2, -2, 2, -1), 0, 0, 1);
        b.Solid(Rect(-2, 1, 2, 2), 0, 0, 1);
        b.Solid(Rect(-2, -1, -1, 1), 0, 0, 1);
        b.Solid(Rect(1, -1, 2, 1), 0, 0, 1);
        return b.Build("frame");
    }

    /// <summary>Two unit blocks meeting along one edge (x = y = 1), z in [0, 1]; volume 2.</summary>
    public static Mesh EdgeTouching()
    {
        var b = new Builder();
        b.Solid(Rect(0, 0, 1, 1), 0, 0, 1);
        b.Solid(Rect(1, 1, 2, 2), 0, 0, 1);
        return b.Build("edge");
    }

    /// <summary>Two unit cubes meeting at one corner (1, 1, 1); volume 2.</summary>
    public static Mesh CornerTouching()
    {
        var b = new Builder();
        b.Solid(Rect(0, 0, 1, 1), 0, 0, 1);
        b.Solid(Rect(1, 1, 2, 2), 0, 1, 2);
        return b.Build("corner");
    }

    /// <summary>Two unit blocks stacked on a shared face, the upper one shifted half a unit; volume 2.</summary>
    public static Mesh Stacked()
    {
        var b = new Builder();
        b.Solid(Rect(0, 0, 1, 1), 0, 0, 1);
        b.Solid(Rect(0.5f, 1, 1.5f, 2), 0, 0, 1);
        return b.Build("stacked");
    }

    public static Mesh ByName(string name) => name switch
    {
        "frame" => Frame(),
        "edge" => EdgeTouching(),
        "corner" => CornerTouching(),
        "stacked" => Stacked(),
        "box" => Box(),
        "prism" => Prism(),
        "L" => LBlock(),
        "ring" => SquareRing(),
        "two" => TwoBoxes(),
        "nested" => Nested(),
        _ => throw new ArgumentException(name),
    };

    public static double Volume(Mesh m, int firstTriangle = 0, int count = -1)
    {
        var v = m.Vertices; var t = m.Triangles;
        int end = count < 0 ? t.Length / 3 : firstTriangle + count;
        double sum = 0;
        for (int i = firstTriangle; i < end; i++)
        {
            var a = D(v[t[3 * i]]); var b = D(v[t[3 * i + 1]]); var c = D(v[t[3 * i + 2]]);
            sum += Dot(a, Cross(b, c));
        }
        return sum / 6;
    }

    /// <summary>Area and summed (unnormalised) normal of a run of triangles.</summary>
    public static double Area(Mesh m, int firstTriangle, int count, out (double x, double y, double z) normalSum)
    {
        var v = m.Vertices; var t = m.Triangles;
        double area = 0;
        normalSum = (0, 0, 0);
        for (int i = firstTriangle; i < firstTriangle + count; i++)
        {
            var a = D(v[t[3 * i]]); var b = D(v[t[3 * i + 1]]); var c = D(v[t[3 * i + 2]]);
            var n = Cross(Sub(b, a), Sub(c, a));
            area += Math.Sqrt(Dot(n, n)) / 2;
            normalSum = (normalSum.x + n.x, normalSum.y + n.y, normalSum.z + n.z);
        }
        return area;
    }

    /// <summary>
    /// The piece is a closed, consistently wound surface: after welding positions within a tolerance, dropping
    /// triangles without area and splitting edges at vertices lying on them (the cap may span a side's corner),
    /// every edge is used by exactly two triangles, once in each direction (twice each way where a flat sheet lies on it).
    /// </summary>
    public static void AssertClosed(Mesh m, string what)
    {
        const double tol = 1e-5;
        var reps = new List<(double x, double y, double z)>();
        var id = new int[m.Vertices.Length];
        for (int i = 0; i < id.Length; i++)
        {
            var p = D(m.Vertices[i]);
            int found = -1;
            for (int r = 0; r < reps.Count && found < 0; r++)
            {
                var q = Sub(p, reps[r]);
                if (Dot(q, q) < tol * tol) found = r;
            }
            if (found < 0) { found = reps.Count; reps.Add(p); }
            id[i] = found;
        }
        var edges = new List<(int a, int b)>();
        var t = m.Triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            int a = id[t[i]], b = id[t[i + 1]], c = id[t[i + 2]];
            if (a == b || b == c || a == c) continue;
            // A sliver thinner than the weld tolerance has collapsed too; its edges cancel among themselves.
            var n = Cross(Sub(reps[b], reps[a]), Sub(reps[c], reps[a]));
            double longest = Math.Max(Len(reps[a], reps[b]), Math.Max(Len(reps[b], reps[c]), Len(reps[c], reps[a])));
            if (Math.Sqrt(Dot(n, n)) / longest < tol) continue;
            edges.Add((a, b)); edges.Add((b, c)); edges.Add((c, a));
        }
        var uses = new Dictionary<(int, int), (int fwd, int back)>();
        var on = new List<(double t, int p)>();
        foreach (var (a, b) in edges)
        {
            on.Clear();
            var ab = Sub(reps[b], reps[a]);
            double len2 = Dot(ab, ab);
            for (int p = 0; p < reps.Count; p++)
            {
                if (p == a || p == b) continue;
                var ap = Sub(reps[p], reps[a]);
                double s = Dot(ap, ab) / len2;
                if (s <= 0 || s >= 1) continue;
                var off = Sub(ap, (ab.x * s, ab.y * s, ab.z * s));
                if (Dot(off, off) < tol * tol) on.Add((s, p));
            }
            on.Sort();
            int prev = a;
            foreach (var (_, p) in on) { Count(prev, p); prev = p; }
            Count(prev, b);
        }
        // A face lying in the plane gets a cap laid back to back on it: a closed sheet of two layers, whose
        // edges are used twice each way. Anything unpaired is a hole, anything same-way a winding fault.
        foreach (var (key, u) in uses)
            Assert.True(u.fwd == u.back,
                $"{what}: edge {reps[key.Item1]} - {reps[key.Item2]} used {u.fwd} times one way and {u.back} the other");

        void Count(int a, int b)
        {
            var key = a < b ? (a, b) : (b, a);
            uses.TryGetValue(key, out var u);
            uses[key] = a < b ? (u.fwd + 1, u.back) : (u.fwd, u.back + 1);
        }
    }

    static double Len((double x, double y, double z) a, (double x, double y, double z) b) { var d = Sub(a, b); return Math.Sqrt(Dot(d, d)); }
    static (double x, double y, double z) D(Vector3 v) => (v.X, v.Y, v.Z);
    static (double x, double y, double z) Sub((double x, double y, double z) a, (double x, double y, double z) b) => (a.x - b.x, a.y - b.y, a.z - b.z);
    static double Dot((double x, double y, double z) a, (double x, double y, double z) b) => a.x * b.x + a.y * b.y + a.z * b.z;
    static (double x, double y, double z) Cross((double x, double y, double z) a, (double x, double y, double z) b) =>
        (a.y * b.z - a.z * b.y, a.z * b.x - a.x * b.z, a.x * b.y - a.y * b.x);
}
