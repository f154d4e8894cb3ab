using Cutwater.Engine;
using Cutwater.Game;

/// <summary>
/// Marks a piece a cut dropped, and notes when it has fallen into live lava: what rides it down burns there
/// as if it had fallen in itself (a turret on a dropped slab does not float on it, still shooting).
/// </summary>
public sealed class FallingPieceScript : Behaviour
{
    /// <summary>The piece has touched lava that was still live.</summary>
    public bool InLava { get; private set; }

    /// <summary>The live lava it touched, or null.</summary>
    public LavaScript? Lava { get; private set; }

    protected override void CollisionEnter(Collision collision) => Touch(collision.Object);

    protected override void TriggerEnter(Collider other) => Touch(other.Object);

    void Touch(SceneObject other)
    {
        if (InLava || !other.CompareTag("Lava")) return;
        var lava = other.GetComponentInParent<LavaScript>();
        if (lava == null || lava.IsDestroyed || !lava.isActive) return;
        InLava = true;
        Lava = lava;
    }

    /// <summary>The falling piece right under <paramref name="feet"/> (within <paramref name="reach"/>) that is in live lava, or null.</summary>
    public static FallingPieceScript? BurningUnder(Host host, System.Numerics.Vector3 feet, float reach)
    {
        var ray = new Ray(feet + new System.Numerics.Vector3(0, 0.1f, 0), new System.Numerics.Vector3(0, -1, 0));
        if (!host.Physics.Raycast(ray, reach + 0.1f, 1 << GameLayers.Piece, QueryTriggers.Ignore, out var hit)) return null;
        var piece = hit.Collider.Object.GetComponent<FallingPieceScript>();
        return piece != null && piece.InLava && piece.Lava is { isActive: true } ? piece : null;
    }
}
