using System.Numerics;
using Cutwater.Engine;

namespace Vantrel;

/// <summary>
/// Keeps a menu screen's 3D scene as wide on a taller screen as on the design canvas: the camera steps back
/// along its view by the screen's extra height, so the scene keeps its size and place against the UI, which
/// scales by the width there too. Nothing changes up to the design shape.
/// </summary>
public sealed class FitWidthCameraScript : Behaviour
{
    /// <summary>Height over width of the design canvas.</summary>
    public const float DESIGN_ASPECT = 1920f / 1080f;

    protected override void Start()
    {
        var screen = Host.ScreenSize;
        if (screen.X <= 0) return;
        float aspect = screen.Y / screen.X;
        if (aspect <= DESIGN_ASPECT) return;
        // Stepped back along the view from where it meets the scene's plane (z = 0), by the extra height.
        var t = Transform;
        var forward = t.Forward;
        if (MathF.Abs(forward.Z) < 1e-4f) return;
        float toScene = -t.Position.Z / forward.Z;
        var focus = t.Position + forward * toScene;
        t.Position = focus - forward * (toScene * aspect / DESIGN_ASPECT);
    }
}
