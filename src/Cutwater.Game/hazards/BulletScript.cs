using System.Numerics;
using Cutwater.Engine;
using static GameMainScript;

/// <summary>A turret's bullet: flies up to <see cref="LIFE"/> seconds; the first touch of the character during play kills it.</summary>
public class BulletScript : Behaviour
{
    public const float LIFE = 2f;

    public float life = LIFE;
    public bool hit;
    public Template? effect;

    /// <summary>Ready for a new shot: full life, not yet hit.</summary>
    public void Arm()
    {
        life = LIFE;
        hit = false;
    }

    protected override void Update()
    {
        if (hit) return;
        life -= Time.DeltaTime;
        if (life <= 0) Object.SetActive(false);
    }

    protected override void TriggerEnter(Collider other)
    {
        if (hit || status != GAME_STATUS.PLAY || !other.Object.CompareTag("Player")) return;
        var target = other.Object.GetComponent<IBulletTarget>();
        if (target == null || target.Down) return;
        hit = true;
        target.BulletHit();
        if (effect != null)
        {
            var holder = Object.GetComponentInParent<GameMainScript>() ?? Host.Scene.FindComponent<GameMainScript>();
            var fx = Instantiate(effect);
            if (holder != null) fx.SetParent(holder.Object, false);
            fx.Transform.SetPositionAndRotation(other.Object.Transform.Position, Quaternion.Identity);
        }
        Object.SetActive(false);
    }
}
