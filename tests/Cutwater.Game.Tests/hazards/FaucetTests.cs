/*
 * Drives the faucet of level 9 from the tap to the end of its water, along with the pulsing
 * pointer that invites the tap. Most tests tap at HandleFront and then step the level's clock,
 * since the delay and the flow are timed in game time. The tween count and the return value of
 * Tweens.Pause show whether an animation was added or is still alive. The static status and
 * GameMode are written directly to end or replace the level.
 */
using System.Numerics;
using Cutwater.Engine;
using static GameMainScript;
using static Vantrel.GlobalDataScript;

namespace Cutwater.Game.Tests;

/// <summary>The faucet of the ninth level: a tap on its handle, then a fixed time of water.</summary>
public sealed class FaucetTests
{
    /// <summary>
    /// Smaller z is nearer the camera, so this point lies 0.55 in front of the handle's centre.
    /// </summary>
    static Vector3 HandleFront(MechanismLevel l) => l.Find("Faucet").FindChild("Handle")!.Transform.Position - new Vector3(0, 0, 0.55f);

    [Fact]
    public void TheWaterStartsASecondAfterTheTapAndFlowsForFourSeconds()
    {
        using var l = new MechanismLevel(9);
        var faucet = l.Get<FaucetScript>("Faucet");
        var stream = faucet.waterDrop!;
        Assert.True(faucet.pointer!.ActiveSelf);
        // The hand is in front of the lava's face (a box 3 deep), so the rising lava never hides it.
        Assert.True(faucet.pointer.Transform.Position.Z < l.Find("Lava").Transform.Position.Z - 1.5f);

        l.Tap(HandleFront(l));
        // Taken back two frames, to the moment of the tap itself rather than the return from Tap.
        double tappedAt = l.Host.Time.Now - 2 * GameRun.Dt;
        Assert.True(faucet.active);
        Assert.False(faucet.pointer.ActiveSelf);
        Assert.False(faucet.handle!.GetComponent<Collider>()!.Enabled);

        while (!stream.IsPlaying && l.Host.Time.Now - tappedAt < 2) l.Frame();
        // The start may fall one frame early or two late. The loop gives up after 2 s, which is
        // outside this range, so a stream that never starts fails here.
        Assert.InRange(l.Host.Time.Now - tappedAt, 1f - GameRun.Dt, 1f + 2 * GameRun.Dt);
        Assert.True(faucet.kirakira!.ActiveSelf);
        double startedAt = l.Host.Time.Now;
        while (stream.IsPlaying && l.Host.Time.Now - startedAt < 6) l.Frame();
        Assert.InRange(l.Host.Time.Now - startedAt, 4f - GameRun.Dt, 4f + 2 * GameRun.Dt);
        // The wheel turned open on its stem, facing the camera still, and stayed where it is tapped.
        Assert.Equal(MathUtil.Euler(0, 0, 60 - 200), faucet.handle.Transform.LocalRotation, new QuatNear(1e-3f));
        Assert.Equal(new Vector3(-1.1f, 0.55f, -0.5f), faucet.handle.Transform.LocalPosition, new Vec3Near(1e-3f));
    }

    [Fact]
    public void ASecondTapDoesNothing()
    {
        using var l = new MechanismLevel(9);
        var faucet = l.Get<FaucetScript>("Faucet");
        l.Tap(HandleFront(l));
        l.Seconds(0.3f);
        // Counted while the one-second delay is still running, so a second activation, by tap or
        // by direct call, would show as an extra tween.
        int tweens = l.Host.Tweens.Count;
        l.Tap(HandleFront(l));
        faucet.Activate();
        Assert.Equal(tweens, l.Host.Tweens.Count);
        // Longer than the 1 s delay and 4 s of flow together.
        l.Seconds(6f);
        Assert.False(faucet.waterDrop!.IsPlaying);
    }

    [Fact]
    public void ATapThatMeetsAnotherColliderFirstLeavesTheFaucetShut()
    {
        using var l = new MechanismLevel(9);
        var faucet = l.Get<FaucetScript>("Faucet");
        var front = HandleFront(l);
        // Stands nearer the camera than the handle and on the line of the tap, so the tap meets it
        // first.
        l.Box("InTheWay", front - new Vector3(0, 0, 0.5f), new Vector3(1f, 1f, 0.2f));
        l.Tap(front - new Vector3(0, 0, 0.5f));
        l.Seconds(1.5f);
        Assert.False(faucet.active);
        Assert.False(faucet.waterDrop!.IsPlaying);
    }

    [Fact]
    public void AfterTheEndThePointerGoesAndARunningStreamStillStopsOnTime()
    {
        using var l = new MechanismLevel(9);
        var faucet = l.Get<FaucetScript>("Faucet");
        // Starts the stream without the tap or its delay, so the four seconds count from here.
        faucet.PlayWater();
        l.Frame();
        status = GAME_STATUS.FAILED;
        l.Frame();
        Assert.False(faucet.pointer!.ActiveSelf);
        // Pause returns how many tweens it found on the object; zero means the pulse is gone, not
        // merely hidden.
        Assert.Equal(0, l.Host.Tweens.Pause(faucet.pointer));
        l.Seconds(4.1f);
        Assert.False(faucet.waterDrop!.IsPlaying);
    }

    [Fact]
    public void TheEndlessPulseDiesWithItsLevel()
    {
        using var l = new MechanismLevel(9);
        var pointer = l.Get<FaucetScript>("Faucet").pointer!;
        Assert.Equal(1, l.Host.Tweens.Pause(pointer));
        // Undoes the probe above, so the level change has to end a running pulse and not a paused
        // one.
        l.Host.Tweens.Resume(pointer);

        // The next level replaces this one.
        GameMode = E_GAME_MODE.NEXT;
        l.Seconds(0.5f);
        Assert.True(pointer.IsDestroyed);
        Assert.Equal(0, l.Host.Tweens.Pause(pointer));
        // The level shown now pulses its own pointer, once.
        var fresh = l.Host.Scene.FindComponent<FaucetScript>()!.pointer!;
        Assert.NotSame(pointer, fresh);
        Assert.Equal(1, l.Host.Tweens.Pause(fresh));
    }
}
