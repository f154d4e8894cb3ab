namespace Cutwater.Engine;

/// <summary>The game's window as a setting can change it; a host with no window has none.</summary>
public interface IWindowControl
{
    /// <summary>The window covers its monitor without a frame; setting it switches at once and is remembered.</summary>
    bool Fullscreen { get; set; }
}
