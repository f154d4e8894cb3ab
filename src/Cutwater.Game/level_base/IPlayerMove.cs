using Cutwater.Engine;

/// <summary>
/// A move the player can make to change the walker's way (a cut, a lever, a faucet, a key, a sliding floor). Each
/// says whether it is still to be made, so the walker's stuck rule asks them instead of knowing every kind.
/// </summary>
public interface IPlayerMove
{
    /// <summary>The move can still be made.</summary>
    bool MoveOpen { get; }

    SceneObject Object { get; }
}
