using System.Collections;
using System.Numerics;
using Cutwater.Engine;
using static GameMainScript;

/// <summary>
/// A turret: fires its one bullet at the character when the character is in its sight area, nothing solid
/// stands between them and the turret is not falling; then waits two seconds and turns back. Active lava
/// drops it away, electricity shocks it dead, and rising water floats it up.
/// </summary>
public class ShooterScript : Behaviour
{
    public const float FORCE = 600f;
    public const float RELOAD = 2f;
    public const float FALLING = -0.3f;
    public const float FLOAT_DEPTH = 0.8f;
    static readonly Vector3 Eye = ShooterTriggerScript.Eye;
    static readonly Wait Flash = Wait.Seconds(0.1f);

    public RigidBody rb = null!;
    public AnimationController? anim;
    [ContentKey] public SceneObject? bullet;
    public bool active = true;
    public bool stay = true;
    [ContentKey] public MeshRenderer? ren1;
    [ContentKey] public MeshRenderer? ren2;
    [ContentKey] public MeshRenderer? ren3;
    [ContentKey] public MeshRenderer? ren4;
    [ContentKey] public List<Material> shockMaterials = new();
    [ContentKey] public SceneObject? shockEffect;
    /// <summary>Fired once when the turret is put out of action (burnt or shocked); wired in level data.</summary>
    [ContentKey] public LevelEvent onDead = new();

    protected override void Created() => TakeParts();

    protected override void Start() => TakeParts();

    void TakeParts()
    {
        rb = GetComponent<RigidBody>()!;
        anim = GetComponent<AnimationController>();
    }

    public void Shoot(Collider target)
    {
        if (!active || !stay || rb == null || rb.Velocity.Y < FALLING) return;
        var aim = target.WorldBounds.Center;
        // Sight areas and water are no cover; neither is anything on the character's own layer.
        int mask = Layers.All & ~(1 << target.Object.Layer);
        if (Host.Physics.Linecast(Transform.Position + Eye, aim, mask, QueryTriggers.Ignore, out _)) return;

        stay = false;
        TurnTarget(target);
        anim?.SetTrigger("Shoot");
        Fire();
        Invoke(nameof(TurnDefault), RELOAD);
    }

    // Every shot re-arms the one bullet: from the turret's eye, full life, not yet hit, at rest before the push.
    void Fire()
    {
        if (bullet == null || bullet.IsDestroyed) return;
        var script = bullet.GetComponent<BulletScript>();
        script?.Arm();
        var forward = Transform.Forward;
        bullet.Transform.Position = Transform.Position + Eye + forward * 0.6f;
        bullet.SetActive(true);
        var body = bullet.GetComponent<RigidBody>();
        if (body == null) return;
        // The push of FORCE over one physics step, given as the speed it makes: a body just switched on has no
        // physics body yet to take a force, and the push would be lost.
        body.AngularVelocity = Vector3.Zero;
        body.Velocity = forward * (FORCE / Math.Max(1e-3f, body.Mass) * Cutwater.Engine.Time.FixedStep);
    }

    public void TurnTarget(Collider target)
    {
        float x = Transform.Position.X, tx = target.Object.Transform.Position.X;
        if (x < tx) Transform.Rotation = MathUtil.Euler(0, 90, 0);
        else if (x > tx) Transform.Rotation = MathUtil.Euler(0, -90, 0);
    }

    public void TurnDefault()
    {
        if (!active) return;
        Transform.Rotation = MathUtil.Euler(0, -180, 0);
        stay = true;
    }

    protected override void CollisionEnter(Collision collision)
    {
        if (!active || !collision.Object.CompareTag("Lava")) return;
        // The lava touched, not a singleton a level that has gone may have left behind.
        var lava = collision.Object.GetComponent<LavaScript>() ?? LavaScript.instance;
        if (lava == null || lava.IsDestroyed || !lava.isActive) return;
        Burn();
    }

    /// <summary>How far under its base the turret looks for the dropped piece it rides.</summary>
    public const float RIDE_REACH = 0.3f;

    // A turret riding a dropped piece into the lava burns with it, as it would falling in on its own.
    protected override void FixedUpdate()
    {
        if (active && FallingPieceScript.BurningUnder(Host, Transform.Position, RIDE_REACH) != null) Burn();
    }

    void Die()
    {
        active = false;
        onDead.Invoke();
    }

    void Burn()
    {
        Die();
        anim?.SetTrigger("Dead");
        Invoke(nameof(DropLava), 1f);
    }

    public void DropLava()
    {
        rb.Velocity = Vector3.Zero;
        var c = GetComponent<Collider>();
        if (c != null) c.Enabled = false;
        Destroy(Object, 2f);
    }

    protected override void TriggerEnter(Collider other)
    {
        if (!active || !other.Object.CompareTag("Electric")) return;
        var e = other.Object.GetComponent<ElectricObjScript>();
        if (e == null || !e.active) return;
        Die();
        StartRoutine(OnShock());
    }

    protected override void TriggerStay(Collider other)
    {
        if (!active || !other.Object.CompareTag("Water")) return;
        var water = other.Object.GetComponent<WaterScript>();
        if (water == null) return;
        if (water.isElectric)
        {
            Die();
            StartRoutine(OnShock());
            return;
        }
        if (water.WaterTopPos() > Transform.Position.Y + FLOAT_DEPTH)
        {
            rb.UseGravity = false;
            var v = rb.Velocity;
            rb.Velocity = new Vector3(v.X, water.waterSpeed, v.Z);
        }
        else rb.Velocity = Vector3.Zero;
    }

    protected override void TriggerExit(Collider other)
    {
        if (other.Object.CompareTag("Water") && rb != null) rb.UseGravity = true;
    }

    public IEnumerator OnShock()
    {
        yield return Flash;
        if (anim != null) anim.Enabled = false;
        rb.IsKinematic = true;
        if (shockEffect != null) shockEffect.SetActive(true);
        // Counted, not summed: 8 flashes in 0.8 s whatever the float rounding; the last one (material 1) stays.
        // Reduced motion: no flashing, the last look from the start, for as long.
        bool calm = Vantrel.GameSettings.ReducedMotion;
        for (int i = 0; i < 8; i++)
        {
            if (shockMaterials.Count > 0 && (!calm || i == 0))
            {
                var m = shockMaterials[(calm ? 1 : i % 2) % shockMaterials.Count];
                if (ren1 != null) ren1.Material = m;
                if (ren2 != null) ren2.Material = m;
                if (ren3 != null) ren3.Material = m;
                if (ren4 != null) ren4.Material = m;
            }
            yield return Flash;
        }
        if (shockEffect != null) shockEffect.SetActive(false);
        rb.IsKinematic = false;
        if (anim != null) anim.Enabled = true;
        anim?.SetTrigger("Dead");
        Invoke(nameof(Kinematic), 2f);
    }

    public void Kinematic() => rb.IsKinematic = true;
}
