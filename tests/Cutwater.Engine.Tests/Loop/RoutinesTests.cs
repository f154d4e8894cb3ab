/*
 * Checks how routines are started, resumed once per frame, stopped and logged when they fail.
 * StartRoutine runs the body up to its first yield straight away, so counts include one step
 * before any frame. Runner notes its progress in Steps, which tests compare after advancing the
 * host.
 */
using System.Collections;

namespace Cutwater.Engine.Tests;

public class RoutinesTests
{
    internal class Runner : Behaviour
    {
        public readonly List<string> Steps = new();
        public bool Flag;

        public IEnumerator Waits()
        {
            Steps.Add($"a@{Time.FrameCount}");
            yield return null;
            Steps.Add($"b@{Time.FrameCount}");
            yield return Wait.Frame;
            Steps.Add($"c@{Time.FrameCount}");
            yield return Wait.Seconds(0.5f);
            Steps.Add($"d@{Time.Now:0.000}");
            yield return Wait.Until(() => Flag);
            Steps.Add("e");
        }

        public IEnumerator Forever()
        {
            while (true)
            {
                Steps.Add("tick");
                yield return null;
            }
        }
    }

    [Fact]
    public void ARoutineWaitsForFramesSecondsAndConditions()
    {
        var h = TestHost.Make();
        var r = h.CreateObject("r").AddComponent<Runner>();
        h.Frame(1f / 60); // frame 1
        r.StartRoutine(r.Waits());
        Assert.Equal(["a@1"], r.Steps);
        h.Frame(1f / 60);
        h.Frame(1f / 60);
        Assert.Equal(["a@1", "b@2", "c@3"], r.Steps);
        h.RunSeconds(0.45f);
        Assert.Equal(3, r.Steps.Count);
        h.RunSeconds(0.1f);
        Assert.Equal(4, r.Steps.Count);
        // The wait is counted from 2/60 s, so the fourth step is due near 0.533 s. The slice drops
        // the leading d@, and the tolerance covers rounding to three decimals.
        Assert.InRange(double.Parse(r.Steps[3][2..], System.Globalization.CultureInfo.InvariantCulture), 2.0 / 60 + 0.5 - 1e-3, 2.0 / 60 + 0.5 + 1e-3);
        // Flag is still false, so time alone must not move the routine on.
        h.RunSeconds(0.5f);
        Assert.Equal(4, r.Steps.Count);
        r.Flag = true;
        h.Frame(1f / 60);
        Assert.Equal("e", r.Steps[^1]);
        Assert.Equal(0, h.Routines.Count);
    }

    [Fact]
    public void ARoutineStopsWithItsOwner()
    {
        var h = TestHost.Make();
        var owner = h.CreateObject("owner").AddComponent<Runner>();
        var other = h.CreateObject("other").AddComponent<Runner>();
        // The routine's body lives on "other", but "owner" started it, so it is owner's.
        var routine = owner.StartRoutine(other.Forever());
        h.RunFrames(3);
        // One tick at the start and one for each of three frames.
        Assert.Equal(4, other.Steps.Count);
        h.Destroy(owner.Object);
        h.RunFrames(3);
        Assert.False(routine.IsRunning);
        // Destruction waits for the end of the frame, so the first frame still ticks once, taking
        // 4 to 5.
        Assert.Equal(5, other.Steps.Count);
        Assert.Equal(0, h.Routines.Count);
    }

    [Fact]
    public void ARoutineStopsAloneOrWithAllTheOthers()
    {
        var h = TestHost.Make();
        var r = h.CreateObject("r").AddComponent<Runner>();
        var a = r.StartRoutine(r.Forever());
        r.StartRoutine(r.Forever());
        h.RunFrames(2);
        // Two routines tick at the start and in both frames: 2 + 2 * 2 = 6. With one stopped, two
        // more frames add 2.
        Assert.Equal(6, r.Steps.Count);
        r.StopRoutine(a);
        h.RunFrames(2);
        Assert.Equal(8, r.Steps.Count);
        r.StopAllRoutines();
        h.RunFrames(2);
        Assert.Equal(8, r.Steps.Count);
    }

    [Fact]
    public void AFailingRoutineIsLoggedAndEnds()
    {
        var h = TestHost.Make(out var log);
        var r = h.CreateObject("r").AddComponent<Runner>();
        static IEnumerator Bad()
        {
            // Yielding first puts the throw inside a later frame, not inside StartRoutine.
            yield return null;
            throw new InvalidOperationException("broken step");
        }
        var routine = r.StartRoutine(Bad());
        h.RunFrames(3);
        Assert.False(routine.IsRunning);
        Assert.Contains(log.Errors, e => e.Contains("broken step"));
    }
}
