/*
 * Exercises the physics world from outside: ray and line queries, falling, resting and pushed
 * bodies, edits between steps, pointer drags, and cleanup after destruction. Each test builds a
 * fresh host and scene with the PhysicsScene helpers, so nothing carries over from one to the
 * next. Steps advances the simulation, but many queries are made with no step after an edit and
 * must already see the new transform, size or mesh. UiSwallow and Vec3Near support the tests: one
 * claims pointer presses for the UI, the other compares vectors within a distance.
 */
using System.Numerics;
using static Cutwater.Engine.Tests.PhysicsScene;

namespace Cutwater.Engine.Tests;

public class PhysicsWorldTests
{
    /// <summary>
    /// These are layer numbers, not masks: an object takes them as they are, while a query needs 1
    /// &lt;&lt; Key.
    /// </summary>
    const int Key = TestLayers.Key;
    const int Wall = TestLayers.Wall;

    /// <summary>
    /// An empty first name stands for no hit, and the joined names are in order of distance. Layer
    /// 0 finds only Back, the one box built without a layer or trigger flag, and layer 12 has
    /// nothing on it.
    /// </summary>
    [Theory]
    // mask, hitTriggers, expected first hit, expected all hits
    [InlineData(Layers.All, true, "KeyButton", "KeyButton|Wall|Back|Hidden")]
    [InlineData(Layers.All, false, "Wall", "Wall|Back|Hidden")]
    [InlineData(1 << Key, true, "KeyButton", "KeyButton")]
    [InlineData(1 << Wall, true, "Wall", "Wall")]
    [InlineData(1 << 0, true, "Back", "Back")]
    [InlineData(1 << 12, true, "", "")]
    [InlineData(Layers.DefaultRaycast, true, "KeyButton", "KeyButton|Wall|Back")]
    public void RaysRespectLayerMasksAndTheTriggerSwitch(int mask, bool hitTriggers, string first, string all)
    {
        var h = NewHost();
        // Along +z from the camera side: a trigger key, a wall, a back plate, and one on IgnoreRaycast that only All sees.
        Box(h, "KeyButton", new Vector3(0, 0, 1), new Vector3(1, 1, 0.2f), trigger: true, layer: Key);
        Box(h, "Wall", new Vector3(0, 0, 3), new Vector3(1, 1, 0.2f), layer: Wall);
        Box(h, "Back", new Vector3(0, 0, 5), new Vector3(1, 1, 0.2f));
        Box(h, "Hidden", new Vector3(0, 0, 7), new Vector3(1, 1, 0.2f), layer: Layers.IgnoreRaycast);
        h.Physics.QueriesHitTriggers = hitTriggers;
        // Starting at z = -5 with a length of 15 the ray reaches z = 10, beyond the last box at 7,
        // so only masks and the trigger switch decide what is missing.
        var ray = new Ray(new Vector3(0, 0, -5), Vector3.UnitZ);

        bool got = h.Physics.Raycast(ray, 15, mask, out var hit);
        Assert.Equal(first, got ? hit.Object.Name : "");
        var hits = new List<RaycastHit>();
        h.Physics.RaycastAll(ray, 15, mask, hits);
        Assert.Equal(all, string.Join("|", hits.ConvertAll(x => x.Object.Name)));
        if (got)
        {
            // The boxes are 0.2 deep, so the face met first lies 0.1 before the centre, and the
            // ray's start adds 5. For KeyButton that is a face at 0.9 and a distance of 5.9.
            float face = hit.Object.Transform.Position.Z - 0.1f;
            Assert.Equal(face + 5, hit.Distance, 3);
            Assert.Equal(new Vector3(0, 0, face), hit.Point, new Vec3Near(1e-3f));
            Assert.Equal(-Vector3.UnitZ, hit.Normal, new Vec3Near(1e-3f));
        }
    }

    [Fact]
    public void AQueryCanSkipTriggersWhileOthersStillSeeThem()
    {
        var h = NewHost();
        // A sight volume between two points, and a wall behind it.
        Box(h, "Sight", new Vector3(2, 0, 0), new Vector3(1, 1, 1), trigger: true);
        Box(h, "Wall", new Vector3(4, 0, 0), new Vector3(1, 1, 1), layer: Wall);
        var from = Vector3.Zero;

        // The sight box spans x 1.5 to 2.5 and the wall begins at 3.5, so a line that ends at 3
        // can meet nothing but the trigger.
        Assert.False(h.Physics.Linecast(from, new Vector3(3, 0, 0), Layers.All, QueryTriggers.Ignore, out _));
        Assert.True(h.Physics.Linecast(from, new Vector3(6, 0, 0), Layers.All, QueryTriggers.Ignore, out var hit));
        Assert.Equal("Wall", hit.Object.Name);
        var hits = new List<RaycastHit>();
        Assert.Equal(1, h.Physics.RaycastAll(new Ray(from, Vector3.UnitX), 10, Layers.All, QueryTriggers.Ignore, hits));
        // The skip belongs to that query: the next one without it sees the trigger again.
        Assert.True(h.Physics.Linecast(from, new Vector3(3, 0, 0), Layers.All, out hit));
        Assert.Equal("Sight", hit.Object.Name);
        // And it never brings back triggers the world switched off.
        h.Physics.QueriesHitTriggers = false;
        // UseGlobal follows the world's own switch, which has just been turned off.
        Assert.False(h.Physics.Linecast(from, new Vector3(3, 0, 0), Layers.All, QueryTriggers.UseGlobal, out _));
    }

    [Fact]
    public void LinecastStopsAtItsEndAndSeesStaticCollidersMovedByCode()
    {
        var h = NewHost();
        var wall = Box(h, "Wall", new Vector3(5, 0, 0), Vector3.One);
        // The wall's near face is at 5 - 0.5 = 4.5, so a line to 4 stops short of it and a line to
        // 6 meets it at 4.5.
        Assert.False(h.Physics.Linecast(Vector3.Zero, new Vector3(4, 0, 0), out _));
        Assert.True(h.Physics.Linecast(Vector3.Zero, new Vector3(6, 0, 0), out var hit));
        Assert.Equal(4.5f, hit.Distance, 3);
        // No step runs between this move and the next query, so the query itself has to pick up
        // the new place of a collider without a body. The face is now at 1.5.
        wall.Transform.Position = new Vector3(2, 0, 0);
        Assert.True(h.Physics.Linecast(Vector3.Zero, new Vector3(4, 0, 0), out hit));
        Assert.Equal(1.5f, hit.Distance, 3);
        // A ray that starts inside a collider does not hit it.
        Assert.False(h.Physics.Linecast(new Vector3(2, 0, 0), new Vector3(2, 5, 0), out _));
        // Disabling works at once too: the same line misses without a step, and the collider
        // leaves the world's list.
        wall.GetComponent<BoxCollider>()!.Enabled = false;
        Assert.False(h.Physics.Linecast(Vector3.Zero, new Vector3(4, 0, 0), out _));
        Assert.Empty(h.Physics.Colliders);
    }

    /// <summary>
    /// Each shape reaches 0.5 below its centre and the floor's top is at 0, which is why all four
    /// share one rest height.
    /// </summary>
    [Theory]
    [InlineData("sphere", 0.5f)]
    [InlineData("box", 0.5f)]
    [InlineData("capsule", 0.5f)]
    [InlineData("hull", 0.5f)]
    public void DroppedBodyRestsOnTheFloor(string shape, float restHeight)
    {
        var h = NewHost();
        Box(h, "Floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var o = h.CreateObject("Body");
        o.Transform.Position = new Vector3(1, 3, 0);
        switch (shape)
        {
            case "sphere": o.AddComponent(new SphereCollider { radius = 0.5f }); break;
            case "box": o.AddComponent(new BoxCollider()); break;
            // Lying along x: rests on its side at its radius.
            case "capsule": o.AddComponent(new CapsuleCollider { radius = 0.5f, height = 2, direction = 0 }); break;
            case "hull":
                // The mesh collider is given no mesh of its own and takes the box from the filter
                // on the same object.
                o.AddComponent(new MeshFilter { primitive = "box" });
                o.AddComponent(new MeshCollider());
                break;
        }
        o.AddComponent(new RigidBody());
        Steps(h, 200);
        var p = o.Transform.Position;
        // The band is lopsided on purpose of the check: a resting body may sink up to 15 mm into
        // the floor but hover no more than 2 mm above it.
        Assert.InRange(p.Y, restHeight - 0.015f, restHeight + 0.002f);
        Assert.Equal(1f, p.X, 2);
        Assert.Equal(0f, p.Z);
        Assert.True(o.GetComponent<RigidBody>()!.Velocity.Length() < 0.05f);
    }

    // Resting bodies are not looked at every step; edits to them must still arrive: a moved floor at the next
    // step, a shrunk floor or a body made kinematic through its field within a short while.
    [Theory]
    [InlineData("move")]
    [InlineData("shrink")]
    [InlineData("trigger")]
    public void EditsToAWorldAtRestStillTakeEffect(string edit)
    {
        var h = NewHost();
        var floor = Box(h, "Floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        var crate = Box(h, "Crate", new Vector3(3, 1, 0), Vector3.One, body: true);
        var rb = crate.GetComponent<RigidBody>()!;
        // Long enough for the crate to drop half a unit and fall asleep. The assert below makes
        // sure of that, since otherwise the edit would not meet a world at rest.
        Steps(h, 400);
        Assert.True(rb.IsSleeping);
        float rest = crate.Transform.Position.Y;
        var col = floor.GetComponent<BoxCollider>()!;
        // Each edit takes away the support under the crate, which spans x 2.5 to 3.5. Moved, the
        // floor covers 15 to 25; shrunk, it covers -1 to 1; as a trigger it no longer carries
        // anything.
        switch (edit)
        {
            case "move": floor.Transform.Position = new Vector3(20, -0.5f, 0); break;
            case "shrink": col.size = new Vector3(2, 1, 10); break;
            case "trigger": col.IsTrigger = true; break;
        }
        // Woken by hand, so the test asks only whether the edit to the floor arrives, not whether
        // the edit also wakes the crate.
        rb.WakeUp();
        Steps(h, 60);
        // Sixty steps of free fall would be about 7 units, so asking for 1 leaves room for an edit
        // that is noticed some steps late.
        Assert.True(crate.Transform.Position.Y < rest - 1, $"{edit}: crate still at {crate.Transform.Position.Y}");
    }

    [Fact]
    public void TwoIdenticalRunsGiveBitIdenticalPoses()
    {
        static float[] Run()
        {
            // A new host for each run, so the second cannot inherit contacts or sleep states from
            // the first.
            var h = NewHost();
            Box(h, "Floor", new Vector3(0, -0.5f, 0), new Vector3(30, 1, 4));
            var bodies = new List<SceneObject>();
            for (int i = 0; i < 30; i++)
            {
                // Boxes and balls alternate over six columns 1.1 apart, each body 0.7 above the
                // one before. Bodies in the same column are therefore 4.2 apart at the start and
                // fall onto each other.
                var o = i % 2 == 0
                    ? Box(h, "B" + i, new Vector3((i % 6) * 1.1f - 3, 1 + i * 0.7f, 0), new Vector3(1, 0.6f, 1), body: true)
                    : Ball(h, "S" + i, new Vector3((i % 6) * 1.1f - 2.7f, 1 + i * 0.7f, 0), 0.4f);
                o.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, i * 0.3f);
                bodies.Add(o);
            }
            Steps(h, 500);
            var r = new List<float>();
            foreach (var o in bodies)
            {
                var p = o.Transform.Position;
                var q = o.Transform.Rotation;
                r.AddRange([p.X, p.Y, p.Z, q.X, q.Y, q.Z, q.W]);
            }
            return r.ToArray();
        }
        var a = Run();
        var b = Run();
        // Compares bits instead of values, because float equality treats 0 and -0 as the same.
        for (int i = 0; i < a.Length; i++) Assert.Equal(BitConverter.SingleToInt32Bits(a[i]), BitConverter.SingleToInt32Bits(b[i]));
        // They really moved and piled up (not a trivially idle scene).
        Assert.Contains(a, v => v > 5f);
    }

    [Fact]
    public void KinematicBodyFollowsItsTransformAndPushesDynamicOnes()
    {
        var h = NewHost();
        Box(h, "Floor", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 4));
        var pusher = Box(h, "Pusher", new Vector3(-3, 0.5f, 0), Vector3.One, body: true, kinematic: true);
        // The pusher's front starts at -2.5 and this crate's back at -0.5, so at 0.05 a step they
        // meet after about 40 of the 120 steps.
        var crate = Box(h, "Crate", new Vector3(0, 0.5f, 0), Vector3.One, body: true);
        // The callback gets the step's index, so the last position written is for i = 119: -3 +
        // 5.95 = 2.95.
        Steps(h, 120, i => pusher.Transform.Position = new Vector3(-3 + i * 0.05f, 0.5f, 0));
        var jb = pusher.GetComponent<RigidBody>()!;
        // The transform is left as code set it; the body sits where the transform says.
        Assert.Equal(new Vector3(-3 + 119 * 0.05f, 0.5f, 0), pusher.Transform.Position);
        Assert.Equal(pusher.Transform.Position, jb.Position, new Vec3Near(1e-4f));
        // The crate was shoved ahead of it.
        Assert.True(crate.Transform.Position.X > pusher.Transform.Position.X + 0.9f, $"crate at {crate.Transform.Position}");
        // Switched to dynamic at run time it falls under gravity once the floor is gone.
        h.Physics.Colliders[0].Enabled = false;
        // Colliders[0] is the floor, built first, so with it off nothing holds the pusher up. In
        // 30 steps, 0.6 s, it falls about 1.8 from y = 0.5, well past the limit below.
        jb.IsKinematic = false;
        Steps(h, 30);
        Assert.True(pusher.Transform.Position.Y < -0.5f);
    }

    [Fact]
    public void DynamicChildOfAMovedParentWritesItsWorldPose()
    {
        var h = NewHost();
        var parent = h.CreateObject("Level");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var floor = h.CreateObject("Floor", parent);
        floor.Transform.LocalPosition = new Vector3(0, -0.5f, 0);
        floor.AddComponent(new BoxCollider { size = new Vector3(10, 0.5f, 2) });
        var ball = h.CreateObject("Ball", parent);
        // Under the parent's scale of 2 this is a world height of 4. The ball comes to rest at
        // world y = 0, so a pose written back as if it were local would show up in the checks.
        ball.Transform.LocalPosition = new Vector3(0, 2, 0);
        ball.AddComponent(new SphereCollider { radius = 0.25f });
        ball.AddComponent(new RigidBody());
        Steps(h, 150);
        // Scale 2: floor top at world y = -1 + 0.5, ball radius 0.5.
        Assert.InRange(ball.Transform.Position.Y, -0.015f, 0.002f);
        Assert.Equal(10f, ball.Transform.Position.X, 2);
        // The floor's centre is at world y = -1 and its half height of 0.25 doubles to 0.5, so the
        // bounds must already include the parent's scale.
        Assert.Equal(-1.5f, h.Physics.Colliders[0].WorldBounds.Min.Y, 3);
    }

    [Fact]
    public void LockZAndRotationFreezeHoldOnABodyKnockedSideways()
    {
        var h = NewHost();
        Box(h, "Floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var free = Box(h, "Free", new Vector3(0, 0.5f, 0), Vector3.One, body: true);
        var held = Box(h, "Held", new Vector3(5, 0.5f, 0), Vector3.One, body: true);
        // Only this box gives up its z lock. The held one keeps the lock it came with and adds a
        // rotation freeze on top.
        free.GetComponent<RigidBody>()!.lockZ = false;
        held.GetComponent<RigidBody>()!.constraints = RigidbodyConstraints.FreezeRotation;
        Steps(h, 5);
        // The upward part lifts both boxes off the floor, so friction alone cannot explain a z
        // that does not change.
        var kick = new Vector3(1, 2, 3);
        free.GetComponent<RigidBody>()!.AddVelocityChange(kick);
        held.GetComponent<RigidBody>()!.AddVelocityChange(kick);
        // Writes a spin directly, so the freeze has to stop rotation set by code as well as
        // rotation from contacts.
        held.GetComponent<RigidBody>()!.AngularVelocity = new Vector3(0, 0, 5);
        Steps(h, 40);
        Assert.NotEqual(0f, free.Transform.Position.Z);
        // Both held checks are exact: neither the coordinate nor the rotation may drift, even by
        // rounding.
        Assert.Equal(0f, held.Transform.Position.Z);
        Assert.Equal(Quaternion.Identity, held.Transform.Rotation);
    }

    [Fact]
    public void PressOnAColliderDragsItsObjectUntilRelease()
    {
        var h = NewHost();
        var pointer = new TestPointer();
        h.Input.Source = pointer;
        var cam = h.CreateObject("Camera");
        cam.Tag = "MainCamera";
        cam.Transform.Position = new Vector3(0, 0, -10);
        cam.AddComponent<Camera>();
        var key = Box(h, "Key", Vector3.Zero, Vector3.One, trigger: true, layer: Key);
        var other = Box(h, "Other", new Vector3(3, 0, 0), Vector3.One);
        var kr = Record(key);
        var or = Record(other);
        var centre = h.ScreenSize / 2;

        // Moving onto the key later must not turn this press into a drag, so it is released, with
        // a step to notice that, before the next one.
        pointer.Position = centre + new Vector2(0, 300); // above the key: misses
        pointer.Pressed = true;
        Steps(h, 3);
        pointer.Pressed = false;
        Steps(h, 1);
        Assert.Equal(0, kr.Drags);

        pointer.Position = centre;
        pointer.Pressed = true;
        Steps(h, 4);
        pointer.Position = centre + new Vector2(400, 0); // moving off the collider keeps the drag
        Steps(h, 2);
        pointer.Pressed = false;
        Steps(h, 3);
        // One call for each held frame: four on the key and two after the pointer has moved away.
        Assert.Equal(6, kr.Drags);
        // The press picks the target once, and moving the pointer afterwards hands the drag to
        // nobody else.
        Assert.Equal(0, or.Drags);

        // A press the UI took starts no drag.
        var ui = h.AddModule(new UiSwallow(h));
        pointer.Position = centre;
        pointer.Pressed = true;
        Steps(h, 3);
        pointer.Pressed = false;
        Steps(h, 1);
        // The count stays at 6 because UiSwallow marks the press as consumed at the start of the
        // frame.
        Assert.Equal(6, kr.Drags);

        // Destroying the dragged object ends the drag without calls on it.
        ui.On = false;
        pointer.Pressed = true;
        Steps(h, 2);
        Behaviour.Destroy(key);
        Steps(h, 3);
        Assert.DoesNotContain(kr.Log, l => l.StartsWith("CALLED"));
        // The world must also let go of its reference to the dragged collider, although the button
        // is still down.
        Assert.Null(h.Physics.DraggedCollider);
        Assert.Equal(9, kr.Drags); // two held frames, then the frame whose end destroys it
    }

    [Fact]
    public void TemplateBoxWithRigidBodyFalls()
    {
        var h = NewHost();
        var t = h.Templates.Parse("""
        {"name":"Box","position":[0,5,0],"components":[{"type":"BoxCollider","size":[1,1,1]},{"type":"RigidBody"}]}
        """, "box.json");
        var o = h.Instantiate(t);
        // No step has run yet: instantiating the template is enough to bring the collider into the
        // world.
        Assert.Single(h.Physics.Colliders);
        Steps(h, 25);
        // Free fall for 0.5 s (the step integrator lands within a few cm of the exact 1.23 m).
        Assert.InRange(o.Transform.Position.Y, 3.7f, 3.85f);
        Behaviour.Destroy(o);
        // Destroy waits for the frame, so a step has to pass before the list is empty.
        Steps(h, 1);
        Assert.Empty(h.Physics.Colliders);
    }

    [Fact]
    public void RemovingTheRigidBodyLeavesAStaticColliderAndDestroyingCleansUp()
    {
        var h = NewHost();
        var floor = Box(h, "Floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        // Body first, collider second: the body leaves while the collider is still there.
        var o = h.CreateObject("Crate");
        o.Transform.Position = new Vector3(0, 3, 0);
        var rb = o.AddComponent<RigidBody>();
        o.AddComponent(new BoxCollider());
        Steps(h, 10);
        // Gives the body a sideways speed on top of its fall, so that one left behind by mistake
        // would visibly carry the crate away.
        rb.Velocity = new Vector3(2, 0, 0);
        Behaviour.Destroy(rb);
        // Read right after the removal and compared exactly 20 steps later: the body may not move
        // the crate even once more.
        float y = o.Transform.Position.Y;
        Steps(h, 20);
        Assert.Equal(y, o.Transform.Position.Y);
        Assert.Null(o.GetComponent<BoxCollider>()!.AttachedRigidBody);
        // The ray comes straight down at x = 0, where the crate hangs above the floor. Meeting the
        // crate first proves that its collider is still there, now without a body.
        Assert.True(h.Physics.Raycast(new Ray(new Vector3(0, 10, 0), -Vector3.UnitY), 20, Layers.All, out var hit));
        Assert.Same(o, hit.Object);

        // This one is destroyed in mid-fall with body and collider together, the opposite of the
        // crate, which lost its body first. Both routes must leave the counts at zero.
        var o2 = h.CreateObject("Falling");
        o2.Transform.Position = new Vector3(3, 3, 0);
        o2.AddComponent<RigidBody>();
        o2.AddComponent(new SphereCollider());
        Steps(h, 5);
        h.DestroyImmediate(o2);
        h.DestroyImmediate(o);
        h.DestroyImmediate(floor);
        Steps(h, 2);
        Assert.Empty(h.Physics.Colliders);
        Assert.Equal(0, h.Physics.BodyCount);
    }

    [Fact]
    public void ShapesFollowDataScaleAndMeshEdits()
    {
        var h = NewHost();
        // The ray starts at x = 10 and looks back, so each distance is 10 less the half width: 0.5
        // gives 9.5, size 3 gives 8.5, and a scale of 2 on top gives 7. No step runs between an
        // edit and its query.
        var ray = new Ray(new Vector3(10, 0, 0), -Vector3.UnitX);
        var box = Box(h, "Box", Vector3.Zero, Vector3.One);
        Assert.True(h.Physics.Raycast(ray, 20, Layers.All, out var hit));
        Assert.Equal(9.5f, hit.Distance, 3);
        box.GetComponent<BoxCollider>()!.size = new Vector3(3, 1, 1);
        Assert.True(h.Physics.Raycast(ray, 20, Layers.All, out hit));
        Assert.Equal(8.5f, hit.Distance, 3);
        box.Transform.LocalScale = new Vector3(2, 1, 1);
        Assert.True(h.Physics.Raycast(ray, 20, Layers.All, out hit));
        Assert.Equal(7f, hit.Distance, 3);
        // Taken out of the way, because the mesh piece is built at the same place.
        box.GetComponent<BoxCollider>()!.Enabled = false;

        // A mesh collider added before its mesh joins once the mesh is there, and follows edits of the mesh.
        var piece = h.CreateObject("Piece");
        piece.AddComponent(new MeshCollider());
        Assert.False(h.Physics.Raycast(ray, 20, Layers.All, out _));
        var filter = (MeshFilter)piece.AddComponent(new MeshFilter { primitive = "box" });
        Assert.True(h.Physics.Raycast(ray, 20, Layers.All, out hit));
        Assert.Equal(9.5f, hit.Distance, 3);
        var mesh = filter.Mesh!;
        // Edits a copy and hands it over through SetData, the change the collider has to notice.
        // Normals, uvs and triangles can stay, since scaling evenly alters none of them. The half
        // width grows from 0.5 to 2, hence the distance of 8.
        var v = (Vector3[])mesh.Vertices.Clone();
        for (int i = 0; i < v.Length; i++) v[i] *= 4;
        mesh.SetData(v, mesh.Normals, mesh.Uvs, mesh.Triangles);
        Assert.True(h.Physics.Raycast(ray, 20, Layers.All, out hit));
        Assert.Equal(8f, hit.Distance, 3);
    }

    // Exact queries on a collider's own shape: closest point and ray, with the object moved, turned and scaled.
    [Theory]
    [InlineData("box", 3.5f, 0f, 1.5f)]       // box 1 wide, scaled 3 along x: face at x = 1 + 1.5
    [InlineData("sphere", 3.5f, 0f, 1.5f)]    // radius 0.5 scaled by the largest axis (3)
    [InlineData("capsule", 2.5f, 0f, 1.5f)]   // height 1 scaled 3 along local y, turned onto world x
    [InlineData("hull", 3.5f, 0f, 1.5f)]
    public void ColliderExactQueries(string shape, float probeX, float expectClosestY, float expectFaceOffset)
    {
        var h = NewHost();
        var o = h.CreateObject("Shape");
        o.Transform.Position = new Vector3(1, 0, 0);
        o.Transform.LocalScale = new Vector3(3, 1, 1);
        Collider c = shape switch
        {
            "box" => new BoxCollider(),
            "sphere" => new SphereCollider(),
            "capsule" => new CapsuleCollider { radius = 0.5f, height = 1 },
            _ => new MeshCollider { mesh = Primitives.Create("box", Vector3.One) },
        };
        // A capsule's length runs along its local y, so the scale of 3 moves to y, and a turn of
        // -90 degrees about z lays that axis onto world x. The radius stays 0.5.
        if (shape == "capsule")
        {
            o.Transform.LocalScale = new Vector3(1, 3, 1);
            o.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2);
        }
        o.AddComponent(c);

        // The probe lies on the shape's axis well beyond the face, so the closest point is the
        // face itself at 1 + 1.5 = 2.5.
        var cp = c.ClosestPoint(new Vector3(probeX + 5, expectClosestY, 0));
        Assert.Equal(new Vector3(1 + expectFaceOffset, expectClosestY, 0), cp, new Vec3Near(2e-3f));
        Assert.Equal(new Vector3(1.2f, 0.1f, 0), c.ClosestPoint(new Vector3(1.2f, 0.1f, 0))); // inside: itself

        Assert.True(c.Raycast(new Ray(new Vector3(10, 0, 0), -Vector3.UnitX), 20, out var hit));
        // From x = 10 to the face at 2.5 is 7.5, which is also why the next ray, limited to 5,
        // must miss.
        Assert.Equal(10 - 1 - expectFaceOffset, hit.Distance, 2);
        Assert.Equal(Vector3.UnitX, hit.Normal, new Vec3Near(2e-3f));
        Assert.False(c.Raycast(new Ray(new Vector3(10, 0, 0), -Vector3.UnitX), 5, out _));
        Assert.False(c.Raycast(new Ray(new Vector3(10, 3, 0), -Vector3.UnitX), 20, out _));
        Assert.False(c.Raycast(new Ray(new Vector3(1, 0, 0), Vector3.UnitX), 20, out _)); // from inside

        var b = c.WorldBounds;
        Assert.Equal(1 + expectFaceOffset, b.Max.X, 3);
        Assert.Equal(1 - expectFaceOffset, b.Min.X, 3);
        // The world's own ray agrees with the exact one.
        Assert.True(h.Physics.Raycast(new Ray(new Vector3(10, 0, 0), -Vector3.UnitX), 20, Layers.All, out var wh));
        Assert.Equal(hit.Distance, wh.Distance, 2);
    }
}

/// <summary>
/// Claims each press at the start of the frame while On is true; switching On off lets the same
/// test press on the scene again.
/// </summary>
sealed class UiSwallow(Host h) : IHostModule
{
    public bool On = true;
    public void BeginFrame() { if (On && h.Input.PointerDown) h.Input.ConsumedByUi = true; }
}

/// <summary>
/// Measures the distance between the two vectors, not each component, so errors on several axes add
/// up against one tolerance.
/// </summary>
sealed class Vec3Near(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
    /// <summary>
    /// Vectors within the tolerance must share a hash, and nearness does not form groups a hash
    /// could follow, so all of them get the same one.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}
