using System.Numerics;
using Cutwater.Engine;
using static Cutwater.Game.Tests.SlicingFixtures;

namespace Cutwater.Game.Tests;

public class SlicingTests
{
    static readonly float R2 = MathF.Sqrt(0.5f);
    static readonly float R3 = 1 / MathF.Sqrt(3f);

    // mesh, plane normal, plane distance, cap area for this plane, cap area with the plane turned around, z rotation (degrees).
    public static TheoryData<string, Vector3, float, double, double, float> Cases => new()
    {
        { "box", new(0, 1, 0), -0.1f, 1, 1, 0 },
        { "box", new(0, 1, 0), -0.5f, 0, 1, 0 },                       // coplanar with the top face
        { "box", new(0, R2, -R2), -R2, 0, 0, 0 },                      // touching along an edge
        { "box", new(R2, -R2, 0), 0, Math.Sqrt(2), Math.Sqrt(2), 0 },  // through two opposite edges
        { "box", new(R3, R3, R3), -0.5f * R3, Math.Sqrt(3) / 2, Math.Sqrt(3) / 2, 0 }, // through three corners
        { "box", new(R3, R3, R3), -1.5f * R3, 0, 0, 0 },               // touching one corner
        { "box", new(0, 1, 0), -0.1f, 1, 1, 30 },
        { "prism", new(0, 0, 1), -0.1f, 0.5, 0.5, 0 },
        { "prism", new(0, 1, 0), 0, 0.5, 0.5, 0 },
        { "L", new(0, 0, 1), -0.5f, 3, 3, 0 },                          // concave section
        { "L", new(1, 0, 0), -0.5f, 2, 2, 0 },
        { "L", new(0, 1, 0), -1.5f, 1, 1, 0 },
        { "L", new(0, 0, 1), -0.5f, 3, 3, 30 },
        { "ring", new(0, 0, 1), -0.3f, 12, 12, 0 },                     // outline with a hole
        { "ring", new(1, 0, 0), 0, 2, 2, 0 },                           // two separate outlines
        { "two", new(0, 1, 0), -0.2f, 8, 8, 0 },                        // two disconnected parts
        { "nested", new(0, 0, 1), -0.5f, 24, 24, 0 },                   // island inside a hole
        { "nested", new(0, 1, 0), -0.5f, 4, 4, 0 },                     // three strips across the nest
        // Closed shells meeting along faces, edges and single points.
        { "frame", new(0, 0, 1), -0.5f, 12, 12, 0 },                    // four rectangles sharing edges round a hole
        { "frame", new(1, 0, 0), 0, 2, 2, 0 },                          // across the top and bottom bars
        { "frame", new(1, 0, 0), 1.5f, 4, 4, 0 },                       // through the left bar and the ends it meets
        { "frame", new(0, 1, 0), -0.3f, 2, 2, 0 },
        { "frame", new(R2, R2, 0), 0, 2 * Math.Sqrt(2), 2 * Math.Sqrt(2), 0 }, // diagonally through two corners
        { "frame", new(0, 0, 1), -0.5f, 12, 12, 30 },
        { "edge", new(0, 0, 1), -0.5f, 2, 2, 0 },                       // two squares sharing a corner
        { "edge", new(1, 0, 0), -0.5f, 1, 1, 0 },
        { "edge", new(R2, -R2, 0), 0, 2 * Math.Sqrt(2), 2 * Math.Sqrt(2), 0 }, // through the shared edge, both blocks
        { "corner", new(0, 0, 1), -0.5f, 1, 1, 0 },
        { "corner", new(1, 0, 0), -0.5f, 1, 1, 0 },
        { "corner", new(R2, -R2, 0), 0, 2 * Math.Sqrt(2), 2 * Math.Sqrt(2), 0 }, // through both cubes' diagonals
        { "stacked", new(0, 0, 1), -0.5f, 2, 2, 0 },                    // two rectangles sharing part of an edge
        { "stacked", new(1, 0, 0), -0.75f, 2, 2, 0 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void PiecesAreClosedKeepTheVolumeAndCapTheExactSection(string name, Vector3 n, float d, double area, double areaTurned, float degrees)
    {
        Check(name, n, d, area, degrees);
        Check(name, -n, -d, areaTurned, degrees);
    }

    static void Check(string name, Vector3 n, float d, double expectedArea, float degrees)
    {
        var mesh = ByName(name);
        var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180);
        // Unrotated cases stay unmoved so that corners meant to lie exactly on the plane still do.
        var m = Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(degrees == 0 ? Vector3.Zero : new Vector3(3, -2, 0.5f));
        // The plane is given in the solid's own frame; move it into the world the same way.
        var wn = Vector3.Transform(n, rot);
        float wd = d - Vector3.Dot(wn, m.Translation);
        var cut = MeshSlicer.Slice(mesh, m, rot, wn, wd);
        string what = $"{name} n={n} d={d} rot={degrees}";

        AssertClosed(cut.Positive, what + " positive");
        AssertClosed(cut.Negative, what + " negative");

        double whole = Volume(mesh), v1 = Volume(cut.Positive), v2 = Volume(cut.Negative);
        Assert.True(Math.Abs(v1 + v2 - whole) <= 1e-6 * whole, $"{what}: volumes {v1} + {v2} != {whole}");
        Assert.True(v1 >= -1e-9 && v2 >= -1e-9, $"{what}: a piece is inside out ({v1}, {v2})");

        var ln = new Vector3(n.X, n.Y, n.Z);
        AssertCap(cut.Positive, cut.CapTriangles, -ln, -wn, expectedArea, what + " positive cap");
        AssertCap(cut.Negative, cut.CapTriangles, ln, wn, expectedArea, what + " negative cap");
    }

    static void AssertCap(Mesh piece, int capTriangles, Vector3 away, Vector3 vertexNormal, double expectedArea, string what)
    {
        int first = piece.TriangleCount - capTriangles;
        double area = Area(piece, first, capTriangles, out _);
        Assert.True(Math.Abs(area - expectedArea) <= 1e-5 * Math.Max(1, expectedArea), $"{what}: area {area}, expected {expectedArea}");
        var v = piece.Vertices; var t = piece.Triangles;
        for (int i = first; i < piece.TriangleCount; i++)
        {
            var a = v[t[3 * i]]; var b = v[t[3 * i + 1]]; var c = v[t[3 * i + 2]];
            var face = Vector3.Cross(b - a, c - a);
            Assert.True(Vector3.Dot(face, away) >= -1e-6f, $"{what}: triangle {i} faces into its piece");
            for (int k = 0; k < 3; k++)
            {
                Assert.Equal(vertexNormal, piece.Normals[t[3 * i + k]]);
                Assert.Equal(Vector2.Zero, piece.Uvs[t[3 * i + k]]);
            }
        }
    }

    [Theory]
    [InlineData("box")]
    [InlineData("prism")]
    [InlineData("L")]
    [InlineData("frame")]
    [InlineData("edge")]
    [InlineData("corner")]
    [InlineData("stacked")]
    public void RandomPlanesLeaveClosedPiecesWithTheWholeVolume(string name)
    {
        var mesh = ByName(name);
        var b = mesh.Bounds;
        double whole = Volume(mesh);
        var rng = new Random(20240611);
        for (int i = 0; i < 300; i++)
        {
            var n = Vector3.Normalize(new Vector3(rng.NextSingle() * 2 - 1, rng.NextSingle() * 2 - 1, rng.NextSingle() * 2 - 1));
            // Snap some normals to axes and some points to corners, where the special cases live.
            if (i % 5 == 0) n = i % 3 == 0 ? Vector3.UnitX : i % 3 == 1 ? -Vector3.UnitY : Vector3.UnitZ;
            var p = b.Min + (b.Max - b.Min) * new Vector3(rng.NextSingle(), rng.NextSingle(), rng.NextSingle());
            if (i % 7 == 0) p = mesh.Vertices[rng.Next(mesh.Vertices.Length)];
            var cut = MeshSlicer.Slice(mesh, Matrix4x4.Identity, Quaternion.Identity, n, -Vector3.Dot(n, p));
            string what = $"{name} #{i} n={n} p={p}";
            AssertClosed(cut.Positive, what + " positive");
            AssertClosed(cut.Negative, what + " negative");
            double v1 = Volume(cut.Positive), v2 = Volume(cut.Negative);
            Assert.True(Math.Abs(v1 + v2 - whole) <= 1e-6 * whole, $"{what}: volumes {v1} + {v2} != {whole}");
            Assert.True(v1 >= -1e-9 && v2 >= -1e-9, $"{what}: negative volume ({v1}, {v2})");
        }
    }

    [Fact]
    public void BoxThroughTheMiddleGetsThePlainTwoTriangleFan()
    {
        var mesh = Box();
        var n = new Vector3(0, 1, 0);
        var cut = MeshSlicer.Slice(mesh, Matrix4x4.Identity, Quaternion.Identity, n, -0.1f);
        // Four side faces, two triangles each, all crossed: each gives three triangles.
        Assert.Equal(2, cut.CapTriangles);
        Assert.Equal(12 + 2 * 8 + 2 * 2, cut.Positive.TriangleCount + cut.Negative.TriangleCount);
        Assert.Equal(3 * cut.Positive.TriangleCount, cut.Positive.Vertices.Length);
        Assert.True(cut.Crossed);
    }

    [Fact]
    public void SplitTrianglesKeepTheSourceWindingAndCarryInterpolatedTextureCoordinates()
    {
        var a = new Vector3(0, 0, 0); var b = new Vector3(0, 2, 0); var c = new Vector3(2, 0, 0);
        var mesh = new Mesh([a, b, c], [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ],
            [new(0, 0), new(0, 1), new(1, 0)], [0, 1, 2]);
        // x = 1 cuts edges a-c and b-c; c alone is positive.
        var cut = MeshSlicer.Slice(mesh, Matrix4x4.Identity, Quaternion.Identity, Vector3.UnitX, -1);
        var pos = cut.Positive;
        Assert.Equal(new Vector3(1, 0, 0), pos.Vertices[0]);      // on c-a
        Assert.Equal(new Vector3(1, 1, 0), pos.Vertices[1]);      // on c-b
        Assert.Equal(c, pos.Vertices[2]);
        Assert.Equal(new Vector2(0.5f, 0), pos.Uvs[0]);
        Assert.Equal(new Vector2(0.5f, 0.5f), pos.Uvs[1]);
        var source = Vector3.Cross(b - a, c - a);
        for (int i = 0; i < pos.TriangleCount; i++)
            Assert.True(Vector3.Dot(Vector3.Cross(pos.Vertices[3 * i + 1] - pos.Vertices[3 * i], pos.Vertices[3 * i + 2] - pos.Vertices[3 * i]), source) > 0);
        var neg = cut.Negative;
        Assert.Equal(2, neg.TriangleCount);
        for (int i = 0; i < 2; i++)
            Assert.True(Vector3.Dot(Vector3.Cross(neg.Vertices[3 * i + 1] - neg.Vertices[3 * i], neg.Vertices[3 * i + 2] - neg.Vertices[3 * i]), source) > 0);
        Assert.Equal(0, cut.CapTriangles);   // a two-point outline makes no cap
    }

    [Fact]
    public void APlaneMissingTheMeshOrWithAZeroNormalPutsEverythingOnOneSide()
    {
        var mesh = Box();
        var miss = MeshSlicer.Slice(mesh, Matrix4x4.Identity, Quaternion.Identity, Vector3.UnitY, 5);
        Assert.Equal(12, miss.Positive.TriangleCount);
        Assert.Equal(0, miss.Negative.TriangleCount);
        Assert.False(miss.Crossed);

        var zero = MeshSlicer.Slice(mesh, Matrix4x4.Identity, Quaternion.Identity, Vector3.Zero, 0);
        Assert.Equal(0, zero.Positive.TriangleCount);
        Assert.Equal(12, zero.Negative.TriangleCount);
    }

    [Fact]
    public void CutPointsComeBackInLocalSpace()
    {
        var mesh = Box();
        var m = Matrix4x4.CreateScale(2) * Matrix4x4.CreateTranslation(10, 0, 0);
        // World x = 2 * local x + 10, so the world plane x = 10.5 is local x = 0.25.
        var cut = MeshSlicer.Slice(mesh, m, Quaternion.Identity, Vector3.UnitX, -10.5f);
        foreach (var v in cut.Positive.Vertices) Assert.InRange(v.X, 0.25f - 1e-6f, 0.5f + 1e-6f);
        Assert.Equal(0.25 * 1 * 1, Volume(cut.Positive), 5);
        AssertClosed(cut.Positive, "scaled");
    }
}
