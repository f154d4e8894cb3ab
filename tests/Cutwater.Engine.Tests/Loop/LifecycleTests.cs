/*
 * Checks when a host calls the methods of its behaviours as objects are made, shown, hidden,
 * paused and destroyed. Tests build a scene through Add, drive time with Frame, RunSeconds or
 * RunFrames, and then read what Rec noted down: a shared journal where order between calls
 * matters, counters where only the number does. Hooks such as OnUpdate let a test act from inside
 * a callback. A frame of 0.02 s is the usual step, because it yields just one fixed step and one
 * update.
 */
using System.Numerics;

namespace Cutwater.Engine.Tests;

public class LifecycleTests
{
    /// <summary>Writes every lifecycle call to a shared journal as "name:Call".</summary>
    internal class Rec : Behaviour
    {
        /// <summary>
        /// Set in the initialiser before the component is attached, because Created already writes
        /// to it.
        /// </summary>
        public List<string> Journal = null!;
        /// <summary>
        /// Each hook runs after the count and the journal entry, so a hook that throws or adds
        /// objects leaves its own call recorded first.
        /// </summary>
        public Action<Rec>? OnUpdate, OnFixed, OnStart;
        public int Updates, Fixed, Starts;
        public readonly List<bool> Pauses = new();
        void Log(string what) => Journal?.Add($"{Object.Name}:{what}");
        protected override void Created() => Log("Created");
        protected override void OnEnable() => Log("OnEnable");
        protected override void OnDisable() => Log("OnDisable");
        protected internal override void Start() { Starts++; Log("Start"); OnStart?.Invoke(this); }
        protected internal override void Update() { Updates++; Log("Update"); OnUpdate?.Invoke(this); }
        protected internal override void FixedUpdate() { Fixed++; Log("Fixed"); OnFixed?.Invoke(this); }
        protected internal override void Destroyed() => Log("Destroyed");
        protected internal override void AppPause(bool paused) => Pauses.Add(paused);
    }

    /// <summary>
    /// Attaching runs Created, and OnEnable too when the object is active, before this returns, so
    /// a test that wants only later calls clears the journal first.
    /// </summary>
    static Rec Add(Host h, string name, List<string> journal, SceneObject? parent = null)
    {
        var o = h.CreateObject(name, parent);
        var r = new Rec { Journal = journal };
        o.AddComponent(r);
        return r;
    }

    const float Dt60 = 1f / 60;

    [Fact]
    public void OneBehaviourSeesItsCallsInOrder()
    {
        var h = TestHost.Make();
        var j = new List<string>();
        var r = Add(h, "a", j);
        Assert.Equal(["a:Created", "a:OnEnable"], j);
        h.Frame(0.02f);
        Assert.Equal(["a:Created", "a:OnEnable", "a:Start", "a:Fixed", "a:Update"], j);
        h.Frame(0.02f);
        // Hiding the object reports OnDisable at once, while Destroy only marks it for the end of
        // the next frame. That frame therefore adds no Fixed or Update, and Destroyed follows
        // without a second OnDisable.
        r.Object.SetActive(false);
        h.Destroy(r.Object);
        h.Frame(0.02f);
        Assert.Equal(["a:Created", "a:OnEnable", "a:Start", "a:Fixed", "a:Update", "a:Fixed", "a:Update", "a:OnDisable", "a:Destroyed"], j);
    }

    [Fact]
    public void StartingTheSceneWhileLoadingRunsEveryStartOnceAndTheFirstFrameGoesStraightToWork()
    {
        var h = TestHost.Make();
        var j = new List<string>();
        var parent = Add(h, "level", j);
        // A Start that builds more of the scene (a level laid out in its holder's Start): that starts in the same pass.
        parent.OnStart = _ => Add(h, "piece", j, parent.Object);
        var disabled = Add(h, "later", j);
        disabled.Enabled = false;

        // Runs the pending Starts without a frame: the frame count and the clock stay at zero, and
        // no Fixed or Update is written.
        h.StartScene();

        Assert.Equal(0, h.Time.FrameCount);
        Assert.Equal(0, h.Time.Now);
        Assert.Equal(["level:Created", "level:OnEnable", "later:Created", "later:OnEnable", "later:OnDisable", "level:Start", "piece:Created", "piece:OnEnable", "piece:Start"], j);
        j.Clear();
        h.Frame(0.02f);
        Assert.Equal(["level:Fixed", "piece:Fixed", "level:Update", "piece:Update"], j);
        // What was not ready to start still starts when it is.
        disabled.Enabled = true;
        h.Frame(0.02f);
        Assert.Equal(1, disabled.Starts);
        // Both still count one Start after two frames, so the frames did not repeat what
        // StartScene had done. piece is the first child because level's Start made it there.
        Assert.Equal((1, 1), (parent.Starts, parent.Object.Children[0].GetComponent<Rec>()!.Starts));
    }

    [Fact]
    public void FixedStepsFollowTheAccumulatorAtSixtyFrames()
    {
        var h = TestHost.Make();
        var r = Add(h, "a", new());
        var perFrame = new List<int>();
        // Sixty frames of 1/60 s make 1 s, and 1 / 0.02 gives 50 fixed steps against 60 updates.
        // The remainder is carried over: after two frames 0.0333 s has gathered, which pays for
        // one step and leaves 0.0133 s.
        for (int i = 0; i < 60; i++)
        {
            int before = r.Fixed;
            h.Frame(Dt60);
            perFrame.Add(r.Fixed - before);
        }
        Assert.Equal(50, r.Fixed);
        Assert.Equal(60, r.Updates);
        Assert.All(perFrame, n => Assert.InRange(n, 0, 1));
        Assert.Equal(0, perFrame[0]); // 1/60 s is not yet a 0.02 s step
    }

    [Fact]
    public void CatchUpIsBoundedAndTheBacklogDropped()
    {
        var h = TestHost.Make();
        var r = Add(h, "a", new());
        // One second would need 50 steps of 0.02 s, but the frame stops at the limit in the
        // options.
        h.Frame(1f);
        Assert.Equal(h.Options.MaxFixedStepsPerFrame, r.Fixed);
        h.Frame(Dt60);
        // A kept backlog would bring many steps here. Only one is tolerated, for the 1/60 s added
        // plus any part of a step left over.
        Assert.InRange(r.Fixed, h.Options.MaxFixedStepsPerFrame, h.Options.MaxFixedStepsPerFrame + 1);
    }

    [Fact]
    public void FixedUpdateSeesTheFixedStepAsDeltaTime()
    {
        var h = TestHost.Make();
        var seen = new List<float>();
        var r = Add(h, "a", new());
        r.OnFixed = b => seen.Add(b.Time.DeltaTime);
        // Negated so that one list can hold both readings and still show which callback each came
        // from. A 0.05 s frame gives two fixed steps of 0.02 s, then an update that sees the full
        // 0.05 s; the 0.01 s left is not stepped.
        r.OnUpdate = b => seen.Add(-b.Time.DeltaTime);
        h.Frame(0.05f);
        Assert.Equal([0.02f, 0.02f, -0.05f], seen);
    }

    [Fact]
    public void ObjectsMadeMidFrameStartBeforeTheirFirstUpdate()
    {
        var h = TestHost.Make();
        var j = new List<string>();
        Rec? fromUpdate = null, fromFixed = null;
        var maker = Add(h, "maker", j);
        maker.OnUpdate = m => { if (fromUpdate == null) fromUpdate = Add(h, "u", j); };
        maker.OnFixed = m => { if (fromFixed == null) fromFixed = Add(h, "f", j); };
        h.Frame(0.02f);
        Assert.NotNull(fromUpdate);
        // Updates were already under way when u was made, so it waits for the next frame.
        Assert.Equal(0, fromUpdate!.Updates);
        // Made during the physics step: started before this frame's updates, and updated in it.
        Assert.Equal(1, fromFixed!.Starts);
        Assert.Equal(1, fromFixed.Updates);
        Assert.True(j.IndexOf("f:Start") < j.IndexOf("f:Update"));
        h.Frame(0.02f);
        Assert.Equal(1, fromUpdate.Starts);
        Assert.Equal(1, fromUpdate.Updates);
        Assert.True(j.IndexOf("u:Start") < j.IndexOf("u:Update"));
    }

    [Fact]
    public void DeactivatingAParentStopsItsChildren()
    {
        var h = TestHost.Make();
        var j = new List<string>();
        var parent = Add(h, "p", j);
        var child = Add(h, "c", j, parent.Object);
        h.Frame(0.02f);
        parent.Object.SetActive(false);
        // Hiding a parent changes what the child inherits, not its own flag, so showing the parent
        // again is enough to bring the child back.
        Assert.False(child.Object.ActiveInHierarchy);
        Assert.True(child.Object.ActiveSelf);
        Assert.Contains("c:OnDisable", j);
        h.Frame(0.02f);
        Assert.Equal(1, child.Updates);
        Assert.Equal(1, child.Fixed);
        parent.Object.SetActive(true);
        h.Frame(0.02f);
        Assert.Equal(2, child.Updates);
        // Start belongs to the first activation only; coming back repeats OnEnable but not Start.
        Assert.Equal(1, child.Starts);
        Assert.Equal(2, j.Count(e => e == "c:OnEnable"));
    }

    [Fact]
    public void SetActiveAndEnabledToggleEnableAndDisable()
    {
        var h = TestHost.Make();
        var j = new List<string>();
        var r = Add(h, "a", j);
        j.Clear();
        r.Object.SetActive(false);
        // The repeated call changes nothing and must not report a second OnDisable.
        r.Object.SetActive(false);
        r.Object.SetActive(true);
        r.Enabled = false;
        h.Frame(0.02f);
        Assert.Equal(["a:OnDisable", "a:OnEnable", "a:OnDisable"], j);
        Assert.Equal(0, r.Updates);
        r.Enabled = true;
        h.Frame(0.02f);
        Assert.Equal(1, r.Updates);
    }

    [Fact]
    public void ABehaviourAddedDisabledStartsOnceEnabled()
    {
        var h = TestHost.Make();
        var o = h.CreateObject("a");
        var r = new Rec { Journal = new() };
        // Set while the behaviour has no object yet, so it is attached disabled and the frame
        // passes it over.
        r.Enabled = false;
        o.AddComponent(r);
        h.Frame(0.02f);
        Assert.Equal(0, r.Starts);
        r.Enabled = true;
        h.Frame(0.02f);
        Assert.Equal(1, r.Starts);
        Assert.Equal(1, r.Updates);
        r.Enabled = false;
        r.Enabled = true;
        h.Frame(0.02f);
        Assert.Equal(1, r.Starts);
    }

    [Fact]
    public void ObjectMadeUnderAnInactiveParentStartsWhenShown()
    {
        var h = TestHost.Make();
        var p = h.CreateObject("p");
        p.SetActive(false);
        var r = Add(h, "c", new(), p);
        h.Frame(0.02f);
        Assert.Equal(0, r.Starts);
        p.SetActive(true);
        h.Frame(0.02f);
        Assert.Equal(1, r.Starts);
        Assert.Equal(1, r.Updates);
    }

    [Fact]
    public void DestroyWaitsForTheEndOfTheFrameAndTakesTheChildren()
    {
        var h = TestHost.Make();
        var j = new List<string>();
        var parent = Add(h, "p", j);
        var child = Add(h, "c", j, parent.Object);
        var killer = Add(h, "k", j);
        h.Frame(0.02f);
        // Set after a plain frame, so the cleared journal holds just the frame in which the parent
        // is destroyed. By the time k updates, p and c have already run.
        killer.OnUpdate = _ => h.Destroy(parent.Object);
        j.Clear();
        h.Frame(0.02f);
        // The frame runs to its end, then the child goes before its parent.
        Assert.Equal(["p:Fixed", "c:Fixed", "k:Fixed", "p:Update", "c:Update", "k:Update",
                      "c:OnDisable", "c:Destroyed", "p:OnDisable", "p:Destroyed"], j);
        Assert.True(parent.Object.IsDestroyed && child.Object.IsDestroyed);
        Assert.True(child.IsDestroyed);
        Assert.DoesNotContain(parent.Object, h.Scene.Roots);
        Assert.Null(h.Scene.Find("c"));
        h.Frame(0.02f);
        Assert.Equal(2, child.Updates);
    }

    [Fact]
    public void AnObjectDestroyedWithADelayGoesOnlyWhenTheDelayIsOver()
    {
        var h = TestHost.Make();
        var r = Add(h, "a", new());
        h.Destroy(r.Object, 0.5f);
        h.RunSeconds(0.45f);
        Assert.False(r.Object.IsDestroyed);
        h.RunSeconds(0.1f);
        Assert.True(r.Object.IsDestroyed);
        // Half a second at 60 frames a second is 30 updates; one either way allows for rounding in
        // the summed time.
        Assert.InRange(r.Updates, 29, 31);
    }

    [Fact]
    public void DestroyedHandlerMayDestroyAnotherObject()
    {
        var h = TestHost.Make();
        var j = new List<string>();
        var a = Add(h, "a", j);
        var b = Add(h, "b", j);
        // The chain asks for b's destruction while a is being destroyed, at the end of the frame.
        // b must go in that same frame, so requests made during the clean-up have to be handled
        // before it ends.
        var c = new Chain { Next = b.Object };
        a.Object.AddComponent(c);
        h.Destroy(a.Object);
        h.Frame(0.02f);
        Assert.True(b.Object.IsDestroyed);
    }

    internal sealed class Chain : Behaviour
    {
        public SceneObject? Next;
        protected internal override void Destroyed() { if (Next != null) Host.Destroy(Next); }
    }

    [Fact]
    public void AppPauseReachesEveryLiveBehaviourOnce()
    {
        var h = TestHost.Make();
        var a = Add(h, "a", new());
        var b = Add(h, "b", new());
        b.Enabled = false;
        var gone = Add(h, "gone", new());
        h.DestroyImmediate(gone.Object);
        h.SetPaused(true);
        // No change of state, so nothing is delivered: the lists show one true, not two.
        h.SetPaused(true);
        h.SetPaused(false);
        Assert.Equal([true, false], a.Pauses);
        // A disabled behaviour is still told about a pause; only the destroyed one is left out.
        Assert.Equal([true, false], b.Pauses);
        Assert.Empty(gone.Pauses);
    }

    [Fact]
    public void ManyDestroyedBehavioursLeaveTheOthersRunning()
    {
        var h = TestHost.Make();
        var keep = new List<Rec>();
        for (int i = 0; i < 600; i++)
        {
            var r = Add(h, "o" + i, new());
            // Every other object goes, 300 of 600, so the survivors sit between removed
            // neighbours. One that was skipped or run twice because of that would show it in its
            // count.
            if (i % 2 == 0) h.Destroy(r.Object); else keep.Add(r);
        }
        h.Frame(0.02f);
        h.Frame(0.02f);
        Assert.All(keep, r => Assert.Equal(2, r.Updates));
        var late = Add(h, "late", new());
        h.Frame(0.02f);
        Assert.Equal(1, late.Updates);
        Assert.All(keep, r => Assert.Equal(3, r.Updates));
    }

    [Fact]
    public void ExceptionInUpdateIsLoggedAndTheFrameGoesOn()
    {
        var h = TestHost.Make(out var log);
        var bad = Add(h, "bad", new());
        bad.OnUpdate = _ => throw new InvalidOperationException("boom");
        // Added after bad, so its update comes after the throw.
        var good = Add(h, "good", new());
        h.Frame(0.02f);
        Assert.Equal(1, good.Updates);
        Assert.Contains(log.Errors, e => e.Contains("boom") && e.Contains("bad"));
    }

    internal sealed class TplRec : Behaviour
    {
        /// <summary>
        /// Static because the template creates the instances, and the test has no chance to hand
        /// them a list. It outlives a test, so it is cleared before use.
        /// </summary>
        public static readonly List<string> Journal = new();
        protected override void Created() => Journal.Add(Object.Name + ":Created");
        protected override void OnEnable() => Journal.Add(Object.Name + ":OnEnable");
        protected internal override void Start() => Journal.Add(Object.Name + ":Start");
    }

    [Fact]
    public void TemplateObjectsAreAllCreatedBeforeAnyIsEnabled()
    {
        var h = TestHost.Make();
        h.Templates.Registry.Register<TplRec>();
        var t = h.Templates.Parse("""
            { "name": "root", "components": [ { "type": "TplRec" } ],
              "children": [ { "name": "kid", "components": [ { "type": "TplRec" } ] },
                            { "name": "off", "active": false, "components": [ { "type": "TplRec" } ] } ] }
            """, "t.json");
        TplRec.Journal.Clear();
        h.Instantiate(t);
        h.Frame(0.02f);
        // off gets Created although it is inactive, but neither OnEnable nor Start.
        Assert.Equal(["root:Created", "kid:Created", "off:Created", "root:OnEnable", "kid:OnEnable", "root:Start", "kid:Start"], TplRec.Journal);
    }

    [Fact]
    public void ADestroyedObjectIsInactiveAndWakesNoComponentAddedLater()
    {
        var h = TestHost.Make();
        var j = new List<string>();
        var kept = Add(h, "kept", j);
        h.DestroyImmediate(kept.Object);
        Assert.False(kept.Object.ActiveInHierarchy);
        Assert.False(kept.Object.IsLive);
        j.Clear();
        // A stale reference held by game code must not bring the object back to life.
        var late = new Rec { Journal = j };
        // The component is marked destroyed instead of being brought to life: no Created, no
        // OnEnable, and a lookup does not find it.
        kept.Object.AddComponent(late);
        h.RunFrames(3);
        Assert.Empty(j);
        Assert.True(late.IsDestroyed);
        Assert.Null(kept.Object.GetComponent<Rec>());
    }

    internal sealed class TakesSiblings : Behaviour
    {
        public SceneObject[] Victims = [];
        /// <summary>
        /// Runs inside the removal of the parent's children, so the siblings disappear from under
        /// that walk.
        /// </summary>
        protected internal override void Destroyed() { foreach (var v in Victims) Host.DestroyImmediate(v); }
    }

    [Fact]
    public void ADestroyedHandlerThatDestroysItsSiblingsAtOnceLetsTheParentFinish()
    {
        var h = TestHost.Make();
        var j = new List<string>();
        var p = Add(h, "p", j);
        var a = Add(h, "a", j, p.Object);
        var b = Add(h, "b", j, p.Object);
        var c = Add(h, "c", j, p.Object);
        c.Object.AddComponent(new TakesSiblings { Victims = [a.Object, b.Object] });
        h.DestroyImmediate(p.Object);
        Assert.True(a.IsDestroyed && b.IsDestroyed && c.IsDestroyed && p.IsDestroyed);
        // Each sibling can be reached twice, by the handler and by the parent's own removal, yet
        // Destroyed must be reported just once. p still comes last.
        Assert.Single(j, "a:Destroyed");
        Assert.Single(j, "b:Destroyed");
        Assert.Equal("p:Destroyed", j[^1]);
    }
}
