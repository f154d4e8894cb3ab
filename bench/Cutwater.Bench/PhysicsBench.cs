/*
 * Times one physics step of a falling box pile in two worlds that start from the same positions.
 * Before each iteration BenchmarkDotNet runs the setup aimed at the coming benchmark, which builds
 * a fresh world into the fields; the benchmark then makes all its steps in a single invocation. A
 * second invocation without a new setup would step a pile that has already fallen.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Cutwater.Engine;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Cutwater.Bench;

/// <summary>
/// 200 boxes dropped onto a floor and settling (the first 250 steps: falling, piling, coming to rest), one step per operation:
/// through the engine's physics module against bare Jitter2 with the same bodies and settings.
/// </summary>
[MemoryDiagnoser]
[InvocationCount(1, 1)]
[WarmupCount(3)]
[IterationCount(30)]
public class PhysicsBench
{
    const int Boxes = 200;
    const int Steps = 250;

    Host _host = null!;
    IHostModule _physics = null!;
    World _bare = null!;

    /// <summary>
    /// Ten rows of twenty: box 45 is column 5 of row 2, so x = 6 - 11.4 = -5.4 and y = 0.8 + 2.4 =
    /// 3.2. The floor's top lies at y = 0.
    /// </summary>
    static Vector3 Slot(int i) => new((i % 20) * 1.2f - 11.4f, 0.8f + (i / 20) * 1.2f, 0);

    [IterationSetup(Target = nameof(Adapter))]
    public void SetupAdapter()
    {
        _host = new Host(new HostOptions { Log = new MemoryLog(), ContentRoot = "." });
        var floor = _host.CreateObject("Floor");
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent(new BoxCollider { size = new Vector3(40, 1, 40) });
        for (int i = 0; i < Boxes; i++)
        {
            var o = _host.CreateObject("Box" + i);
            o.Transform.Position = Slot(i);
            o.AddComponent(new BoxCollider());
            o.AddComponent(new Cutwater.Engine.RigidBody());
        }
        _physics = _host.Physics;
    }

    [IterationSetup(Target = nameof(BareJitter))]
    public void SetupBare()
    {
        _bare = new World { SolveMode = SolveMode.Deterministic };
        var floor = _bare.CreateRigidBody();
        floor.AddShape(new BoxShape(40, 1, 40));
        floor.MotionType = MotionType.Static;
        floor.Position = new Vector3(0, -0.5f, 0);
        // The fraction that dividing by 1 + 0.05 * step takes off a value: a step of 0.02 would
        // give 1 - 1 / 1.001, about 0.001.
        float angular = 1 - 1 / (1 + 0.05f * Cutwater.Engine.Time.FixedStep);
        for (int i = 0; i < Boxes; i++)
        {
            var b = _bare.CreateRigidBody();
            b.AddShape(new BoxShape(1));
            // Comes after AddShape because the inertia is worked out from the attached shapes.
            b.SetMassInertia(1f);
            b.Position = Slot(i);
            b.Damping = (0, angular);
            b.AllowedMotion = MotionAxes.PlaneXY;
        }
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Steps)]
    public void BareJitter()
    {
        for (int i = 0; i < Steps; i++) _bare.Step(Cutwater.Engine.Time.FixedStep, false);
    }

    [Benchmark(OperationsPerInvoke = Steps)]
    public void Adapter()
    {
        for (int i = 0; i < Steps; i++) _physics.FixedStep(Cutwater.Engine.Time.FixedStep);
    }
}
