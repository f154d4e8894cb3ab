/*
 * Checks when an electric wire is live, what burns it out and when its pointer hint shows. A test
 * builds a HazardRig, takes a wire from Wire and runs at least a frame before asserting, because
 * the script settles its state on start-up. Contacts are handed straight to the script with
 * HazardRig.TriggerEnter, so nothing has to overlap. The level status is static, and setting it is
 * how the hint test ends the level.
 */
using System.Numerics;
using Cutwater.Engine;
using static GameMainScript;

namespace Cutwater.Game.Tests;

public sealed class ElectricTests
{
    /// <summary>
    /// Sets the fields before the caller runs a frame, so the script starts with them already in
    /// place.
    /// </summary>
    static ElectricObjScript Wire(HazardRig rig, bool tutorial = false, bool activeInData = true)
    {
        var obj = rig.Part("ElectricObject");
        var e = obj.GetComponent<ElectricObjScript>()!;
        e.showTutorial = tutorial;
        e.active = activeInData;
        return e;
    }

    [Fact]
    public void AWireSwitchedOffInTheDataStillStartsLive()
    {
        using var rig = new HazardRig();
        var e = Wire(rig, activeInData: false);
        rig.Frame();
        Assert.True(e.active);
        Assert.True(e.effect!.ActiveSelf);
    }

    [Fact]
    public void LavaBurnsTheWireOutForGood()
    {
        using var rig = new HazardRig();
        var e = Wire(rig);
        rig.Frame();
        HazardRig.TriggerEnter(e, rig.Tagged("Water"));
        HazardRig.TriggerEnter(e, rig.Tagged("Player"));
        Assert.True(e.active);

        HazardRig.TriggerEnter(e, rig.Tagged("Lava"));

        Assert.False(e.active);
        Assert.False(e.effect!.ActiveSelf);
        Assert.False(e.pointer!.ActiveSelf);
        Assert.Equal(Color.Black, e.wire!.Material.color);

        // A second lava contact does not run the burn-out again.
        e.effect.SetActive(true);
        HazardRig.TriggerEnter(e, rig.Tagged("Lava"));
        // The effect was switched on by hand as a marker; a second burn-out would have switched it
        // off again.
        Assert.True(e.effect.ActiveSelf);
    }

    [Fact]
    public void HardenedLavaBurnsItOutToo()
    {
        using var rig = new HazardRig();
        var lava = rig.Part("Lava").GetComponent<LavaScript>()!;
        var e = Wire(rig);
        rig.Frame();
        // At 5 life a drop, 19 drops bring the lava from 100 to 5, where it hardens; 18 would
        // leave it flowing at 10.
        for (int i = 0; i < 19; i++) lava.OnContactWater();
        Assert.False(lava.isActive);

        HazardRig.TriggerEnter(e, lava.Object.GetComponent<Collider>()!);

        Assert.False(e.active);
    }

    [Fact]
    public void ThePointerHintShowsASecondInAndGoesWhenTheLevelEnds()
    {
        using var rig = new HazardRig();
        var e = Wire(rig, tutorial: true);
        var start = e.pointer!.Transform.LocalPosition;
        // The two waits bracket the one-second mark: hidden at 0.95 s, shown by 1.05 s.
        rig.Seconds(0.95f);
        Assert.False(e.pointer.ActiveSelf);
        rig.Seconds(0.1f);
        Assert.True(e.pointer.ActiveSelf);
        Assert.False(e.showTutorial);

        // A warning that swells where it is, never a hand moving onto the wire.
        float most = 0;
        for (int i = 0; i < 60; i++)
        {
            rig.Frame();
            // The swelling comes and goes, so the largest scale of the run is kept, not the last
            // one.
            most = MathF.Max(most, e.pointer.Transform.LocalScale.X);
            Assert.Equal(start, e.pointer.Transform.LocalPosition);
        }
        Assert.True(most > 1.2f, $"the warning swelled only to {most}");
        Assert.Null(e.pointer.FindChild("Hand"));

        status = GAME_STATUS.FAILED;
        rig.Frame();
        Assert.False(e.pointer.ActiveSelf);
    }

    [Fact]
    public void WithoutTheTutorialThePointerStaysHidden()
    {
        using var rig = new HazardRig();
        var e = Wire(rig);
        rig.Seconds(3f);
        Assert.False(e.pointer!.ActiveSelf);
    }
}
