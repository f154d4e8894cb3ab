using System.Numerics;
using Cutwater.Engine;
using Cutwater.Game;
using static GameMainScript;

/// <summary>
/// Whether a waiting walker's way to the goal is shut for good by a hazard nothing left in the level can take
/// away: a live wire once no lava can rise to burn it, or a standing turret on fixed ground once neither lava nor
/// water can reach it, hanging over or looking at ground the walker has to cross lower than its own height. Only
/// what cannot change is trusted: ground that can still be cut or slid, a ladder or a floor's run under the
/// hazard, lava still rising, all leave the way open, so a level the player can still win is never called lost.
/// The lists are kept, so asking allocates nothing once they have grown.
/// </summary>
public sealed class WayShut
{
    const int SAMPLES = 5;
    const float EDGE = 0.05f;
    const float LOOK_DOWN = 40f;
    const float REACH_MARGIN = 0.5f;

    const int GroundMask = Layers.All & ~(1 << Layers.IgnoreRaycast | 1 << GameLayers.Cutter | 1 << GameLayers.Water | 1 << GameLayers.UI
        | 1 << GameLayers.Player | 1 << GameLayers.Key | 1 << GameLayers.Pickup | 1 << GameLayers.Bullet | 1 << GameLayers.Goal
        | 1 << GameLayers.Electric);

    readonly MovesLeft _moves = new();
    readonly List<ElectricObjScript> _wires = new();
    readonly List<ShooterTriggerScript> _sights = new();
    readonly List<MoveFloorScript> _floors = new();
    readonly List<LadderScript> _ladders = new();
    readonly List<WaterEmitterScript> _levers = new();
    readonly List<FaucetScript> _faucets = new();
    readonly List<LavaScript> _lavas = new();
    readonly List<Collider> _colliders = new();

    enum Way { Open, Shut, Unknown }

    /// <summary>What shuts <paramref name="walker"/>'s way in <paramref name="level"/> for good; NONE while it may still open.</summary>
    public FAIL_REASON Why(SceneObject level, PlayerScript walker)
    {
        if (_moves.LiveLava(level) || Goal(level) is not Vector3 goal) return FAIL_REASON.NONE;
        var host = level.Host;
        float from = walker.Transform.Position.X, to = goal.X;
        if (from > to) (from, to) = (to, from);
        float reach = HighestReach(level, walker);

        _floors.Clear();
        level.GetComponentsInChildren(_floors);
        _ladders.Clear();
        level.GetComponentsInChildren(_ladders);

        _wires.Clear();
        level.GetComponentsInChildren(_wires);
        foreach (var w in _wires)
        {
            if (!w.active || !w.Enabled || w.Object.GetComponent<Collider>() is not { } c) continue;
            if (Across(host, c.WorldBounds, from, to, reach) == Way.Shut) return FAIL_REASON.WIRE_IN_WAY;
        }

        // Water floats a turret or shocks it: only a turret no water can come to any more stands for good.
        if (WaterCanCome(level)) return FAIL_REASON.NONE;
        _sights.Clear();
        level.GetComponentsInChildren(_sights);
        foreach (var s in _sights)
        {
            var turret = s.shooter;
            if (turret == null || turret.IsDestroyed || !turret.active || !OnFixedGround(host, turret.Transform.Position)) continue;
            if (s.Object.GetComponent<Collider>() is not { } c) continue;
            if (Across(host, c.WorldBounds, from, to, reach) == Way.Shut) return FAIL_REASON.TURRET_IN_WAY;
        }
        return FAIL_REASON.NONE;
    }

    /// <summary>
    /// The highest the walk can stand: where the walker stands now, or on top of hardened lava it climbs. (A
    /// ladder under a hazard leaves the way undecided; water deep enough to float the walker over a wire touches it.)
    /// </summary>
    float HighestReach(SceneObject level, PlayerScript walker)
    {
        float top = walker.Transform.Position.Y;
        _lavas.Clear();
        level.GetComponentsInChildren(_lavas);
        foreach (var l in _lavas)
        {
            if (l.isActive) continue;
            _colliders.Clear();
            l.Object.GetComponentsInChildren(_colliders);
            foreach (var c in _colliders)
                if (!c.isTrigger) top = MathF.Max(top, c.WorldBounds.Max.Y);
        }
        return top + REACH_MARGIN;
    }

    static Vector3? Goal(SceneObject level)
    {
        if (level.GetComponentInChildren<GoalDoorScript>() is { } door) return door.Transform.Position;
        if (level.GetComponentInChildren<GoalCharaScript>() is { } friend) return friend.Transform.Position;
        if (level.GetComponentInChildren<ClearScript>() is { } gate) return gate.Transform.Position;
        return null;
    }

    bool WaterCanCome(SceneObject level)
    {
        _levers.Clear();
        level.GetComponentsInChildren(_levers);
        foreach (var l in _levers)
            if (l.Enabled && !l.isBroken) return true;
        _faucets.Clear();
        level.GetComponentsInChildren(_faucets);
        foreach (var f in _faucets)
            if (f.Enabled && (!f.active || f.waterDrop is { IsPlaying: true })) return true;
        return false;
    }

    /// <summary>
    /// Whether the hazard filling <paramref name="zone"/> stands across the walk between x <paramref name="from"/>
    /// and <paramref name="to"/>: somewhere over that stretch the ground under its lower edge lies less than the
    /// walker's height below it, and all that ground can no longer change.
    /// </summary>
    Way Across(Host host, Bounds zone, float from, float to, float reach)
    {
        float lo = MathF.Max(zone.Min.X, from), hi = MathF.Min(zone.Max.X, to);
        if (lo > hi) return Way.Open;
        foreach (var f in _floors)
        {
            if (!f.Enabled || f.distance <= 0 || f.Object.GetComponent<Collider>() is not { } fc) continue;
            float half = (fc.WorldBounds.Max.X - fc.WorldBounds.Min.X) / 2;
            if (f.ClampX(float.NegativeInfinity) - half < zone.Max.X && f.ClampX(float.PositiveInfinity) + half > zone.Min.X) return Way.Unknown;
        }
        foreach (var l in _ladders)
            if (l.Enabled && l.Object.GetComponent<Collider>() is { } lc && lc.WorldBounds.Min.X < zone.Max.X && lc.WorldBounds.Max.X > zone.Min.X)
                return Way.Unknown;

        var way = Way.Open;
        for (int i = 0; i < SAMPLES; i++)
        {
            float x = lo + EDGE + (hi - lo - 2 * EDGE) * i / (SAMPLES - 1);
            if (hi - lo < 2 * EDGE) x = (lo + hi) / 2;
            // Looked for from as high as the walk can get: ground above the hazard there carries the walk over it.
            var ray = new Ray(new Vector3(x, reach, 0), -Vector3.UnitY);
            if (!host.Physics.Raycast(ray, LOOK_DOWN, GroundMask, QueryTriggers.Ignore, out var hit)) return Way.Unknown;
            if (!Fixed(hit.Collider.Object)) return Way.Unknown;
            float ground = hit.Point.Y;
            if (ground >= zone.Max.Y) continue;
            if (ground + PlayerScript.PLAYER_HEIGHT > zone.Min.Y) way = Way.Shut;
        }
        return way;
    }

    bool OnFixedGround(Host host, Vector3 foot)
    {
        var ray = new Ray(foot + new Vector3(0, 0.2f, 0), -Vector3.UnitY);
        if (!host.Physics.Raycast(ray, 1f, GroundMask, QueryTriggers.Ignore, out var hit)) return false;
        return Fixed(hit.Collider.Object);
    }

    /// <summary>Ground no move can change: not cuttable, not a cut's piece, not a sliding floor, nothing loose, no live lava.</summary>
    static bool Fixed(SceneObject o)
    {
        if (o.GetComponentInParent<ICuttable>() != null || o.GetComponentInParent<FallingPieceScript>() != null) return false;
        if (o.GetComponentInParent<MoveFloorScript>() != null) return false;
        if (o.GetComponentInParent<LavaScript>() is { isActive: true }) return false;
        if (o.GetComponent<RigidBody>() is { IsKinematic: false }) return false;
        return true;
    }
}
