using System.Numerics;
using Cutwater.Engine;
using static GameMainScript;

namespace Cutwater.Game.Tests;

/// <summary>
/// The lever pulled late, on the real levels: the walker ends pressed against hardened lava or drowned. Both
/// once turned the walker's body NaN inside the physics step and the next step threw out of the process.
/// </summary>
public sealed class LateLeverTests
{
    static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    [Theory]
    // A swipe down over the pipe about nine seconds in: the lava hardens against the walker's ledge.
    [InlineData(3, 9.0, 1.1f)]
    [InlineData(4, 9.0, 1.1f)]
    [InlineData(4, 8.8, 1.1f)]
    // A short swipe at about 8.5 s on stage 3: the walker drowns in the water over the hardened lava.
    [InlineData(3, 8.5, 0.7f)]
    public void ALateLeverPlaysOutWithTheWalkerInOnePiece(int stage, double at, float length)
    {
        using var s = new LevelSession(stage);
        s.Frame();
        var lever = s.Level.FindChild("WaterEmitterLever")!.Transform.Position;
        s.Play(s.Drag(at, lever, lever - new Vector3(0, length, 0), 0.1));

        for (int i = 0; i < 60 * 40 && (status == GAME_STATUS.PLAY || s.Host.Time.Now < at + 5); i++)
        {
            s.Frame();
            var p = s.Player.Transform.Position;
            Assert.True(Finite(p), $"the walker's position is {p} at {s.Host.Time.Now:0.00} s");
            Assert.True(Finite(s.Player.GetComponent<RigidBody>()!.Velocity));
        }
        s.Seconds(3f);

        Assert.True(Finite(s.Player.Transform.Position));
        Assert.Empty(s.Log.Errors);
    }

    // Stage 3 with the lever at about 7 s: the lava hardens above the walker's ledge. The walker once pushed
    // against it until the level was lost; it climbs the rock's face now and walks on into the gate.
    [Fact]
    public void AWalkerMeetingLavaHardenedAboveItsLedgeClimbsOnToTheGoal()
    {
        using var s = new LevelSession(3);
        s.Frame();
        var lever = s.Level.FindChild("WaterEmitterLever")!.Transform.Position;
        var lava = s.Level.GetComponentInChildren<LavaScript>()!;
        float ledge = s.Level.FindChild("LeftBlock")!.GetComponent<BoxCollider>()!.WorldBounds.Max.Y;
        s.Play(s.Drag(7.0, lever, lever - new Vector3(0, 1.1f, 0), 0.15));

        var end = s.PlayOut(40f);

        Assert.False(lava.isActive);
        Assert.True(lava.GetComponent<BoxCollider>()!.WorldBounds.Max.Y > ledge, "the lava hardened below the ledge");
        Assert.False(s.PlayerScript.IsStuck);
        Assert.Equal(Vantrel.GlobalDataScript.E_GAME_MODE.CLEAR, end);
        Assert.Empty(s.Log.Errors);
    }
}
