/*
 * Runs the slice tool in-process through Program.Run, with real files in a temporary folder and
 * string writers for its output. xUnit builds a new instance for each test case, so each has its
 * own folder, made in the constructor and deleted in Dispose. Both tests go through Run: one
 * checks how bad input is refused, the other reads back the two pieces of a cut box.
 */
using System.Numerics;
using Cutwater.Engine;
using Cutwater.Tools;

namespace Cutwater.Game.Tests;

public sealed class SliceToolTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "cutwater-slice-" + Guid.NewGuid().ToString("N"));

    public SliceToolTests() => Directory.CreateDirectory(_dir);
    public void Dispose() => Directory.Delete(_dir, true);

    const string Triangle = "v 0 0 0\nv 0 1 0\nv 1 0 0\nf 1 2 3\n";

    (int code, string err) Run(string? obj, params string[] args)
    {
        if (obj != null) File.WriteAllText(Path.Combine(_dir, "in.obj"), obj);
        // The folder differs per instance while the test data is static, so arguments carry the
        // markers IN and OUT, swapped for real paths here.
        var full = args.Select(a => a.Replace("IN", Path.Combine(_dir, "in.obj")).Replace("OUT", Path.Combine(_dir, "out"))).ToArray();
        var o = new StringWriter(); var e = new StringWriter();
        int code = Program.Run(full, o, e);
        return (code, e.ToString());
    }

    /// <summary>
    /// A null mesh means no in.obj is written. Triangle is four lines long, so a bad line appended
    /// to it must be reported as in.obj:5.
    /// </summary>
    public static TheoryData<string?, string[], string> BadInputs => new()
    {
        { null, [], "usage" },
        { null, ["carve"], "unknown command 'carve'" },
        { Triangle, ["slice", "IN", "0", "1", "0"], "needs 6 arguments" },
        { Triangle, ["slice", "IN", "x", "1", "0", "0", "OUT"], "NX 'x'" },
        { Triangle, ["slice", "IN", "0", "NaN", "0", "0", "OUT"], "NY 'NaN'" },
        { Triangle, ["slice", "IN", "0", "0", "0", "1e999", "OUT"], "D '1e999'" },
        { Triangle, ["slice", "IN", "0", "0", "0", "0", "OUT"], "no usable length" },
        { null, ["slice", "IN", "0", "1", "0", "0", "OUT"], "in.obj" },
        { "v 0 0 0\nv 0 1\nf 1 2 3\n", ["slice", "IN", "0", "1", "0", "0", "OUT"], "in.obj:2:" },
        { Triangle + "f 1 2 9\n", ["slice", "IN", "0", "1", "0", "0", "OUT"], "in.obj:5:" },
        { Triangle + "bevel 3\n", ["slice", "IN", "0", "1", "0", "0", "OUT"], "in.obj:5:" },
        { "v 0 0 0\n", ["slice", "IN", "0", "1", "0", "0", "OUT"], "no faces" },
    };

    [Theory]
    [MemberData(nameof(BadInputs))]
    public void BadInputGivesOneLineNamingItAndExitCode2(string? obj, string[] args, string expected)
    {
        if (obj == null) File.Delete(Path.Combine(_dir, "in.obj"));
        var (code, err) = Run(obj, args);
        Assert.Equal(2, code);
        Assert.Contains(expected, err);
        Assert.Single(err.TrimEnd('\n', '\r').Split('\n'));
        // A refused run must not leave an output folder behind.
        Assert.False(Directory.Exists(Path.Combine(_dir, "out")));
    }

    [Fact]
    public void ABoxIsCutIntoTwoClosedPiecesWrittenWithTheInputWinding()
    {
        var box = Primitives.Box(Vector3.One);
        // Any scale of the plane equation is the same plane.
        var (code, err) = Run(ObjFormat.Write(box), "slice", "IN", "0", "2", "0", "-0.2", "OUT");
        Assert.True(code == 0, err);
        var pos = ObjFormat.Read(File.ReadAllText(Path.Combine(_dir, "out", "positive.obj")), "positive.obj");
        var neg = ObjFormat.Read(File.ReadAllText(Path.Combine(_dir, "out", "negative.obj")), "negative.obj");
        // The plane 2y - 0.2 = 0 is y = 0.1, so the unit box, spanning -0.5 to 0.5, keeps 0.5 -
        // 0.1 = 0.4 above it and 0.6 below.
        Assert.Equal(0.4, SlicingFixtures.Volume(pos), 5);
        Assert.Equal(0.6, SlicingFixtures.Volume(neg), 5);
        SlicingFixtures.AssertClosed(pos, "positive.obj");
        SlicingFixtures.AssertClosed(neg, "negative.obj");
        // The slack of 1e-6 allows for float rounding in vertices lying on the cut.
        foreach (var v in pos.Vertices) Assert.True(v.Y >= 0.1f - 1e-6f);
    }
}
