using Cutwater.Engine;
using static Vantrel.GlobalDataScript;

namespace Cutwater.Game.Tests;

/// <summary>What a dropped piece carries into the lava burns there: level 6's turret rides the slab down.</summary>
public sealed class CargoTests
{
    [Fact]
    public void ATurretRidingADroppedPieceIntoTheLavaBurnsWhenThePieceMeetsIt()
    {
        using var s = new LevelSession(6);
        s.Frame();
        var turret = s.Level.GetComponentInChildren<ShooterScript>()!;
        var slab = s.Level.FindChild("Slab")!.GetComponent<MeshCutScript>()!;
        int dead = 0;
        turret.onDead.AddListener(() => dead++);
        s.PlayReplayFile(6);
        double? inLava = null, burnt = null;
        for (int i = 0; i < 60 * 10 && burnt == null; i++)
        {
            s.Frame();
            if (inLava == null && slab.IsCut)
            {
                foreach (var p in new[] { slab.Piece1, slab.Piece2 })
                    if (p != null && !p.IsDestroyed && p.GetComponent<FallingPieceScript>() is { InLava: true }) inLava = s.Host.Time.Now;
            }
            if (!turret.active) burnt = s.Host.Time.Now;
        }
        Assert.NotNull(inLava);
        Assert.NotNull(burnt);
        // Burnt as it meets the lava, not when the piece under it fades out three seconds after the cut.
        Assert.InRange(burnt!.Value - inLava!.Value, 0, 0.25);
        Assert.Equal(1, dead);
        Assert.Equal(E_GAME_MODE.CLEAR, s.PlayOut(30f));
    }
}
