/*
 * Feeds the physics NaN, infinite or nearly degenerate input and checks that poses stay finite,
 * that faults end up in the log and that stepping goes on. Each test builds its own host, mostly
 * with a MemoryLog handed in so that its Errors can be read at the end. Boxes and balls come from
 * the PhysicsScene helpers, Steps or Frame advances the world, and the transforms and velocities
 * are then read back. Thrower, BrokenModule and FrameCounter serve the last test, which throws
 * from inside a contact and a module step and counts what still ran.
 */
using System.Numerics;
using static Cutwater.Engine.Tests.PhysicsScene;

namespace Cutwater.Engine.Tests;

/// <summary>A NaN or an infinity never reaches the solver, and a fault in the physics never ends the frame.</summary>
public sealed class PhysicsFiniteTests
{
    static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>
    /// The capsule's centre sits at half its height, 0.65 of 1.3, so the object's position is the
    /// point under its feet.
    /// </summary>
    static SceneObject Walker(Host h, Vector3 pos)
    {
        var o = h.CreateObject("Walker");
        o.Transform.Position = pos;
        o.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        o.AddComponent(new CapsuleCollider { radius = 0.3f, height = 1.3f, center = new Vector3(0, 0.65f, 0) });
        o.AddComponent(new RigidBody { constraints = RigidbodyConstraints.FreezeRotation });
        return o;
    }

    // A side-view body with its rotation held, standing on the ground and walked (by its transform) into a
    // kinematic slab: the solver's friction direction along the held z axis once had an effective mass of a few
    // ulps, its inverse overflowed and the body's pose turned NaN (the walker against hardened lava).
    [Fact]
    public void AHeldWalkerPressedIntoAKinematicSlabStaysFiniteAndInItsPlane()
    {
        int nan = 0;
        for (int k = 0; k < 40; k++)
        {
            var log = new MemoryLog();
            var h = NewHost(log);
            Box(h, "Ledge", new Vector3(-3.5f, 0.5f, 0), new Vector3(3, 5, 3));
            Box(h, "Slab", new Vector3(-0.25f, 2.219f, 0), new Vector3(3.4f, 4, 3), body: true, kinematic: true);
            // The slab's near face is at -0.25 - 1.7 = -1.95 and the capsule's radius is 0.3, so
            // the 40 starts run from 0.05 deep in the slab (x = -2.2) to 0.245 deep (x = -2.005).
            float x = -2.2f + k * 0.005f;
            // The ledge's top is at 0.5 + 2.5 = 3, so the feet begin about 4 mm inside it, and the
            // downward velocity presses them further in.
            var walker = Walker(h, new Vector3(x, 2.9957f, 0));
            walker.GetComponent<RigidBody>()!.Velocity = new Vector3(0, -0.71f, 0);
            // The walk: the character's update steps it forward into the slab; the slab pushes it back out.
            for (int i = 0; i < 300; i++)
            {
                var p = walker.Transform.Position;
                // Checked before the line below, which writes a finite x back and would partly
                // cover up a bad pose. The break counts a bad run once.
                if (!Finite(p)) { nan++; break; }
                // Thirty times in 300 frames x returns to its start inside the slab, while y and z
                // stay as the solver left them.
                if (i % 10 == 6) walker.Transform.Position = new Vector3(x, p.Y, p.Z);
                h.Frame(Time.FixedStep);
            }
            var end = walker.Transform.Position;
            if (!Finite(end)) continue;
            Assert.Equal(0f, end.Z);
            Assert.InRange(end.Y, 2.9f, 3.1f);
            Assert.Empty(log.Errors);
        }
        // Asserted after all the starts, so a failure tells how many of the 40 went bad.
        Assert.Equal(0, nan);
    }

    /// <summary>
    /// The test sets no lock itself: z is already held on the body the Ball helper returns.
    /// Starting at 0.25 shows that held means kept where it is, not pulled to zero.
    /// </summary>
    [Fact]
    public void AHeldAxisKeepsItsCoordinateAndLosesItsVelocity()
    {
        var h = NewHost();
        Box(h, "Floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var ball = Ball(h, "Ball", new Vector3(0, 2, 0.25f));
        var rb = ball.GetComponent<RigidBody>()!;
        Steps(h, 1);
        rb.Velocity = new Vector3(1, 0, 5);
        // No step has run since the write, so the z part must already be gone when the velocity is
        // read back.
        Assert.Equal(0f, rb.Velocity.Z);
        rb.AddImpulse(new Vector3(0, 0, 3));
        Steps(h, 60);
        Assert.Equal(0.25f, ball.Transform.Position.Z);
        Assert.Equal(0f, rb.Velocity.Z);
        // At 0.02 s a step, 60 steps give a velocity of 1 time for about 1.2 units along x, so
        // passing 0.5 shows that holding z leaves x free.
        Assert.True(ball.Transform.Position.X > 0.5f);
    }

    /// <summary>
    /// Chooses the write that carries the bad number: Position and Rotation go through the
    /// transform, the others through the body.
    /// </summary>
    public enum Fault { Velocity, AngularVelocity, VelocityChange, Force, Impulse, Position, Rotation }

    [Theory]
    [InlineData(Fault.Velocity, float.NaN)]
    [InlineData(Fault.Velocity, float.PositiveInfinity)]
    [InlineData(Fault.AngularVelocity, float.NaN)]
    [InlineData(Fault.VelocityChange, float.NegativeInfinity)]
    [InlineData(Fault.Force, float.NaN)]
    [InlineData(Fault.Impulse, float.PositiveInfinity)]
    [InlineData(Fault.Position, float.NaN)]
    [InlineData(Fault.Position, float.PositiveInfinity)]
    [InlineData(Fault.Rotation, float.NaN)]
    public void ANonFiniteWriteIsRefusedLoggedOnceAndTheBodyStaysWhereItWas(Fault fault, float bad)
    {
        var log = new MemoryLog();
        var h = NewHost(log);
        Box(h, "Floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var ball = Ball(h, "Ball", new Vector3(1, 3, 0));
        var rb = ball.GetComponent<RigidBody>()!;
        Steps(h, 10);
        // Taken after ten steps of falling, so the body is in motion when the first bad write
        // arrives.
        var before = ball.Transform.Position;

        // The same bad write comes three times with a step after each, which is what gives the
        // single log line asserted below its meaning.
        for (int k = 0; k < 3; k++)
        {
            switch (fault)
            {
                case Fault.Velocity: rb.Velocity = new Vector3(bad, 0, 0); break;
                case Fault.AngularVelocity: rb.AngularVelocity = new Vector3(0, 0, bad); break;
                case Fault.VelocityChange: rb.AddVelocityChange(new Vector3(0, bad, 0)); break;
                case Fault.Force: rb.AddForce(new Vector3(bad, 0, 0)); break;
                case Fault.Impulse: rb.AddImpulse(new Vector3(0, bad, 0)); break;
                case Fault.Position: ball.Transform.Position = new Vector3(bad, 1, 0); break;
                case Fault.Rotation: ball.Transform.Rotation = new Quaternion(bad, 0, 0, 1); break;
            }
            Steps(h, 1);
        }

        var p = ball.Transform.Position;
        Assert.True(Finite(p) && Finite(rb.Velocity) && Finite(rb.AngularVelocity));
        var q = ball.Transform.Rotation;
        // One NaN or infinity among the four makes the sum non-finite, so a single test covers the
        // whole quaternion.
        Assert.True(float.IsFinite(q.X + q.Y + q.Z + q.W));
        // Stopped where it was (and falling on from there under gravity at most for the last steps).
        Assert.InRange(p.X, before.X - 0.01f, before.X + 0.01f);
        // After ten steps the ball falls at about 2 units a second, so three more undisturbed
        // steps take it roughly 0.14 down, within the 0.2 allowed.
        Assert.InRange(p.Y, before.Y - 0.2f, before.Y + 0.01f);
        var error = Assert.Single(log.Errors);
        Assert.Contains("'Ball'", error);
        Assert.Contains("non-finite", error);
        // It keeps simulating normally afterwards: it lands on the floor.
        Steps(h, 200);
        Assert.InRange(ball.Transform.Position.Y, 0.4f, 0.6f);
        Assert.Single(log.Errors);
    }

    /// <summary>
    /// The count is bounded rather than fixed: two lines at most over 300 steps, where a report on
    /// each step would give 300. The ball must still land, which shows that the world goes on
    /// stepping with the NaN box in it.
    /// </summary>
    [Fact]
    public void AColliderWithANonFiniteSizeNeverStopsTheWorldAndIsNotReportedEveryStep()
    {
        var log = new MemoryLog();
        var h = NewHost(log);
        Box(h, "Floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        Box(h, "Broken", new Vector3(3, 1, 0), new Vector3(float.NaN, 1, 1));
        var ball = Ball(h, "Ball", new Vector3(0, 3, 0));

        Steps(h, 300);

        Assert.InRange(ball.Transform.Position.Y, 0.4f, 0.6f);
        Assert.True(log.Errors.Count <= 2, string.Join("\n", log.Errors));
    }

    /// <summary>
    /// Counts before it throws, so Hits records the call even though the handler never finishes.
    /// </summary>
    internal sealed class Thrower : Behaviour
    {
        public int Hits;
        protected internal override void CollisionEnter(Collision collision) { Hits++; throw new InvalidOperationException("boom in a contact"); }
    }

    sealed class BrokenModule : IHostModule
    {
        public int Steps;
        public void FixedStep(float dt) { Steps++; throw new InvalidOperationException("boom in a step"); }
    }

    [Fact]
    public void FaultsInAContactOrAModuleStepAreLoggedAndTheFrameGoesOn()
    {
        var log = new MemoryLog();
        var h = NewHost(log);
        Box(h, "Floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var ball = Ball(h, "Ball", new Vector3(0, 1, 0));
        var thrower = ball.AddComponent<Thrower>();
        var broken = new BrokenModule();
        h.AddModule(broken);
        int ran = 0;
        var o = h.CreateObject("Counter");
        o.AddComponent(new FrameCounter(() => ran++));

        Steps(h, 120);

        // The ball falls from y = 1 onto the floor, and a handler that threw is not called again
        // for the same contact.
        Assert.Equal(1, thrower.Hits);
        // A module that throws stays registered and is called on each of the 120 steps; the equal
        // count of updates shows that no frame was cut short.
        Assert.Equal(120, broken.Steps);
        Assert.Equal(120, ran);
        Assert.Contains(log.Errors, e => e.Contains("'Ball'") && e.Contains("boom in a contact"));
        Assert.Contains(log.Errors, e => e.Contains(nameof(BrokenModule)) && e.Contains("boom in a step"));
        Assert.InRange(ball.Transform.Position.Y, 0.4f, 0.6f);
    }

    /// <summary>
    /// Hands each Update to the given delegate, so the test can count frames in a local variable.
    /// </summary>
    sealed class FrameCounter(Action tick) : Behaviour
    {
        protected internal override void Update() => tick();
    }
}
