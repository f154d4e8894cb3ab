/*
 * Checks the tween system by stepping a test host through fixed frame times and comparing values
 * with hand-worked points on the ease curves. Tests create tweens through h.Tweens, configure them
 * by chained calls, then advance the clock with Frames or Frame; a new tween does nothing until a
 * frame runs. They cover eases, delays, loops, rotations and sequences, then pausing, killing and
 * the link between a tween and the life of a scene object. Each test makes its own host, so no
 * tween or clock carries over from one to the next.
 */
using System.Numerics;

namespace Cutwater.Engine.Tests;

public class TweenTests
{
    /// <summary>
    /// A plain object outside the scene, so a fade on it is not tied to the life of any scene
    /// object.
    /// </summary>
    sealed class Tint : IHasColor
    {
        public Color Color { get; set; } = Color.White;
    }

    /// <summary>
    /// The same colour property on a component, so that a fade on it has an owner that can be
    /// destroyed.
    /// </summary>
    internal sealed class TintComponent : Component, IHasColor
    {
        public Color Color { get; set; } = Color.White;
    }

    /// <summary>
    /// Advances the clock by n times dt in equal steps. Tests rely on landing exactly on the times
    /// they check, so n and dt have to be changed together.
    /// </summary>
    static void Frames(Host h, int n, float dt)
    {
        for (int i = 0; i < n; i++) h.Frame(dt);
    }

    /// <summary>
    /// The values follow from the formulas: OutQuad at 0.25 is 1 - 0.75 squared = 0.4375, InExpo at
    /// 0.5 is 2 to the power -5 = 0.03125, and InBounce at 0.5 is 1 - 0.765625, the mirror of
    /// OutBounce. The Back eases leave the range 0 to 1 on purpose.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.OutQuad, 0.25f, 0.4375f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutQuad, 0.75f, 0.875f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.25f, 0.0625f)]
    [InlineData(Ease.InOutCubic, 0.75f, 0.9375f)]
    [InlineData(Ease.InSine, 0.5f, 0.2928932f)]
    [InlineData(Ease.OutSine, 0.5f, 0.7071068f)]
    [InlineData(Ease.InOutSine, 0.25f, 0.1464466f)]
    [InlineData(Ease.InOutSine, 0.5f, 0.5f)]
    [InlineData(Ease.InExpo, 0.5f, 0.03125f)]
    [InlineData(Ease.OutExpo, 0.5f, 0.96875f)]
    [InlineData(Ease.InBack, 0.5f, -0.0876975f)]
    [InlineData(Ease.OutBack, 0.5f, 1.0876975f)]
    [InlineData(Ease.InOutBack, 0.5f, 0.5f)]
    [InlineData(Ease.OutBounce, 0.2f, 0.3025f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.InBounce, 0.5f, 0.234375f)]
    [InlineData(Ease.InOutBounce, 0.5f, 0.5f)]
    public void EaseValuesAtKnownTimes(Ease ease, float t, float expected) =>
        Assert.Equal(expected, Eases.Evaluate(ease, t), 5);

    /// <summary>
    /// Reads the enum itself, so a newly added ease is tested without a change here.
    /// </summary>
    public static TheoryData<Ease> AllEases()
    {
        var d = new TheoryData<Ease>();
        foreach (var e in Enum.GetValues<Ease>()) d.Add(e);
        return d;
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void EveryEaseStartsAtZeroAndEndsAtOne(Ease ease)
    {
        Assert.Equal(0f, Eases.Evaluate(ease, 0f), 5);
        Assert.Equal(1f, Eases.Evaluate(ease, 1f), 5);
        // Just short of the end the value must already be near 1. This catches a curve that
        // reaches 1 only through a special case for t = 1.
        Assert.Equal(1f, Eases.Evaluate(ease, 0.99999f), 2);
    }

    [Fact]
    public void MoveLocalUsesOutQuadUnlessToldAndCompletesOnce()
    {
        var h = TestHost.Make();
        var o = h.CreateObject("o");
        int completed = 0;
        // No ease is set, so the default shows: OutQuad half-way is 1 - 0.5 squared = 0.75, hence
        // 7.5 of 10.
        var t = h.Tweens.MoveLocal(o.Transform, new Vector3(10, 0, 0), 1f).OnComplete(() => completed++);
        Frames(h, 5, 0.1f);
        Assert.Equal(7.5f, o.Transform.LocalPosition.X, 4);
        Frames(h, 5, 0.1f);
        Assert.Equal(new Vector3(10, 0, 0), o.Transform.LocalPosition);
        Assert.True(t.IsComplete);
        Assert.False(t.IsActive);
        // Runs on past the end to show that the completion callback is not called again and the
        // finished tween has left the list.
        Frames(h, 5, 0.1f);
        Assert.Equal(1, completed);
        Assert.Equal(0, h.Tweens.Count);
    }

    [Fact]
    public void MoveLocalIsLocalUnderAMovedParent()
    {
        var h = TestHost.Make();
        var parent = h.CreateObject("p");
        parent.Transform.LocalPosition = new Vector3(100, 0, 0);
        var child = h.CreateObject("c", parent);
        h.Tweens.MoveLocal(child.Transform, new Vector3(0, 2, 0), 0.5f);
        // One second of frames for a half-second tween: the overshoot must stop at the target.
        Frames(h, 10, 0.1f);
        Assert.Equal(new Vector3(0, 2, 0), child.Transform.LocalPosition);
        Assert.Equal(new Vector3(100, 2, 0), child.Transform.Position);
    }

    [Fact]
    public void StartValueIsReadWhenTheDelayEnds()
    {
        var h = TestHost.Make();
        var o = h.CreateObject("o");
        h.Tweens.MoveLocal(o.Transform, new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear).SetDelay(0.5f);
        Frames(h, 2, 0.1f);
        Assert.Equal(0f, o.Transform.LocalPosition.X);
        // Moved at 0.2 s, while the delay still runs. The tween must start from this 2, giving 2 +
        // 8 * 0.5 = 6 at the end; a start read at creation would give 5.
        o.Transform.LocalPosition = new Vector3(2, 0, 0);
        Frames(h, 8, 0.1f); // 1.0 s: half-way from 2 to 10
        Assert.Equal(6f, o.Transform.LocalPosition.X, 4);
    }

    [Theory]
    // seconds, value: 0 -> 1 over 1 s, two loops back and forth, linear
    [InlineData(0.5f, 0.5f)]
    [InlineData(1.0f, 1.0f)]
    [InlineData(1.25f, 0.75f)]
    [InlineData(1.75f, 0.25f)]
    [InlineData(3.0f, 0.0f)]
    public void YoyoLoopsComeBack(float seconds, float expected)
    {
        var h = TestHost.Make();
        // Starts outside the range 0 to 1, so a setter that is never called cannot pass for a real
        // value.
        float v = -1;
        var t = h.Tweens.Float(0, 1, 1f, x => v = x).SetEase(Ease.Linear).SetLoops(2, LoopType.Yoyo);
        // Rounded before the cast because the cast cuts off: a quotient a hair under 35 would
        // otherwise give 34 frames.
        Frames(h, (int)MathF.Round(seconds / 0.05f), 0.05f);
        Assert.Equal(expected, v, 4);
        // Two loops of one second end at 2 s, so the 3 s row is the finished one. An even number
        // of yoyo loops comes to rest on the start value.
        Assert.Equal(seconds >= 2f, t.IsComplete);
    }

    [Fact]
    public void EndlessBackAndForthFadeRunsBetweenStartAlphaAndTarget()
    {
        var h = TestHost.Make();
        var tint = new Tint { Color = Color.White.WithAlpha(0.3f) };
        var t = h.Tweens.FadeAlpha(tint, 1f, 1f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo);
        var seen = new List<float>();
        // Twenty seconds at 60 frames a second is ten full cycles, enough for a drift in the
        // looping to show.
        for (int i = 0; i < 20 * 60; i++) { h.Frame(1f / 60); seen.Add(tint.Color.A); }
        Assert.True(t.IsActive);
        // A frame moves alpha by 0.7/60, about 0.012, so the samples can miss the exact ends by
        // that much. The inner bounds allow for it; the outer ones allow only rounding.
        Assert.InRange(seen.Min(), 0.3f - 1e-4f, 0.32f);
        Assert.InRange(seen.Max(), 0.98f, 1f + 1e-4f);
        // The first sample is taken after one frame, so the one for 2 s has index 119, not 120.
        Assert.Equal(0.3f, seen[2 * 60 - 1], 2); // two seconds per cycle
        Assert.Equal(1f, seen[60 - 1], 2);
        Assert.Equal(1f, tint.Color.R);
    }

    [Fact]
    public void EndlessRestartLoopJumpsBackToTheStartEachCycle()
    {
        var h = TestHost.Make();
        var o = h.CreateObject("o");
        o.Transform.LocalPosition = new Vector3(0, 1, 0);
        // Without a loop type the tween restarts. At 0.2 of the second cycle y is 1 - 2 * 0.2 =
        // 0.6.
        var t = h.Tweens.MoveLocal(o.Transform, new Vector3(0, -1, 0), 1f).SetEase(Ease.Linear).SetLoops(-1);
        Frames(h, 12, 0.1f); // 1.2 s: 0.2 into the second cycle
        Assert.Equal(0.6f, o.Transform.LocalPosition.Y, 4);
        // A hundred more seconds: if each cycle went on from where the last one ended, y would
        // fall far below -1.
        Frames(h, 1000, 0.1f);
        Assert.True(t.IsActive);
        Assert.InRange(o.Transform.LocalPosition.Y, -1f, 1f);
    }

    [Fact]
    public void MaterialFadeChangesOnlyAlpha()
    {
        var h = TestHost.Make();
        // Three different colour channels, so a fade that mixed them up or overwrote them would
        // show in the final comparison.
        var m = new Material { color = new Color(0.2f, 0.4f, 0.6f, 1f) };
        h.Tweens.FadeAlpha(m, 0f, 0.5f).SetEase(Ease.Linear);
        Frames(h, 5, 0.05f);
        Assert.Equal(0.5f, m.color.A, 4);
        Frames(h, 5, 0.05f);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0f), m.color);
    }

    [Fact]
    public void RotateLocalTakesTheShortestWay()
    {
        var h = TestHost.Make();
        var o = h.CreateObject("o");
        h.Tweens.RotateLocal(o.Transform, new Vector3(0, 270, 0), 1f).SetEase(Ease.Linear);
        Frames(h, 5, 0.1f);
        // 270 the short way is -90: half-way the forward axis points between +z and -x.
        var f = o.Transform.Forward;
        Assert.Equal(-MathF.Sqrt(0.5f), f.X, 3);
        Assert.Equal(MathF.Sqrt(0.5f), f.Z, 3);
        Frames(h, 5, 0.1f);
        Assert.Equal(-1f, o.Transform.Forward.X, 4);
    }

    [Fact]
    public void TurnLocalMakesAFullTurnAboutTheOwnAxis()
    {
        var h = TestHost.Make();
        var o = h.CreateObject("o");
        o.Transform.LocalRotation = MathUtil.Euler(90, 0, 0); // own z now points down
        // A turn of 360 degrees ends in the rotation it began with, so blending between the two
        // end rotations would not move at all. The angle itself has to be advanced, and the checks
        // at 90, 180 and 360 degrees show that it is.
        h.Tweens.TurnLocal(o.Transform, new Vector3(0, 0, 360), 1f).SetEase(Ease.Linear);
        Frames(h, 2, 0.1f);
        Frames(h, 1, 0.05f);
        // A quarter turn about the own (now vertical) z axis swings the right axis onto world z, not y.
        Assert.Equal(1f, MathF.Abs(o.Transform.Right.Z), 3);
        // A turn about the parent's z axis would put the right axis on y; zero here shows that the
        // object's own axis was used.
        Assert.Equal(0f, o.Transform.Right.Y, 3);
        Frames(h, 5, 0.05f);
        Assert.Equal(-1f, o.Transform.Right.X, 3);
        Frames(h, 5, 0.1f);
        Assert.Equal(1f, o.Transform.Right.X, 3);
    }

    [Fact]
    public void SequenceMovesAndTurnsThenTurnsAgain()
    {
        var h = TestHost.Make();
        var o = h.CreateObject("handle");
        o.Transform.LocalRotation = MathUtil.Euler(0, 0, -90);
        var target = new Vector3(0, 0.533f, -0.042f);
        var log = new List<string>();
        // Timeline: the move and the first rotation share 0 to 0.5 s through Join, the second
        // rotation takes 0.5 to 1 s, "end" falls at 1 s, and "0.3" is placed by absolute time
        // although it is added last.
        var s = h.Tweens.Sequence();
        s.Append(h.Tweens.MoveLocal(o.Transform, target, 0.5f))
         .Join(h.Tweens.RotateLocal(o.Transform, Vector3.Zero, 0.5f))
         .Append(h.Tweens.RotateLocal(o.Transform, new Vector3(0, -90, 0), 0.5f).SetEase(Ease.Linear))
         .AppendCallback(() => log.Add("end"))
         .InsertCallback(0.3f, () => log.Add("0.3"));
        s.OnComplete(() => log.Add("complete"));
        // Tweens handed to a sequence no longer count on their own; the manager sees the sequence
        // alone.
        Assert.Equal(1, h.Tweens.Count);
        Assert.Equal(1f, s.LoopDuration, 5);

        Frames(h, 5, 0.05f); // 0.25 s
        // Half-way through the move with the default OutQuad, so three quarters of the way there.
        Assert.Equal(target.Y * 0.75f, o.Transform.LocalPosition.Y, 4);
        Assert.Empty(log);
        Frames(h, 5, 0.05f); // 0.5 s
        Assert.Equal(target, o.Transform.LocalPosition);
        // A quaternion and its negative are the same rotation, so the size of the dot product is
        // compared, not its sign.
        Assert.True(MathF.Abs(Quaternion.Dot(Quaternion.Identity, o.Transform.LocalRotation)) > 0.9999f);
        Assert.Equal(["0.3"], log);
        Frames(h, 5, 0.05f); // 0.75 s
        Assert.Equal(-45f, Yaw(o.Transform.LocalRotation), 1);
        Frames(h, 5, 0.05f); // 1.0 s
        Assert.Equal(-90f, Yaw(o.Transform.LocalRotation), 2);
        // A callback at the very end of the timeline comes before the completion of the sequence.
        Assert.Equal(["0.3", "end", "complete"], log);
        Frames(h, 10, 0.05f);
        Assert.Equal(3, log.Count);
        Assert.Equal(target, o.Transform.LocalPosition);
    }

    /// <summary>
    /// Heading in degrees, from -180 to 180, found by turning the +z axis and measuring where it
    /// points in the xz plane: 0 for +z, -90 for -x.
    /// </summary>
    static float Yaw(Quaternion q)
    {
        var f = Vector3.Transform(Vector3.UnitZ, q);
        return MathF.Atan2(f.X, f.Z) * MathUtil.Rad2Deg;
    }

    [Fact]
    public void IntervalsAndInsertsPlaceTweensOnTheTimeline()
    {
        var h = TestHost.Make();
        float a = 0, b = 0;
        // The first float runs from 0.5 to 1 s after the interval. The inserted one runs from 0.25
        // to 0.75 s, overlaps it and does not lengthen the sequence. At 0.7 s they stand at
        // 0.2/0.5 = 0.4 and 0.45/0.5 = 0.9.
        var s = h.Tweens.Sequence()
            .AppendInterval(0.5f)
            .Append(h.Tweens.Float(0, 1, 0.5f, x => a = x).SetEase(Ease.Linear))
            .Insert(0.25f, h.Tweens.Float(0, 1, 0.5f, x => b = x).SetEase(Ease.Linear));
        Assert.Equal(1f, s.LoopDuration, 5);
        Frames(h, 5, 0.1f); // 0.5 s
        Assert.Equal(0f, a);
        Assert.Equal(0.5f, b, 4);
        Frames(h, 2, 0.1f); // 0.7 s
        Assert.Equal(0.4f, a, 4);
        Assert.Equal(0.9f, b, 4);
    }

    [Fact]
    public void RestartingSequenceRewindsItsTweensAndRefiresCallbacks()
    {
        var h = TestHost.Make();
        var o = h.CreateObject("o");
        int calls = 0;
        h.Tweens.Sequence()
            .Append(h.Tweens.MoveLocal(o.Transform, new Vector3(1, 0, 0), 1f).SetEase(Ease.Linear))
            .Append(h.Tweens.MoveLocal(o.Transform, new Vector3(2, 0, 0), 1f).SetEase(Ease.Linear))
            .InsertCallback(0.5f, () => calls++)
            .SetLoops(2);
        Frames(h, 15, 0.1f);
        Assert.Equal(1.5f, o.Transform.LocalPosition.X, 4);
        Frames(h, 10, 0.1f); // 2.5 s: half-way through the first tween again
        // The second loop starts again from the first tween's recorded start of 0, giving 0.5.
        // Reading the start anew would go from 2 to 1 and give 1.5.
        Assert.Equal(0.5f, o.Transform.LocalPosition.X, 4);
        // The callback sits at 0.5 s in each loop, so it has fired at 0.5 s and at 2.5 s.
        Assert.Equal(2, calls);
        Frames(h, 20, 0.1f);
        Assert.Equal(2f, o.Transform.LocalPosition.X, 4);
    }

    /// <summary>
    /// One pass takes 2 s, so at 2.5 s the sequence is half a second into the way back and x is
    /// 1.5; at 3.5 s it is 0.5. After 4 s it rests at the start.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 1.5f)]
    [InlineData(3.5f, 0.5f)]
    [InlineData(5.0f, 0.0f)]
    public void YoyoSequencePlaysBackwards(float seconds, float expectedX)
    {
        var h = TestHost.Make();
        var o = h.CreateObject("o");
        h.Tweens.Sequence()
            .Append(h.Tweens.MoveLocal(o.Transform, new Vector3(1, 0, 0), 1f).SetEase(Ease.Linear))
            .Append(h.Tweens.MoveLocal(o.Transform, new Vector3(2, 0, 0), 1f).SetEase(Ease.Linear))
            .SetLoops(2, LoopType.Yoyo);
        Frames(h, (int)MathF.Round(seconds / 0.1f), 0.1f);
        Assert.Equal(expectedX, o.Transform.LocalPosition.X, 4);
    }

    [Fact]
    public void PauseResumeAndKillByTarget()
    {
        var h = TestHost.Make();
        var a = h.CreateObject("a");
        var b = h.CreateObject("b");
        bool aDone = false;
        h.Tweens.MoveLocal(a.Transform, new Vector3(1, 0, 0), 1f).SetEase(Ease.Linear).OnComplete(() => aDone = true);
        h.Tweens.MoveLocal(b.Transform, new Vector3(1, 0, 0), 1f).SetEase(Ease.Linear);
        Frames(h, 2, 0.1f);
        // Returns how many tweens were paused. Only a's tween stops; b's runs on to 0.5 in the
        // same frames.
        Assert.Equal(1, h.Tweens.Pause(a.Transform));
        Frames(h, 3, 0.1f);
        Assert.Equal(0.2f, a.Transform.LocalPosition.X, 4);
        Assert.Equal(0.5f, b.Transform.LocalPosition.X, 4);
        h.Tweens.Resume(a); // by scene object as well as by transform
        Frames(h, 1, 0.1f);
        Assert.Equal(0.3f, a.Transform.LocalPosition.X, 4);
        // A kill without completing leaves the object where it is, at 0.3, and its completion
        // callback is not called.
        Assert.Equal(1, h.Tweens.Kill(a));
        Frames(h, 20, 0.1f);
        Assert.Equal(0.3f, a.Transform.LocalPosition.X, 4);
        Assert.False(aDone);
        Assert.Equal(1f, b.Transform.LocalPosition.X, 4);
    }

    [Fact]
    public void KillWithCompleteJumpsToTheEnd()
    {
        var h = TestHost.Make();
        var a = h.CreateObject("a");
        bool done = false;
        h.Tweens.MoveLocal(a.Transform, new Vector3(3, 0, 0), 1f).OnComplete(() => done = true);
        h.Frame(0.1f);
        // Both the end value and the callback take effect inside this call; no frame runs before
        // the checks.
        h.Tweens.Kill(a.Transform, complete: true);
        Assert.True(done);
        Assert.Equal(3f, a.Transform.LocalPosition.X);
    }

    [Fact]
    public void PausingATargetPausesTheSequenceHoldingIt()
    {
        var h = TestHost.Make();
        var a = h.CreateObject("a");
        var s = h.Tweens.Sequence().Append(h.Tweens.MoveLocal(a.Transform, new Vector3(1, 0, 0), 1f));
        h.Frame(0.1f);
        // The move lives inside a sequence, so a search by its target has to look into sequences
        // and pause the whole one, which counts as 1.
        Assert.Equal(1, h.Tweens.Pause(a.Transform));
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void TweensOfADestroyedObjectAreDroppedSilently()
    {
        var h = TestHost.Make(out var log);
        var a = h.CreateObject("a");
        var b = h.CreateObject("b");
        var tint = b.AddComponent<TintComponent>();
        int completions = 0;
        // Four ways for a tween to depend on an object: by its transform, through a tween inside a
        // sequence, by a component, and by an explicit link. The bare float has no object of its
        // own, so SetLink is what ties it to a.
        var move = h.Tweens.MoveLocal(a.Transform, new Vector3(1, 0, 0), 1f).OnComplete(() => completions++);
        var seq = h.Tweens.Sequence().Append(h.Tweens.MoveLocal(b.Transform, Vector3.One, 1f));
        seq.OnComplete(() => completions++);
        var fade = h.Tweens.FadeAlpha(tint, 0f, 1f).OnComplete(() => completions++);
        var free = h.Tweens.Float(0, 1, 1f, _ => { }).SetLink(a).OnComplete(() => completions++);
        h.Frame(0.1f);
        h.Destroy(a);
        h.Destroy(b);
        // Three seconds, well past each duration, so a tween that survived the destruction would
        // have completed and raised the count.
        Frames(h, 30, 0.1f);
        Assert.False(move.IsActive);
        Assert.False(seq.IsActive);
        Assert.False(fade.IsActive);
        Assert.False(free.IsActive);
        Assert.Equal(0, completions);
        Assert.Equal(0, h.Tweens.Count);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void AnEndlessPulseLinkedToAChildDiesWithTheLevelAboveIt()
    {
        var h = TestHost.Make(out var log);
        var level = h.CreateObject("Level");
        var pointer = h.CreateObject("Pointer");
        pointer.SetParent(level, false);
        var mat = new Material { color = new Color(1, 1, 1, 0.2f) };
        // The material is no scene object and so cannot end the endless fade by itself; the link
        // to the pointer does that.
        var pulse = h.Tweens.FadeAlpha(mat, 1f, 1f).SetLoops(-1, LoopType.Yoyo).SetLink(pointer);
        Frames(h, 25, 0.1f);
        Assert.True(pulse.IsActive);
        h.Destroy(level);
        h.Frame(0.1f);
        // Read after one frame, in which the pulse is dropped. If it were still running, the ten
        // frames that follow would change the alpha.
        float alpha = mat.color.A;
        Frames(h, 10, 0.1f);
        Assert.False(pulse.IsActive);
        Assert.Equal(alpha, mat.color.A);
        Assert.Equal(0, h.Tweens.Count);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void TweenStartedFromACompletionRunsNextFrame()
    {
        var h = TestHost.Make();
        var o = h.CreateObject("o");
        // The first tween ends in the first frame. The one its callback starts must wait for the
        // next: 0.1 of 0.2 s then gives y = 0.5, where a start in the same frame would already
        // have reached 1.
        h.Tweens.MoveLocal(o.Transform, new Vector3(1, 0, 0), 0.1f)
            .OnComplete(() => h.Tweens.MoveLocal(o.Transform, new Vector3(1, 1, 0), 0.2f).SetEase(Ease.Linear));
        h.Frame(0.1f);
        Assert.Equal(new Vector3(1, 0, 0), o.Transform.LocalPosition);
        h.Frame(0.1f);
        Assert.Equal(0.5f, o.Transform.LocalPosition.Y, 4);
    }

    [Fact]
    public void ATweenBelongsToOneSequenceOnly()
    {
        var h = TestHost.Make();
        var t = h.Tweens.Float(0, 1, 1, _ => { });
        var s1 = h.Tweens.Sequence().Append(t);
        Assert.Throws<InvalidOperationException>(() => h.Tweens.Sequence().Append(t));
        // A sequence inside itself would be an endless nesting, so it is refused like a second
        // owner.
        Assert.Throws<InvalidOperationException>(() => s1.Append(s1));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ACompletionThatClearsAllTweensDoesNotBreakTheFrame(bool byLoadingAScene)
    {
        var h = TestHost.Make();
        var o = h.CreateObject("o");
        // Keeps the object through the scene load, so its move can go on in that case.
        h.KeepAcrossLoads(o);
        float last = 0;
        // Made first and lasting a single frame, so its callback clears or reloads while the two
        // tweens below are still waiting in the same frame.
        h.Tweens.Float(0, 1, 0.02f, _ => { }).OnComplete(() =>
        {
            if (byLoadingAScene) h.LoadSceneNow("Nowhere");
            else h.Tweens.KillAll();
        });
        h.Tweens.MoveLocal(o.Transform, new Vector3(5, 0, 0), 1f);
        h.Tweens.Float(0, 1, 1f, v => last = v);
        h.Frame(0.02f);
        h.Frame(0.02f);
        // Only the tweens still alive after the callback advance.
        Assert.True(byLoadingAScene ? last > 0 : last == 0);
        // After a load the move has run 0.04 s: OutQuad gives 1 - 0.96 squared = 0.0784, times 5
        // is 0.392. After KillAll it must not have moved at all; even one frame would give about
        // 0.2, outside the tolerance.
        Assert.Equal(byLoadingAScene ? 0.392f : 0f, o.Transform.LocalPosition.X, 0.01f);
    }
}
