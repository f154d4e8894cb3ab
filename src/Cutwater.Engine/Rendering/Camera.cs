using System.Numerics;

namespace Cutwater.Engine;

/// <summary>A ray in world space.</summary>
public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}

/// <summary>
/// Perspective camera looking along its forward (+z local). Screen points are canvas pixels with the
/// origin bottom-left and y up; the z of a screen point is the distance along the view direction.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    [ContentKey] public float fieldOfView = 30f;
    [ContentKey] public float nearClip = 0.3f;
    [ContentKey] public float farClip = 1000f;
    [ContentKey] public Color background = new(0.55f, 0.78f, 0.95f, 1f);
    /// <summary>Draw order among cameras; the main camera is the one tagged "MainCamera", else the first found.</summary>
    public int depth;

    public Vector2 ScreenSize => Host.ScreenSize;
    public float Aspect => ScreenSize.X / ScreenSize.Y;

    public static Camera? Main(Host host)
    {
        var tagged = host.Scene.FindWithTag("MainCamera")?.GetComponent<Camera>();
        return tagged ?? host.Scene.FindComponent<Camera>();
    }

    public Matrix4x4 WorldToCamera => Matrix4x4.Invert(Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position), out var m) ? m : Matrix4x4.Identity;

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var c = Vector3.Transform(world, WorldToCamera);
        float t = MathF.Tan(fieldOfView * MathUtil.Deg2Rad / 2);
        var s = ScreenSize;
        if (MathF.Abs(c.Z) < 1e-6f) return new Vector3(s.X / 2, s.Y / 2, c.Z);
        float nx = c.X / (c.Z * t * Aspect);
        float ny = c.Y / (c.Z * t);
        return new Vector3((nx + 1) * 0.5f * s.X, (ny + 1) * 0.5f * s.Y, c.Z);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var s = ScreenSize;
        float t = MathF.Tan(fieldOfView * MathUtil.Deg2Rad / 2);
        float nx = screen.X / s.X * 2 - 1;
        float ny = screen.Y / s.Y * 2 - 1;
        var c = new Vector3(nx * t * Aspect * screen.Z, ny * t * screen.Z, screen.Z);
        return Vector3.Transform(c, Transform.Rotation) + Transform.Position;
    }

    public Ray ScreenPointToRay(Vector2 screen)
    {
        var far = ScreenToWorldPoint(new Vector3(screen, 1f));
        var origin = ScreenToWorldPoint(new Vector3(screen, nearClip));
        return new Ray(origin, Vector3.Normalize(far - Transform.Position));
    }
}

/// <summary>Directional light along the object's forward, plus ambient.</summary>
public sealed class Light : Component
{
    [ContentKey] public Color color = Color.White;
    [ContentKey] public float intensity = 1f;
    [ContentKey] public Color ambient = new(0.45f, 0.45f, 0.5f, 1f);
    public Vector3 Direction => Transform.Forward;
}
