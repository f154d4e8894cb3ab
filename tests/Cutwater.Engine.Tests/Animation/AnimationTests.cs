/*
 * Checks an animation state machine by stepping a headless host through frames of fixed length and
 * reading the state, parameters and animated values after them. Make builds a fresh host and door
 * from the JSON template, so no test sees another's state, and Frames moves time on. Parameter
 * changes take effect in the next frame, which is why the tests set one, run a frame and then
 * assert. The frame that enters a state through a transition shows its clip at time 0, and later
 * frames add 0.05 s each; the expected numbers rest on that.
 */
using System.Numerics;
using Cutwater.Engine;

namespace Cutwater.Engine.Tests;

public class AnimationTests
{
    /// <summary>
    /// Opening lasts 0.5 s and leaves by exit time, Shaking loops while Broken holds, and Gone has
    /// no clip, so it leaves the last pose in place. Curve paths are relative to the door, with an
    /// empty path meaning the door itself. Changing a key or length here changes the numbers
    /// asserted below.
    /// </summary>
    const string Door = """
    { "name": "Door", "components": [ { "type": "AnimationController",
        "parameters": [ {"name": "Open", "type": "Trigger"}, {"name": "Broken", "type": "Bool"} ],
        "defaultState": "Closed",
        "states": [ {"name": "Closed", "clip": "Idle"}, {"name": "Opening", "clip": "Open"}, {"name": "Shaking", "clip": "Shake"}, {"name": "Gone"} ],
        "transitions": [
          {"from": "Closed", "to": "Opening", "conditions": [ {"parameter": "Open", "mode": "Trigger"} ]},
          {"from": "Any", "to": "Shaking", "conditions": [ {"parameter": "Broken", "mode": "If"} ]},
          {"from": "Shaking", "to": "Closed", "conditions": [ {"parameter": "Broken", "mode": "IfNot"} ]},
          {"from": "Opening", "to": "Gone", "hasExitTime": true, "exitTime": 1}
        ],
        "clips": [
          {"name": "Idle", "length": 1, "loop": true},
          {"name": "Open", "length": 0.5, "curves": [
            {"path": "Panel", "property": "localPosition", "keys": [ {"time": 0, "value": [0, 0, 0]}, {"time": 0.5, "value": [0, 2, 0]} ]},
            {"path": "Panel", "property": "color", "keys": [ {"time": 0, "value": [1, 1, 1, 1]}, {"time": 0.5, "value": [1, 1, 1, 0]} ]},
            {"path": "Panel/Light", "property": "active", "keys": [ {"time": 0, "value": [0]}, {"time": 0.25, "value": [1]} ]}
          ]},
          {"name": "Shake", "length": 0.2, "loop": true, "curves": [
            {"path": "", "property": "localRotation", "keys": [ {"time": 0, "value": [0, 0, -10]}, {"time": 0.1, "value": [0, 0, 10]}, {"time": 0.2, "value": [0, 0, -10]} ]}
          ]}
        ] } ],
      "children": [ {"name": "Panel", "components": [ {"type": "MeshRenderer"} ], "children": [ {"name": "Light"} ]} ] }
    """;

    /// <summary>
    /// Divides the clip lengths into whole frames: 10 for Open (0.5 s) and 4 for Shake (0.2 s), so
    /// the asserts can land exactly on keys.
    /// </summary>
    const float Dt = 0.05f;

    static (Host host, MemoryLog log, SceneObject door, AnimationController anim) Make()
    {
        var log = new MemoryLog();
        var host = new Host(new HostOptions { Log = log });
        var door = host.Instantiate(host.Templates.Parse(Door, "door.json"));
        return (host, log, door, door.GetComponent<AnimationController>()!);
    }

    static void Frames(Host host, int n)
    {
        for (int i = 0; i < n; i++) host.Frame(Dt);
    }

    [Fact]
    public void TriggerPlaysTheOnceClipOnChildrenThenLeavesByExitTime()
    {
        // The two listeners cover separate ways of hearing about an ended state: the StateEnded
        // event with the state's name, and onEnded without arguments.
        var (host, log, door, anim) = Make();
        var panel = door.FindChild("Panel")!;
        var light = door.FindChild("Panel/Light")!;
        var ended = new List<string>();
        int levelEvents = 0;
        anim.StateEnded += ended.Add;
        anim.onEnded.AddListener(() => levelEvents++);
        Frames(host, 3);
        Assert.True(anim.IsInState("Closed"));

        anim.SetTrigger("Open");
        Frames(host, 1);
        Assert.Equal("Opening", anim.CurrentStateName);
        // Taking the transition uses the trigger up, so it reads false again in the same frame.
        Assert.False(anim.GetBool("Open"));
        // The entry frame applies the key at time 0, which switches the light off.
        Assert.False(light.ActiveSelf);

        // Five frames are 0.25 s, half of the clip: height 0 to 2 gives 1, alpha 1 to 0 gives 0.5,
        // and the light's second key has just been reached.
        Frames(host, 5);
        Assert.Equal(1f, panel.Transform.LocalPosition.Y, 3);
        Assert.Equal(0.5f, panel.GetComponent<MeshRenderer>()!.Material.color.A, 3);
        Assert.True(light.ActiveSelf);
        Assert.Empty(ended);

        // Five more frames reach 0.5 s, the clip's full length, where exitTime 1 lets the state
        // go. The end must be reported once, and the panel must show the last key rather than stop
        // one frame short.
        Frames(host, 5);
        Assert.Equal(["Opening"], ended);
        Assert.Equal(1, levelEvents);
        Assert.Equal("Gone", anim.CurrentStateName);
        Assert.Equal(2f, panel.Transform.LocalPosition.Y, 4);
        // A further second in Gone must not report the end again.
        Frames(host, 20);
        Assert.Single(ended);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void BoolHoldsALoopingStateUntilItFlipsBack()
    {
        var (host, _, door, anim) = Make();
        var ended = new List<string>();
        anim.StateEnded += ended.Add;
        anim.SetBool("Broken", true);
        Frames(host, 1);
        Assert.True(anim.IsInState("Shaking"));
        // Three frames is 0.15 s, three quarters through the first swing; the state must not restart every frame.
        Frames(host, 3);
        Assert.Equal(0.75f, anim.NormalizedTime, 3);
        Assert.Equal(0f, door.Transform.LocalEulerAngles.Z, 2);
        // At 0.2 s the loop is complete. The first and last keys are both -10 degrees, so the
        // angle is the same whichever side of the wrap is sampled, and it reads back as 350.
        Frames(host, 1);
        Assert.Equal(350f, door.Transform.LocalEulerAngles.Z, 2);
        // Forty frames are 2 s, ten loops. A looping clip that wraps neither raises StateEnded nor
        // counts as finished.
        Frames(host, 40);
        Assert.True(anim.IsInState("Shaking"));
        Assert.Empty(ended);
        Assert.False(anim.IsStateFinished);

        anim.SetBool("Broken", false);
        Frames(host, 1);
        Assert.True(anim.IsInState("Closed"));
        Assert.False(anim.GetBool("Broken"));
    }

    /// <summary>
    /// Exit time is a multiple of the clip length, not seconds: with a 0.4 s clip, 0.5 leaves after
    /// 0.2 s (4 frames), 1 after 0.4 s (8) and 2.5 after 1 s (20), which takes more than two loops.
    /// </summary>
    [Theory]
    [InlineData(0.5f)]
    [InlineData(1f)]
    [InlineData(2.5f)]
    public void ExitTimeCountsInLengthsOfTheClip(float exitTime)
    {
        var host = new Host(new HostOptions { Log = new MemoryLog() });
        var o = host.CreateObject("Lamp");
        // No default state is given, and the loop below counts frames only if the controller
        // already stands in A, the first state, before any frame has run.
        var anim = (AnimationController)o.AddComponent(new AnimationController
        {
            states = [new AnimatorState { name = "A", clip = "Blink" }, new AnimatorState { name = "B" }],
            clips = [new AnimationClip { name = "Blink", length = 0.4f, loop = true }],
            transitions = [new AnimatorTransition { from = "A", to = "B", hasExitTime = true, exitTime = exitTime }],
        });
        int frames = 0;
        // The bound of 100 frames turns a transition that never fires into a failed assert instead
        // of an endless loop.
        while (anim.IsInState("A") && frames < 100) { host.Frame(Dt); frames++; }
        Assert.Equal(exitTime * 0.4f, frames * Dt, 2);
    }

    [Fact]
    public void DisabledControllerAppliesNothingAndResumesWhereItWas()
    {
        var (host, _, door, anim) = Make();
        var panel = door.FindChild("Panel")!;
        anim.SetTrigger("Open");
        // One frame enters Opening at time 0 and two more advance it to 0.1 s, so the panel stands
        // at about 0.4.
        Frames(host, 3);
        float y = panel.Transform.LocalPosition.Y;
        Assert.True(y > 0);

        anim.Enabled = false;
        // A position that the clip never produces shows whether a disabled controller still writes
        // to the panel.
        panel.Transform.LocalPosition = new Vector3(5, 5, 5);
        // Ten frames would be enough to finish the 0.5 s clip, so still being in Opening shows
        // that its clock stood still too.
        Frames(host, 10);
        Assert.Equal(new Vector3(5, 5, 5), panel.Transform.LocalPosition);
        Assert.True(anim.IsInState("Opening"));

        anim.Enabled = true;
        Frames(host, 1);
        // The panel rises 2 units in 0.5 s, or 4 a second, so one frame adds 0.2. The result
        // starts from the old height, not from the 5 set by hand.
        Assert.Equal(y + 4 * Dt, panel.Transform.LocalPosition.Y, 3);
    }

    [Fact]
    public void TriggerRaisedWhileDisabledFiresOnceEnabled()
    {
        var (host, _, _, anim) = Make();
        anim.Enabled = false;
        // The trigger is stored while disabled and waits; the five frames neither act on it nor
        // clear it.
        anim.SetTrigger("Open");
        Frames(host, 5);
        Assert.True(anim.IsInState("Closed"));
        anim.Enabled = true;
        Frames(host, 1);
        Assert.True(anim.IsInState("Opening"));
    }

    [Fact]
    public void UnknownParameterIsLoggedOnceAndIgnored()
    {
        var (host, log, _, anim) = Make();
        // Three uses of the same unknown name, two writes and a read, must leave a single error
        // that names both the parameter and the object.
        anim.SetBool("Nope", true);
        anim.SetTrigger("Nope");
        Assert.False(anim.GetBool("Nope"));
        Frames(host, 2);
        var error = Assert.Single(log.Errors);
        Assert.Contains("'Nope'", error);
        Assert.Contains("Door", error);
        Assert.True(anim.IsInState("Closed"));
    }

    [Fact]
    public void HandlerDestroyingTheObjectOnEndIsSafe()
    {
        var (host, log, door, anim) = Make();
        // The handler destroys the door while the controller is still in the middle of raising its
        // event, so the code after the event has to cope with an object that is gone.
        anim.StateEnded += _ => host.DestroyImmediate(door);
        anim.SetTrigger("Open");
        // Fifteen frames are 0.75 s, enough to pass the end of the 0.5 s clip.
        Frames(host, 15);
        Assert.True(door.IsDestroyed);
        Assert.Empty(log.Errors);
    }
}
