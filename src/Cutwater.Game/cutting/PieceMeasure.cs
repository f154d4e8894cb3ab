using System.Numerics;
using Cutwater.Engine;

/// <summary>
/// Sizes of a closed mesh, for deciding whether a kept piece is still worth a cut: its volume, and its
/// thickness (the narrowest width across it, measured along its faces' normals, which for the prisms a cut
/// leaves is the true narrowest width).
/// </summary>
public static class PieceMeasure
{
    /// <summary>Most distinct face directions examined; a piece with more (a curved block) is judged by these.</summary>
    const int MaxDirections = 32;
    const float SameDirection = 0.9999f;

    /// <summary>Enclosed volume of a closed mesh in its own space (signed sum of the triangles' tetrahedra).</summary>
    public static double Volume(Mesh m) => Volume(m.Vertices, m.Triangles);

    internal static double Volume(Vector3[] v, int[] t)
    {
        double sum = 0;
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            var a = v[t[i]]; var b = v[t[i + 1]]; var c = v[t[i + 2]];
            sum += (double)a.X * ((double)b.Y * c.Z - (double)b.Z * c.Y)
                 + (double)a.Y * ((double)b.Z * c.X - (double)b.X * c.Z)
                 + (double)a.Z * ((double)b.X * c.Y - (double)b.Y * c.X);
        }
        return sum / 6;
    }

    /// <summary>
    /// Volume in world units: the local volume scaled by the placement's determinant (a piece is placed with
    /// its block's scale).
    /// </summary>
    public static double WorldVolume(Mesh m, in Matrix4x4 localToWorld) => Math.Abs(Volume(m) * localToWorld.GetDeterminant());

    /// <summary>The narrowest width of the mesh placed by <paramref name="localToWorld"/>, in world units; 0 for an empty mesh.</summary>
    public static float Thickness(Mesh m, in Matrix4x4 localToWorld)
    {
        var v = m.Vertices;
        var t = m.Triangles;
        if (v.Length == 0 || t.Length < 3) return 0;
        Span<Vector3> dirs = stackalloc Vector3[MaxDirections];
        int count = 0;
        for (int i = 0; i + 2 < t.Length && count < MaxDirections; i += 3)
        {
            var a = Vector3.Transform(v[t[i]], localToWorld);
            var n = Vector3.Cross(Vector3.Transform(v[t[i + 1]], localToWorld) - a, Vector3.Transform(v[t[i + 2]], localToWorld) - a);
            float len = n.Length();
            if (len < 1e-9f) continue;
            n /= len;
            bool seen = false;
            for (int k = 0; k < count && !seen; k++) seen = MathF.Abs(Vector3.Dot(dirs[k], n)) > SameDirection;
            if (!seen) dirs[count++] = n;
        }
        if (count == 0) return 0;
        Span<float> lo = stackalloc float[count];
        Span<float> hi = stackalloc float[count];
        lo.Fill(float.PositiveInfinity);
        hi.Fill(float.NegativeInfinity);
        for (int j = 0; j < v.Length; j++)
        {
            var p = Vector3.Transform(v[j], localToWorld);
            for (int k = 0; k < count; k++)
            {
                float s = Vector3.Dot(dirs[k], p);
                if (s < lo[k]) lo[k] = s;
                if (s > hi[k]) hi[k] = s;
            }
        }
        float min = float.PositiveInfinity;
        for (int k = 0; k < count; k++) min = MathF.Min(min, hi[k] - lo[k]);
        return min;
    }
}
