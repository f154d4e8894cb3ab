using System.Numerics;
using Cutwater.Engine;
using Xunit.Abstractions;
using static GameMainScript;
using static Vantrel.GlobalDataScript;

namespace Cutwater.Game.Tests;

/// <summary>
/// Cutting as a player tries it, on the shipped levels: every block a level's replay cuts (found by playing the
/// replay) is stroked the ways a player would stroke it, and where the first stroke leaves the level undecided,
/// a second stroke through the piece it kept. Every row's end is stated in <see cref="Expected"/>.
/// </summary>
public sealed class RecutTests(ITestOutputHelper output)
{
    public enum Stroke { VerticalMiddle, VerticalOffCentre, Diagonal, Low, High, Nick }

    const float Past = 1.2f;

    /// <summary>Where a stroke runs across a block with these world bounds (past it each way).</summary>
    internal static (Vector3 From, Vector3 To) Across(Stroke stroke, Bounds b)
    {
        var c = b.Center;
        var s = b.Size;
        float corner = 0.3f * Math.Min(s.X, s.Y);
        return stroke switch
        {
            Stroke.VerticalMiddle => (new(c.X, b.Max.Y + Past, c.Z), new(c.X, b.Min.Y - Past, c.Z)),
            Stroke.VerticalOffCentre => (new(b.Min.X + 0.3f * s.X, b.Max.Y + Past, c.Z), new(b.Min.X + 0.3f * s.X, b.Min.Y - Past, c.Z)),
            Stroke.Diagonal => (new(b.Min.X - 0.5f, b.Max.Y + 0.5f, c.Z), new(b.Max.X + 0.5f, b.Min.Y - 0.5f, c.Z)),
            Stroke.Low => (new(b.Min.X - Past, b.Min.Y + 0.25f * s.Y, c.Z), new(b.Max.X + Past, b.Min.Y + 0.25f * s.Y, c.Z)),
            Stroke.High => (new(b.Min.X - Past, b.Min.Y + 0.75f * s.Y, c.Z), new(b.Max.X + Past, b.Min.Y + 0.75f * s.Y, c.Z)),
            // A short stroke over the top right corner, at 45 degrees: it takes the corner off and nothing more.
            Stroke.Nick => (new(b.Max.X - corner - 0.5f, b.Max.Y + 0.5f, c.Z), new(b.Max.X + 0.5f, b.Max.Y - corner - 0.5f, c.Z)),
            _ => throw new ArgumentOutOfRangeException(nameof(stroke)),
        };
    }

    /// <summary>The fix a player tries on a kept piece: across the first stroke, through the piece's middle.</summary>
    internal static (Vector3 From, Vector3 To) Fix(Stroke first, Bounds b)
    {
        var c = b.Center;
        return first is Stroke.Low or Stroke.High
            ? (new(c.X, b.Max.Y + Past, c.Z), new(c.X, b.Min.Y - Past, c.Z))
            : (new(b.Min.X - Past, c.Y, c.Z), new(b.Max.X + Past, c.Y, c.Z));
    }

    /// <summary>The names of the blocks the level's shipped replay cuts.</summary>
    internal static List<string> BlocksTheReplayCuts(int stage)
    {
        using var s = new LevelSession(stage);
        s.Frame();
        var cuts = new List<MeshCutScript>();
        s.Level.GetComponentsInChildren(cuts);
        s.PlayReplayFile(stage);
        s.PlayOut(40f);
        return cuts.Where(c => c.IsCut).Select(c => c.Object.Name).ToList();
    }

    public static TheoryData<int> CutLevels()
    {
        var data = new TheoryData<int>();
        foreach (var n in TestContent.Stages())
        {
            using var s = new LevelSession(n);
            s.Frame();
            if (s.Level.GetComponentInChildren<MeshCutScript>() != null) data.Add(n);
        }
        return data;
    }

    internal sealed record Row(string Block, Stroke Stroke, bool Recut, E_GAME_MODE End, bool Nudged);

    internal static Row PlayRow(int stage, string block, Stroke stroke)
    {
        using var s = new LevelSession(stage);
        s.Frame();
        var target = s.Level.FindChild(block)!;
        var cut = target.GetComponent<MeshCutScript>()!;
        var (from, to) = Across(stroke, target.GetComponent<Collider>()!.WorldBounds);
        s.Play(s.Drag(0.5, from, to, 0.25));
        s.Seconds(2.5f);
        Assert.True(cut.IsCut, $"Stage{stage} {block}: the {stroke} stroke did not cut it");
        bool recut = false;
        if (status == GAME_STATUS.PLAY && GameMode == E_GAME_MODE.PLAY && cut.Recut is { } piece && !piece.Object.IsDestroyed)
        {
            var bounds = piece.Object.GetComponent<MeshRenderer>()!.WorldBounds;
            var (f2, t2) = Fix(stroke, bounds);
            s.Play(s.Drag(0.1, f2, t2, 0.25));
            s.Seconds(1.5f);
            Assert.True(piece.IsCut, $"Stage{stage} {block}: the fix after the {stroke} stroke did not cut the kept piece");
            recut = true;
        }
        var end = s.PlayOut(40f);
        Assert.Empty(s.Log.Errors);
        return new Row(block, stroke, recut, end, s.PlayerScript.IsNudged);
    }

    /// <summary>
    /// The end each row must reach: whether the fix was needed (the first stroke left the level undecided and
    /// its kept piece could be cut) and the game mode the play ends in. Rows of a level not listed here (a new
    /// level) must still end or show the nudge.
    /// </summary>
    static readonly Dictionary<string, (bool Recut, E_GAME_MODE End)> Expected = new()
    {
        // Level 1's hanging gate: every stroke opens the way, at once or after the fix. The nick keeps the corner
        // (its middle is nearer the beam the gate hangs from) and drops the rest.
        ["Stage1/Block1/VerticalMiddle"] = (true, E_GAME_MODE.CLEAR),
        ["Stage1/Block1/VerticalOffCentre"] = (true, E_GAME_MODE.CLEAR),
        ["Stage1/Block1/Diagonal"] = (true, E_GAME_MODE.CLEAR),
        ["Stage1/Block1/Low"] = (true, E_GAME_MODE.CLEAR),
        ["Stage1/Block1/High"] = (true, E_GAME_MODE.CLEAR),
        ["Stage1/Block1/Nick"] = (false, E_GAME_MODE.CLEAR),
        // Level 2's hanging block sits just above the walker's shelf: a stroke that runs on below it cuts the
        // shelf too, and the walker drops onto the wire. Across it, the fix drops the rest.
        ["Stage2/Block1/VerticalMiddle"] = (false, E_GAME_MODE.FAILED),
        ["Stage2/Block1/VerticalOffCentre"] = (false, E_GAME_MODE.FAILED),
        ["Stage2/Block1/Diagonal"] = (false, E_GAME_MODE.FAILED),
        ["Stage2/Block1/Low"] = (true, E_GAME_MODE.CLEAR),
        ["Stage2/Block1/High"] = (true, E_GAME_MODE.CLEAR),
        ["Stage2/Block1/Nick"] = (false, E_GAME_MODE.CLEAR),
        // Level 6's slab under the turret, held at its left end: cut left of the turret, the part it stands on
        // drops into the lava and the turret burns. A cut through the turret's middle leaves it on the kept part's
        // edge, and so do the horizontal cuts and the nick with the fix across them: the level waits, the turret
        // standing, for the cut left of it (see the level-6 test below).
        ["Stage6/Slab/VerticalMiddle"] = (true, E_GAME_MODE.PLAY),
        ["Stage6/Slab/VerticalOffCentre"] = (false, E_GAME_MODE.CLEAR),
        ["Stage6/Slab/Diagonal"] = (true, E_GAME_MODE.CLEAR),
        ["Stage6/Slab/Low"] = (true, E_GAME_MODE.PLAY),
        ["Stage6/Slab/High"] = (true, E_GAME_MODE.PLAY),
        ["Stage6/Slab/Nick"] = (true, E_GAME_MODE.PLAY),
        // Level 12's slab holds the turret, not the walker: whatever the stroke, the turret drops (the fix cuts what
        // is left) and the level waits for the gate.
        ["Stage12/Slab/VerticalMiddle"] = (true, E_GAME_MODE.PLAY),
        ["Stage12/Slab/VerticalOffCentre"] = (true, E_GAME_MODE.PLAY),
        ["Stage12/Slab/Diagonal"] = (true, E_GAME_MODE.PLAY),
        ["Stage12/Slab/Low"] = (true, E_GAME_MODE.PLAY),
        ["Stage12/Slab/High"] = (true, E_GAME_MODE.PLAY),
        ["Stage12/Slab/Nick"] = (true, E_GAME_MODE.PLAY),
    };

    [Theory]
    [MemberData(nameof(CutLevels))]
    public void EveryStrokeAPlayerTriesOnACutBlockEndsAsStated(int stage)
    {
        var wrong = new List<string>();
        // A level whose cuttable block the solution leaves alone (a trap to avoid) has no rows.
        var blocks = BlocksTheReplayCuts(stage);
        foreach (var block in blocks)
            foreach (var stroke in Enum.GetValues<Stroke>())
            {
                var row = PlayRow(stage, block, stroke);
                var key = $"Stage{stage}/{block}/{stroke}";
                output.WriteLine($"{key}: recut {row.Recut}, {row.End}");
                if (Expected.TryGetValue(key, out var want))
                {
                    if (want != (row.Recut, row.End)) wrong.Add($"{key}: expected recut {want.Recut}, {want.End}; got recut {row.Recut}, {row.End}");
                }
                else if (row.End == E_GAME_MODE.PLAY && !row.Nudged) wrong.Add($"{key}: still in play with no nudge");
            }
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }

    /// <summary>
    /// Level 6: a cut that leaves the turret standing (across the slab, or right of the turret) sets nothing
    /// off, and a second cut left of the turret finishes the job.
    /// </summary>
    [Theory]
    [InlineData(Stroke.Low)]
    [InlineData(Stroke.High)]
    [InlineData(null)]
    public void OnLevel6ACutThatLeavesTheTurretStandingIsFinishedByAnother(Stroke? first)
    {
        using var s = new LevelSession(6);
        s.Frame();
        var slab = s.Level.FindChild("Slab")!;
        var cut = slab.GetComponent<MeshCutScript>()!;
        var turret = s.Level.GetComponentInChildren<ShooterScript>()!;
        var b = slab.GetComponent<Collider>()!.WorldBounds;
        var t = turret.Object.GetComponent<Collider>()!.WorldBounds;
        // With no stroke named, the first cut runs right of the turret.
        float rightOf = (t.Max.X + b.Max.X) / 2;
        var (f1, t1) = first is Stroke st ? Across(st, b) : (new Vector3(rightOf, b.Max.Y + Past, 0), new Vector3(rightOf, b.Min.Y - Past, 0));
        s.Play(s.Drag(0.5, f1, t1, 0.25));
        s.Seconds(3f);
        Assert.True(cut.IsCut);
        Assert.True(turret.active, "the first cut already put the turret out");
        Assert.False(s.PlayerScript.isMove, "the walker set off with the turret still watching");
        Assert.Equal(GAME_STATUS.PLAY, status);

        var kept = cut.Recut!;
        var k = kept.Object.GetComponent<MeshRenderer>()!.WorldBounds;
        float leftOf = (k.Min.X + t.Min.X) / 2;
        s.Play(s.Drag(0.1, new Vector3(leftOf, k.Max.Y + Past, 0), new Vector3(leftOf, k.Min.Y - Past, 0), 0.25));
        Assert.Equal(E_GAME_MODE.CLEAR, s.PlayOut(30f));
        Assert.False(turret.active);
        Assert.Empty(s.Log.Errors);
    }

    /// <summary>Kept pieces stay cuttable down to the sliver limits; a falling piece never is.</summary>
    [Fact]
    public void AKeptPieceIsCutAgainUntilItIsASliverAndAFallingPieceIsNot()
    {
        using var s = new LevelSession(1);
        s.Frame();
        var gate = s.Level.FindChild("Block1")!.GetComponent<MeshCutScript>()!;
        s.Seconds(0.3f);
        var cut = gate;
        int cuts = 0;
        // Slice the 4-unit gate from the bottom up, 0.1 at a time, the way a player could keep trying.
        float bottom = gate.Object.GetComponent<Collider>()!.WorldBounds.Min.Y;
        while (cuts < 60)
        {
            float y = bottom + 0.1f * (cuts + 1);
            cut.Cut(new Plane(Vector3.UnitY, -y));
            Assert.True(cut.IsCut);
            cuts++;
            var kept = cut.Recut;
            var dropped = kept != null && kept.Object == cut.Piece1 ? cut.Piece2! : cut.Piece1!;
            Assert.Null(dropped.GetComponent<MeshCutScript>());
            if (kept == null) break;
            s.Seconds(0.3f);
            Assert.True(kept.IsArmed);
            Assert.True(kept.IsPiece);
            Assert.Equal(gate.BlockVolume, kept.BlockVolume, 6);
            cut = kept;
        }
        // The piece kept last is under 0.15 thick (or 3 % of the gate): it is not cut again.
        var last = cut.Recut == null ? (cut.Piece1!.GetComponent<RigidBody>()!.IsKinematic ? cut.Piece1 : cut.Piece2)! : null;
        Assert.NotNull(last);
        var b = last!.GetComponent<MeshRenderer>()!.WorldBounds;
        Assert.True(b.Size.Y < MeshCutScript.MIN_THICKNESS + 0.1f, $"cutting stopped at a piece {b.Size.Y} high");
        Assert.InRange(cuts, 36, 40);
        Assert.Empty(s.Log.Errors);
    }

    [Theory]
    [InlineData(1.0, 1.0, 0.5f, true)]
    [InlineData(0.031, 1.0, 0.5f, true)]
    [InlineData(0.029, 1.0, 0.5f, false)]
    [InlineData(0.5, 1.0, 0.16f, true)]
    [InlineData(0.5, 1.0, 0.14f, false)]
    public void TheSliverLimits(double volume, double block, float thickness, bool cuttable) =>
        Assert.Equal(cuttable, MeshCutScript.IsCuttable(volume, block, thickness));
}
