using System.Numerics;
using Cutwater.Engine;

/// <summary>
/// One side's parallel vertex lists during a cut: nothing is shared between triangles. Every position that
/// reaches a side is a widened single-precision value (source vertices, crossings rounded on their way back to
/// local space, cap points taken from those), so it is kept in single precision without loss.
/// </summary>
internal sealed class SliceSide
{
    public Vector3[] Positions = new Vector3[96];
    public Vector2[] Uvs = new Vector2[96];
    public Vector3[] Normals = new Vector3[96];
    public int Count;

    public void Add(DVector3 p, Vector2 uv, Vector3 n) => Add(p.ToVector3(), uv, n);

    public void Add(Vector3 p, Vector2 uv, Vector3 n)
    {
        if (Count == Positions.Length) Grow(Count * 2);
        Positions[Count] = p;
        Uvs[Count] = uv;
        Normals[Count] = n;
        Count++;
    }

    public void Reserve(int extra)
    {
        if (Count + extra > Positions.Length) Grow(Math.Max(Positions.Length * 2, Count + extra));
    }

    void Grow(int size)
    {
        Array.Resize(ref Positions, size);
        Array.Resize(ref Uvs, size);
        Array.Resize(ref Normals, size);
    }

    /// <summary>The side as a mesh, vertices numbered 0, 1, 2, ... (one triangle per three vertices).</summary>
    public Mesh ToMesh(string name)
    {
        var v = GC.AllocateUninitializedArray<Vector3>(Count);
        var n = GC.AllocateUninitializedArray<Vector3>(Count);
        var uv = GC.AllocateUninitializedArray<Vector2>(Count);
        var t = GC.AllocateUninitializedArray<int>(Count);
        Positions.AsSpan(0, Count).CopyTo(v);
        Normals.AsSpan(0, Count).CopyTo(n);
        Uvs.AsSpan(0, Count).CopyTo(uv);
        for (int i = 0; i < t.Length; i++) t[i] = i;
        return new Mesh(v, n, uv, t, name);
    }
}

/// <summary>A growable list of points with the few edits the cap needs; reused from cut to cut.</summary>
internal sealed class PointList
{
    public DVector3[] Items = new DVector3[64];
    public int Count;

    public DVector3 this[int i] => Items[i];

    public void Add(DVector3 p)
    {
        if (Count == Items.Length) Array.Resize(ref Items, Count * 2);
        Items[Count++] = p;
    }

    public void RemoveRange(int index, int n)
    {
        Array.Copy(Items, index + n, Items, index, Count - index - n);
        Count -= n;
    }

    /// <summary>Moves the point at <paramref name="from"/> so that it stands at <paramref name="to"/> (to &lt; from).</summary>
    public void MoveBack(int from, int to)
    {
        var p = Items[from];
        Array.Copy(Items, to, Items, to + 1, from - to);
        Items[to] = p;
    }

    public void CopyFrom(PointList other)
    {
        if (Items.Length < other.Count) Items = new DVector3[other.Items.Length];
        Array.Copy(other.Items, Items, other.Count);
        Count = other.Count;
    }
}

/// <summary>Every buffer a cut needs, kept per thread so that a cut allocates only its output meshes.</summary>
internal sealed class SliceWorkspace
{
    [ThreadStatic] static SliceWorkspace? _current;
    public static SliceWorkspace Current => _current ??= new SliceWorkspace();

    public readonly SliceSide Side1 = new();
    public readonly SliceSide Side2 = new();
    public readonly PointList CutEdges = new();
    /// <summary>Per cut-edge segment: whether its triangle's odd corner was positive (gives the segment's direction).</summary>
    public bool[] FromPositive = new bool[32];
    public readonly PointList Outline = new();
    public readonly CapOutline Loops = new();
    public readonly CapTriangulator Triangulator = new();
    public readonly PointGrid Grid = new();
    public double[] Angles = new double[64];
    public bool[] Positive = new bool[64];

    public void AddCutEdge(DVector3 a, DVector3 b, bool fromPositive)
    {
        int k = CutEdges.Count / 2;
        if (k == FromPositive.Length) Array.Resize(ref FromPositive, k * 2);
        FromPositive[k] = fromPositive;
        CutEdges.Add(a);
        CutEdges.Add(b);
    }

    public void Begin(int vertexCount)
    {
        Side1.Count = 0;
        Side2.Count = 0;
        CutEdges.Count = 0;
        if (Positive.Length < vertexCount) Positive = new bool[vertexCount];
    }
}
