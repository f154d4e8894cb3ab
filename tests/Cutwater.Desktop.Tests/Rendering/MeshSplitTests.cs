using System.Numerics;
using Cutwater.Desktop;

namespace Cutwater.Desktop.Tests;

public sealed class MeshSplitTests
{
    [Theory]
    [InlineData(10, 9)]        // fits at once
    [InlineData(30, 9)]        // several parts
    [InlineData(300, 65535)]   // small mesh, large limit: one part
    public void PartsStayWithinTheLimitAndKeepEveryTriangle(int quads, int limit)
    {
        var rnd = new Random(quads);
        var v = new List<Vector3>(); var t = new List<int>();
        for (int i = 0; i < quads; i++)
        {
            int b = v.Count;
            for (int k = 0; k < 4; k++) v.Add(new Vector3(rnd.NextSingle(), rnd.NextSingle(), rnd.NextSingle()));
            t.AddRange([b, b + 1, b + 2, b, b + 2, b + 3]);
        }
        // Shared corners across quads too, so a triangle may reuse a vertex of an earlier part.
        for (int i = 0; i + 1 < quads; i += 2) t.AddRange([i * 4, i * 4 + 5, i * 4 + 6]);
        var verts = v.ToArray();
        var parts = GpuMeshCache.SplitArrays(verts, new Vector3[verts.Length], new Vector2[verts.Length], t.ToArray(), limit);

        var expected = new List<(Vector3, Vector3, Vector3)>();
        for (int i = 0; i < t.Count; i += 3) expected.Add((verts[t[i]], verts[t[i + 1]], verts[t[i + 2]]));
        var actual = new List<(Vector3, Vector3, Vector3)>();
        foreach (var (pv, _, _, pt) in parts)
        {
            Assert.InRange(pv.Length, 1, limit);
            for (int i = 0; i < pt.Length; i += 3) actual.Add((pv[pt[i]], pv[pt[i + 1]], pv[pt[i + 2]]));
        }
        Assert.Equal(expected, actual); // same triangles, same corner order, same sequence
        if (verts.Length <= limit) Assert.Single(parts);
    }
}
