using Cutwater.Engine;

namespace Cutwater.Game;

/// <summary>
/// The game's physics layers. Content names them (<c>"layer": "Player"</c>), code uses the numbers; each name is
/// its constant's, so the two cannot drift apart. Number 1 is left free.
/// </summary>
public static class GameLayers
{
    public const int Cutter = 3;
    public const int Water = 4;
    public const int UI = 5;
    public const int Player = 6;
    public const int Wall = 7;
    public const int Key = 8;
    public const int Lava = 9;
    /// <summary>Falling pieces of a cut block.</summary>
    public const int Piece = 10;
    public const int Pickup = 11;
    public const int Bullet = 12;
    public const int Goal = 13;
    public const int Electric = 14;
    public const int Floor = 15;

    public static LayerTable Table { get; } = LayerTable.With(
        (Cutter, nameof(Cutter)), (Water, nameof(Water)), (UI, nameof(UI)), (Player, nameof(Player)),
        (Wall, nameof(Wall)), (Key, nameof(Key)), (Lava, nameof(Lava)), (Piece, nameof(Piece)),
        (Pickup, nameof(Pickup)), (Bullet, nameof(Bullet)), (Goal, nameof(Goal)), (Electric, nameof(Electric)),
        (Floor, nameof(Floor)));
}
