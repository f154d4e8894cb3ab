using System.Numerics;
using Cutwater.Engine;
using static GameMainScript;

/// <summary>
/// The foot of a ladder: a character walking into it steps to the ladder and climbs straight up.
/// Only a living character during play is taken; every new entry restarts the approach.
/// </summary>
public class LadderScript : Behaviour
{
    /// <summary>Marker whose local z gives the depth at which the character climbs.</summary>
    [ContentKey] public SceneObject? endPoint;
    public float zOffset;
    public Vector3 initPos;

    protected override void Start()
    {
        if (endPoint != null) zOffset = endPoint.Transform.LocalPosition.Z;
    }

    protected override void TriggerEnter(Collider other)
    {
        if (!other.Object.CompareTag("Player") || status != GAME_STATUS.PLAY) return;
        var player = other.Object.GetComponent<PlayerScript>();
        // A dead character stays where it fell: setting it climbing would carry it up to the ladder end.
        if (player == null || player.isDead) return;
        var p = Transform.Position;
        initPos = new Vector3(p.X, other.Object.Transform.Position.Y + 0.1f, p.Z + zOffset);
        player.ClimbLadder(initPos);
    }
}
