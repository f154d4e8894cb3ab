using System.Numerics;
using Cutwater.Engine;

/// <summary>
/// The slash a cutting stroke leaves on the screen: the pointer's recent points while it drags during play,
/// each fading out <see cref="lifetime"/> seconds after it was made. The window draws them as a tapering streak.
/// A fixed ring of points, so a stroke costs nothing per frame.
/// </summary>
public class SlashTrailScript : Behaviour
{
    public const int MAX_POINTS = 48;

    public float lifetime = 0.3f;
    /// <summary>Points closer than this (canvas pixels) to the last one are not added.</summary>
    public float spacing = 6f;

    public struct TrailPoint
    {
        public Vector2 Position;
        public float Age;
    }

    readonly TrailPoint[] _ring = new TrailPoint[MAX_POINTS];
    int _head;
    int _count;
    bool _dragging;

    /// <summary>How many points are live; <see cref="Get"/>(0) is the newest.</summary>
    public int Count => _count;

    public TrailPoint Get(int i) => _ring[(_head - 1 - i + MAX_POINTS * 2) % MAX_POINTS];

    /// <summary>0 for a fresh point, 1 for one about to vanish.</summary>
    public float Fade(int i) => lifetime <= 0 ? 1 : Math.Clamp(Get(i).Age / lifetime, 0, 1);

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        for (int i = 0; i < _count; i++)
        {
            int k = (_head - 1 - i + MAX_POINTS * 2) % MAX_POINTS;
            _ring[k].Age += dt;
        }
        while (_count > 0 && Get(_count - 1).Age > lifetime) _count--;

        bool cutting = GameMainScript.status == GameMainScript.GAME_STATUS.PLAY && Input.PointerHeld && !Input.ConsumedByUi;
        if (!cutting) { _dragging = false; return; }
        var p = Input.PointerPosition;
        // A new press starts a new streak, not a line from where the last one ended.
        if (!_dragging || Input.PointerDown) _count = 0;
        _dragging = true;
        if (_count > 0 && Vector2.DistanceSquared(Get(0).Position, p) < spacing * spacing) return;
        _ring[_head] = new TrailPoint { Position = p, Age = 0 };
        _head = (_head + 1) % MAX_POINTS;
        if (_count < MAX_POINTS) _count++;
    }
}
