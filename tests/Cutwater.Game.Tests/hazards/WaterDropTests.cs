/*
 * Exercises what a water drop's hit does to a lava pool and the water linked to it. Each test
 * builds its own HazardRig, pairs the two bodies with Pool and lets a frame pass before any hit.
 * Most tests deliver hits one at a time through HazardRig.ParticleHit, so life and rise time can
 * be counted exactly; the last one lets a real emitter play until the lava gives way.
 */
using System.Numerics;
using Cutwater.Engine;

namespace Cutwater.Game.Tests;

public sealed class WaterDropTests
{
    /// <summary>
    /// The stream starts with a lifetimeLoss of 0.25, so a later reading of 1 can only mean the
    /// script changed it when the lava hardened.
    /// </summary>
    const string Stream = """{ "name": "Stream", "components": [ { "type": "ParticleEmitter", "playOnAwake": false, "collision": { "enabled": true, "lifetimeLoss": 0.25 } }, { "type": "WaterDropScript" } ] }""";

    /// <summary>
    /// Links the water to the lava by hand, before the first frame runs.
    /// </summary>
    static (LavaScript lava, WaterScript water) Pool(HazardRig rig)
    {
        var lava = rig.Part("Lava").GetComponent<LavaScript>()!;
        var water = rig.Part("WaterBody", new Vector3(0, 2, 0)).GetComponent<WaterScript>()!;
        lava._water = water;
        return (lava, water);
    }

    /// <summary>
    /// One counted hit takes 5 off a life of 100, whether it lands on the lava or on the water;
    /// other tags and an empty one take nothing.
    /// </summary>
    [Theory]
    [InlineData("Lava", 95f)]
    [InlineData("Water", 95f)]
    [InlineData("Wall", 100f)]
    [InlineData("", 100f)]
    public void OnlyDropsOnLavaOrWaterAreReported(string tag, float lifeAfter)
    {
        using var rig = new HazardRig();
        var (lava, _) = Pool(rig);
        var drop = rig.Make(Stream).GetComponent<WaterDropScript>()!;
        rig.Frame();

        HazardRig.ParticleHit(drop, rig.Tagged(tag).Object);

        Assert.Equal(lifeAfter, lava.life);
        Assert.Equal(0.25f, drop.ps!.collision.lifetimeLoss);
    }

    [Fact]
    public void OnceTheLavaHardensDropsFillTheWaterAndDieAtTheirFirstHit()
    {
        using var rig = new HazardRig();
        var (lava, water) = Pool(rig);
        var drop = rig.Make(Stream).GetComponent<WaterDropScript>()!;
        rig.Frame();

        // At 5 life a hit, eighteen hits leave 10 and the lava still active; the nineteenth
        // hardens it with 5 left, not at zero.
        for (int i = 0; i < 18; i++) HazardRig.ParticleHit(drop, lava.Object);
        Assert.Equal(0.25f, drop.ps!.collision.lifetimeLoss);
        HazardRig.ParticleHit(drop, lava.Object);
        Assert.False(lava.isActive);
        Assert.Equal(1f, drop.ps.collision.lifetimeLoss);
        // The hit that hardens the lava adds no rise time itself; filling starts with the next
        // one.
        Assert.Equal(0f, water.addTime);

        // Once the lava is inactive, a hit on either body adds 0.07, so these two give 0.14.
        HazardRig.ParticleHit(drop, water.Object);
        HazardRig.ParticleHit(drop, lava.Object);
        Assert.Equal(0.14f, water.addTime, 4);
    }

    [Fact]
    public void ALavaLeftOverFromAnUnloadedLevelIsIgnored()
    {
        using var rig = new HazardRig();
        var (lava, water) = Pool(rig);
        rig.Frame();
        rig.Host.Destroy(lava.Object);
        rig.Host.Destroy(water.Object);
        rig.Frame();
        // The static instance still holds the destroyed lava, so a null check on it alone would
        // not protect the drop's hit handler.
        Assert.NotNull(LavaScript.instance);

        var drop = rig.Make(Stream).GetComponent<WaterDropScript>()!;
        rig.Frame();
        HazardRig.ParticleHit(drop, rig.Tagged("Water").Object);

        Assert.Equal(0.25f, drop.ps!.collision.lifetimeLoss);
        Assert.Empty(rig.Log.Errors);
    }

    [Fact]
    public void ARealStreamWearsTheLavaDownThenFillsTheWater()
    {
        using var rig = new HazardRig();
        var (lava, water) = Pool(rig);
        var pipe = rig.Part("WaterEmitterLever", new Vector3(-1.5f, 6, 0)).GetComponent<WaterEmitterScript>()!;
        rig.Frame();
        pipe.waterDrop!.Play();

        Assert.True(rig.Host.RunUntil(() => !lava.isActive, 10f));
        Assert.True(water.Object.ActiveSelf);
        Assert.Equal(1f, pipe.waterDrop.collision.lifetimeLoss);

        rig.Seconds(1f);
        // Rise time may already be spent when this is read, so upward speed counts as well.
        Assert.True(water.addTime > 0 || water.rb!.Velocity.Y > 0);
        Assert.True(water.col!.Enabled);
        Assert.Empty(rig.Log.Errors);
    }
}
