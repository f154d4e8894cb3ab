/*
 * Checks the arguments, reads the mesh, cuts it with MeshSlicer and writes both halves, in that
 * order, so a bad number is reported before a file is touched. Failures handled here put one line
 * on stderr and return 2; success prints triangle counts to stdout and returns 0.
 */
using System.Globalization;
using System.Numerics;
using Cutwater.Engine;

namespace Cutwater.Tools;

/// <summary>
/// Cuts an OBJ block (placed at the origin, unrotated) along NX·x + NY·y + NZ·z + D = 0 with the game's own
/// slicer and writes positive.obj and negative.obj, wound as the input is.
/// </summary>
public static class SliceCommand
{
    public const string Usage = "usage: cutwater-tools slice IN.obj NX NY NZ D OUTDIR";

    public static int Run(ReadOnlySpan<string> args, TextWriter stdout, TextWriter stderr)
    {
        if (args.Length != 6)
        {
            stderr.WriteLine($"slice needs 6 arguments, got {args.Length}; {Usage}");
            return 2;
        }
        var plane = new float[4];
        string[] names = ["NX", "NY", "NZ", "D"];
        for (int i = 0; i < 4; i++)
        {
            // NumberStyles.Float can let NaN and infinities through, hence the extra finiteness
            // test. The invariant culture keeps "0.5" readable under any locale.
            if (!float.TryParse(args[1 + i], NumberStyles.Float, CultureInfo.InvariantCulture, out plane[i]) || !float.IsFinite(plane[i]))
            {
                stderr.WriteLine($"{names[i]} '{args[1 + i]}' is not a finite number");
                return 2;
            }
        }
        var n = new Vector3(plane[0], plane[1], plane[2]);
        float len = n.Length();
        // Written as a negated comparison so NaN fails too. Finite components can still overflow
        // when squared (1e30 gives an infinite length) or underflow to zero.
        if (!(len > 0) || !float.IsFinite(len))
        {
            stderr.WriteLine($"plane normal ({plane[0]}, {plane[1]}, {plane[2]}) has no usable length");
            return 2;
        }
        string input = args[0], outDir = args[5];
        Mesh mesh;
        try
        {
            mesh = ObjFormat.Read(File.ReadAllText(input), input);
        }
        catch (FormatException e)
        {
            stderr.WriteLine(e.Message);
            return 2;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"{input}: {e.Message}");
            return 2;
        }

        // D is divided by the same length as the normal, which keeps the plane where it was: 0 0 2
        // -1 becomes (0, 0, 1) with -0.5, still z = 0.5.
        var cut = MeshSlicer.Slice(mesh, Matrix4x4.Identity, Quaternion.Identity, n / len, plane[3] / len);
        try
        {
            Directory.CreateDirectory(outDir);
            File.WriteAllText(Path.Combine(outDir, "positive.obj"), ObjFormat.Write(cut.Positive));
            File.WriteAllText(Path.Combine(outDir, "negative.obj"), ObjFormat.Write(cut.Negative));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"{outDir}: {e.Message}");
            return 2;
        }
        stdout.WriteLine($"positive: {cut.Positive.TriangleCount} triangles, negative: {cut.Negative.TriangleCount} triangles, cap: {cut.CapTriangles} triangles each");
        return 0;
    }
}
