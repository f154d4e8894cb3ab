namespace Cutwater.Engine;

/// <summary>Anything with a tint that tweens may fade (UI images and texts, effect components).</summary>
public interface IHasColor
{
    Color Color { get; set; }
}
