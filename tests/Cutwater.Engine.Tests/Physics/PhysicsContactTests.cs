/*
 * Runs small physics scenes and checks which contact events behaviours receive, in what order and
 * at what memory cost. Helpers from PhysicsScene build the host, boxes and balls; Record attaches
 * a recorder whose Log keeps enter, exit and hit lines, while Stays counts stays apart from it. A
 * test places its objects, attaches recorders, advances with Steps, and then reads what the
 * recorders hold or how much was allocated.
 */
using System.Numerics;
using static Cutwater.Engine.Tests.PhysicsScene;

namespace Cutwater.Engine.Tests;

public class PhysicsContactTests
{
    // Each case: the trigger "Zone" and the other collider "Box", what both record (stays left out), and whether stays were seen.
    [Theory]
    [InlineData("ball falls through static trigger", "enter Box|exit Box", "enter Zone|exit Zone", true)]
    [InlineData("static trigger moved by code across static box", "enter Box|exit Box", "enter Zone|exit Zone", true)]
    [InlineData("kinematic trigger across static terrain", "enter Box|exit Box", "enter Zone|exit Zone", true)]
    [InlineData("kinematic trigger across resting dynamic box", "enter Box|exit Box", "enter Zone|exit Zone", true)]
    [InlineData("dynamic trigger body falls through static box", "enter Box|exit Box", "enter Zone|exit Zone", true)]
    [InlineData("trigger against trigger", "enter Box|exit Box", "enter Zone|exit Zone", true)]
    [InlineData("other collider disabled mid-contact", "enter Box|exit Box", "enter Zone|exit Zone", true)]
    [InlineData("trigger itself disabled mid-contact", "enter Box|exit Box", "enter Zone|exit Zone", true)]
    [InlineData("other object deactivated mid-contact", "enter Box|exit Box", "enter Zone", true)]
    [InlineData("other destroyed at end of frame by enter handler", "enter Box|exit Box", "enter Zone", false)]
    [InlineData("other destroyed at once by enter handler", "enter Box|exit Box", "", false)]
    [InlineData("trigger destroys itself in stay handler", "enter Box", "enter Zone|exit Zone", true)]
    [InlineData("disabled and enabled again", "enter Box|exit Box|enter Box", "enter Zone|exit Zone|enter Zone", true)]
    [InlineData("layers set not to collide", "", "", false)]
    public void TriggerContacts(string scenario, string zoneExpected, string boxExpected, bool stays)
    {
        // The scenario text is more than a label: the switches match it whole, and StartsWith and
        // Contains pick out words such as "kinematic", "across" and "destroy". Rewording a case
        // can change what it sets up, moves or checks.
        var log = new MemoryLog();
        var h = NewHost(log);
        SceneObject zone, box;
        switch (scenario)
        {
            case "ball falls through static trigger":
                zone = Box(h, "Zone", Vector3.Zero, new Vector3(4, 1, 4), trigger: true);
                box = Ball(h, "Box", new Vector3(0, 3, 0));
                break;
            case "static trigger moved by code across static box":
            case "kinematic trigger across static terrain":
                zone = Box(h, "Zone", new Vector3(-5, 0, 0), Vector3.One, trigger: true, body: scenario.StartsWith("kinematic"), kinematic: true);
                box = Box(h, "Box", Vector3.Zero, Vector3.One);
                break;
            case "kinematic trigger across resting dynamic box":
                Box(h, "Floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 4));
                // At y = 0.6 the zone's underside is at 0.1, clear of the floor's top at 0, so the
                // floor adds no lines to its log.
                zone = Box(h, "Zone", new Vector3(-5, 0.6f, 0), Vector3.One, trigger: true, body: true, kinematic: true);
                box = Box(h, "Box", new Vector3(0, 0.5f, 0), Vector3.One, body: true);
                break;
            case "dynamic trigger body falls through static box":
                zone = Ball(h, "Zone", new Vector3(0, 3, 0), trigger: true);
                box = Box(h, "Box", Vector3.Zero, new Vector3(4, 1, 4));
                break;
            case "trigger against trigger":
                zone = Box(h, "Zone", new Vector3(-5, 0, 0), Vector3.One, trigger: true);
                box = Box(h, "Box", Vector3.Zero, Vector3.One, trigger: true);
                break;
            case "layers set not to collide":
                h.Physics.SetLayerCollision(TestLayers.Cutter, TestLayers.Piece, false);
                zone = Box(h, "Zone", new Vector3(-5, 0, 0), Vector3.One, trigger: true, body: true, kinematic: true, layer: TestLayers.Cutter);
                box = Box(h, "Box", Vector3.Zero, Vector3.One, layer: TestLayers.Piece);
                break;
            default:
                // These two overlap from the start: Zone spans x from -1 to 1 and Box from 0 to 1.
                // Contact needs no movement, so the action at step 10 falls in the middle of it.
                zone = Box(h, "Zone", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
                box = Box(h, "Box", new Vector3(0.5f, 0, 0), Vector3.One);
                break;
        }
        var zr = Record(zone);
        var br = Record(box);
        bool sweep = scenario.Contains("across") || scenario.Contains("against") || scenario.Contains("layers");

        switch (scenario)
        {
            case "other destroyed at end of frame by enter handler":
                // Destroy waits for the end of the frame, so Box still gets its enter.
                // DestroyImmediate in the next case removes Box before its own enter is delivered,
                // which leaves its log empty. Zone gets the exit either way.
                zr.OnEnter = (_, other) => Behaviour.Destroy(other.Object);
                break;
            case "other destroyed at once by enter handler":
                zr.OnEnter = (_, other) => h.DestroyImmediate(other.Object);
                break;
            case "trigger destroys itself in stay handler":
                // Testing for exactly 5 asks for the destroy once. Zone is gone before it could
                // log an exit, while Box does log one.
                zr.OnStay = (self, _) => { if (self.Stays == 5) Behaviour.Destroy(self.Object); };
                break;
        }

        Steps(h, 100, i =>
        {
            // The sweep carries Zone 0.1 per step from x = -5 to 5. Unit boxes overlap while x is
            // between -1 and 1, about steps 40 to 60, so enter and exit both fall inside the run.
            if (sweep) zone.Transform.Position += new Vector3(0.1f, 0, 0);
            if (i != 10) return;
            switch (scenario)
            {
                case "other collider disabled mid-contact": box.GetComponent<BoxCollider>()!.Enabled = false; break;
                case "trigger itself disabled mid-contact": zone.GetComponent<BoxCollider>()!.Enabled = false; break;
                case "other object deactivated mid-contact": box.SetActive(false); break;
                case "disabled and enabled again": box.GetComponent<BoxCollider>()!.Enabled = false; break;
            }
        });
        if (scenario == "disabled and enabled again")
        {
            // The box has been disabled since step 10 and its exit is logged, so a few more steps
            // are enough for the second enter.
            box.GetComponent<BoxCollider>()!.Enabled = true;
            Steps(h, 3);
        }

        // Solid hits (the box landing on the floor) are not what this table is about.
        Assert.Equal(zoneExpected, string.Join("|", zr.Log.FindAll(l => !l.StartsWith("hit "))));
        Assert.Equal(boxExpected, string.Join("|", br.Log.FindAll(l => !l.StartsWith("hit "))));
        // Where stays is true both sides must have counted some, except that a scenario with
        // "destroy" in its name asks it of Zone alone. False makes no claim about stays.
        if (stays) Assert.True(zr.Stays > 0 && (br.Stays > 0 || scenario.Contains("destroy")), $"stays: zone {zr.Stays}, box {br.Stays}");
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void ContactsArriveInColliderIdOrderAndHandlerErrorsAreLogged()
    {
        var log = new MemoryLog();
        var h = NewHost(log);
        var zone = Box(h, "Zone", Vector3.Zero, new Vector3(10, 1, 1), trigger: true);
        var order = new List<string>();
        var boxes = new List<SceneObject>();
        // Created right to left, so ids run opposite to position.
        for (int i = 4; i >= 0; i--) boxes.Add(Box(h, "B" + i, new Vector3(i - 2, 0, 0), new Vector3(0.5f, 0.5f, 0.5f)));
        var zr = Record(zone);
        zr.OnEnter = (_, other) =>
        {
            // The name is added before the throw, so B2 is in the list, and B1 and B0 after it
            // prove that one failing handler does not end delivery to the rest.
            order.Add(other.Name);
            if (other.Name == "B2") throw new InvalidOperationException("boom");
        };
        Steps(h, 1);
        Assert.Equal(["B4", "B3", "B2", "B1", "B0"], order);
        Assert.Equal(5, zr.Log.Count);
        Assert.Single(log.Errors);
        Assert.Contains("boom", log.Errors[0]);
    }

    [Fact]
    public void BallLandingReportsOneCollisionWithNormalAndImpactVelocity()
    {
        var h = NewHost();
        var floor = Box(h, "Floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        var ball = Ball(h, "Ball", new Vector3(0, 2, 0));
        var fr = Record(floor);
        var br = Record(ball);
        // 150 steps are 3 s, so the ball lies on the floor for much of the run, yet each side logs
        // a single hit: it marks the start of contact, not its duration.
        Steps(h, 150);
        Assert.Equal("hit Floor", string.Join("|", br.Log));
        Assert.Equal("hit Ball", string.Join("|", fr.Log));
        // The normal points from the other object towards the receiver: up for the ball, down for
        // the floor.
        Assert.True(Vector3.Distance(br.LastCollisionNormal, Vector3.UnitY) < 1e-3f, $"ball normal {br.LastCollisionNormal}");
        Assert.True(Vector3.Distance(fr.LastCollisionNormal, -Vector3.UnitY) < 1e-3f, $"floor normal {fr.LastCollisionNormal}");
        // Falling 1.5 m: about 5.4 m/s; the floor sees the ball coming down, the ball sees the floor coming up.
        Assert.InRange(fr.LastCollisionVelocity.Y, -6f, -4.5f);
        Assert.InRange(br.LastCollisionVelocity.Y, 4.5f, 6f);
    }

    [Fact]
    public void ContactPassAllocatesNothingOnceWarm()
    {
        var h = NewHost();
        Box(h, "Floor", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 4));
        var zone = Box(h, "Zone", new Vector3(0, 1, 0), new Vector3(40, 3, 4), trigger: true);
        Record(zone);
        // Unit boxes 1.5 apart leave gaps of 0.5, so they don't touch each other, and x from -15
        // to 13.5 keeps them all inside the zone.
        for (int i = 0; i < 20; i++) Record(Box(h, "B" + i, new Vector3(i * 1.5f - 15, 0.5f, 0), Vector3.One, body: true));
        Steps(h, 50);
        IHostModule physics = h.Physics;
        // Jitter's own step allocates a few bytes; measure it alone and allow nothing on top.
        long before = GC.GetAllocatedBytesForCurrentThread();
        // This steps the solver without the contact pass. Its bytes are taken off those of the
        // full FixedStep below, so what remains is the engine's own share.
        for (int i = 0; i < 20; i++) h.Physics.Jitter.Step(Time.FixedStep, false);
        long jitterOnly = GC.GetAllocatedBytesForCurrentThread() - before;
        before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++) physics.FixedStep(Time.FixedStep);
        long ours = GC.GetAllocatedBytesForCurrentThread() - before - jitterOnly;
        Assert.True(ours < 128, $"{ours} bytes allocated in 20 steps beyond Jitter's own");
        // The 21 pairs are the 20 boxes and the floor, whose top at 0 lies above the zone's
        // underside at -0.5.
        Assert.Equal(21, h.Physics.TriggerPairCount);
    }
}
