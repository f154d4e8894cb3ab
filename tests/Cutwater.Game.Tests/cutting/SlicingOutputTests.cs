/*
 * Guards the slicer's output by folding the results of 60 cuts per mesh into one 64-bit hash and
 * comparing it with a stored value. A seeded generator picks the planes, so each run repeats the
 * same cuts in the same order. Hash feeds a piece's arrays to Bytes, and Mix does the same for
 * single integers, each taking the running hash and returning the next. A mismatch therefore shows
 * that something changed, but not which plane or array.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Cutwater.Engine;
using static Cutwater.Game.Tests.SlicingFixtures;

namespace Cutwater.Game.Tests;

/// <summary>
/// The slicer's exact output, bit for bit, pinned by hashes taken from the straightforward version of the cut:
/// any rework of its buffers or passes must leave every position, normal, texture coordinate and index as it was.
/// </summary>
public class SlicingOutputTests
{
    static Mesh Named(string name) => name switch
    {
        "sphere1k" => Primitives.Sphere(Vector3.One, 26, 20),
        "sphere10k" => Primitives.Sphere(Vector3.One, 80, 64),
        "cylinder" => Primitives.Cylinder(new Vector3(1, 2, 1), 24, 0.5f),
        _ => ByName(name),
    };

    // Hashes over 60 planes per mesh (random, axis-snapped, through vertices) under a turned, shifted, scaled placement.
    [Theory]
    [InlineData("box", 0x93A38C035ECF5611UL)]
    [InlineData("prism", 0x9AC04FE5D1CDD154UL)]
    [InlineData("L", 0xDDE193B848BDFB22UL)]
    [InlineData("ring", 0x3BBDE37DC42845A8UL)]
    [InlineData("nested", 0xB069BB63598EA3CAUL)]
    [InlineData("cylinder", 0x2575E99B17F7A3ACUL)]
    [InlineData("sphere1k", 0xB8A290BC2A866824UL)]
    [InlineData("sphere10k", 0x3B11CC7F72E0BD9AUL)]
    public void CutOutputIsUnchangedBitForBit(string name, ulong expected)
    {
        var mesh = Named(name);
        var rotation = Quaternion.CreateFromYawPitchRoll(0.4f, -0.2f, 0.3f);
        // Row-vector order: scale first, then turn, then shift.
        var placement = Matrix4x4.CreateScale(1.5f, 0.75f, 1.25f) * Matrix4x4.CreateFromQuaternion(rotation)
            * Matrix4x4.CreateTranslation(4, 1, -2);
        var world = mesh.Bounds.Transformed(placement);
        var rng = new Random(7177);
        ulong h = 14695981039346656037UL;
        for (int i = 0; i < 60; i++)
        {
            // These three draws happen even when the next line replaces the normal. Skipping them
            // would shift the random sequence and change every later plane.
            var n = Vector3.Normalize(new Vector3(rng.NextSingle() * 2 - 1, rng.NextSingle() * 2 - 1, rng.NextSingle() * 2 - 1));
            if (i % 5 == 0) n = i % 3 == 0 ? Vector3.UnitX : i % 3 == 1 ? -Vector3.UnitY : Vector3.UnitZ;
            var p = world.Min + (world.Max - world.Min) * new Vector3(rng.NextSingle(), rng.NextSingle(), rng.NextSingle());
            // Puts the plane through a mesh corner, moved into world space like the plane itself.
            // At i = 0 and 35 the normal is axis-snapped too.
            if (i % 7 == 0) p = Vector3.Transform(mesh.Vertices[rng.Next(mesh.Vertices.Length)], placement);
            // The plane is n · x + d = 0, so d = -n · p makes it pass through p.
            var cut = MeshSlicer.Slice(mesh, placement, rotation, n, -Vector3.Dot(n, p));
            h = Mix(h, cut.Crossed ? 1 : 0);
            h = Mix(h, cut.CapTriangles);
            h = Hash(h, cut.Positive);
            h = Hash(h, cut.Negative);
        }
        // Both sides are formatted as hex so that a failure prints the hash in the form the test
        // data uses.
        Assert.Equal($"0x{expected:X16}", $"0x{h:X16}");
    }

    static ulong Hash(ulong h, Mesh m)
    {
        h = Bytes(h, MemoryMarshal.AsBytes(m.Vertices.AsSpan()));
        h = Bytes(h, MemoryMarshal.AsBytes(m.Normals.AsSpan()));
        h = Bytes(h, MemoryMarshal.AsBytes(m.Uvs.AsSpan()));
        h = Bytes(h, MemoryMarshal.AsBytes(m.Triangles.AsSpan()));
        foreach (char c in m.Name) h = Mix(h, c);
        return Mix(h, m.Vertices.Length);
    }

    static ulong Bytes(ulong h, ReadOnlySpan<byte> bytes)
    {
        // FNV-1a: xor in a byte, then multiply, letting the product wrap at 64 bits. The result
        // depends on byte order, so even 0 and -0 hash differently.
        foreach (byte b in bytes) h = (h ^ b) * 1099511628211UL;
        return h;
    }

    static ulong Mix(ulong h, int v) => Bytes(h, MemoryMarshal.AsBytes(new ReadOnlySpan<int>(in v)));
}
