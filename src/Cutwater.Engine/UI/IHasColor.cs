namespace Cutwater.Engine;

/// <summary>Something drawn in one colour that fades and tints can drive.</summary>
public interface IHasColor
{
    Color Color { get; set; }
}
