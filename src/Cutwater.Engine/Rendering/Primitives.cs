using System.Numerics;

namespace Cutwater.Engine;

/// <summary>Builds simple shapes centred on the origin, faceted, with texture coordinates.</summary>
public static class Primitives
{
    static readonly Dictionary<(string Kind, Vector3 Size), Mesh> s_shared = new();

    /// <summary>
    /// The one mesh of this shape and size that every object showing it shares, built the first time it is asked
    /// for. Levels are built of the same few shapes (the walker, coins, stars, clouds), so the first picture of a
    /// new level builds and uploads none of them again. Shared meshes are never edited (an object that edits its
    /// mesh gets its own copy); any thread may ask.
    /// </summary>
    public static Mesh Shared(string kind, Vector3 size)
    {
        lock (s_shared)
        {
            if (s_shared.TryGetValue((kind, size), out var mesh)) return mesh;
            mesh = Create(kind, size);
            s_shared.Add((kind, size), mesh);
            return mesh;
        }
    }

    /// <summary>The shared mesh of this shape and size if it has been built.</summary>
    internal static bool TryGetShared(string kind, Vector3 size, out Mesh? mesh)
    {
        lock (s_shared) return s_shared.TryGetValue((kind, size), out mesh);
    }

    /// <summary>The shapes <see cref="Create"/> builds, as content names them.</summary>
    public static readonly System.Collections.Frozen.FrozenSet<string> Kinds =
        System.Collections.Frozen.FrozenSet.Create(StringComparer.Ordinal, ["box", "prism", "quad", "sphere", "cylinder", "cone", "capsule"]);

    /// <summary>What an unknown shape is drawn as: a box of its size, where it stands, so the fault is seen.</summary>
    public const string Placeholder = "box";

    public static Mesh Create(string kind, Vector3 size) => kind switch
    {
        "box" => Box(size),
        "prism" => Prism(size),
        "quad" => Quad(new Vector2(size.X, size.Y)),
        "sphere" => Sphere(size, 16, 10),
        "cylinder" => Cylinder(size, 16, 1f),
        "cone" => Cylinder(size, 16, 0f),
        "capsule" => Sphere(size, 16, 12),
        _ => throw new ArgumentException($"unknown primitive '{kind}' (box, prism, quad, sphere, cylinder, cone, capsule)"),
    };

    sealed class Builder
    {
        public readonly List<Vector3> V = new();
        public readonly List<Vector3> N = new();
        public readonly List<Vector2> U = new();
        public readonly List<int> T = new();

        /// <summary>Quad a-b-c-d, clockwise seen from outside.</summary>
        public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
        {
            var n = Mesh.FaceNormal(a, b, c);
            int i = V.Count;
            V.AddRange([a, b, c, d]);
            N.AddRange([n, n, n, n]);
            U.AddRange([new(0, 0), new(0, 1), new(1, 1), new(1, 0)]);
            T.AddRange([i, i + 1, i + 2, i, i + 2, i + 3]);
        }

        public void Tri(Vector3 a, Vector3 b, Vector3 c, Vector2 ua, Vector2 ub, Vector2 uc)
        {
            var n = Mesh.FaceNormal(a, b, c);
            int i = V.Count;
            V.AddRange([a, b, c]);
            N.AddRange([n, n, n]);
            U.AddRange([ua, ub, uc]);
            T.AddRange([i, i + 1, i + 2]);
        }

        public Mesh Build(string name) => new(V.ToArray(), N.ToArray(), U.ToArray(), T.ToArray(), name);
    }

    public static Mesh Box(Vector3 size)
    {
        var h = size * 0.5f;
        var b = new Builder();
        Vector3 P(float x, float y, float z) => new(x * h.X, y * h.Y, z * h.Z);
        b.Quad(P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1), P(1, -1, -1));   // front (-z)
        b.Quad(P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), P(-1, -1, 1));       // back (+z)
        b.Quad(P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1), P(-1, -1, -1));   // left (-x)
        b.Quad(P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), P(1, -1, 1));       // right (+x)
        b.Quad(P(-1, 1, -1), P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1));       // top (+y)
        b.Quad(P(-1, -1, 1), P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1));   // bottom (-y)
        return b.Build("box");
    }

    /// <summary>Right-angled wedge: the slope rises from -x to +x; extruded along z.</summary>
    public static Mesh Prism(Vector3 size)
    {
        var h = size * 0.5f;
        var b = new Builder();
        Vector3 P(float x, float y, float z) => new(x * h.X, y * h.Y, z * h.Z);
        // Cross-section corners: (-1,-1), (1,-1), (1,1).
        b.Tri(P(-1, -1, -1), P(1, 1, -1), P(1, -1, -1), new(0, 0), new(1, 1), new(1, 0));  // front
        b.Tri(P(-1, -1, 1), P(1, -1, 1), P(1, 1, 1), new(0, 0), new(1, 0), new(1, 1));     // back
        b.Quad(P(-1, -1, 1), P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1));                    // bottom
        b.Quad(P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), P(1, -1, 1));                        // right
        b.Quad(P(-1, -1, -1), P(-1, -1, 1), P(1, 1, 1), P(1, 1, -1));                      // slope
        return b.Build("prism");
    }

    /// <summary>A quad in the x/y plane facing -z (towards the camera).</summary>
    public static Mesh Quad(Vector2 size)
    {
        var b = new Builder();
        float x = size.X / 2, y = size.Y / 2;
        b.Quad(new(-x, -y, 0), new(-x, y, 0), new(x, y, 0), new(x, -y, 0));
        // Pictures are stored top row first, so v = 0 belongs at the top: a textured quad shows its picture upright.
        for (int i = 0; i < b.U.Count; i++) b.U[i] = new Vector2(b.U[i].X, 1 - b.U[i].Y);
        return b.Build("quad");
    }

    public static Mesh Sphere(Vector3 size, int slices, int stacks)
    {
        var b = new Builder();
        var r = size * 0.5f;
        Vector3 P(int i, int j)
        {
            float th = MathF.PI * j / stacks, ph = 2 * MathF.PI * i / slices;
            return new Vector3(MathF.Sin(th) * MathF.Cos(ph) * r.X, MathF.Cos(th) * r.Y, MathF.Sin(th) * MathF.Sin(ph) * r.Z);
        }
        for (int j = 0; j < stacks; j++)
            for (int i = 0; i < slices; i++)
            {
                var a = P(i, j); var bb = P(i + 1, j); var c = P(i + 1, j + 1); var d = P(i, j + 1);
                var u0 = new Vector2(i / (float)slices, j / (float)stacks); var u1 = new Vector2((i + 1) / (float)slices, (j + 1) / (float)stacks);
                if (j != 0) b.Tri(a, bb, d, u0, new(u1.X, u0.Y), new(u0.X, u1.Y));
                if (j != stacks - 1) b.Tri(bb, c, d, new(u1.X, u0.Y), u1, new(u0.X, u1.Y));
            }
        var m = b.Build("sphere");
        // Smooth normals for round shapes.
        var n = new Vector3[m.Vertices.Length];
        for (int i = 0; i < n.Length; i++)
        {
            var v = m.Vertices[i];
            n[i] = Vector3.Normalize(new Vector3(v.X / (r.X * r.X), v.Y / (r.Y * r.Y), v.Z / (r.Z * r.Z)));
        }
        m.SetData(m.Vertices, n, m.Uvs, m.Triangles);
        return m;
    }

    /// <summary>Cylinder along y; <paramref name="topScale"/> 0 gives a cone.</summary>
    public static Mesh Cylinder(Vector3 size, int slices, float topScale)
    {
        var b = new Builder();
        var r = size * 0.5f;
        Vector3 Ring(int i, float y, float s)
        {
            float ph = -2 * MathF.PI * i / slices;
            return new Vector3(MathF.Cos(ph) * r.X * s, y, MathF.Sin(ph) * r.Z * s);
        }
        for (int i = 0; i < slices; i++)
        {
            var a = Ring(i, -r.Y, 1); var bb = Ring(i, r.Y, topScale); var c = Ring(i + 1, r.Y, topScale); var d = Ring(i + 1, -r.Y, 1);
            if (topScale > 0) b.Quad(a, bb, c, d);
            else b.Tri(a, bb, d, new(0, 0), new(0.5f, 1), new(1, 0));
            b.Tri(new Vector3(0, -r.Y, 0), a, d, new(0.5f, 0.5f), new(0, 0), new(1, 0));
            if (topScale > 0) b.Tri(new Vector3(0, r.Y, 0), c, bb, new(0.5f, 0.5f), new(1, 1), new(0, 1));
        }
        return b.Build(topScale > 0 ? "cylinder" : "cone");
    }
}
