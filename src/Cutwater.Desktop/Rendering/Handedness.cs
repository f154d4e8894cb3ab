using System.Numerics;

namespace Cutwater.Desktop;

/// <summary>
/// The one place the game's left-handed world (z away from the camera) meets raylib's right-handed one.
/// Everything that goes to the GPU passes through the mirror S = diag(1, 1, -1), world and camera alike.
/// Mirroring both leaves the picture unchanged, so a front face still winds clockwise on screen, while
/// raylib culls clockwise faces: triangles are uploaded with their winding reversed (<see cref="Triangle"/>).
/// </summary>
public static class Handedness
{
    public static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1, 1, -1);

    /// <summary>Corner order of a triangle as uploaded: a, c, b.</summary>
    public static (int A, int B, int C) Triangle(int a, int b, int c) => (a, c, b);

    public static Vector3 Point(Vector3 world) => new(world.X, world.Y, -world.Z);

    /// <summary>Row-vector model matrix (engine) → raylib's column-major model matrix in mirrored space.</summary>
    public static Matrix4x4 Model(in Matrix4x4 localToWorld) => Matrix4x4.Transpose(localToWorld * Mirror);

    /// <summary>Engine world-to-camera (left-handed, looking +z) → raylib view matrix (right-handed, looking -z).</summary>
    public static Matrix4x4 View(in Matrix4x4 worldToCamera) => Matrix4x4.Transpose(Mirror * worldToCamera * Mirror);
}
