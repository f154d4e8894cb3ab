/*
 * Checks how a body of water rises, when its trigger volume opens, what the end of the level does
 * to it and when it carries current. Rise time gathers in addTime, from a preset or from AddWater,
 * and is spent frame by frame as upward velocity, so most tests add time, run frames and measure
 * the movement. The electric tests call the trigger callbacks directly with a wire's collider,
 * which keeps their order under the test's control.
 */
using System.Numerics;
using Cutwater.Engine;
using static GameMainScript;

namespace Cutwater.Game.Tests;

public sealed class WaterTests
{
    /// <summary>
    /// Rise time is set before the object is made active, so the first frame already uses it. That
    /// frame is run here, and a caller measuring the rise has to count it.
    /// </summary>
    static WaterScript ShownWater(HazardRig rig, float addTime = 0)
    {
        var obj = rig.Part("WaterBody", new Vector3(0, 2, 0));
        var water = obj.GetComponent<WaterScript>()!;
        water.addTime = addTime;
        obj.SetActive(true);
        rig.Frame();
        return water;
    }

    static ElectricObjScript Wire(HazardRig rig, Vector3 at)
    {
        var e = rig.Part("ElectricObject", at).GetComponent<ElectricObjScript>()!;
        rig.Frame();
        return e;
    }

    /// <summary>Seconds of rise over the next frames, read from the velocity the body is given each frame.</summary>
    static float RiseOver(HazardRig rig, WaterScript water, float seconds, out float height)
    {
        float rising = 0;
        height = 0;
        // Rounded because the division can land just under a whole number, and a plain cast would
        // then lose a frame.
        int frames = (int)MathF.Round(seconds / HazardRig.Dt);
        for (int i = 0; i < frames; i++)
        {
            rig.Frame();
            float vy = water.rb!.Velocity.Y;
            if (vy > 0) rising += HazardRig.Dt;
            // Height is added up from the velocity, not read from the position, so it shows what
            // the script asked for.
            height += vy * HazardRig.Dt;
        }
        return rising;
    }

    [Fact]
    public void PresetRiseTimeRaisesTheWaterFromTheFirstFrame()
    {
        using var rig = new HazardRig();
        var water = ShownWater(rig, addTime: 1f);
        Assert.Equal(new Vector3(0, 0.5f, 0), water.rb!.Velocity);

        float rising = RiseOver(rig, water, 2f, out _);

        // ShownWater already ran one rising frame, which is added back here. The tolerance of 0.02
        // s is slightly more than one frame.
        Assert.Equal(1f, rising + HazardRig.Dt, 0.02);
        Assert.Equal(Vector3.Zero, water.rb.Velocity);
    }

    [Fact]
    public void TenDropsGiveSevenTenthsOfASecondOfRise()
    {
        using var rig = new HazardRig();
        var water = ShownWater(rig);
        // No frame runs between the drops, so nothing is spent yet and the sum is exactly 10 ×
        // 0.07. At 0.5 units a second, 0.7 s of rise gives a height of 0.35.
        for (int i = 0; i < 10; i++) water.AddWater();
        Assert.Equal(0.7f, water.addTime, 4);

        float rising = RiseOver(rig, water, 1.5f, out float height);

        Assert.Equal(0.7f, rising, 0.02);
        Assert.Equal(0.35f, height, 0.01);
    }

    [Fact]
    public void TheTriggerVolumeOpensOnlyAfterTheDropBudgetIsSpent()
    {
        using var rig = new HazardRig();
        var water = ShownWater(rig);
        Assert.False(water.col!.Enabled);

        // One frame's time (1/60 s) per drop against a 0.2 s budget: twelve drops spend it, the next one opens.
        for (int i = 0; i < 11; i++) water.AddWater();
        Assert.False(water.col.Enabled);
        // Checking after 11 and after 14 drops leaves room on both sides of the exact one, so
        // float rounding in the budget cannot tip the test.
        for (int i = 0; i < 3; i++) water.AddWater();
        Assert.True(water.col.Enabled);

        // With the volume open, another drop leaves the budget alone but still adds its 0.07 of
        // rise: fifteen drops make 1.05.
        float budget = water.triggerEnableTime;
        water.AddWater();
        Assert.Equal(budget, water.triggerEnableTime);
        Assert.Equal(15 * 0.07f, water.addTime, 4);
    }

    [Theory]
    [InlineData(GAME_STATUS.FAILED)]
    [InlineData(GAME_STATUS.CLEAR)]
    [InlineData(GAME_STATUS.FINISH)]
    public void AfterTheLevelEndsRisingWaterGoesOnForASecondThenNeverMovesAgain(GAME_STATUS end)
    {
        using var rig = new HazardRig();
        // Five seconds of rise time is far more than the test uses, so the water can only stop
        // because the level ended.
        var water = ShownWater(rig, addTime: 5f);
        rig.Seconds(0.5f);
        status = end;

        rig.Seconds(0.9f);
        Assert.Equal(0.5f, water.rb!.Velocity.Y);
        // Read while the water still moves, 0.9 s after the end. The last check finds this value
        // plus 20 × 0.07 = 1.4, so the remaining movement spends no rise time, and later drops are
        // stored without lifting the water.
        float left = water.addTime;
        rig.Seconds(0.2f);
        Assert.Equal(Vector3.Zero, water.rb.Velocity);

        for (int i = 0; i < 20; i++) water.AddWater();
        float rising = RiseOver(rig, water, 2f, out _);
        Assert.Equal(0f, rising);
        Assert.Equal(left + 20 * 0.07f, water.addTime, 4);
    }

    [Fact]
    public void TheSurfaceIsTheMarkersWorldHeight()
    {
        using var rig = new HazardRig();
        var water = ShownWater(rig);
        // With the body at height 2 the surface reads 4, so the marker sits 2 above it and has to
        // move with it.
        Assert.Equal(4f, water.WaterTopPos(), 4);
        water.Transform.Position += new Vector3(0, 1.5f, 0);
        Assert.Equal(5.5f, water.WaterTopPos(), 4);
    }

    [Fact]
    public void ALiveWireMakesTheWaterElectricUntilLavaBurnsItOutOrItLeaves()
    {
        using var rig = new HazardRig();
        var water = ShownWater(rig);
        var wire = Wire(rig, new Vector3(0, 1, 0));
        var wireCol = wire.Object.GetComponent<Collider>()!;
        var effect = water.Object.FindChild("Electric")!;

        // Entering alone does not switch the current on; it takes a stay callback. The state is
        // therefore worked out again while the wire remains in the water.
        HazardRig.TriggerEnter(water, wireCol);
        Assert.False(water.isElectric);
        HazardRig.TriggerStay(water, wireCol);
        Assert.True(water.isElectric);
        Assert.True(effect.ActiveSelf);

        // Lava burns the wire out, but the water only learns of it at the next stay callback with
        // that wire.
        HazardRig.TriggerEnter(wire, rig.Tagged("Lava"));
        rig.Frame();
        HazardRig.TriggerStay(water, wireCol);
        Assert.False(water.isElectric);
        Assert.False(effect.ActiveSelf);

        // A second, unburnt wire is needed to show that leaving the water also ends the current.
        var live = Wire(rig, new Vector3(2, 1, 0));
        var liveCol = live.Object.GetComponent<Collider>()!;
        HazardRig.TriggerStay(water, liveCol);
        Assert.True(water.isElectric);
        HazardRig.TriggerExit(water, liveCol);
        Assert.False(water.isElectric);
        Assert.False(effect.ActiveSelf);
    }

    /// <summary>
    /// Both callback orders are tried, because a rule where the last wire wins would pass with one
    /// and fail with the other. Three rounds also check the state carried over from the frame
    /// before.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ABurntWireDoesNotSwitchOffTheCurrentOfALiveOneInTheSameWater(bool burntFirst)
    {
        using var rig = new HazardRig();
        var water = ShownWater(rig);
        var burnt = Wire(rig, new Vector3(-2, 1, 0));
        var live = Wire(rig, new Vector3(2, 1, 0));
        burnt.Disable();
        var a = burnt.Object.GetComponent<Collider>()!;
        var b = live.Object.GetComponent<Collider>()!;

        for (int step = 0; step < 3; step++)
        {
            HazardRig.TriggerStay(water, burntFirst ? a : b);
            HazardRig.TriggerStay(water, burntFirst ? b : a);
            Assert.True(water.isElectric);
            rig.Frame();
        }
    }

    [Fact]
    public void OtherThingsInTheWaterLeaveItAlone()
    {
        using var rig = new HazardRig();
        var water = ShownWater(rig);
        var wire = Wire(rig, new Vector3(0, 1, 0));
        HazardRig.TriggerStay(water, wire.Object.GetComponent<Collider>()!);

        var player = rig.Tagged("Player");
        HazardRig.TriggerStay(water, player);
        HazardRig.TriggerExit(water, player);
        // This object has the tag but is not built from the wire part, so the water must cope with
        // it without logging an error or losing the current.
        HazardRig.TriggerStay(water, rig.Tagged("Electric"));

        Assert.True(water.isElectric);
        Assert.Empty(rig.Log.Errors);
    }
}
