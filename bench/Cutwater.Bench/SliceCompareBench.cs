using System.Numerics;
using Cutwater.Engine;

namespace Cutwater.Bench;

/// <summary>
/// A cut through a round mesh of about 1,000 triangles and one of about 10,000, alternating in one process:
/// the growth from the small cut to the large one, and the garbage collections the cutting causes.
/// </summary>
static class SliceCompareBench
{
    public static void Run(int samples)
    {
        var small = Primitives.Sphere(Vector3.One, 26, 20);   // 988 triangles
        var large = Primitives.Sphere(Vector3.One, 80, 64);   // 10,080 triangles
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.3f);
        var placement = Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(4, 1, 0);
        var n = Vector3.Normalize(new Vector3(0.2f, 1, 0));
        float d = -Vector3.Dot(n, new Vector3(4.03f, 1.07f, 0));
        int sink = 0;
        void Cut(Mesh m)
        {
            var cut = MeshSlicer.Slice(m, placement, rotation, n, d);
            sink += cut.Positive.TriangleCount + cut.Negative.TriangleCount;
        }
        for (int i = 0; i < 50; i++) { Cut(small); Cut(large); }
        int gen2 = GC.CollectionCount(2), gen1 = GC.CollectionCount(1), gen0 = GC.CollectionCount(0);
        var s = Harness.Alternate("slice", "sphere cut, 1k vs 10k triangles", 100, samples * 5,
            new Harness.Side("988 triangles", () => Cut(small)),
            new Harness.Side("10,080 triangles", () => Cut(large)));
        Harness.Note("slice", "growth 1k -> 10k", $"median {s[1].Median / s[0].Median:0.0}x, min {s[1].Min / s[0].Min:0.0}x; " +
            $"collections during the timed cuts: gen0 {GC.CollectionCount(0) - gen0}, gen1 {GC.CollectionCount(1) - gen1}, gen2 {GC.CollectionCount(2) - gen2}; " +
            $"LOH threshold {AppContext.GetData("System.GC.LOHThreshold") ?? "default"}");
        if (sink == 42) Console.WriteLine();
    }
}
