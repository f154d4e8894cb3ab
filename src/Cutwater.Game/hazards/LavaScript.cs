using System.Numerics;
using Cutwater.Engine;
using Vantrel;

/// <summary>
/// Lava creeping upward: deadly while active, worn down by water drops until it hardens, and the end of the
/// level when it reaches a ceiling.
/// </summary>
public class LavaScript : Behaviour
{
    /// <summary>Life each water drop takes.</summary>
    public const float DROP_DAMAGE = 5f;

    [ContentKey] public float _initialSpeed = 0.3f;
    [ContentKey] public float _initialLife = 100f;
    [ContentKey] public SceneObject? _particles;
    [ContentKey] public WaterScript? _water;
    [ContentKey] public LevelEvent onLavaStoped = new();
    public float speed;
    public float life;
    [ContentKey] public bool isActive;

    /// <summary>The lava created last (in the current session).</summary>
    public static LavaScript? instance
    {
        get => GameSession.Current.State.Lava;
        set => GameSession.Current.State.Lava = value;
    }

    protected override void Created() => instance = this;

    protected override void Start()
    {
        speed = _initialSpeed;
        life = _initialLife;
        Display();
    }

    protected override void Update()
    {
        // Runs in every game status: lava that is still flowing after a clear can still reach the ceiling.
        if (isActive) Transform.Position += new Vector3(0, speed * Time.DeltaTime, 0);
    }

    public void Display()
    {
        float fraction = _initialLife == 0 ? 0 : life / _initialLife;
        speed = fraction * _initialSpeed;
        GetComponent<MeshRenderer>()?.Material.SetFloat("_Alpha", fraction);
        if (fraction < 0.5f && _particles != null && _particles.ActiveSelf) _particles.SetActive(false);
        if (fraction < 0.1f)
        {
            isActive = false;
            onLavaStoped.Invoke();
            _water?.Object.SetActive(true);
        }
    }

    public void OnContactWater()
    {
        if (isActive)
        {
            SfxScript.Play(SoundCue.LavaHiss);
            life -= DROP_DAMAGE;
            Display();
        }
        else if (_water != null && !_water.IsDestroyed && _water.Object.ActiveSelf) _water.AddWater();
    }

    protected override void CollisionEnter(Collision collision) => Ceiling(collision.Object);

    // The lava is moved by its transform; a ceiling is usually static, and solid contacts between such
    // bodies are not reported, so its trigger volume watches for the ceiling too.
    protected override void TriggerEnter(Collider other) => Ceiling(other.Object);

    void Ceiling(SceneObject other)
    {
        if (!other.CompareTag("Ceiling")) return;
        GameMainScript.status = GameMainScript.GAME_STATUS.FAILED;
        Enabled = false;
    }
}
