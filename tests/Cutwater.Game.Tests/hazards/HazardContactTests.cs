/*
 * Lets the physics step bring lava, ceiling, wire and water together, where other hazard tests
 * hand the contacts over by hand. Parts are placed so that they overlap at once or meet after a
 * short rise, and the rig then runs until the effect appears or a time limit passes. The last two
 * tests measure how far the water's surface climbs for a given addTime.
 */
using System.Numerics;
using Cutwater.Engine;
using static GameMainScript;

namespace Cutwater.Game.Tests;

/// <summary>The hazard parts meeting each other through the physics step, as in a level.</summary>
public sealed class HazardContactTests
{
    /// <summary>
    /// Centred at y = 4 and 1 high, so its underside is at 3.5.
    /// </summary>
    const string Ceiling = """
    { "name": "Ceiling", "tag": "Ceiling", "position": [0, 4, 0], "components": [ { "type": "BoxCollider", "size": [12, 1, 3] } ] }
    """;

    [Fact]
    public void LavaRisingIntoTheCeilingFailsTheLevel()
    {
        using var rig = new HazardRig();
        var lava = rig.Part("Lava").GetComponent<LavaScript>()!;
        rig.Make(Ceiling);
        // From a top at 2 to the underside at 3.5 is 1.5 units, about 0.75 s at this speed and
        // well inside the 3 s limit.
        lava._initialSpeed = 2f;

        Assert.True(rig.Host.RunUntil(() => status == GAME_STATUS.FAILED, 3f));
        Assert.False(lava.Enabled);
        // Its top (y = 2 at the start) stopped where the underside of the ceiling is, not far beyond.
        Assert.InRange(lava.Transform.Position.Y + 2f, 3.4f, 3.6f);
    }

    [Fact]
    public void LavaReachingAWireBurnsItOutAndTheWaterAroundItGoesDead()
    {
        using var rig = new HazardRig();
        // The lava's top is 2 above its position, so it starts at -1, below the wire, and needs
        // time to reach it.
        var lava = rig.Part("Lava", new Vector3(0, -3, 0)).GetComponent<LavaScript>()!;
        lava._initialSpeed = 1f;
        var water = rig.Part("WaterBody", new Vector3(0, 1, 0)).GetComponent<WaterScript>()!;
        water.Object.SetActive(true);
        water.GetComponent<BoxCollider>()!.Enabled = true;
        var wire = rig.Part("ElectricObject", new Vector3(0, 0, 0)).GetComponent<ElectricObjScript>()!;

        // Gives the physics time to report the wire inside the water, which makes the water
        // electric.
        rig.Frames(3);
        Assert.True(wire.active);
        Assert.True(water.isElectric);

        Assert.True(rig.Host.RunUntil(() => !wire.active, 3f));
        // The water learns of the dead wire from later steps, not in the frame the wire burns out.
        rig.Frames(2);
        Assert.False(water.isElectric);
        Assert.False(water.electric!.ActiveSelf);
    }

    [Fact]
    public void TheWaterBodyRisesByItsVelocity()
    {
        using var rig = new HazardRig();
        var water = rig.Part("WaterBody").GetComponent<WaterScript>()!;
        water.addTime = 1f;
        water.Object.SetActive(true);

        rig.Seconds(2f);

        // One second of addTime lifts the water 0.5, and the remaining second of the run adds
        // nothing.
        Assert.Equal(0.5f, water.Transform.Position.Y, 0.03);
    }

    [Fact]
    public void TenDropsLiftTheSurfaceAboutAThirdOfAUnit()
    {
        using var rig = new HazardRig();
        var water = rig.Part("WaterBody").GetComponent<WaterScript>()!;
        water.Object.SetActive(true);
        rig.Frame();
        float top = water.WaterTopPos();
        for (int i = 0; i < 10; i++) water.AddWater();

        rig.Seconds(1.5f);

        // A drop adds 0.07 to addTime, so ten give 0.7 s of rising at 0.5 a second, which is 0.35.
        Assert.Equal(0.35f, water.WaterTopPos() - top, 0.03);
    }
}
