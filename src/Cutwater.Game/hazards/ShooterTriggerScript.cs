using System.Numerics;
using Cutwater.Engine;
using static GameMainScript;

/// <summary>
/// A turret's sight area: reports the character to its turret on entry and every step it stays, during play. The
/// area is drawn as a faint red zone with a brighter beam through its middle, and a fainter line runs from the
/// turret's eye to it, so the player sees where the turret looks and why the walker was shot; all go out with the
/// turret.
/// </summary>
public class ShooterTriggerScript : Behaviour
{
    [ContentKey] public ShooterScript? shooter;

    static readonly Color ZoneColour = new(0.91f, 0.25f, 0.24f, 0.22f);
    static readonly Color BeamColour = new(1f, 0.3f, 0.25f, 0.75f);
    static readonly Color LinkColour = new(1f, 0.3f, 0.25f, 0.3f);
    /// <summary>Where the turret looks from, above its base.</summary>
    public static readonly Vector3 Eye = new(0, 1, 0);

    Transform? _link;
    Vector3 _nearEnd;
    Vector3 _farEnd;

    /// <summary>The drawn sight (none when the area has no box).</summary>
    public SceneObject? Sight { get; private set; }

    protected override void Start() => ShowSight();

    protected override void Update()
    {
        if (Sight == null) return;
        bool live = shooter != null && !shooter.IsDestroyed && shooter.active;
        if (Sight.ActiveSelf != live) Sight.SetActive(live);
        if (live) Link(shooter!.Transform.Position + Eye);
    }

    // The line follows the turret (it can fall or float): from its eye to the end of the area nearer to it.
    void Link(Vector3 eye)
    {
        if (_link == null) return;
        var end = Transform.TransformPoint(Vector3.DistanceSquared(Transform.TransformPoint(_nearEnd), eye) <= Vector3.DistanceSquared(Transform.TransformPoint(_farEnd), eye) ? _nearEnd : _farEnd);
        end.Z = eye.Z = Transform.TransformPoint(_nearEnd).Z;
        var d = end - eye;
        float length = d.Length();
        _link.Position = (eye + end) / 2;
        _link.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.Atan2(d.Y, d.X));
        _link.LocalScale = new Vector3(MathF.Max(length, 1e-3f), 1, 1);
    }

    void ShowSight()
    {
        var box = GetComponent<BoxCollider>();
        if (box == null || Sight != null) return;
        var size = box.size;
        // In front of the area, so neither the walker nor the terrain hides it.
        float front = box.center.Z - size.Z / 2 - 0.02f;
        var sight = Host.CreateObject("Sight");
        sight.Layer = Object.Layer;
        Part(sight, "Zone", new Vector3(box.center.X, box.center.Y, front), new Vector3(size.X, size.Y, 0.02f), ZoneColour);
        Part(sight, "Beam", new Vector3(box.center.X, box.center.Y, front - 0.01f), new Vector3(size.X, MathF.Min(0.06f, size.Y), 0.02f), BeamColour);
        _nearEnd = new Vector3(box.center.X - size.X / 2, box.center.Y, front - 0.01f);
        _farEnd = new Vector3(box.center.X + size.X / 2, box.center.Y, front - 0.01f);
        sight.SetParent(Object, keepWorld: false);
        if (shooter != null) _link = Part(sight, "Link", Vector3.Zero, new Vector3(1, 0.035f, 0.02f), LinkColour).Transform;
        Sight = sight;
        if (shooter != null && !shooter.IsDestroyed) Link(shooter.Transform.Position + Eye);
    }

    SceneObject Part(SceneObject parent, string name, Vector3 at, Vector3 size, Color colour)
    {
        var o = Host.CreateObject(name);
        o.Layer = parent.Layer;
        var filter = o.AddComponent<MeshFilter>();
        filter.primitive = "box";
        filter.primitiveSize = size;
        var r = o.AddComponent<MeshRenderer>();
        r.castShadows = false;
        r.Material = new Material { name = name, color = colour, unlit = true, transparent = true };
        o.SetParent(parent, keepWorld: false);
        o.Transform.LocalPosition = at;
        return o;
    }

    protected override void TriggerEnter(Collider other) => See(other);

    protected override void TriggerStay(Collider other) => See(other);

    void See(Collider other)
    {
        if (status != GAME_STATUS.PLAY || shooter == null || shooter.IsDestroyed || !other.Object.CompareTag("Player")) return;
        shooter.Shoot(other);
    }
}
