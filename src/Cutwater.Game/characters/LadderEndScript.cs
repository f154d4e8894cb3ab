using System.Numerics;
using Cutwater.Engine;
using static GameMainScript;

/// <summary>
/// The top of a ladder: once the climbing character comes within half a unit the climb ends and
/// <see cref="callback"/> fires, once per entry. Nothing fires for a dead character or outside play, so a
/// listener such as a goal door's clear can never turn a lost level into a win.
/// </summary>
public class LadderEndScript : Behaviour
{
    public const float REACH = 0.5f;

    public SceneObject? player;
    [ContentKey] public LevelEvent callback = new();

    protected override void TriggerEnter(Collider other)
    {
        if (other.Object.CompareTag("Player")) player = other.Object;
    }

    protected override void Update()
    {
        if (player == null) return;
        var script = player.IsDestroyed ? null : player.GetComponent<PlayerScript>();
        if (script == null || script.isDead || status is GAME_STATUS.FAILED or GAME_STATUS.CLEAR or GAME_STATUS.FINISH)
        {
            player = null;
            return;
        }
        if (status != GAME_STATUS.PLAY) return;
        if (Vector3.Distance(Transform.Position, player.Transform.Position) < REACH)
        {
            script.isClimb = false;
            player = null;
            callback.Invoke();
        }
    }
}
