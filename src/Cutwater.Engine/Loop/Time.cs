namespace Cutwater.Engine;

/// <summary>Clock of the running host. All values are in seconds of game time.</summary>
public sealed class Time
{
    /// <summary>Length of one physics step.</summary>
    public const float FixedStep = 0.02f;

    /// <summary>Duration of the current frame (inside a physics step: <see cref="FixedStep"/>).</summary>
    public float DeltaTime { get; internal set; }
    /// <summary>Time since the host started, at the start of this frame.</summary>
    public double Now { get; internal set; }
    /// <summary>Time since the current scene was loaded.</summary>
    public float SinceSceneLoad => (float)(Now - SceneLoadedAt);
    public long FrameCount { get; internal set; }
    public long FixedStepCount { get; internal set; }
    /// <summary>Requested frame rate; the window honours it, the headless driver uses it for its frame length.</summary>
    public int TargetFrameRate { get; set; } = 60;
    /// <summary>
    /// How fast game time runs against frame time: 0 holds the game still (a pause panel) while behaviours, UI
    /// and input keep being served with a zero frame length.
    /// </summary>
    public float Scale
    {
        get => _scale;
        set => _scale = float.IsFinite(value) && value > 0 ? value : 0;
    }
    float _scale = 1f;
    internal double SceneLoadedAt;
    internal bool InFixedStep;
}
