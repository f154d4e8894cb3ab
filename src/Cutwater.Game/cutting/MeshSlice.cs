using Cutwater.Engine;

/// <summary>The two pieces of a sliced mesh, in the source mesh's local space.</summary>
public readonly struct MeshSlice
{
    public MeshSlice(Mesh positive, Mesh negative, bool crossed, int capTriangles)
    {
        Positive = positive;
        Negative = negative;
        Crossed = crossed;
        CapTriangles = capTriangles;
    }

    /// <summary>Triangles on the side where n·p + d &gt; 0 (the first piece).</summary>
    public Mesh Positive { get; }

    /// <summary>Everything else, including corners exactly on the plane (the second piece).</summary>
    public Mesh Negative { get; }

    /// <summary>Whether any triangle straddled the plane. When false one piece is empty and no cap was built,
    /// but both meshes are still valid and the caller replaces the object all the same.</summary>
    public bool Crossed { get; }

    /// <summary>Cap triangles at the end of each piece's triangle list (the same count on both sides).</summary>
    public int CapTriangles { get; }
}
