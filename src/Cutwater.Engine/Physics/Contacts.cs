using System.Numerics;

namespace Cutwater.Engine;

/// <summary>Result of a ray or line query.</summary>
public struct RaycastHit
{
    public Collider Collider;
    public Vector3 Point;
    /// <summary>Surface normal at <see cref="Point"/>, facing the ray's origin side.</summary>
    public Vector3 Normal;
    public float Distance;
    public SceneObject Object => Collider.Object;
}

/// <summary>
/// Collision report: the other collider, a contact point and a normal pointing from the other collider towards
/// the receiver. The instance is reused between calls: copy what you keep.
/// </summary>
public sealed class Collision
{
    public Collider Collider = null!;
    public Vector3 Point;
    public Vector3 Normal;
    /// <summary>Velocity of the other object relative to the receiver, just before the impact.</summary>
    public Vector3 RelativeVelocity;
    public SceneObject Object => Collider.Object;
}
