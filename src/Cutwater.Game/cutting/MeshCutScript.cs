using System.Numerics;
using Cutwater.Engine;
using Cutwater.Game;

/// <summary>
/// Makes a terrain block cuttable: prepares two hidden pieces before its first frame, and on a cut hands them
/// the two halves of its mesh, keeps the one nearer <see cref="baseObj"/>, drops the other and removes itself.
/// Both pieces are solid: each gets convex colliders from its own half, so the kept piece is ground to stand
/// on and the dropped one tumbles against the terrain until it goes (it meets the terrain only, so it never
/// blocks the character or takes a pickup).
/// The kept piece can be cut again: it carries a cutter of its own with the block's reference point, so a
/// cut that left the way shut can be fixed by another. A falling piece, and a sliver (under
/// <see cref="MIN_VOLUME_SHARE"/> of the block's volume or thinner than <see cref="MIN_THICKNESS"/>), cannot.
/// </summary>
public sealed class MeshCutScript : Behaviour, IPlayerMove, ICuttable
{
    bool IPlayerMove.MoveOpen => Enabled && !IsCut;

    MeshFilter? attachedMeshFilter;
    Mesh? attachedMesh;
    bool coliBool;
    readonly double delta = (double)1e-9f;
    /// <summary>Fired once after a cut; wired in level data.</summary>
    [ContentKey] public LevelEvent cutCallback = new();
    /// <summary>Reference point: of the two pieces, the one nearer to it stays.</summary>
    [ContentKey] Transform? baseObj = null;
    SceneObject? obj;
    SceneObject? obj2;

    /// <summary>The pieces (for tests and effects): "cut obj1" gets the positive side.</summary>
    public SceneObject? Piece1 => obj;
    public SceneObject? Piece2 => obj2;
    public bool IsArmed => coliBool;
    /// <summary>This object has been cut (it goes at the end of the frame).</summary>
    public bool IsCut => _done;

    /// <summary>
    /// The only layers a falling piece meets: it tumbles against the terrain and other pieces, but never blocks,
    /// pushes or collects: the character, goals, pickups, keys and bullets pass it by.
    /// </summary>
    public const int FallingMeetsLayers = 1 << Layers.Default | 1 << GameLayers.Wall | 1 << GameLayers.Floor | 1 << GameLayers.Lava | 1 << GameLayers.Piece;
    /// <summary>Seconds a falling piece lives (fading out) before it is destroyed.</summary>
    public const float FALL_LIFETIME = 3f;
    /// <summary>A kept piece smaller than this share of its block's volume is not cut again.</summary>
    public const float MIN_VOLUME_SHARE = 0.03f;
    /// <summary>World units: a kept piece thinner than this is not cut again (slivers are not farmed).</summary>
    public const float MIN_THICKNESS = 0.15f;

    /// <summary>World volume of the block this object was cut from (its own, for a block); 0 until measured.</summary>
    public double BlockVolume { get; private set; }
    /// <summary>This cutter sits on a piece kept from an earlier cut of its block.</summary>
    public bool IsPiece { get; private set; }
    /// <summary>The piece kept by the cut and still cuttable (carrying a cutter of its own), or null.</summary>
    public MeshCutScript? Recut { get; private set; }
    // Shared by a block and the pieces kept from it: the block's event list fires for its first cut only.
    sealed class Family { public bool Fired; }
    Family _family = new();
    bool _done;

    internal static void MeetOnlyTheTerrain(PhysicsWorld physics)
    {
        for (int other = 0; other < 32; other++)
            physics.SetLayerCollision(GameLayers.Piece, other, (FallingMeetsLayers & (1 << other)) != 0);
    }

    protected override void Start()
    {
        MeetOnlyTheTerrain(Host.Physics);
        Invoke(nameof(BoolOn), 0.2f);
        attachedMeshFilter = Object.GetComponent<MeshFilter>();
        attachedMesh = attachedMeshFilter?.Mesh;
        if (BlockVolume <= 0 && attachedMesh != null) BlockVolume = PieceMeasure.WorldVolume(attachedMesh, Transform.LocalToWorld);
        obj = MakePiece("cut obj1");
        obj2 = MakePiece("cut obj2");
    }

    SceneObject MakePiece(string name)
    {
        var piece = Host.CreateObject(name);
        // A piece is the same terrain as its block: what the block collided with, the pieces collide with.
        piece.Layer = Object.Layer;
        piece.Tag = Object.Tag;
        piece.AddComponent<MeshFilter>();
        var ren = piece.AddComponent<MeshRenderer>();
        piece.AddComponent<RigidBody>();
        var own = Object.GetComponent<MeshRenderer>();
        if (own != null) ren.materials = new List<Material>(own.materials);
        piece.Transform.Position = Transform.Position;
        piece.Transform.Rotation = Transform.Rotation;
        // The piece is made at the root: it takes the block's world scale, so a scaled group keeps its size.
        piece.Transform.LocalScale = Transform.LossyScale;
        piece.SetParent(Object.Parent, keepWorld: true);
        piece.SetActive(false);
        return piece;
    }

    void BoolOn() => coliBool = true;

    void Drop(SceneObject piece)
    {
        piece.Layer = GameLayers.Piece;
        piece.AddComponent<PieceFadeScript>();
        piece.AddComponent<FallingPieceScript>();
        Destroy(piece, FALL_LIFETIME);
    }

    public void Cut(Plane plane)
    {
        // A stroke meets a piece's several colliders in one step: the first cut is the one.
        if (_done || !coliBool || attachedMesh == null || obj == null || obj2 == null) return;
        _done = true;
        var slice = MeshSlicer.Slice(attachedMesh, Transform, plane, delta);
        obj.GetComponent<MeshFilter>()!.Mesh = slice.Positive;
        obj2.GetComponent<MeshFilter>()!.Mesh = slice.Negative;
        PieceColliders.AddTo(obj, slice.Positive);
        PieceColliders.AddTo(obj2, slice.Negative);

        var basePos = baseObj != null ? baseObj.Position : Transform.Position;
        float m1 = Vector3.Distance(obj.GetComponent<MeshRenderer>()!.WorldBounds.Center, basePos);
        float m2 = Vector3.Distance(obj2.GetComponent<MeshRenderer>()!.WorldBounds.Center, basePos);
        var kept = m1 > m2 ? obj2 : obj;
        kept.GetComponent<RigidBody>()!.IsKinematic = true;
        Drop(m1 > m2 ? obj : obj2);
        KeepCuttable(kept, kept == obj ? slice.Positive : slice.Negative);
        obj.SetActive(true);
        obj2.SetActive(true);
        SfxScript.Play(SoundCue.Cut);
        if (!_family.Fired)
        {
            _family.Fired = true;
            cutCallback.Invoke();
        }
        Destroy(Object);
    }

    /// <summary>Whether a piece of this size may be cut again.</summary>
    public static bool IsCuttable(double volume, double blockVolume, float thickness) =>
        volume >= MIN_VOLUME_SHARE * blockVolume && thickness >= MIN_THICKNESS;

    void KeepCuttable(SceneObject kept, Mesh mesh)
    {
        var place = kept.Transform.LocalToWorld;
        double volume = PieceMeasure.WorldVolume(mesh, place);
        if (!IsCuttable(volume, BlockVolume, PieceMeasure.Thickness(mesh, place))) return;
        var next = new MeshCutScript
        {
            baseObj = baseObj,
            cutCallback = cutCallback,
            BlockVolume = BlockVolume,
            IsPiece = true,
            _family = _family,
        };
        kept.AddComponent(next);
        Recut = next;
    }
}
