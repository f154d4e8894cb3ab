namespace Cutwater.Engine;

/// <summary>
/// An engine service stepped by the host (physics, particles, animation, tweens, UI, audio).
/// Frame order: <see cref="BeginFrame"/> (after input is read), then per physics step
/// behaviours' FixedUpdate followed by <see cref="FixedStep"/>, then <see cref="BeforeUpdate"/>,
/// behaviours' Update, delayed calls, routines, then <see cref="LateFrame"/>.
/// </summary>
public interface IHostModule
{
    void BeginFrame() { }
    void FixedStep(float dt) { }
    void BeforeUpdate() { }
    void LateFrame(float dt) { }
    /// <summary>The scene was cleared; drop anything left over.</summary>
    void SceneCleared() { }
}
