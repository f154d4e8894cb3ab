using System.Numerics;
using Cutwater.Engine;

/// <summary>
/// Follows the pointer during play; each cuttable block its trigger enters is sliced by the plane
/// that holds the cutter's forward axis and its recent motion.
/// </summary>
public sealed class CutterScript : Behaviour
{
    Vector3 prePos = Vector3.Zero;
    Vector3 prePos2 = Vector3.Zero;

    protected override void FixedUpdate()
    {
        prePos = prePos2;
        prePos2 = Transform.Position;
    }

    protected override void Update()
    {
        // A press the UI took (a HUD button) never reaches the world, so it cannot cut behind the button.
        if (GameMainScript.status == GameMainScript.GAME_STATUS.PLAY && Input.PointerHeld && !Input.ConsumedByUi) FollowPointer();
    }

    protected override void Drag() => FollowPointer();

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
