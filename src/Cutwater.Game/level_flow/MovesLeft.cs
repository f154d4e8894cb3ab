using Cutwater.Engine;

/// <summary>
/// Whether the player still has a move that can change the walker's way: a block or kept piece that can be cut,
/// a lever never swiped, a faucet never opened, a key not yet tapped, or a floor that slides. A level only
/// ends by itself when none is left; until then a held walker is the player's to free. The lists are kept, so
/// asking allocates nothing once they have grown.
/// </summary>
public sealed class MovesLeft
{
    readonly List<MeshCutScript> _cuts = new();
    readonly List<WaterEmitterScript> _levers = new();
    readonly List<FaucetScript> _faucets = new();
    readonly List<KeyButtonScript> _keys = new();
    readonly List<MoveFloorScript> _floors = new();
    readonly List<LavaScript> _lava = new();

    /// <summary>Whether <paramref name="level"/> holds lava still live: it will harden or end the level by itself.</summary>
    public bool LiveLava(SceneObject level)
    {
        _lava.Clear();
        level.GetComponentsInChildren(_lava);
        foreach (var l in _lava)
            if (l.isActive && l.Enabled && l._initialSpeed > 0) return true;
        return false;
    }

    /// <summary>The first move left in <paramref name="level"/>, named for the log; null when none is.</summary>
    public string? Any(SceneObject level)
    {
        _cuts.Clear();
        level.GetComponentsInChildren(_cuts);
        foreach (var c in _cuts)
            if (c.Enabled && !c.IsCut) return c.Object.Name;
        _levers.Clear();
        level.GetComponentsInChildren(_levers);
        foreach (var l in _levers)
            if (!l.Used && !l.isBroken && l.Enabled) return l.Object.Name;
        _faucets.Clear();
        level.GetComponentsInChildren(_faucets);
        foreach (var f in _faucets)
            if (!f.active && f.Enabled) return f.Object.Name;
        // A tapped key hides itself, so only the keys still shown count.
        _keys.Clear();
        level.GetComponentsInChildren(_keys);
        foreach (var k in _keys)
            if (k.Enabled) return k.Object.Name;
        _floors.Clear();
        level.GetComponentsInChildren(_floors);
        foreach (var m in _floors)
            if (m.Enabled && m.distance > 0) return m.Object.Name;
        return null;
    }
}
