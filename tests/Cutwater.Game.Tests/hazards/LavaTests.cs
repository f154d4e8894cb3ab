/*
 * Follows lava from full life to hardened rock, and checks what stops it and where its drops go.
 * MakePool ties a lava to a hidden water body and counts the stop events; Drops then wears the
 * lava down by direct calls, with no time passing between them. Tests that measure rising step the
 * rig's clock and compare heights. The static status and LavaScript.instance are shared state, so
 * the ceiling tests set or read the first and the last test depends on which lava took the second.
 */
using System.Numerics;
using Cutwater.Engine;
using static GameMainScript;

namespace Cutwater.Game.Tests;

public sealed class LavaTests
{
    /// <summary>
    /// The lava, the water it fills once hardened, its particle effect, and a count of onLavaStoped
    /// calls that shows the event fires just once.
    /// </summary>
    sealed class Pool
    {
        public required LavaScript Lava;
        public required WaterScript Water;
        public required SceneObject Effect;
        public int Stopped;
    }

    /// <summary>
    /// Links the water and adds the listener before the first frame, so the lava starts up with
    /// both in place. The returned pool has already run that frame.
    /// </summary>
    static Pool MakePool(HazardRig rig)
    {
        var lavaObj = rig.Part("Lava");
        var waterObj = rig.Part("WaterBody", new Vector3(0, 2, 0));
        var pool = new Pool
        {
            Lava = lavaObj.GetComponent<LavaScript>()!,
            Water = waterObj.GetComponent<WaterScript>()!,
            Effect = lavaObj.FindChild("Effect")!,
        };
        pool.Lava._water = pool.Water;
        pool.Lava.onLavaStoped.AddListener(() => pool.Stopped++);
        rig.Frame();
        return pool;
    }

    static void Drops(LavaScript lava, int n)
    {
        for (int i = 0; i < n; i++) lava.OnContactWater();
    }

    /// <summary>
    /// The rows sit on both sides of two limits. Ten drops leave 50 life and the particles still
    /// show, while eleven leave 45 and they are gone. Eighteen leave 10 and the lava flows, while
    /// nineteen leave 5 and it hardens.
    /// </summary>
    [Theory]
    [InlineData(0, 100f, true, true)]
    [InlineData(10, 50f, true, true)]
    [InlineData(11, 45f, false, true)]
    [InlineData(18, 10f, false, true)]
    [InlineData(19, 5f, false, false)]
    public void EachDropCostsFiveLifeSlowsAndFadesTheLava(int drops, float life, bool particlesShown, bool flowing)
    {
        using var rig = new HazardRig();
        var pool = MakePool(rig);

        Drops(pool.Lava, drops);

        var lava = pool.Lava;
        // Alpha and speed both follow this share of life: after 11 drops it is 0.45, so the speed
        // is 0.3 * 0.45 = 0.135.
        float fraction = life / 100f;
        Assert.Equal(life, lava.life, 3);
        Assert.Equal(flowing, lava.isActive);
        Assert.Equal(particlesShown, pool.Effect.ActiveSelf);
        Assert.Equal(fraction, lava.Object.GetComponent<MeshRenderer>()!.Material.GetFloat("_Alpha"), 4);
        Assert.Equal(0.3f * fraction, lava.speed, 4);
        Assert.Equal(flowing ? 0 : 1, pool.Stopped);
        // The water body appears at the moment of hardening and not before.
        Assert.Equal(!flowing, pool.Water.Object.ActiveSelf);
    }

    [Fact]
    public void AfterHardeningDropsFillTheWaterOnlyWhileItIsShown()
    {
        using var rig = new HazardRig();
        var pool = MakePool(rig);
        Drops(pool.Lava, 19);
        Assert.Equal(1, pool.Stopped);

        Drops(pool.Lava, 3);
        // Life stays at 5 because drops on hardened lava go to the water instead, at 0.07 of
        // addTime each: three make 0.21.
        Assert.Equal(5f, pool.Lava.life);
        Assert.Equal(1, pool.Stopped);
        Assert.Equal(0.21f, pool.Water.addTime, 4);

        pool.Water.Object.SetActive(false);
        Drops(pool.Lava, 3);
        Assert.Equal(0.21f, pool.Water.addTime, 4);
    }

    [Theory]
    [InlineData(GAME_STATUS.PLAY)]
    [InlineData(GAME_STATUS.CLEAR)]
    [InlineData(GAME_STATUS.FAILED)]
    public void FlowingLavaRisesInEveryStatus(GAME_STATUS s)
    {
        using var rig = new HazardRig();
        var pool = MakePool(rig);
        status = s;
        float y0 = pool.Lava.Transform.Position.Y;

        rig.Seconds(2f);

        // Full speed is 0.3 a second, so two seconds give 0.6 whatever the status.
        Assert.Equal(y0 + 0.6, pool.Lava.Transform.Position.Y, 1e-3);
    }

    [Fact]
    public void WornLavaRisesSlowerAndHardenedLavaStandsStill()
    {
        using var rig = new HazardRig();
        var pool = MakePool(rig);
        Drops(pool.Lava, 10);
        float y0 = pool.Lava.Transform.Position.Y;
        rig.Seconds(2f);
        // Ten drops halve the speed to 0.15, which gives 0.3 in two seconds.
        Assert.Equal(y0 + 0.3, pool.Lava.Transform.Position.Y, 1e-3);

        // Nineteen drops in all, enough to harden it.
        Drops(pool.Lava, 9);
        float y1 = pool.Lava.Transform.Position.Y;
        rig.Seconds(2f);
        Assert.Equal(y1, pool.Lava.Transform.Position.Y);
    }

    [Fact]
    public void ReachingACeilingFailsTheLevelEvenAfterAClearAndStopsTheLava()
    {
        using var rig = new HazardRig();
        var pool = MakePool(rig);
        // Starts from a won level to show that the ceiling overrides the win, while a wall or an
        // untagged volume changes nothing.
        status = GAME_STATUS.CLEAR;

        HazardRig.CollisionEnter(pool.Lava, rig.Tagged("Wall"));
        HazardRig.TriggerEnter(pool.Lava, rig.Tagged("Untagged"));
        Assert.Equal(GAME_STATUS.CLEAR, status);
        Assert.True(pool.Lava.Enabled);

        HazardRig.CollisionEnter(pool.Lava, rig.Tagged("Ceiling"));
        Assert.Equal(GAME_STATUS.FAILED, status);
        Assert.False(pool.Lava.Enabled);
        // The ceiling stops the lava by disabling the script, not by hardening it, so it still
        // counts as active lava.
        Assert.True(pool.Lava.isActive);

        float y = pool.Lava.Transform.Position.Y;
        rig.Seconds(1f);
        Assert.Equal(y, pool.Lava.Transform.Position.Y);

        // Stopped at the ceiling it is still worn down by drops.
        Drops(pool.Lava, 19);
        Assert.False(pool.Lava.isActive);
        Assert.Equal(1, pool.Stopped);
    }

    [Fact]
    public void TheCeilingIsSeenByTheTriggerVolumeToo()
    {
        using var rig = new HazardRig();
        var pool = MakePool(rig);
        HazardRig.TriggerEnter(pool.Lava, rig.Tagged("Ceiling"));
        Assert.Equal(GAME_STATUS.FAILED, status);
        Assert.False(pool.Lava.Enabled);
    }

    [Fact]
    public void LavaWithoutLifeHardensBeforeTheFirstFrame()
    {
        using var rig = new HazardRig();
        // The data claims active lava with no life, so the hardening has to come from the script's
        // own start-up.
        var lava = rig.Make("""{ "name": "L", "tag": "Lava", "components": [ { "type": "MeshRenderer" }, { "type": "LavaScript", "_initialLife": 0, "isActive": true } ] }""")
            .GetComponent<LavaScript>()!;
        int stopped = 0;
        // Added after the object is made but before a frame has run, which is still early enough
        // to hear the event.
        lava.onLavaStoped.AddListener(() => stopped++);
        float y = lava.Transform.Position.Y;

        rig.Frames(30);

        Assert.False(lava.isActive);
        Assert.Equal(1, stopped);
        Assert.Equal(0f, lava.speed);
        Assert.Equal(y, lava.Transform.Position.Y);
        Assert.Empty(rig.Log.Errors);
    }

    [Fact]
    public void TheLavaCreatedLastTakesEveryDropReport()
    {
        using var rig = new HazardRig();
        var first = rig.Part("Lava").GetComponent<LavaScript>()!;
        var second = rig.Part("Lava", new Vector3(0, -10, 0)).GetComponent<LavaScript>()!;
        var stream = rig.Make("""{ "name": "Stream", "components": [ { "type": "ParticleEmitter", "playOnAwake": false }, { "type": "WaterDropScript" } ] }""")
            .GetComponent<WaterDropScript>()!;
        rig.Frame();
        Assert.Same(second, LavaScript.instance);

        // Both hits land on the first lava's object, yet the 5 life apiece comes off the second,
        // because the stream reports to LavaScript.instance.
        HazardRig.ParticleHit(stream, first.Object);
        HazardRig.ParticleHit(stream, first.Object);

        Assert.Equal(100f, first.life);
        Assert.Equal(90f, second.life);
    }
}
