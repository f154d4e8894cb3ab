using Cutwater.Engine;
using static GameMainScript;

/// <summary>
/// The figure to be rescued: touching it while no flag is open finishes the level. It floats once it has met
/// water, and dies in active lava, which fails the level.
/// </summary>
public class GoalCharaScript : Behaviour
{
    /// <summary>How far above the water object's origin the figure floats when no ceiling holds it down.</summary>
    public const float FLOAT_HEIGHT = 9.5f;

    public AnimationController anim = null!;
    public RigidBody rb = null!;
    public SceneObject? water;
    public bool isDead;
    public bool isSwim;
    public float topPos = -1f;
    [ContentKey] public SceneObject? helpDialog;

    CapsuleCollider? _capsule;

    protected override void Created() => TakeParts();

    protected override void Start() => TakeParts();

    void TakeParts()
    {
        anim = GetComponent<AnimationController>()!;
        rb = GetComponent<RigidBody>()!;
        _capsule = GetComponent<CapsuleCollider>();
    }

    protected override void Update()
    {
        if (isDead) return;
        if (isSwim)
        {
            rb.UseGravity = false;
            var p = Transform.Position;
            float height;
            if (topPos > 0) height = topPos;
            // A water object destroyed under it leaves the figure where it floats.
            else if (water != null && !water.IsDestroyed) height = water.Transform.Position.Y + FLOAT_HEIGHT;
            else height = p.Y;
            Transform.Position = new(p.X, height, p.Z);
        }
        anim.SetBool(PlayerScript.SWIMMING, isSwim);
        if (status == GAME_STATUS.FINISH)
        {
            if (helpDialog != null) helpDialog.SetActive(false);
            anim.SetTrigger(PlayerScript.FINISH);
        }
    }

    protected override void TriggerEnter(Collider other)
    {
        if (flagCount == 0 && other.Object.CompareTag("Player")) status = GAME_STATUS.FINISH;
    }

    protected override void CollisionEnter(Collision collision)
    {
        var other = collision.Object;
        if (Hazard.Of(other) == Harm.Burn)
        {
            anim.SetBool(PlayerScript.DEAD, true);
            if (_capsule != null) _capsule.Enabled = false;
            rb.IsKinematic = true;
            Fail(FAIL_REASON.FRIEND_HURT);
        }
        if (other.CompareTag("Water"))
        {
            water = other;
            isSwim = true;
        }
        // A height of 0 or below is never used for floating, so a later ceiling may replace it (0 included).
        if (other.CompareTag("Ceiling") && topPos <= 0) topPos = Transform.Position.Y;
    }

    /// <summary>Level data calls this when the water closes over the figure.</summary>
    public void Drown()
    {
        if (helpDialog != null) helpDialog.SetActive(false);
        isDead = true;
        anim.SetBool(PlayerScript.DEAD, true);
        PlayerScript.SinkSlowly(rb);
    }
}
