using Cutwater.Engine;

/// <summary>
/// Whether the player still has a move that can change the walker's way: a block or kept piece that can be cut,
/// a lever never swiped, a faucet never opened, a key not yet tapped, or a floor that slides (each an
/// <see cref="IPlayerMove"/>). A level only ends by itself when none is left; until then a held walker is the
/// player's to free. The lists are kept, so asking allocates nothing once they have grown.
/// </summary>
public sealed class MovesLeft
{
    readonly List<IPlayerMove> _moves = new();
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
        _moves.Clear();
        level.GetComponentsInChildren(_moves);
        foreach (var m in _moves)
            if (m.MoveOpen) return m.Object.Name;
        return null;
    }
}
