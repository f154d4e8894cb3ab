namespace Cutwater.Engine;

/// <summary>The engine's own physics layers (of 0..31) and masks over layer numbers.</summary>
public static class Layers
{
    /// <summary>The layer every object starts on.</summary>
    public const int Default = 0;
    /// <summary>The layer ray queries skip unless their mask asks for it.</summary>
    public const int IgnoreRaycast = 2;

    public const int All = ~0;
    /// <summary>What ray queries see when no mask is given: everything but <see cref="IgnoreRaycast"/>.</summary>
    public const int DefaultRaycast = ~(1 << IgnoreRaycast);
}

/// <summary>
/// The names content gives the layers, by number. The engine names its own (<see cref="Engine"/>); a game adds
/// its layers beside them (<see cref="With"/>) and declares the table on its component registry, so content,
/// the schema and template descriptions read the game's names while the engine knows only its own.
/// </summary>
public sealed class LayerTable
{
    readonly string[] _names; // "" where no layer is declared

    LayerTable(string[] names) { _names = names; }

    /// <summary>The engine's layers alone: "Default" and "IgnoreRaycast".</summary>
    public static LayerTable Engine { get; } = EngineOnly();

    static LayerTable EngineOnly()
    {
        var names = new string[32];
        Array.Fill(names, "");
        names[Layers.Default] = "Default";
        names[Layers.IgnoreRaycast] = "IgnoreRaycast";
        return new LayerTable(names);
    }

    /// <summary>
    /// The engine's layers and these: each a number of 0..31 the engine's do not hold and a name not yet used.
    /// Throws <see cref="ArgumentException"/> otherwise (a game's table is code, read once at start).
    /// </summary>
    public static LayerTable With(params ReadOnlySpan<(int Index, string Name)> layers)
    {
        var names = (string[])Engine._names.Clone();
        foreach (var (index, name) in layers)
        {
            if ((uint)index > 31) throw new ArgumentException($"layer '{name}' has the number {index}; layers are 0..31");
            if (string.IsNullOrWhiteSpace(name)) throw new ArgumentException($"layer {index} has no name");
            if (names[index].Length > 0) throw new ArgumentException($"layer {index} is '{names[index]}' already; '{name}' needs another number");
            if (Array.IndexOf(names, name) >= 0) throw new ArgumentException($"two layers are named '{name}'");
            names[index] = name;
        }
        return new LayerTable(names);
    }

    /// <summary>The declared names in layer order.</summary>
    public IEnumerable<string> Names
    {
        get { foreach (var n in _names) if (n.Length > 0) yield return n; }
    }

    /// <summary>The name of layer <paramref name="index"/>, or "" when it has none.</summary>
    public string NameOf(int index) => (uint)index < 32 ? _names[index] : "";

    /// <summary>The number of the layer named <paramref name="name"/>, or -1.</summary>
    public int IndexOf(string name) => name.Length == 0 ? -1 : Array.IndexOf(_names, name);

    /// <summary>The mask of the named layers; throws on a name the table lacks.</summary>
    public int Mask(params ReadOnlySpan<string> names)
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
}
