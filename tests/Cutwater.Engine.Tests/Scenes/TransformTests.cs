/*
 * Checks the Euler conversions of MathUtil and the placement of scene objects under rotated,
 * scaled parents. Near and SameRotation compare within a tolerance, since the results pass through
 * float trigonometry. Chain builds a three-level hierarchy that the world-space tests share, and
 * each of them then moves, turns or reparents objects and reads the result back from the other
 * side, world against local.
 */
using System.Numerics;

namespace Cutwater.Engine.Tests;

public class TransformTests
{
    static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    // Compares what the rotations do to the axes: a quaternion's dot product is too blunt near 1.
    static void SameRotation(Quaternion expected, Quaternion actual, float tol = 1e-3f)
    {
        // Comparing turned axes also accepts q against -q, which are different numbers but the
        // same rotation. All three axes are tried because a rotation about one axis leaves that
        // axis where it was.
        foreach (var axis in new[] { Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ })
        {
            var d = Vector3.Distance(Vector3.Transform(axis, expected), Vector3.Transform(axis, actual));
            Assert.True(d < tol, $"expected {expected}, got {actual} (axis {axis} off by {d})");
        }
    }

    /// <summary>
    /// The pitches at and near 90 and -90 are the hard cases: there yaw and roll turn about the
    /// same line, so many angle triples give one rotation and the inverse has to settle on one of
    /// them.
    /// </summary>
    public static TheoryData<float, float, float> Angles() => new()
    {
        { 0, 0, 0 }, { 30, 0, 0 }, { 0, 45, 0 }, { 0, 0, 60 }, { 10, 20, 30 }, { -40, 170, -100 },
        { 80, 300, 5 }, { 89.9f, 10, 20 }, { 89.8f, 0, 40 }, { -89.9f, 70, 10 }, { 90, 30, 0 }, { 90, 30, 40 }, { -90, 0, 45 }, { -90, 10, 50 }, { 0, 180, 180 }, { 135, 45, 270 },
    };

    [Theory]
    [MemberData(nameof(Angles))]
    public void ToEulerIsTheInverseOfEuler(float x, float y, float z)
    {
        var q = MathUtil.Euler(x, y, z);
        var e = MathUtil.ToEuler(q);
        // The rotations are compared, not the angles, because a triple need not come back as it
        // went in: (135, 45, 270) is the same rotation as (45, 225, 90).
        SameRotation(q, MathUtil.Euler(e));
        // Negative inputs must come back as equivalents from 0 to 360, such as 320 for -40.
        foreach (var a in new[] { e.X, e.Y, e.Z }) Assert.InRange(a, 0f, 360f);
    }

    [Fact]
    public void EulerAppliesZThenXThenY()
    {
        // Both angles are needed to show the order: with yaw first, +z would go to +x, and the
        // pitch about x would leave it there.
        var q = MathUtil.Euler(90, 90, 0);
        // Pitch first sends +z to -y... then yaw leaves -y alone: down.
        Near(new Vector3(0, -1, 0), Vector3.Transform(Vector3.UnitZ, q));
        // In the opposite order yaw would send +x to -z, which the roll about z does not move.
        var r = MathUtil.Euler(0, 90, 90);
        // Roll sends +x to +y, yaw keeps it there.
        Near(new Vector3(0, 1, 0), Vector3.Transform(Vector3.UnitX, r));
        Near(new Vector3(10, 20, 30), MathUtil.ToEuler(MathUtil.Euler(10, 20, 30)), 1e-2f);
    }

    /// <summary>
    /// The caller gets the two lower levels; the grandparent is there so that world values must
    /// pass through more than one ancestor. Scales are uniform, and 2 times 0.5 makes the parent's
    /// world scale 1, while the rotations and offsets stay uneven enough to expose a wrong order of
    /// composition.
    /// </summary>
    static (Host, SceneObject parent, SceneObject child) Chain()
    {
        var h = TestHost.Make();
        var g = h.CreateObject("grand");
        g.Transform.LocalPosition = new Vector3(5, -2, 1);
        g.Transform.LocalRotation = MathUtil.Euler(0, 0, 30);
        g.Transform.LocalScale = new Vector3(2, 2, 2);
        var p = h.CreateObject("parent", g);
        p.Transform.LocalPosition = new Vector3(1, 2, 3);
        p.Transform.LocalRotation = MathUtil.Euler(20, 45, 0);
        p.Transform.LocalScale = new Vector3(0.5f, 0.5f, 0.5f);
        var c = h.CreateObject("child", p);
        c.Transform.LocalPosition = new Vector3(-1, 0, 4);
        c.Transform.LocalRotation = MathUtil.Euler(0, 90, 10);
        return (h, p, c);
    }

    [Fact]
    public void WorldAndLocalRoundTripUnderRotatedScaledParents()
    {
        var (_, p, c) = Chain();
        var t = c.Transform;
        var world = t.Position;
        Near(world, t.TransformPoint(Vector3.Zero));
        // A child's local position is its world position seen from its parent, so the parent's
        // inverse must give it back.
        Near(t.LocalPosition, p.Transform.InverseTransformPoint(world));

        var wanted = new Vector3(3, 7, -2);
        t.Position = wanted;
        Near(wanted, t.Position);
        var rot = MathUtil.Euler(15, -60, 5);
        t.Rotation = rot;
        SameRotation(rot, t.Rotation);
        // Checked again because setting the world rotation must turn the object in place.
        Near(wanted, t.Position);

        Near(new Vector3(1, 2, 3), t.InverseTransformPoint(t.TransformPoint(new Vector3(1, 2, 3))));
        Near(new Vector3(0, 0, 1), t.InverseTransformDirection(t.TransformDirection(Vector3.UnitZ)));
        Near(t.Forward, t.TransformDirection(Vector3.UnitZ));
    }

    [Fact]
    public void ChangingAParentMovesTheChildInTheWorld()
    {
        var (_, p, c) = Chain();
        var before = c.Transform.Position;
        int version = c.Transform.Version;
        p.Transform.LocalPosition += new Vector3(0, 0, 0); // no-op still marks
        // The extra yaw is applied before the parent's own rotation and turns the child's offset
        // (-1, 0, 4) into (4, 0, 1). With a combined scale of 1 that moves the child by about 5.8,
        // far above the 0.1 asked for below.
        p.Transform.LocalRotation = p.Transform.LocalRotation * MathUtil.Euler(0, 90, 0);
        // The child's own local values were not touched, so its version has to follow changes made
        // to an ancestor.
        Assert.NotEqual(version, c.Transform.Version);
        Assert.True(Vector3.Distance(before, c.Transform.Position) > 0.1f);
        Near(c.Transform.Position, p.Transform.TransformPoint(c.Transform.LocalPosition));
    }

    [Fact]
    public void SetParentKeepsOrResetsWorldPlacement()
    {
        var (h, p, c) = Chain();
        var free = h.CreateObject("free");
        free.Transform.LocalPosition = new Vector3(4, 4, 4);
        free.Transform.LocalRotation = MathUtil.Euler(0, 30, 0);
        // Taken while the object is still a root, so these world values equal its local ones; the
        // last step below relies on that.
        var pos = free.Transform.Position;
        var rot = free.Transform.Rotation;

        free.SetParent(p, keepWorld: true);
        Near(pos, free.Transform.Position);
        SameRotation(rot, free.Transform.Rotation);
        Assert.Same(p, free.Parent);
        Assert.DoesNotContain(free, h.Scene.Roots);

        free.SetParent(null, keepWorld: true);
        Near(pos, free.Transform.Position);
        // Going under a scaled chain and out again must leave no trace in the local scale.
        Near(Vector3.One, free.Transform.LocalScale);
        Assert.Contains(free, h.Scene.Roots);

        free.SetParent(p, keepWorld: false);
        // Without keepWorld the local numbers stay and take on a new meaning: (4, 4, 4) is now
        // measured from the parent.
        Near(pos, free.Transform.LocalPosition);
        Near(p.Transform.TransformPoint(pos), free.Transform.Position);

        // The child already hangs under p, so this would close a loop in the hierarchy.
        Assert.Throws<InvalidOperationException>(() => p.SetParent(c));
    }

    [Fact]
    public void EulerAnglesSetAreReadBackAsTheSameRotation()
    {
        var (_, _, c) = Chain();
        c.Transform.LocalEulerAngles = new Vector3(10, 200, 30);
        SameRotation(MathUtil.Euler(10, 200, 30), c.Transform.LocalRotation);
        c.Transform.EulerAngles = new Vector3(0, 90, 0);
        SameRotation(MathUtil.Euler(0, 90, 0), c.Transform.Rotation);
        // The angles read back may differ from those set, so they are turned into a rotation again
        // before comparing.
        SameRotation(MathUtil.Euler(c.Transform.EulerAngles), c.Transform.Rotation);
    }
}
