using System.Numerics;
using Cutwater.Engine;
using static Cutwater.Game.Tests.SlicingFixtures;
using static GameMainScript;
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
    // Stage 2: the walker starts on a shelf hanging from its left end. A cut takes off the shelf's free right end
    // and sets it walking; the winning cut through the hanging block follows. The part it stands on stays: it
    // walks across it instead of sinking through, drops off its far end and reaches the door. The cut-off end
    // falls and lands on the floor; the block's falling half never stops the walker.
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
        s.Play(s.Drag(0.8, new(4.75f, top + 1, 0), new(4.75f, top - 1.5f, 0), 0.2).Concat(s.Drag(1.4, new(3.6f, 9.7f, 0), new(1.2f, 9.7f, 0), 0.25)));

        Assert.True(RunUntil(s, () => shelf.IsDestroyed, 3f));
        var kept = cut.Piece1!.GetComponent<RigidBody>()!.IsKinematic ? cut.Piece1 : cut.Piece2!;
        var falling = kept == cut.Piece1 ? cut.Piece2! : cut.Piece1!;
        Assert.NotEmpty(Colliders(kept));
        Assert.NotEmpty(Colliders(falling));
        Assert.False(falling.GetComponent<RigidBody>()!.IsKinematic);
        Assert.False(s.Host.Physics.GetLayerCollision(falling.Layer, s.Player.Layer));
        Assert.True(s.Host.Physics.GetLayerCollision(kept.Layer, s.Player.Layer));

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

        // Two seconds into its three: a third of it still shows, on its own materials; the kept part is unchanged.
        if (!falling.IsDestroyed)
        {
            var fade = falling.GetComponent<MeshRenderer>()!.materials[0];
            Assert.InRange(fade.EffectiveAlpha, 0.2f, 0.45f);
            Assert.NotSame(fade, kept.GetComponent<MeshRenderer>()!.materials[0]);
        }
        Assert.Equal(1f, kept.GetComponent<MeshRenderer>()!.materials[0].EffectiveAlpha);
        Assert.InRange(lowestOnShelf, top - 0.05f, top + 0.1f);
        // A fast landing sinks in a little for a step or two; through the floor it never goes.
        Assert.InRange(lowestFalling, floorTop - 0.15f, floorTop + 0.5f);
        Assert.False(s.PlayerScript.isDead);
        Assert.Equal(E_GAME_MODE.CLEAR, s.PlayOut(20f));
        Assert.True(falling.IsDestroyed);
        Assert.Empty(s.Log.Errors);
    }

    // Stage 1: the cut gate's lower half stands on the walker's path as it starts to fall. It tumbles against the
    // ground but never holds the walker: from the cut to the door it keeps walking at its own pace.
    // Stage 1: the pillar stands on the ground, so its cut-off lower half has nowhere to fall. Left where it
    // stood it looked like the uncut block; once at rest it sinks away through what it stood on.
    [Fact]
    public void ACutPieceWithNowhereToFallSinksAwayInsteadOfStandingWhereTheBlockWas()
    {
        using var s = new LevelSession(1);
        s.Frame();
        var cuts = s.Level.Children.Select(c => c.GetComponent<MeshCutScript>()).OfType<MeshCutScript>().ToList();
        s.PlayFile(LevelSession.ReplayFile(1));
        MeshCutScript? cut = null;
        for (int i = 0; i < 300 && cut == null; i++)
        {
            s.Frame();
            cut = cuts.FirstOrDefault(c => c.Object.IsDestroyed);
        }
        Assert.NotNull(cut);
        var falling = cut.Piece1!.GetComponent<RigidBody>()!.IsKinematic ? cut.Piece2! : cut.Piece1;
        float bottom = falling.GetComponent<MeshRenderer>()!.WorldBounds.Min.Y;

        s.Seconds(1.2f);

        Assert.True(falling.IsDestroyed || falling.GetComponent<MeshRenderer>()!.WorldBounds.Max.Y < bottom,
            "the cut-off half still stands where the block was");
    }

    [Fact]
    public void AFallingPieceNeverHoldsTheWalker()
    {
        using var s = new LevelSession(1);
        s.PlayReplayFile(1);
        s.Frame();
        var track = new List<(float X, bool Walking)>();
        for (int i = 0; i < 60 * 12 && status == GAME_STATUS.PLAY; i++)
        {
            s.Frame();
            track.Add((s.Player.Transform.Position.X, s.PlayerScript.isMove && s.PlayerScript.rb.Velocity.Y > -0.3f));
        }
        Assert.Contains(status, new[] { GAME_STATUS.FINISH, GAME_STATUS.CLEAR });
        // Over every quarter second of walking it covers its full pace (a pushed piece slowed it to about half).
        const int window = 15;
        float slowest = float.MaxValue;
        for (int i = 0; i + window < track.Count; i++)
        {
            bool walking = true;
            for (int k = i; k <= i + window && walking; k++) walking = track[k].Walking;
            if (walking) slowest = MathF.Min(slowest, (track[i + window].X - track[i].X) / (window * GameRun.Dt));
        }
        Assert.True(slowest >= 0.9f * s.PlayerScript.speed, $"the walker was held down to {slowest:0.00} units/s");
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
