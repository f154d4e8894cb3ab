using System.Collections.Immutable;

namespace Cutwater.Desktop.Editor;

/// <summary>One thing the palette places: a part, a group of parts, or the start point.</summary>
/// <param name="Text">Id of its name in the text table; its tip is the same id with "_TIP".</param>
/// <param name="Path">The part or group file; null for the start point.</param>
/// <param name="Hanging">A block to cut hung from a beam above it: the two placed together, wired as levels wire them.</param>
public sealed record PaletteEntry(string Text, string? Path, bool Group = false, bool Hanging = false)
{
    public string Tip => Text + "_TIP";
}

public static class Palette
{
    /// <summary>Every part the game has, in the order a level is usually built.</summary>
    public static readonly ImmutableArray<PaletteEntry> Entries =
    [
        new("EDITOR_PART_START", null),
        new("EDITOR_PART_GROUND", "Prefab/Parts/Ground"),
        new("EDITOR_PART_BLOCK", "Prefab/Parts/Block"),
        new("EDITOR_PART_CUT_BLOCK", "Prefab/Parts/CutBlock", Hanging: true),
        new("EDITOR_PART_CEILING", "Prefab/Parts/Ceiling"),
        new("EDITOR_PART_LAVA_PIT", "Prefab/Parts/LavaPit"),
        new("EDITOR_PART_RISING_LAVA", "Prefab/Parts/RisingLava", Group: true),
        new("EDITOR_PART_LEVER", "Prefab/Parts/WaterEmitterLever"),
        new("EDITOR_PART_FAUCET", "Prefab/Parts/Faucet"),
        new("EDITOR_PART_WATER", "Prefab/Parts/WaterBody"),
        new("EDITOR_PART_LIVE_WIRE", "Prefab/Parts/ElectricObject"),
        new("EDITOR_PART_HANGING_WIRE", "Prefab/Parts/HangingWire"),
        new("EDITOR_PART_TURRET", "Prefab/Parts/Turret", Group: true),
        new("EDITOR_PART_LADDER", "Prefab/Parts/Ladder", Group: true),
        new("EDITOR_PART_KEY_CAGE", "Prefab/Parts/CageAndKey", Group: true),
        new("EDITOR_PART_MOVE_FLOOR", "Prefab/Parts/MoveFloor"),
        new("EDITOR_PART_COIN", "Prefab/Parts/Coin"),
        new("EDITOR_PART_STAR", "Prefab/Parts/Star"),
        new("EDITOR_PART_DOOR", "Prefab/Parts/GoalDoor"),
        new("EDITOR_PART_FRIEND", "Prefab/Parts/GoalCharacter"),
        new("EDITOR_PART_GATE", "Prefab/Parts/GoalGate"),
    ];

    /// <summary>Groups drawn behind every level (sky, walls, scenery): shown, not picked.</summary>
    public static readonly ImmutableArray<string> Backdrop = ["Prefab/Parts/Sky", "Prefab/Parts/Walls", "Prefab/Parts/Scenery"];
}
