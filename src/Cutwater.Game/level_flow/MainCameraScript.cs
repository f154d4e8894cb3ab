using System.Numerics;
using Cutwater.Engine;

/// <summary>Moves the main camera back on screens taller than the design canvas so the level still fits.</summary>
public class MainCameraScript : Behaviour
{
    public const float CAMERA_Y = 7.98f;
    public const float BASE_Z = -38f;
    public const float BASE_ASPECT = 1.78f;
    public const float Z_PER_ASPECT = 17.85f;

    protected override void Start()
    {
        var screen = Host.ScreenSize;
        float aspect = screen.Y / screen.X;
        float z = aspect <= BASE_ASPECT ? BASE_Z : BASE_Z - (aspect - BASE_ASPECT) * Z_PER_ASPECT;
        var camera = Host.MainCamera;
        var target = camera != null ? camera.Transform : Transform;
        target.Position = new Vector3(0f, CAMERA_Y, z);
    }
}
