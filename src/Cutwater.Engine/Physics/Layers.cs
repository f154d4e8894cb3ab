namespace Cutwater.Engine;

/// <summary>Named physics layers (indices 0..31) and masks over them.</summary>
public static class Layers
{
    static readonly string[] _names =
    [
        "Default", "TransparentFX", "IgnoreRaycast", "Cutter", "Water", "UI", "Player", "Wall",
        "Key", "Lava", "Piece", "Pickup", "Bullet", "Goal", "Electric", "Floor",
    ];

    public static IReadOnlyList<string> Names => _names;

    public static int IndexOf(string name) => Array.IndexOf(_names, name);

    public static int Mask(params string[] names)
    {
        int m = 0;
        foreach (var n in names)
        {
            int i = IndexOf(n);
            if (i < 0) throw new ArgumentException($"unknown layer '{n}'");
            m |= 1 << i;
        }
        return m;
    }

    public const int All = ~0;
    /// <summary>What ray queries see when no mask is given: everything but "IgnoreRaycast".</summary>
    public const int DefaultRaycast = ~(1 << 2);
}
