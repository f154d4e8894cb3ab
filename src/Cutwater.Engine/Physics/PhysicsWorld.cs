using System.Numerics;

namespace Cutwater.Engine;

/// <summary>Result of a ray or line query.</summary>
public struct RaycastHit
{
    public Collider Collider;
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;
    public SceneObject Object => Collider.Object;
}

/// <summary>Collision report: the other collider, a contact point and normal.</summary>
public sealed class Collision
{
    public Collider Collider = null!;
    public Vector3 Point;
    public Vector3 Normal;
    public Vector3 RelativeVelocity;
    public SceneObject Object => Collider.Object;
}

/// <summary>Base of colliders. A collider without a <see cref="RigidBody"/> on its object is static.</summary>
public abstract partial class Collider : Component
{
    public bool isTrigger;
    public Vector3 center;
    public bool IsTrigger { get => isTrigger; set => isTrigger = value; }
}

/// <summary>Physics world stub; replaced by the Jitter2-backed implementation.</summary>
public sealed partial class PhysicsWorld : IHostModule
{
    readonly Host _host;
    public PhysicsWorld(Host host) { _host = host; }

    public Vector3 Gravity { get; set; } = new(0, -9.81f, 0);

    public bool Raycast(Ray ray, float maxDistance, int layerMask, out RaycastHit hit)
    {
        hit = default;
        return false;
    }
}
