using System.Numerics;
using Cutwater.Engine;
using Cutwater.Game;

/// <summary>
/// Follows the pointer during play; each cuttable block its trigger enters is sliced by the plane
/// that holds the cutter's forward axis and its recent motion.
/// </summary>
public sealed class CutterScript : Behaviour
{
    /// <summary>
    /// The only layers the cutter meets: the terrain it cuts and the pickups a swipe collects. Clear volumes,
    /// goals, ladders, keys, hazards and the character never see it, so a swipe can neither win nor lose a level.
    /// </summary>
    public const int MeetsLayers = 1 << Layers.Default | 1 << GameLayers.Pickup;

    Vector3 prePos = Vector3.Zero;
    Vector3 prePos2 = Vector3.Zero;
    bool _pressOnFloor;

    protected override void Created() => MeetOnlyWhatItCuts(Host.Physics, Object.Layer);

    internal static void MeetOnlyWhatItCuts(PhysicsWorld physics, int cutterLayer)
    {
        for (int layer = 0; layer < 32; layer++)
            physics.SetLayerCollision(cutterLayer, layer, (MeetsLayers & (1 << layer)) != 0);
    }

    protected override void FixedUpdate()
    {
        prePos = prePos2;
        prePos2 = Transform.Position;
    }

    protected override void Update()
    {
        // A press that starts on a moving floor belongs to the floor: the drag slides it and cuts nothing.
        if (Input.PointerDown) _pressOnFloor = !Input.ConsumedByUi && MoveFloorScript.FloorUnderPointer(Host) != null;
        if (_pressOnFloor) return;
        // A press the UI took (a HUD button) never reaches the world, so it cannot cut behind the button.
        if (GameMainScript.status == GameMainScript.GAME_STATUS.PLAY && Input.PointerHeld && !Input.ConsumedByUi) FollowPointer();
    }

    protected override void Drag()
    {
        if (!_pressOnFloor) FollowPointer();
    }

    /// <summary>
    /// A touch by the cutter while no stroke is held: the cutter rests where the last stroke ended, and a pickup
    /// that appears there (the level loaded again by a retry) is not the player's swipe.
    /// </summary>
    public static bool IsRestingCutter(Collider other, InputState input) =>
        !input.PointerHeld && other.Object.GetComponent<CutterScript>() != null;

    public void FollowPointer()
    {
        var cam = Host.MainCamera;
        if (cam == null) return;
        float depth = cam.WorldToScreenPoint(Transform.Position).Z;
        var p = Input.PointerPosition;
        Transform.Position = cam.ScreenToWorldPoint(new Vector3(p.X, p.Y, depth));
    }

    protected override void TriggerEnter(Collider other)
    {
        var cut = other.Object.GetComponent<MeshCutScript>();
        if (cut == null) return;
        var f = Normalize(Transform.Forward);
        var v = prePos - Transform.Position;
        var n = Normalize(Vector3.Cross(f, v));
        cut.Cut(new Plane(n, -Vector3.Dot(n, Transform.Position)));
    }

    /// <summary>Unit vector, or zero when too short to normalise.</summary>
    static Vector3 Normalize(Vector3 v)
    {
        float l = v.Length();
        return l > 1e-5f ? v / l : Vector3.Zero;
    }
}
