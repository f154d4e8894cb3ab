using Cutwater.Engine;

/// <summary>Relay on a water stream's emitter: each particle landing on lava or water is reported to the level's lava.</summary>
public class WaterDropScript : Behaviour
{
    public ParticleEmitter? ps;

    protected override void Start() => ps = GetComponent<ParticleEmitter>();

    protected override void ParticleHit(SceneObject other)
    {
        if (!other.CompareTag("Lava") && !other.CompareTag("Water")) return;
        // The static survives the level it came from; a lava of an unloaded level is no lava.
        var lava = LavaScript.instance;
        if (lava == null || lava.IsDestroyed) return;
        lava.OnContactWater();
        // Once the lava has hardened, drops stop bouncing so each one counts once.
        if (!lava.isActive && ps != null) ps.collision.lifetimeLoss = 1f;
    }
}
