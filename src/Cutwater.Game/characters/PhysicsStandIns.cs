/*
 * Attaches a velocity and spin to each RigidBody through a side table, while the kinematic and
 * gravity properties read and write the body's own fields.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Cutwater.Engine;

// Temporary: the body's run-time members until the physics module is merged. Removed on rebase.
static class RigidBodyStandIns
{
    sealed class State { public Vector3 Velocity, Angular; }
    /// <summary>
    /// Weak keys: an entry starts at zero on first access and doesn't keep its body alive.
    /// </summary>
    static readonly ConditionalWeakTable<RigidBody, State> States = new();

    extension(RigidBody rb)
    {
        public Vector3 Velocity { get => States.GetOrCreateValue(rb).Velocity; set => States.GetOrCreateValue(rb).Velocity = value; }
        public Vector3 AngularVelocity { get => States.GetOrCreateValue(rb).Angular; set => States.GetOrCreateValue(rb).Angular = value; }
        public bool IsKinematic { get => rb.isKinematic; set => rb.isKinematic = value; }
        public bool UseGravity { get => rb.useGravity; set => rb.useGravity = value; }
        // Ignored while the body is kinematic, whereas the Velocity setter stores its value
        // regardless.
        public void AddVelocityChange(Vector3 delta) { if (!rb.isKinematic) States.GetOrCreateValue(rb).Velocity += delta; }
    }
}
