using System.Numerics;
using Cutwater.Engine;
using Vantrel;

/// <summary>
/// Lava creeping upward: deadly while active, worn down by water drops until it hardens, and the end of the
/// level when it reaches a ceiling. It fills its pit from the floor it starts on: the surface rises, the drawn
/// body (and the rock it turns into) stretches down to that floor, and the deadly volume reaches it too.
/// </summary>
public class LavaScript : Behaviour, IHazard
{
    /// <summary>Live lava burns what walks into it; hardened, it is rock.</summary>
    public Harm HarmOnTouch => isActive ? Harm.Burn : Harm.None;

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
        get => GameSession.Current.Part<LevelLava>().Lava;
        set => GameSession.Current.Part<LevelLava>().Lava = value;
    }

    sealed class LevelLava { public LavaScript? Lava; }

    protected override void Created() => instance = this;

    /// <summary>How far below its surface the deadly volume reaches when the lava has no ceiling to stop it.</summary>
    public const float OPEN_RISE = 20f;

    /// <summary>The drawn lava: a stretched copy of the lava's own mesh, from the floor to the surface.</summary>
    public SceneObject? Fill { get; private set; }
    /// <summary>World height of the floor the lava fills up from (its bottom when the level starts).</summary>
    public float FloorY { get; private set; }

    Transform? _rock;
    Vector3 _rockPosition;
    Vector3 _rockScale;
    float _height;
    float _meshTop;
    float _startY;

    protected override void Start()
    {
        speed = _initialSpeed;
        life = _initialLife;
        FillFromTheFloor();
        Display();
    }

    protected override void Update()
    {
        // Runs in every game status: lava that is still flowing after a clear can still reach the ceiling.
        if (isActive)
        {
            Transform.Position += new Vector3(0, speed * Time.DeltaTime, 0);
            Stretch();
        }
    }

    void FillFromTheFloor()
    {
        var filter = GetComponent<MeshFilter>();
        var own = GetComponent<MeshRenderer>();
        var mesh = filter?.SharedMesh;
        if (mesh == null || own == null) return;
        _height = mesh.Bounds.Max.Y - mesh.Bounds.Min.Y;
        if (_height <= 0) return;
        _meshTop = mesh.Bounds.Max.Y;
        _startY = Transform.Position.Y;
        FloorY = Transform.TransformPoint(new Vector3(0, mesh.Bounds.Min.Y, 0)).Y;
        // The lava's own mesh moves with its surface; a child copy stretches between the surface and the floor.
        var fill = Host.CreateObject("Fill");
        fill.Layer = Object.Layer;
        fill.AddComponent<MeshFilter>().mesh = mesh;
        fill.AddComponent<MeshRenderer>().materials = own.materials;
        fill.SetParent(Object, keepWorld: false);
        own.Enabled = false;
        Fill = fill;
        _rock = Object.FindChild("Rock")?.Transform;
        if (_rock != null) (_rockPosition, _rockScale) = (_rock.LocalPosition, _rock.LocalScale);
        if (_initialSpeed > 0) ReachTheFloor(mesh.Bounds.Max.Y);
        Stretch();
    }

    // The volume is set once, as deep as the lava can rise, so it never changes shape while it flows.
    void ReachTheFloor(float localTop)
    {
        float top = Transform.TransformPoint(new Vector3(0, localTop, 0)).Y;
        float rise = OPEN_RISE;
        var ceiling = Host.Scene.FindWithTag("Ceiling");
        var bounds = ceiling?.GetComponent<MeshRenderer>()?.WorldBounds;
        if (bounds is { } b && b.Min.Y > top) rise = b.Min.Y - top;
        float scaleY = MathF.Abs(Transform.LossyScale.Y) < 1e-6f ? 1 : Transform.LossyScale.Y;
        float deeper = rise / scaleY;
        var colliders = Object.Components;
        for (int i = 0; i < colliders.Count; i++)
        {
            if (colliders[i] is not BoxCollider box) continue;
            box.size.Y += deeper;
            box.center.Y -= deeper / 2;
        }
    }

    // Keeps the drawn body's (and the rock's) top with the surface and their bottom on the floor.
    void Stretch()
    {
        if (Fill == null) return;
        float scaleY = MathF.Abs(Transform.LossyScale.Y) < 1e-6f ? 1 : Transform.LossyScale.Y;
        float risen = MathF.Max(0, (Transform.Position.Y - _startY) / scaleY);
        float s = (_height + risen) / _height;
        float top = _meshTop;
        Fill.Transform.LocalPosition = new Vector3(0, top - top * s, 0);
        Fill.Transform.LocalScale = new Vector3(1, s, 1);
        if (_rock != null)
        {
            _rock.LocalPosition = new Vector3(_rockPosition.X, top - (top - _rockPosition.Y) * s, _rockPosition.Z);
            _rock.LocalScale = new Vector3(_rockScale.X, _rockScale.Y * s, _rockScale.Z);
        }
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
            CoverTheWater();
        }
    }

    // The water that hardened the lava lies in the pit behind the rock: the rock takes in the water's width, depth
    // and bottom where they overlap the pit, so none of it shows beside or under the rock; above it, it shows.
    void CoverTheWater()
    {
        if (_rock == null || _water == null || _water.IsDestroyed) return;
        var rockMesh = _rock.Object.GetComponent<MeshFilter>()?.SharedMesh;
        var waterRenderer = _water.GetComponent<MeshRenderer>();
        var rockRenderer = _rock.Object.GetComponent<MeshRenderer>();
        if (rockMesh == null || waterRenderer == null || rockRenderer == null) return;
        var r = rockRenderer.WorldBounds;
        var w = waterRenderer.WorldBounds;
        // Only water under the rock's top and across its column is covered.
        if (w.Min.Y > r.Max.Y || w.Max.X < r.Min.X || w.Min.X > r.Max.X) return;
        var min = new Vector3(MathF.Min(r.Min.X, w.Min.X), MathF.Min(r.Min.Y, w.Min.Y), MathF.Min(r.Min.Z, w.Min.Z)) - new Vector3(0.01f, 0.01f, 0.01f);
        var max = new Vector3(MathF.Max(r.Max.X, w.Max.X) + 0.01f, r.Max.Y, MathF.Max(r.Max.Z, w.Max.Z) + 0.01f);
        var size = rockMesh.Bounds.Max - rockMesh.Bounds.Min;
        var parentScale = Transform.LossyScale;
        if (size.X <= 0 || size.Y <= 0 || size.Z <= 0 || parentScale.X == 0 || parentScale.Y == 0 || parentScale.Z == 0) return;
        var scale = (max - min) / (size * parentScale);
        _rock.LocalScale = scale;
        var meshCentre = (rockMesh.Bounds.Max + rockMesh.Bounds.Min) / 2;
        _rock.LocalPosition = Transform.InverseTransformPoint((min + max) / 2) - meshCentre * scale;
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
        GameMainScript.Fail(GameMainScript.FAIL_REASON.LAVA_TOP);
        Enabled = false;
    }
}
