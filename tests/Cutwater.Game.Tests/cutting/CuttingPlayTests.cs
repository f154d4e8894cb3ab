/*
 * Plays cuts inside the running game and checks the pieces they leave. The first test takes the
 * whole input path: world points are projected to the screen, a scripted pointer drags between
 * them, and the frames that follow let the game split the block. The second calls Cut directly on
 * a crate it builds, to check piece placement under a scaled parent. Both begin with StartGame,
 * and game time moves only when a test runs the host.
 */
using System.Numerics;
using Cutwater.Engine;
using Vantrel;

namespace Cutwater.Game.Tests;

/// <summary>Cutting as it is played: the real game scene and level, a scripted drag across a block.</summary>
public class CuttingPlayTests
{
    static Host StartGame(out MemoryLog log)
    {
        log = new MemoryLog();
        var host = new TestGameBuilder().Seed(null).Log(log).Scene("GameMain").Build().Host;
        host.RunFrames(30);
        return host;
    }

    static Vector2 Screen(Host host, Vector3 world)
    {
        var s = host.MainCamera!.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    [Fact]
    public void DragAcrossABlockSplitsItIntoTwoPiecesAndFiresItsEvent()
    {
        var host = StartGame(out var log);
        var level = host.Scene.Find("Stage1")!;
        var block = level.FindChild("Block1")!;
        var cut = block.GetComponent<MeshCutScript>()!;
        // Read before the stroke, because the cut destroys the block. A 12-triangle box gives 12 +
        // 16 + 4 = 32 over both pieces.
        var triangles = block.GetComponent<MeshFilter>()!.Mesh!.TriangleCount;
        var centre = block.Transform.Position;

        // The stroke is level so that it crosses only the side faces; a slant through the top or
        // bottom would change the triangle count expected below.
        var from = Screen(host, centre + new Vector3(-3, 0.3f, 0));
        var to = Screen(host, centre + new Vector3(3, 0.3f, 0));
        host.Input.Source = new ScriptedPointer(ScriptedPointer.Drag(0, from, to, 0.4));
        host.RunFrames(40);

        Assert.True(block.IsDestroyed);
        var p1 = cut.Piece1!;
        var p2 = cut.Piece2!;
        Assert.True(p1.ActiveInHierarchy && p2.ActiveInHierarchy);
        int t1 = p1.GetComponent<MeshFilter>()!.Mesh!.TriangleCount, t2 = p2.GetComponent<MeshFilter>()!.Mesh!.TriangleCount;
        // A box cut through the middle: 4 side faces crossed (8 triangles, each adding 2), plus a 2-triangle cap per side.
        Assert.Equal(triangles + 8 * 2 + 2 * 2, t1 + t2);
        // The level event set the character walking.
        Assert.True(host.Scene.Find("Player")!.GetComponent<PlayerScript>()!.isMove);
        // One piece stays, the other falls and is gone after 3 s.
        host.RunSeconds(3.2f);
        // Exclusive or: this fails when both pieces are gone as well as when both remain.
        Assert.True(p1.IsDestroyed ^ p2.IsDestroyed);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void PiecesOfABlockInAScaledGroupShowAtTheBlocksOwnSizeAndPlace()
    {
        var host = StartGame(out _);
        var group = host.CreateObject("Group", host.Scene.Find("Stage1"));
        group.Transform.Position = new Vector3(1, 2, 0);
        group.Transform.LocalScale = new Vector3(2, 2, 2);
        var block = host.CreateObject("Crate", group);
        block.Transform.LocalPosition = new Vector3(0.5f, 0, 0);
        block.AddComponent<MeshFilter>().Mesh = Primitives.Box(Vector3.One);
        block.AddComponent<MeshRenderer>();
        block.AddComponent<BoxCollider>();
        var cut = block.AddComponent<MeshCutScript>();
        host.RunSeconds(0.3f);
        var whole = block.GetComponent<MeshRenderer>()!.WorldBounds;

        // A plane holds the points where normal · p + D = 0, so D = -Y puts it through the crate's
        // centre. The half on the normal's side, the upper one, must be Piece1: it shares the
        // whole's Max, and its Min rises to the centre height.
        cut.Cut(new Plane(Vector3.UnitY, -block.Transform.Position.Y));

        var b1 = cut.Piece1!.GetComponent<MeshRenderer>()!.WorldBounds;
        var b2 = cut.Piece2!.GetComponent<MeshRenderer>()!.WorldBounds;
        AssertNear(whole.Max, b1.Max);
        AssertNear(whole.Min, b2.Min);
        AssertNear(new Vector3(whole.Min.X, whole.Center.Y, whole.Min.Z), b1.Min);
    }

    static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
