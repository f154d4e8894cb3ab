using Cutwater.Engine;
using RMesh = Raylib_cs.Mesh;

namespace Cutwater.Desktop;

/// <summary>GPU copy of one engine mesh: one or more raylib meshes (raylib indices are 16-bit).</summary>
sealed class GpuMesh
{
    public int Version;
    public RMesh[] Parts = [];
    public long LastSeen;
}

/// <summary>
/// Uploads engine meshes on first use and when their version changes; a mesh no live filter showed this
/// frame (its object destroyed, or the filter given another mesh) is unloaded by <see cref="Sweep"/>.
/// </summary>
sealed class GpuMeshCache : IDisposable
{
    public const int MaxPartVertices = 65535;

    readonly Dictionary<Mesh, GpuMesh> _live = new(ReferenceEqualityComparer.Instance);

    public int LiveCount => _live.Count;
    public int Uploads { get; private set; }

    /// <summary>Notes that a live object still shows <paramref name="mesh"/>, without uploading it.</summary>
    public void Touch(Mesh mesh, long frame)
    {
        if (_live.TryGetValue(mesh, out var g)) g.LastSeen = frame;
    }

    /// <summary>True when <paramref name="mesh"/> (as it is now) is on the GPU, or has nothing to upload.</summary>
    public bool IsUploaded(Mesh mesh) => mesh.Triangles.Length == 0 || (_live.TryGetValue(mesh, out var g) && g.Version == mesh.Version);

    public GpuMesh? Get(Mesh mesh, long frame)
    {
        if (mesh.Triangles.Length == 0) return null;
        if (!_live.TryGetValue(mesh, out var g))
        {
            g = new GpuMesh();
            _live.Add(mesh, g);
            Upload(mesh, g);
        }
        else if (g.Version != mesh.Version)
        {
            Unload(g);
            Upload(mesh, g);
        }
        mesh.GpuHandle = g;
        g.LastSeen = frame;
        return g;
    }

    public void Sweep(long frame)
    {
        foreach (var (mesh, g) in _live)
        {
            if (g.LastSeen >= frame) continue;
            Unload(g);
            if (mesh.GpuHandle == g) mesh.GpuHandle = null;
            _live.Remove(mesh);
        }
    }

    void Upload(Mesh m, GpuMesh g)
    {
        g.Version = m.Version;
        g.Parts = m.Vertices.Length <= MaxPartVertices ? [Build(m.Vertices, m.Normals, m.Uvs, m.Triangles)] : Split(m);
        for (int i = 0; i < g.Parts.Length; i++)
        {
            Raylib_cs.Raylib.UploadMesh(ref g.Parts[i], false);
            ReleaseCpuCopy(ref g.Parts[i]);
        }
        Uploads++;
    }

    /// <summary>
    /// Frees raylib's copy of an uploaded part's vertex arrays: drawing reads the GPU buffers, and the engine mesh
    /// keeps its own arrays for cutting and the next upload. The indices stay, small as they are: raylib draws a
    /// mesh indexed only while it still has them. Unloading then frees nothing twice (the pointers are null).
    /// </summary>
    static unsafe void ReleaseCpuCopy(ref RMesh r)
    {
        if (r.VaoId == 0) return;
        Raylib_cs.Raylib.MemFree(r.Vertices);
        Raylib_cs.Raylib.MemFree(r.Normals);
        Raylib_cs.Raylib.MemFree(r.TexCoords);
        r.Vertices = null;
        r.Normals = null;
        r.TexCoords = null;
    }

    static void Unload(GpuMesh g)
    {
        foreach (var p in g.Parts) Raylib_cs.Raylib.UnloadMesh(p);
        g.Parts = [];
    }

    /// <summary>Cuts a large mesh into parts of at most 65,535 vertices each, whole triangles only.</summary>
    static RMesh[] Split(Mesh m)
    {
        var parts = new List<RMesh>();
        foreach (var (v, n, u, t) in SplitArrays(m.Vertices, m.Normals, m.Uvs, m.Triangles, MaxPartVertices))
            parts.Add(Build(v, n, u, t));
        return parts.ToArray();
    }

    /// <summary>Partitions triangles into chunks whose vertex count stays within <paramref name="maxVertices"/>.</summary>
    internal static List<(System.Numerics.Vector3[] V, System.Numerics.Vector3[] N, System.Numerics.Vector2[] U, int[] T)> SplitArrays(
        System.Numerics.Vector3[] vertices, System.Numerics.Vector3[] normals, System.Numerics.Vector2[] uvs, int[] triangles, int maxVertices)
    {
        var result = new List<(System.Numerics.Vector3[], System.Numerics.Vector3[], System.Numerics.Vector2[], int[])>();
        var remap = new int[vertices.Length];
        Array.Fill(remap, -1);
        var used = new List<int>();
        var tris = new List<int>();
        void Flush()
        {
            if (tris.Count == 0) return;
            var v = new System.Numerics.Vector3[used.Count];
            var n = new System.Numerics.Vector3[used.Count];
            var u = new System.Numerics.Vector2[used.Count];
            for (int i = 0; i < used.Count; i++) { v[i] = vertices[used[i]]; n[i] = normals[used[i]]; u[i] = uvs[used[i]]; remap[used[i]] = -1; }
            result.Add((v, n, u, tris.ToArray()));
            used.Clear();
            tris.Clear();
        }
        for (int t = 0; t < triangles.Length; t += 3)
        {
            int fresh = 0;
            for (int k = 0; k < 3; k++) if (remap[triangles[t + k]] < 0) fresh++;
            if (used.Count + fresh > maxVertices) Flush();
            for (int k = 0; k < 3; k++)
            {
                int src = triangles[t + k];
                if (remap[src] < 0) { remap[src] = used.Count; used.Add(src); }
                tris.Add(remap[src]);
            }
        }
        Flush();
        return result;
    }

    static RMesh Build(System.Numerics.Vector3[] v, System.Numerics.Vector3[] n, System.Numerics.Vector2[] u, int[] t)
    {
        var r = new RMesh(v.Length, t.Length / 3);
        r.AllocVertices();
        r.AllocNormals();
        r.AllocTexCoords();
        r.AllocIndices();
        var pos = r.VerticesAs<System.Numerics.Vector3>();
        var nor = r.NormalsAs<System.Numerics.Vector3>();
        var tex = r.TexCoordsAs<System.Numerics.Vector2>();
        var idx = r.IndicesAs<ushort>();
        v.CopyTo(pos);
        n.CopyTo(nor);
        u.CopyTo(tex);
        for (int i = 0; i < t.Length; i += 3)
        {
            var (a, b, c) = Handedness.Triangle(t[i], t[i + 1], t[i + 2]);
            idx[i] = (ushort)a; idx[i + 1] = (ushort)b; idx[i + 2] = (ushort)c;
        }
        return r;
    }

    public void Dispose()
    {
        foreach (var (mesh, g) in _live)
        {
            Unload(g);
            if (mesh.GpuHandle == g) mesh.GpuHandle = null;
        }
        _live.Clear();
    }
}
