using System.Numerics;

namespace Cutwater.Engine;

/// <summary>Axis-aligned box.</summary>
public struct Bounds
{
    public Vector3 Min, Max;
    public Bounds(Vector3 min, Vector3 max) { Min = min; Max = max; }
    public Vector3 Center => (Min + Max) * 0.5f;
    public Vector3 Size => Max - Min;
    public Vector3 Extents => (Max - Min) * 0.5f;
    public bool Contains(Vector3 p) => p.X >= Min.X && p.Y >= Min.Y && p.Z >= Min.Z && p.X <= Max.X && p.Y <= Max.Y && p.Z <= Max.Z;
    public bool Intersects(Bounds o) => Min.X <= o.Max.X && Max.X >= o.Min.X && Min.Y <= o.Max.Y && Max.Y >= o.Min.Y && Min.Z <= o.Max.Z && Max.Z >= o.Min.Z;

    /// <summary>Bounds of this box after a transform (all eight corners).</summary>
    public Bounds Transformed(in Matrix4x4 m)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int i = 0; i < 8; i++)
        {
            var c = new Vector3((i & 1) == 0 ? Min.X : Max.X, (i & 2) == 0 ? Min.Y : Max.Y, (i & 4) == 0 ? Min.Z : Max.Z);
            var w = Vector3.Transform(c, m);
            min = Vector3.Min(min, w);
            max = Vector3.Max(max, w);
        }
        return new Bounds(min, max);
    }
}

/// <summary>
/// Triangle mesh in an object's local space: one normal and one texture coordinate per vertex,
/// three indices per triangle (clockwise seen from outside, the left-handed front face).
/// <see cref="Version"/> changes with every edit so the renderer re-uploads.
/// </summary>
public sealed class Mesh
{
    public string Name { get; set; } = "";
    public Vector3[] Vertices { get; private set; } = [];
    public Vector3[] Normals { get; private set; } = [];
    public Vector2[] Uvs { get; private set; } = [];
    public int[] Triangles { get; private set; } = [];
    public int Version { get; private set; }
    public Bounds Bounds { get; private set; }
    /// <summary>Slot for the renderer's GPU copy.</summary>
    public object? GpuHandle { get; set; }

    public int TriangleCount => Triangles.Length / 3;

    public Mesh() { }

    public Mesh(Vector3[] vertices, Vector3[] normals, Vector2[] uvs, int[] triangles, string name = "")
    {
        Name = name;
        SetData(vertices, normals, uvs, triangles);
    }

    /// <summary>Replaces all arrays (taken, not copied).</summary>
    public void SetData(Vector3[] vertices, Vector3[] normals, Vector2[] uvs, int[] triangles)
    {
        if (normals.Length != vertices.Length || uvs.Length != vertices.Length)
            throw new ArgumentException("a mesh needs one normal and one texture coordinate per vertex");
        if (triangles.Length % 3 != 0) throw new ArgumentException("triangle indices come in threes");
        foreach (var i in triangles)
            if ((uint)i >= (uint)vertices.Length) throw new ArgumentException($"triangle index {i} out of range");
        Vertices = vertices;
        Normals = normals;
        Uvs = uvs;
        Triangles = triangles;
        RecalculateBounds();
        Version++;
    }

    public void RecalculateBounds()
    {
        if (Vertices.Length == 0) { Bounds = default; return; }
        var min = Vertices[0];
        var max = Vertices[0];
        foreach (var v in Vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        Bounds = new Bounds(min, max);
    }

    /// <summary>Recomputes normals per triangle (faceted) by the left-handed clockwise rule.</summary>
    public void RecalculateFlatNormals()
    {
        var n = new Vector3[Vertices.Length];
        for (int t = 0; t < Triangles.Length; t += 3)
        {
            var a = Vertices[Triangles[t]]; var b = Vertices[Triangles[t + 1]]; var c = Vertices[Triangles[t + 2]];
            var fn = FaceNormal(a, b, c);
            n[Triangles[t]] += fn; n[Triangles[t + 1]] += fn; n[Triangles[t + 2]] += fn;
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i] == Vector3.Zero ? Vector3.UnitY : Vector3.Normalize(n[i]);
        Normals = n;
        Version++;
    }

    /// <summary>Outward normal of a clockwise (front-facing, left-handed) triangle.</summary>
    public static Vector3 FaceNormal(Vector3 a, Vector3 b, Vector3 c)
    {
        var n = Vector3.Cross(b - a, c - a);
        float l = n.Length();
        return l > 0 ? n / l : Vector3.Zero;
    }

    public Mesh Clone() => new((Vector3[])Vertices.Clone(), (Vector3[])Normals.Clone(), (Vector2[])Uvs.Clone(), (int[])Triangles.Clone(), Name);
}
