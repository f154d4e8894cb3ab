using System.Numerics;
using Cutwater.Engine;

/// <summary>
/// One side's cap triangles during a cut, as parallel vertex lists: nothing is shared between triangles. Every
/// cap point is a crossing rounded on its way back to local space, a widened single-precision value, so it is
/// kept in single precision without loss.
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
}

/// <summary>
/// One piece's output arrays, allocated once at their final size and filled in order; they become the piece
/// mesh as they are (one triangle per three vertices).
/// </summary>
internal struct PieceWriter
{
    readonly Vector3[] _positions;
    readonly Vector3[] _normals;
    readonly Vector2[] _uvs;
    int _count;

    public PieceWriter(int vertices)
    {
        _positions = GC.AllocateUninitializedArray<Vector3>(vertices);
        _normals = GC.AllocateUninitializedArray<Vector3>(vertices);
        _uvs = GC.AllocateUninitializedArray<Vector2>(vertices);
        _count = 0;
    }

    /// <summary>A source triangle unchanged.</summary>
    public void Add(Vector3[] verts, Vector2[] uvs, Vector3[] normals, int a, int b, int c)
    {
        int i = _count;
        var p = _positions;
        var n = _normals;
        var t = _uvs;
        p[i] = verts[a]; n[i] = normals[a]; t[i] = uvs[a];
        p[i + 1] = verts[b]; n[i + 1] = normals[b]; t[i + 1] = uvs[b];
        p[i + 2] = verts[c]; n[i + 2] = normals[c]; t[i + 2] = uvs[c];
        _count = i + 3;
    }

    public void Add(Vector3 p, Vector2 uv, Vector3 n)
    {
        _positions[_count] = p;
        _uvs[_count] = uv;
        _normals[_count] = n;
        _count++;
    }

    /// <summary>The two triangles of a split on the side of the two corners: (Q2, N1, N2) and (Q2, Q1, N1).</summary>
    public void AddOther(Vector3 q1, Vector3 q2, Vector2 uv1, Vector2 uv2, Vector3 nl,
        Vector3[] verts, Vector2[] uvs, Vector3[] normals, int n1, int n2)
    {
        var ln1 = verts[n1];
        var ln2 = verts[n2];
        Add(q2, uv2, nl);
        Add(ln1, uvs[n1], normals[n1]);
        Add(ln2, uvs[n2], normals[n2]);
        Add(q2, uv2, nl);
        Add(q1, uv1, nl);
        Add(ln1, uvs[n1], normals[n1]);
    }

    /// <summary>Appends everything in <paramref name="side"/> (the cap).</summary>
    public void Append(SliceSide side)
    {
        side.Positions.AsSpan(0, side.Count).CopyTo(_positions.AsSpan(_count));
        side.Normals.AsSpan(0, side.Count).CopyTo(_normals.AsSpan(_count));
        side.Uvs.AsSpan(0, side.Count).CopyTo(_uvs.AsSpan(_count));
        _count += side.Count;
    }

    public Mesh ToMesh(string name)
    {
        if (_count != _positions.Length) throw new InvalidOperationException("piece not filled");
        var t = GC.AllocateUninitializedArray<int>(_count);
        for (int i = 0; i < t.Length; i++) t[i] = i;
        return new Mesh(_positions, _normals, _uvs, t, name);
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

    /// <summary>Per cut-edge point: the texture coordinate of the crossing (set by the slicer, not by the cap's own tests).</summary>
    public Vector2[] CrossingUvs = new Vector2[64];

    public void AddCrossing(DVector3 a, DVector3 b, bool fromPositive, Vector2 uvA, Vector2 uvB)
    {
        int i = CutEdges.Count;
        if (i + 2 > CrossingUvs.Length) Array.Resize(ref CrossingUvs, Math.Max(CrossingUvs.Length * 2, i + 2));
        CrossingUvs[i] = uvA;
        CrossingUvs[i + 1] = uvB;
        AddCutEdge(a, b, fromPositive);
    }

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
