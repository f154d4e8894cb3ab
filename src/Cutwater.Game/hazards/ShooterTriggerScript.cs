using Cutwater.Engine;
using static GameMainScript;

/// <summary>A turret's sight area: reports the character to its turret on entry and every step it stays, during play.</summary>
public class ShooterTriggerScript : Behaviour
{
    [ContentKey] public ShooterScript? shooter;

    protected override void TriggerEnter(Collider other) => See(other);

    protected override void TriggerStay(Collider other) => See(other);

    void See(Collider other)
    {
        if (status != GAME_STATUS.PLAY || shooter == null || shooter.IsDestroyed || !other.Object.CompareTag("Player")) return;
        shooter.Shoot(other);
    }
}
