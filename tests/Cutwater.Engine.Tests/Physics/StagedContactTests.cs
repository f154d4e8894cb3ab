/*
 * Stages contacts by hand through the Send calls and checks who receives them, when they are held
 * back and how a throwing handler is logged. The zone stands 50 units from the other box, so the
 * two never touch and what the recorders note comes from the staged calls.
 */
using System.Numerics;
using static Cutwater.Engine.Tests.PhysicsScene;

namespace Cutwater.Engine.Tests;

/// <summary>Contacts a test stages by hand reach one behaviour under the same rules as the physics step's.</summary>
public class StagedContactTests
{
    [Fact]
    public void EachMomentReachesTheTargetAloneAndNothingReachesAnInactiveOrDestroyedOne()
    {
        var h = NewHost();
        var zone = Box(h, "Zone", new Vector3(50, 0, 0), Vector3.One, trigger: true);
        var first = zone.AddComponent<ContactRecorder>();
        // A second recorder on the same object: it must stay empty, since a staged call goes to
        // the one behaviour named.
        var second = zone.AddComponent<ContactRecorder>();
        var other = Box(h, "Box", Vector3.Zero, Vector3.One).GetComponent<Collider>()!;
        h.Frame(1f / 60);

        h.Physics.SendTriggerEnter(first, other);
        h.Physics.SendTriggerStay(first, other);
        h.Physics.SendTriggerExit(first, other);
        h.Physics.SendCollisionEnter(first, new Collision { Collider = other });
        Assert.Equal(["enter Box", "exit Box", "hit Box"], first.Log);
        // Stays are counted apart from Log, which is why the list above shows three entries for
        // four calls.
        Assert.Equal(1, first.Stays);
        Assert.Empty(second.Log);

        zone.SetActive(false);
        h.Physics.SendTriggerEnter(first, other);
        // Active again before the next case, so only the destruction of the second recorder can
        // hold that call back.
        zone.SetActive(true);
        h.DestroyComponent(second);
        h.Physics.SendTriggerEnter(second, other);
        Assert.Equal(["enter Box", "exit Box", "hit Box"], first.Log);
        Assert.Empty(second.Log);
    }

    [Fact]
    public void AThrowingHandlerIsLoggedWithItsMomentAndObject()
    {
        var log = new MemoryLog();
        var h = NewHost(log);
        var zone = Box(h, "Zone", new Vector3(50, 0, 0), Vector3.One, trigger: true);
        var rec = zone.AddComponent<ContactRecorder>();
        rec.OnEnter = (_, _) => throw new InvalidOperationException("boom");
        var other = Box(h, "Box", Vector3.Zero, Vector3.One).GetComponent<Collider>()!;

        h.Physics.SendTriggerEnter(rec, other);

        var line = Assert.Single(log.Errors);
        // Only the start is compared, because the exception's text goes on with a stack trace.
        Assert.StartsWith("ContactRecorder.TriggerEnter on 'Zone' failed: System.InvalidOperationException: boom", line);
    }
}
