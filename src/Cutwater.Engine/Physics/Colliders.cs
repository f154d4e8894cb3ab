using System.Numerics;

namespace Cutwater.Engine;

/// <summary>Box of <see cref="size"/> (local units) around <see cref="Collider.center"/>.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 size = Vector3.One;
}

public sealed class SphereCollider : Collider
{
    public float radius = 0.5f;
}

/// <summary>Capsule along local axis <see cref="direction"/> (0 = x, 1 = y, 2 = z); <see cref="height"/> includes the caps.</summary>
public sealed class CapsuleCollider : Collider
{
    public float radius = 0.5f;
    public float height = 2f;
    public int direction = 1;
}

/// <summary>Convex hull of the object's mesh (its <see cref="MeshFilter"/>), or of <see cref="mesh"/> when given.</summary>
public sealed class MeshCollider : Collider
{
    public Mesh? mesh;
    public bool convex = true;
}

/// <summary>Which axes a body may not move or turn along.</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 1, FreezePositionY = 2, FreezePositionZ = 4,
    FreezeRotationX = 8, FreezeRotationY = 16, FreezeRotationZ = 32,
    FreezePosition = 7, FreezeRotation = 56, FreezeAll = 63,
}

/// <summary>Makes its object's colliders a moving body. Dynamic under gravity unless told otherwise.</summary>
public sealed class RigidBody : Component
{
    public float mass = 1f;
    public bool isKinematic;
    public bool useGravity = true;
    public float drag;
    public float angularDrag = 0.05f;
    public RigidbodyConstraints constraints;
    /// <summary>Side view: keep z fixed (the default for level bodies).</summary>
    public bool lockZ = true;
}
