/*
 * Drives the pipe's lever with simulated swipes and checks the water stream, the flag count, the
 * stop event, the tutorial pointer and the pipe's break-off. MakePipe configures the emitter
 * before its first frame; after that a test swipes and lets time run, since the lever takes half a
 * second to act on a swipe. That is why 0.6 s follows most swipes: a new one sent earlier would be
 * ignored. The flag count and level status are static, so tests that compare the count set it
 * themselves first.
 */
using System.Numerics;
using Cutwater.Engine;
using static GameMainScript;
using static WaterEmitterScript;

namespace Cutwater.Game.Tests;

public sealed class WaterEmitterTests
{
    sealed class Pipe
    {
        public required WaterEmitterScript Emitter;
        /// <summary>
        /// Counts onWaterStoped calls, so a test can tell one stop from several or none.
        /// </summary>
        public int Stopped;
        public ParticleEmitter Stream => Emitter.waterDrop!;
        public SceneObject Pointer => Emitter.pointer!;
    }

    /// <summary>
    /// Sets every option and adds the listener before the first frame, so the script's first update
    /// already sees them.
    /// </summary>
    static Pipe MakePipe(HazardRig rig, STATE state = STATE.UP, bool lifetime = false, bool down = false, bool up = false)
    {
        var e = rig.Part("WaterEmitterLever").GetComponent<WaterEmitterScript>()!;
        e.state = state;
        e._hasLifeTime = lifetime;
        e.showDownTutorial = down;
        e.showUpTutorial = up;
        var pipe = new Pipe { Emitter = e };
        e.onWaterStoped.AddListener(() => pipe.Stopped++);
        // A pipe that begins DOWN needs its stream started by hand to match its state. With the up
        // hint it is left off, because there the script has to start the water itself.
        if (state == STATE.DOWN && !up) e.waterDrop!.Play();
        rig.Frame();
        return pipe;
    }

    /// <summary>
    /// The swipe must go more than about half a unit from the press point: 0.499 does nothing and
    /// 0.501 pulls the lever. Only a move that changes the state counts, so pulling down a lever
    /// that is DOWN raises no flag. A pipe with a lifetime can be turned on but not off, and
    /// turning it on leaves the flag count alone.
    /// </summary>
    [Theory]
    [InlineData(STATE.UP, false, -0.6f, STATE.DOWN, true, 1, 0)]
    [InlineData(STATE.UP, false, -0.499f, STATE.UP, false, 0, 0)]
    [InlineData(STATE.UP, false, -0.501f, STATE.DOWN, true, 1, 0)]
    [InlineData(STATE.UP, false, 0.6f, STATE.UP, false, 0, 0)]
    [InlineData(STATE.DOWN, false, 0.6f, STATE.UP, false, 0, 1)]
    [InlineData(STATE.DOWN, false, 0.499f, STATE.DOWN, true, 0, 0)]
    [InlineData(STATE.DOWN, false, -0.6f, STATE.DOWN, true, 0, 0)]
    [InlineData(STATE.DOWN, true, 0.6f, STATE.DOWN, true, 0, 0)]
    [InlineData(STATE.UP, true, -0.6f, STATE.DOWN, true, 0, 0)]
    public void ASwipeDownStartsTheWaterAndUpStopsIt(STATE from, bool lifetime, float dy, STATE to, bool flowing, int flags, int stopped)
    {
        using var rig = new HazardRig();
        var pipe = MakePipe(rig, from, lifetime);
        // Starting from 3 rather than 0 shows that the count is added to, not overwritten.
        flagCount = 3;

        rig.Swipe(Vector3.Zero, dy);
        rig.Seconds(0.6f);

        Assert.Equal(to, pipe.Emitter.state);
        Assert.Equal(flowing, pipe.Stream.IsPlaying);
        Assert.Equal(3 + flags, flagCount);
        Assert.Equal(stopped, pipe.Stopped);
        Assert.False(pipe.Emitter.onAction);
    }

    [Fact]
    public void ASwipeOnAPanelCoveringThePipeLeavesTheLeverAlone()
    {
        using var rig = new HazardRig();
        var pipe = MakePipe(rig);
        var panel = rig.Host.CreateObject("Panel");
        panel.AddComponent<Canvas>();
        var rt = panel.AddComponent<RectTransform>();
        // Anchors at opposite corners with no extra size stretch the panel over its whole parent,
        // so it lies over the pipe wherever that appears on screen.
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.sizeDelta = Vector2.Zero;
        panel.AddComponent<Image>();

        rig.Swipe(Vector3.Zero, -0.6f);
        rig.Seconds(0.6f);
        Assert.Equal(STATE.UP, pipe.Emitter.state);
        Assert.False(pipe.Stream.IsPlaying);

        // The same swipe works once the panel is hidden, which proves that the panel was what
        // blocked the first one.
        panel.SetActive(false);
        rig.Swipe(Vector3.Zero, -0.6f);
        rig.Seconds(0.6f);
        Assert.Equal(STATE.DOWN, pipe.Emitter.state);
    }

    [Fact]
    public void TheLeverMovesHalfASecondAfterTheSwipe()
    {
        using var rig = new HazardRig();
        var pipe = MakePipe(rig);
        rig.Swipe(Vector3.Zero, -1f);
        // onAction turns true as soon as the swipe is recognised, while the state and the stream
        // still show the old position; both change together when the half second is over.
        Assert.True(pipe.Emitter.onAction);
        Assert.Equal(STATE.UP, pipe.Emitter.state);
        Assert.False(pipe.Stream.IsPlaying);

        rig.Seconds(0.5f);
        Assert.Equal(STATE.DOWN, pipe.Emitter.state);
        Assert.True(pipe.Stream.IsPlaying);
    }

    [Fact]
    public void ASwipeThatBeginsOffThePipeIsIgnoredEvenOverIt()
    {
        using var rig = new HazardRig();
        var pipe = MakePipe(rig);
        // The pointer goes down 3 units above the pipe and ends 1 below it, passing over it on the
        // way. Only the press position decides whether the lever listens.
        rig.Swipe(new Vector3(0, 3, 0), -4f, steps: 12);
        rig.Seconds(0.6f);
        Assert.Equal(STATE.UP, pipe.Emitter.state);
    }

    [Fact]
    public void OneGestureCanGoTheOtherWayFromThePressPoint()
    {
        using var rig = new HazardRig();
        var pipe = MakePipe(rig, STATE.DOWN);
        // The pointer is moved by hand here because one press has to travel both ways. The first
        // move, one unit down, asks for the position the lever already has, so it must neither act
        // nor use up the press; going on to 0.7 above the press point then passes the half-unit
        // limit.
        rig.Pointer.Position = rig.Screen(Vector3.Zero);
        rig.Pointer.Pressed = true;
        rig.Frame();
        rig.Pointer.Position = rig.Screen(new Vector3(0, -1, 0));
        rig.Frames(3);
        Assert.False(pipe.Emitter.onAction);
        rig.Pointer.Position = rig.Screen(new Vector3(0, 0.7f, 0));
        rig.Frame();
        Assert.True(pipe.Emitter.onAction);
        rig.Pointer.Pressed = false;
        rig.Seconds(0.6f);
        Assert.Equal(STATE.UP, pipe.Emitter.state);
    }

    [Fact]
    public void EveryPullDownRaisesTheFlagCountAndPushingUpNeverLowersIt()
    {
        using var rig = new HazardRig();
        var pipe = MakePipe(rig);
        flagCount = 0;
        // Each round adds one flag on the way down and one stop on the way up, so two rounds give
        // 2 and 2. A lever that counted only its first pull would give 1.
        for (int i = 0; i < 2; i++)
        {
            rig.Swipe(Vector3.Zero, -1f);
            rig.Seconds(0.6f);
            rig.Swipe(Vector3.Zero, 1f);
            rig.Seconds(0.6f);
        }
        Assert.Equal(2, flagCount);
        Assert.Equal(2, pipe.Stopped);
    }

    [Fact]
    public void PressesDuringTheLeverMoveAreIgnored()
    {
        using var rig = new HazardRig();
        var pipe = MakePipe(rig);
        rig.Swipe(Vector3.Zero, -1f);
        // The push comes while the pull is still under way. It is dropped, not queued: the lever
        // ends DOWN and no stop is reported.
        rig.Swipe(Vector3.Zero, 1f, steps: 3);
        rig.Seconds(0.6f);
        Assert.Equal(STATE.DOWN, pipe.Emitter.state);
        Assert.Equal(0, pipe.Stopped);
    }

    [Fact]
    public void APipeWithALifetimeRunsDryBreaksOffFallsAndGoes()
    {
        using var rig = new HazardRig();
        var pipe = MakePipe(rig, lifetime: true);
        // Kept in a local because the object is checked again after the pipe has destroyed it.
        var obj = pipe.Emitter.Object;
        rig.Swipe(Vector3.Zero, -1f);
        rig.Seconds(0.5f);
        Assert.True(pipe.Stream.IsPlaying);

        // The stream has just started, half a second after the swipe. The pipe is whole 3.9 s
        // later and broken by 4.1 s, so the water lasts about four seconds.
        rig.Seconds(3.9f);
        Assert.False(pipe.Emitter.isBroken);
        rig.Seconds(0.2f);
        Assert.True(pipe.Emitter.isBroken);
        Assert.False(pipe.Stream.IsPlaying);
        var y0 = obj.Transform.Position.Y;

        // The broken pipe hangs in place at first, with its collider already off.
        rig.Seconds(1.7f);
        Assert.Equal(y0, obj.Transform.Position.Y);
        Assert.False(obj.GetComponent<CapsuleCollider>()!.Enabled);
        rig.Seconds(1.2f);
        // The drop begins somewhere within the last 1.2 s, so the distance is checked as a range.
        float fell = y0 - obj.Transform.Position.Y;
        Assert.InRange(fell, 3.2f, 4.3f);
        Assert.NotEqual(0f, MathUtil.ToEuler(obj.Transform.Rotation).Z);

        // Counted from the check that found it broken, the object still exists after 1.7 + 1.2 +
        // 1.7 = 4.6 s and is gone by 5 s.
        rig.Seconds(1.7f);
        Assert.False(obj.IsDestroyed);
        rig.Seconds(0.4f);
        Assert.True(obj.IsDestroyed);
    }

    [Fact]
    public void APipeWithALifetimeThatIsNeverTurnedOnNeverRunsDry()
    {
        using var rig = new HazardRig();
        var pipe = MakePipe(rig, lifetime: true);
        // Ten seconds is over twice what a running pipe lasts, so the countdown must start with
        // the water and not with the level.
        rig.Seconds(10f);
        Assert.False(pipe.Emitter.isBroken);
    }

    [Fact]
    public void TheDownHintRunsFromTheUpperToTheLowerPoint()
    {
        using var rig = new HazardRig();
        var pipe = MakePipe(rig, down: true);
        Assert.True(pipe.Pointer.ActiveSelf);
        // The request flag is cleared as the pointer appears, so the hint is asked for once.
        Assert.False(pipe.Emitter.showDownTutorial);
        rig.Seconds(0.5f);
        var p = pipe.Pointer.Transform.LocalPosition;
        Assert.True(p.Y < 0.5f && p.Y > -1f);

        rig.Swipe(Vector3.Zero, -1f);
        rig.Seconds(0.6f);
        Assert.False(pipe.Pointer.ActiveSelf);
    }

    [Fact]
    public void AnUpHintAtTheStartPullsTheLeverItselfAndShowsTwice()
    {
        using var rig = new HazardRig();
        var pipe = MakePipe(rig, STATE.DOWN, up: true);
        Assert.False(pipe.Stream.IsPlaying);
        // No swipe is made: within half a second the script has the water flowing by itself, and
        // the pointer stays hidden until later.
        rig.Seconds(0.5f);
        Assert.True(pipe.Stream.IsPlaying);
        Assert.False(pipe.Pointer.ActiveSelf);

        rig.Seconds(1.5f);
        Assert.True(pipe.Pointer.ActiveSelf);
        Assert.False(pipe.Emitter.showUpTutorial);

        // Half-way through a loop, unless the hint started over at about 5.5 s.
        rig.Seconds(3.45f);
        // The clock stands at 0.5 + 1.5 + 3.45 = 5.45 s here and at 5.6 s for the next check. A
        // fall from above 0.2 to below 0 in 0.15 s is the pointer jumping back to its low start,
        // not its upward travel.
        Assert.True(pipe.Pointer.Transform.LocalPosition.Y > 0.2f);
        rig.Seconds(0.15f);
        Assert.True(pipe.Pointer.Transform.LocalPosition.Y < 0f);
    }

    [Fact]
    public void WhenTheLevelEndsTheHintGoesAndTheLeverNoLongerListens()
    {
        using var rig = new HazardRig();
        var pipe = MakePipe(rig, down: true);
        // One frame after the status leaves PLAY the pointer must be hidden, and the later swipe
        // must neither move the lever nor bring the hint back.
        status = GAME_STATUS.CLEAR;
        rig.Frame();
        Assert.False(pipe.Pointer.ActiveSelf);

        rig.Swipe(Vector3.Zero, -1f);
        rig.Seconds(0.6f);
        Assert.Equal(STATE.UP, pipe.Emitter.state);
        Assert.False(pipe.Pointer.ActiveSelf);
    }
}
