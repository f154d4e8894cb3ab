using System.Numerics;
using BenchmarkDotNet.Attributes;
using Cutwater.Engine;

/// <summary>
/// One cut through a terrain box and through round meshes of about 1,000 and 10,000 triangles, and one plane
/// that misses the large mesh (no crossing, no cap: what copying it into a fresh piece costs). The 10,000-triangle
/// pieces stay below the large-object threshold the projects set (1 MB), so a cut causes no Gen2 collection.
/// </summary>
[MemoryDiagnoser]
public class SliceBench
{
    Mesh _mesh = null!;
    Matrix4x4 _placement;
    Quaternion _rotation;
    float _lift;

    [Params("box12", "sphere1k", "sphere10k", "sphere10kMiss")]
    public string Mesh { get; set; } = "box12";

    [GlobalSetup]
    public void Setup()
    {
        _mesh = Mesh switch
        {
            "box12" => Primitives.Box(new Vector3(2, 1, 1)),
            "sphere1k" => Primitives.Sphere(Vector3.One, 26, 20),      // 988 triangles
            _ => Primitives.Sphere(Vector3.One, 80, 64),               // 10,080 triangles
        };
        _lift = Mesh == "sphere10kMiss" ? 5 : 0;
        _rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.3f);
        _placement = Matrix4x4.CreateFromQuaternion(_rotation) * Matrix4x4.CreateTranslation(4, 1, 0);
        // Warm the per-thread buffers so the measured cut allocates only its output.
        Cut();
    }

    [Benchmark]
    public int Cut()
    {
        var n = Vector3.Normalize(new Vector3(0.2f, 1, 0));
        var cut = MeshSlicer.Slice(_mesh, _placement, _rotation, n, -Vector3.Dot(n, new Vector3(4.03f, 1.07f + _lift, 0)));
        return cut.Positive.TriangleCount + cut.Negative.TriangleCount;
    }
}
