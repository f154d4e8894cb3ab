using System.Numerics;
using Cutwater.Engine;

/// <summary>
/// The level's body of water: rises while it has rise time, carries and drowns, and carries current while a live
/// electric object stands in it.
/// </summary>
public class WaterScript : Behaviour, IHazard
{
    /// <summary>Water is only deadly while a live wire electrifies it.</summary>
    public Harm HarmOnTouch => isElectric ? Harm.Shock : Harm.None;

    /// <summary>Rise time each drop adds.</summary>
    public const float DROP_TIME = 0.07f;
    /// <summary>How long the body keeps going after the level ends.</summary>
    public const float STOP_DELAY = 1f;

    [ContentKey] public float waterSpeed = 0.5f;
    [ContentKey] public Transform? _waterTop;
    public RigidBody? rb;
    public BoxCollider? col;
    [ContentKey] public float addTime;
    public float triggerEnableTime = 0.2f;
    public bool isElectric;
    [ContentKey] public SceneObject? electric;

    bool _stopping;
    long _liveSeenStep = -1;

    protected override void Start()
    {
        rb = GetComponent<RigidBody>();
        col = GetComponent<BoxCollider>();
    }

    protected override void Update()
    {
        var s = GameMainScript.status;
        if (s == GameMainScript.GAME_STATUS.CLEAR || s == GameMainScript.GAME_STATUS.FINISH || s == GameMainScript.GAME_STATUS.FAILED)
        {
            // Whatever velocity it has is kept for one more second; after that it never moves again.
            if (!_stopping)
            {
                _stopping = true;
                Invoke(nameof(StopWater), STOP_DELAY);
            }
            return;
        }
        if (_stopping) return;
        if (addTime > 0)
        {
            SetVelocity(new Vector3(0, waterSpeed, 0));
            addTime -= Time.DeltaTime;
        }
        else SetVelocity(Vector3.Zero);
    }

    public void AddWater()
    {
        addTime += DROP_TIME;
        if (col == null || col.Enabled) return;
        // One frame's time per drop, not per frame: the volume opens after enough drops have landed.
        if (triggerEnableTime > 0) triggerEnableTime -= Time.DeltaTime;
        else col.Enabled = true;
    }

    public void StopWater() => SetVelocity(Vector3.Zero);

    /// <summary>World height of the water surface.</summary>
    public float WaterTopPos() => (_waterTop ?? Transform).Position.Y;

    void SetVelocity(Vector3 v)
    {
        if (rb != null) rb.Velocity = v;
    }

    protected override void TriggerStay(Collider other)
    {
        if (!other.Object.CompareTag("Electric")) return;
        var e = other.Object.GetComponent<ElectricObjScript>();
        if (e == null) return;
        if (e.active)
        {
            _liveSeenStep = Time.FixedStepCount;
            SetElectric(true);
        }
        // A burnt-out object must not switch off the current of a live one reported earlier in the same step.
        else if (isElectric && _liveSeenStep != Time.FixedStepCount) SetElectric(false);
    }

    protected override void TriggerExit(Collider other)
    {
        if (other.Object.CompareTag("Electric")) SetElectric(false);
    }

    void SetElectric(bool on)
    {
        isElectric = on;
        electric?.SetActive(on);
    }
}
