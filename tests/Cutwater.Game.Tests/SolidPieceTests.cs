using System.Numerics;
using Cutwater.Engine;
using static GameMainScript;
using static Cutwater.Game.Tests.SlicingFixtures;
using static Vantrel.GlobalDataScript;

namespace Cutwater.Game.Tests;

/// <summary>Cut pieces are solid: convex colliders from their own halves.</summary>
public sealed class PieceColliderTests
{
    [Theory]
    [InlineData("box", 1, 1)]
    [InlineData("prism", 1, 1)]
    [InlineData("L", 2, 16)]
    [InlineData("ring", 4, 16)]
    [InlineData("two", 2, 16)]
    [InlineData("nested", 5, 16)]
    [InlineData("frame", 4, 16)]
    [InlineData("stacked", 2, 16)]
    public void EveryPartIsConvexAndThePartsFillThePiece(string name, int fewest, int most)
    {
        var mesh = ByName(name);
        var parts = PieceColliders.Parts(mesh);

        Assert.InRange(parts.Count, fewest, most);
        double size = mesh.Bounds.Size.Length();
        foreach (var p in parts) Assert.True(PieceColliders.IsConvex(p, (float)size * 1e-3f), $"{name}: a part is not convex: {p.Bounds.Min} {p.Bounds.Max} {Volume(p)} of {parts.Count}");
        double whole = Volume(mesh), sum = parts.Sum(p => Volume(p));
        Assert.True(Math.Abs(sum - whole) <= 1e-5 * whole, $"{name}: parts hold {sum} of {whole}");
    }

    [Fact]
    public void AnEmptyPieceGetsNoCollider() => Assert.Empty(PieceColliders.Parts(new Mesh()));
}

public sealed class SolidPieceTests
{
    // Stage 2: the walker starts on a shelf hanging from its left end. The winning cut through the hanging block
    // sets it walking; a second cut takes off the shelf's free right end behind it. The part it stands on stays:
    // it walks across it instead of sinking through, drops off its far end and reaches the door. The cut-off
    // end falls and lands on the floor.
    [Fact]
    public void TheKeptPieceIsGroundAndTheFallingPieceLandsOnTheTerrain()
    {
        using var s = new LevelSession(2);
        s.Frame();
        var shelf = s.Level.FindChild("Shelf")!;
        var cut = shelf.GetComponent<MeshCutScript>()!;
        float top = shelf.GetComponent<BoxCollider>()!.WorldBounds.Max.Y;
        float floorTop = s.Level.FindChild("Floor")!.GetComponent<BoxCollider>()!.WorldBounds.Max.Y;
        float left = shelf.GetComponent<BoxCollider>()!.WorldBounds.Min.X;
        s.Play(s.Drag(0.8, new(3.6f, 9.7f, 0), new(1.2f, 9.7f, 0), 0.25).Concat(s.Drag(1.4, new(4.75f, top + 1, 0), new(4.75f, top - 1.5f, 0), 0.2)));

        Assert.True(RunUntil(s, () => shelf.IsDestroyed, 3f));
        var kept = cut.Piece1!.GetComponent<RigidBody>()!.IsKinematic ? cut.Piece1 : cut.Piece2!;
        var falling = kept == cut.Piece1 ? cut.Piece2! : cut.Piece1!;
        Assert.NotEmpty(Colliders(kept));
        Assert.NotEmpty(Colliders(falling));
        Assert.False(falling.GetComponent<RigidBody>()!.IsKinematic);

        float lowestFalling = float.MaxValue;
        float lowestOnShelf = float.MaxValue;
        for (int i = 0; i < 60 * 2; i++)
        {
            s.Frame();
            if (!falling.IsDestroyed)
                foreach (var c in Colliders(falling)) lowestFalling = MathF.Min(lowestFalling, c.WorldBounds.Min.Y);
            var p = s.Player.Transform.Position;
            if (p.X > left + 0.4f) lowestOnShelf = MathF.Min(lowestOnShelf, p.Y);
        }

        Assert.InRange(lowestOnShelf, top - 0.05f, top + 0.1f);
        // A fast landing sinks in a little for a step or two; through the floor it never goes.
        Assert.InRange(lowestFalling, floorTop - 0.15f, floorTop + 0.5f);
        Assert.False(s.PlayerScript.isDead);
        Assert.Equal(E_GAME_MODE.CLEAR, s.PlayOut(20f));
        Assert.True(falling.IsDestroyed);
        Assert.Empty(s.Log.Errors);
    }

    static List<MeshCollider> Colliders(SceneObject o)
    {
        var list = new List<MeshCollider>();
        o.GetComponents(list);
        return list;
    }

    static bool RunUntil(LevelSession s, Func<bool> done, float seconds)
    {
        for (int i = 0; i < seconds * 60 && !done(); i++) s.Frame();
        return done();
    }
}
