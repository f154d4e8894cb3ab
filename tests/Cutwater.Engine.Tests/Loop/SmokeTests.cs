/*
 * Parses a JSON template, instantiates it and runs frames to see that the parts work together.
 * Counter tells creation, start and update apart by count, and its two content keys are filled
 * from the template: a reference to the child and an event wired to Ping.
 */
using System.Numerics;
using Cutwater.Engine;

namespace Cutwater.Engine.Tests;

public class SmokeTests
{
    internal sealed class Counter : Behaviour
    {
        public int updates, starts, created;
        [ContentKey] public SceneObject? other = null;
        [ContentKey] public LevelEvent onDone = new();
        protected override void Created() => created++;
        protected internal override void Start() => starts++;
        protected internal override void Update() => updates++;
        [ContentMethod]
        public void Ping() => updates += 100;
    }

    [Fact]
    public void ATemplateInstantiatesAndItsBehavioursRun()
    {
        var host = new Host();
        host.Templates.Registry.Register<Counter>();
        var t = host.Templates.Parse("""
        { "name": "Root", "position": [1,2,3], "components": [ { "type": "Counter", "other": {"ref": "Child"},
          "onDone": [ {"target": "", "component": "Counter", "method": "Ping"} ] } ],
          "children": [ { "name": "Child", "position": [1,0,0] } ] }
        """, "t.json");
        var o = host.Instantiate(t);
        var c = o.GetComponent<Counter>()!;
        Assert.Equal(1, c.created);
        Assert.Same(o.FindChild("Child"), c.other);
        // The child's own (1,0,0) is added to the root's (1,2,3).
        Assert.Equal(new Vector3(2, 2, 3), c.other!.Transform.Position);
        host.RunFrames(3);
        Assert.Equal(1, c.starts);
        Assert.Equal(3, c.updates);
        c.onDone.Invoke();
        // Three frames give 3, and one Ping adds 100.
        Assert.Equal(103, c.updates);
    }
}
