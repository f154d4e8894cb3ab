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

    // Stage 1: the pillar stands on the ground, so its cut-off lower half has nowhere to fall. Left where it
    // stood it looked like the uncut block, and sunk through the ground like a ghost: it shrinks and fades where it is.
    [Fact]
    public void ACutPieceWithNowhereToFallShrinksAndFadesWhereItStands()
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
        var fade = falling.GetComponent<PieceFadeScript>()!;
        var renderer = falling.GetComponent<MeshRenderer>()!;
        var b0 = renderer.WorldBounds;
        float smallest = float.MaxValue, faintest = 1f;
        for (int i = 0; i < 72 && !falling.IsDestroyed; i++)
        {
            s.Frame();
            if (falling.IsDestroyed) break;
            var b = renderer.WorldBounds;
            // It never goes into the ground it stood on, nor anywhere but where it stood.
            Assert.True(b.Min.Y >= b0.Min.Y - 0.05f, $"the piece went {b0.Min.Y - b.Min.Y} into the ground");
            Assert.InRange(b.Center.X, b0.Min.X, b0.Max.X);
            smallest = MathF.Min(smallest, b.Size.Y / b0.Size.Y);
            faintest = MathF.Min(faintest, renderer.materials[0].EffectiveAlpha);
        }
        Assert.True(fade.IsVanishing);
        Assert.True(falling.IsDestroyed, "the cut-off half is still there 1.2 s after the cut");
        Assert.True(smallest < 0.5f, $"it only shrank to {smallest} of its height");
        Assert.True(faintest < 0.3f, $"it only faded to {faintest}");
        Assert.Empty(s.Log.Errors);
    }

    // Stage 2's falling block lands on the floor; at the end of its life it goes the same way, where it lies.
    [Fact]
    public void AFallingPieceShrinksAndFadesWhereItLiesAtTheEndOfItsLife()
    {
        using var s = new LevelSession(2);
        s.Frame();
        var shelf = s.Level.FindChild("Shelf")!;
        var cut = shelf.GetComponent<MeshCutScript>()!;
        float top = shelf.GetComponent<BoxCollider>()!.WorldBounds.Max.Y;
        s.Play(s.Drag(0.8, new(4.75f, top + 1, 0), new(4.75f, top - 1.5f, 0), 0.2));
        Assert.True(RunUntil(s, () => shelf.IsDestroyed, 3f));
        var falling = cut.Piece1!.GetComponent<RigidBody>()!.IsKinematic ? cut.Piece2! : cut.Piece1!;
        var fade = falling.GetComponent<PieceFadeScript>()!;
        var renderer = falling.GetComponent<MeshRenderer>()!;
        double cutAt = s.Host.Time.Now;

        Assert.True(RunUntil(s, () => fade.IsVanishing, MeshCutScript.FALL_LIFETIME));
        Assert.InRange(s.Host.Time.Now - cutAt, MeshCutScript.FALL_LIFETIME - fade.vanishTime - 0.1, MeshCutScript.FALL_LIFETIME);
        var b0 = renderer.WorldBounds;
        float previous = b0.Size.Length();
        while (!falling.IsDestroyed && s.Host.Time.Now - cutAt < MeshCutScript.FALL_LIFETIME + 0.2)
        {
            s.Frame();
            if (falling.IsDestroyed) break;
            var b = renderer.WorldBounds;
            var foot = new Vector3(b.Center.X, b.Min.Y, b.Center.Z);
            var foot0 = new Vector3(b0.Center.X, b0.Min.Y, b0.Center.Z);
            Assert.True(Vector3.Distance(foot, foot0) < 0.02f, $"the piece moved from {foot0} to {foot} while it went");
            Assert.True(b.Size.Length() <= previous + 1e-4f, "the piece grew while it went");
            previous = b.Size.Length();
        }
        Assert.True(falling.IsDestroyed);
        Assert.True(previous < 0.5f * b0.Size.Length(), $"it only shrank to {previous / b0.Size.Length()} of its size");
        Assert.Empty(s.Log.Errors);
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
