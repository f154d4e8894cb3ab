using System.Numerics;
using Cutwater.Engine;
using static GameMainScript;

/// <summary>
/// A floor the player slides sideways with a drag that starts on it, within <see cref="distance"/> of where it
/// started (to the right, the left or both). A drag across the whole canvas width moves it 10 units. It moves
/// through the physics (a kinematic body swept a little each frame), so it carries or pushes the character
/// instead of jumping through it; only during play, and never on a press the UI took.
/// </summary>
public class MoveFloorScript : Behaviour, IPlayerMove
{
    bool IPlayerMove.MoveOpen => Enabled && distance > 0;

    public enum DIRECTION
    {
        RIGHT = 0,
        LEFT = 1,
        BOTH = 2,
    }

    public const float UNITS_PER_WIDTH = 10f;
    /// <summary>Most the floor moves in one frame; well below the distance at which a kinematic body teleports.</summary>
    public const float MAX_STEP = 0.25f;

    [ContentKey] public DIRECTION direction;
    [ContentKey] public float distance = 3f;
    public Vector3 initialPos;
    public Vector3 prePos;
    public bool onMove;

    float _targetX;

    protected override void Start()
    {
        initialPos = Transform.Position;
        _targetX = initialPos.X;
    }

    /// <summary>The moving floor nearest under the pointer (triggers do not hide it), or null.</summary>
    public static MoveFloorScript? FloorUnderPointer(Host host)
    {
        var cam = host.MainCamera;
        if (cam == null) return null;
        if (!host.Physics.Raycast(cam.ScreenPointToRay(host.Input.PointerPosition), float.PositiveInfinity, Layers.DefaultRaycast,
                QueryTriggers.Ignore, out var hit)) return null;
        return hit.Collider.Object.GetComponent<MoveFloorScript>();
    }

    /// <summary>How near the end of its run the floor must be to count as in place.</summary>
    public const float IN_PLACE = 0.1f;

    /// <summary>The floor has been slid to the end of its run (either end for a floor that goes both ways).</summary>
    public bool IsInPlace
    {
        get
        {
            if (distance <= 0) return true;
            float x = Transform.Position.X, start = initialPos.X;
            bool left = MathF.Abs(x - (start - distance)) <= IN_PLACE, right = MathF.Abs(x - (start + distance)) <= IN_PLACE;
            return direction switch
            {
                DIRECTION.LEFT => left,
                DIRECTION.RIGHT => right,
                _ => left || right,
            };
        }
    }

    public float ClampX(float x)
    {
        float start = initialPos.X;
        float lo = direction == DIRECTION.RIGHT ? start : start - distance;
        float hi = direction == DIRECTION.LEFT ? start : start + distance;
        return Math.Clamp(x, lo, hi);
    }

    protected override void Update()
    {
        if (status != GAME_STATUS.PLAY)
        {
            onMove = false;
            return;
        }
        var p = new Vector3(Input.PointerPosition, 0);
        if (!onMove)
        {
            if (!Input.PointerDown || Input.ConsumedByUi || FloorUnderPointer(Host) != this) { Follow(); return; }
            onMove = true;
            prePos = p;
            _targetX = Transform.Position.X;
        }
        if (Input.PointerHeld)
        {
            _targetX = ClampX(_targetX + (p.X - prePos.X) / Math.Max(1, Host.Options.ScreenWidth) * UNITS_PER_WIDTH);
            prePos = p;
        }
        if (Input.PointerUp || !Input.PointerHeld) onMove = false;
        Follow();
    }

    // The floor catches up with the finger a step at a time; the physics sweeps it there at its next step.
    void Follow()
    {
        var pos = Transform.Position;
        float dx = Math.Clamp(_targetX - pos.X, -MAX_STEP, MAX_STEP);
        if (dx != 0) Transform.Position = new Vector3(pos.X + dx, pos.Y, pos.Z);
    }
}
