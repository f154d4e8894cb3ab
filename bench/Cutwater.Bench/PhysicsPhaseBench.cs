using System.Numerics;
using Cutwater.Engine;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Cutwater.Bench;

/// <summary>
/// 200 boxes on a floor through the engine's physics module and through bare Jitter2 with the same bodies and
/// settings (the engine's side-view lock: turns about z only in the solver, z held after each step), in three phases: settling (a fresh drop, 250 steps per sample), awake (the settled pile kept awake),
/// and all asleep. The two sides alternate sample by sample.
/// </summary>
static class PhysicsPhaseBench
{
    const int Boxes = 200;
    const float Dt = Cutwater.Engine.Time.FixedStep;

    static Vector3 Slot(int i) => new((i % 20) * 1.2f - 11.4f, 0.8f + (i / 20) * 1.2f, 0);

    sealed class Adapter
    {
        public Host Host = null!;
        public IHostModule Physics = null!;
        public List<Cutwater.Engine.RigidBody> Bodies = new();

        public void Build()
        {
            Host = new Host(new HostOptions { Log = new MemoryLog(), ContentRoot = "." });
            var floor = Host.CreateObject("Floor");
            floor.Transform.Position = new Vector3(0, -0.5f, 0);
            floor.AddComponent(new BoxCollider { size = new Vector3(40, 1, 40) });
            Bodies.Clear();
            for (int i = 0; i < Boxes; i++)
            {
                var o = Host.CreateObject("Box" + i);
                o.Transform.Position = Slot(i);
                o.AddComponent(new BoxCollider());
                Bodies.Add(o.AddComponent<Cutwater.Engine.RigidBody>());
            }
            Physics = Host.Physics;
        }

        public void Steps(int n) { for (int i = 0; i < n; i++) Physics.FixedStep(Dt); }
        public void WakeAll() { foreach (var b in Bodies) b.WakeUp(); }
        public int Asleep => Bodies.Count(b => b.IsSleeping);
    }

    sealed class Bare
    {
        public World World = null!;
        public List<Jitter2.Dynamics.RigidBody> Bodies = new();

        public void Build()
        {
            World = new World { SolveMode = SolveMode.Deterministic };
            var floor = World.CreateRigidBody();
            floor.AddShape(new BoxShape(40, 1, 40));
            floor.MotionType = MotionType.Static;
            floor.Position = new Vector3(0, -0.5f, 0);
            float angular = 1 - 1 / (1 + 0.05f * Dt);
            Bodies.Clear();
            for (int i = 0; i < Boxes; i++)
            {
                var b = World.CreateRigidBody();
                b.AddShape(new BoxShape(1));
                b.SetMassInertia(1f);
                b.Position = Slot(i);
                b.Damping = (0, angular);
                // As the engine sets a side-view body: only the turn about z locked in the solver, the z
                // position held after each step.
                b.AllowedMotion = MotionAxes.All & ~(MotionAxes.AngularX | MotionAxes.AngularY);
                Bodies.Add(b);
            }
        }

        public void Steps(int n)
        {
            for (int i = 0; i < n; i++)
            {
                World.Step(Dt, false);
                var awake = World.RigidBodies.Active;
                for (int k = 0; k < awake.Length; k++)
                {
                    var b = awake[k];
                    if (b.MotionType != MotionType.Dynamic) continue;
                    Jitter2.LinearMath.JVector p = b.Position, v = b.Velocity;
                    if (p.Z != 0) b.Position = new Jitter2.LinearMath.JVector(p.X, p.Y, 0);
                    if (v.Z != 0) b.Velocity = new Jitter2.LinearMath.JVector(v.X, v.Y, 0);
                }
            }
        }
        public void WakeAll() { foreach (var b in Bodies) b.SetActivationState(true); }
        public int Asleep => Bodies.Count(b => !b.IsActive);
    }

    public static void Run(int samples)
    {
        var a = new Adapter();
        var j = new Bare();
        const int settle = 250;
        // Settling: a fresh drop each sample (built outside the timing), 250 steps timed.
        _timed[0].Clear(); _timed[1].Clear();
        Harness.Alternate("physics", "settling (per step, 250-step drop)", 3, Math.Max(10, samples / 4),
            new Harness.Side("bare Jitter2", () => { j.Build(); Timed(0, () => j.Steps(settle), settle); }),
            new Harness.Side("adapter", () => { a.Build(); Timed(1, () => a.Steps(settle), settle); }));
        Harness.Rows.RemoveRange(Harness.Rows.Count - 2, 2);
        AddTimed("settling: 250-step drop, µs per step");

        // The settled pile kept awake: every body woken before each step.
        a.Build(); j.Build();
        a.Steps(600); j.Steps(600);
        Harness.Alternate("physics", "awake pile (per step)", 100, samples,
            new Harness.Side("bare Jitter2", () => { j.WakeAll(); j.Steps(1); }),
            new Harness.Side("adapter", () => { a.WakeAll(); a.Steps(1); }));

        // Everything asleep.
        a.Build(); j.Build();
        for (int i = 0; i < 40 && (a.Asleep < Boxes || j.Asleep < Boxes); i++) { a.Steps(100); j.Steps(100); }
        Harness.Note("physics", "all asleep", $"asleep: adapter {a.Asleep}/{Boxes}, bare {j.Asleep}/{Boxes}");
        Harness.Alternate("physics", "all asleep (per 10 steps)", 100, samples,
            new Harness.Side("bare Jitter2", () => j.Steps(10)),
            new Harness.Side("adapter", () => a.Steps(10)));
    }

    // Settling samples time only the steps, not the build: collected here and added as one row per side.
    static readonly List<double>[] _timed = [new(), new()];

    static void Timed(int side, Action steps, int n)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        steps();
        _timed[side].Add(sw.Elapsed.TotalMicroseconds / n);
    }

    static void AddTimed(string @case)
    {
        var bare = Stats.Of(_timed[0]);
        var adapter = Stats.Of(_timed[1]);
        Harness.Add("physics", @case, "bare Jitter2", bare, "µs");
        Harness.Add("physics", @case, "adapter", adapter, "µs");
        Console.WriteLine($"    ratio adapter/bare: median {adapter.Median / bare.Median:0.00}x, min {adapter.Min / bare.Min:0.00}x");
    }
}
