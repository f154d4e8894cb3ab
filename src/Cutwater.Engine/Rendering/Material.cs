namespace Cutwater.Engine;

/// <summary>Surface look: colour, optional texture, named float properties ("_Alpha" scales opacity).</summary>
public sealed class Material
{
    [ContentKey] public string name = "";
    [ContentKey] public Color color = Color.White;
    [ContentKey] public Texture? texture;
    /// <summary>Drawn after opaque objects, blended.</summary>
    [ContentKey] public bool transparent;
    /// <summary>No lighting (effects, UI-like glows).</summary>
    [ContentKey] public bool unlit;
    [ContentKey] public Dictionary<string, float> floats = new();

    public Color Color { get => color; set => color = value; }

    public float GetFloat(string property, float fallback = 0f) => floats.TryGetValue(property, out var v) ? v : fallback;
    public void SetFloat(string property, float value) => floats[property] = value;
    public bool HasFloat(string property) => floats.ContainsKey(property);

    /// <summary>Opacity as drawn: colour alpha times "_Alpha" when set.</summary>
    public float EffectiveAlpha => color.A * (floats.TryGetValue("_Alpha", out var a) ? a : 1f);

    public Material Clone() => new()
    {
        name = name, color = color, texture = texture, transparent = transparent, unlit = unlit,
        floats = new Dictionary<string, float>(floats),
    };
}
