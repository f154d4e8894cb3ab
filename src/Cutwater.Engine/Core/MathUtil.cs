using System.Numerics;

namespace Cutwater.Engine;

/// <summary>
/// Angle helpers. Euler angles are degrees applied Z, then X, then Y (roll, pitch, yaw),
/// the order level data is written in.
/// </summary>
public static class MathUtil
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    public static Quaternion Euler(float x, float y, float z) =>
        Quaternion.CreateFromYawPitchRoll(y * Deg2Rad, x * Deg2Rad, z * Deg2Rad);

    public static Quaternion Euler(Vector3 e) => Euler(e.X, e.Y, e.Z);

    /// <summary>Inverse of <see cref="Euler(float,float,float)"/>; each angle in [0, 360).</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        // Rotation matrix for Y*X*Z order: pitch from the m32 term, yaw and roll from the terms
        // that carry cos(pitch). Computed in double and only treated as gimbal lock when cos(pitch)
        // is truly gone; a wide lock zone snapped angles near ±90 to wrong values.
        double w = q.W, qx = q.X, qy = q.Y, qz = q.Z;
        double n = w * w + qx * qx + qy * qy + qz * qz;
        if (n > 0 && Math.Abs(n - 1) > 1e-9) { double s = 1 / Math.Sqrt(n); w *= s; qx *= s; qy *= s; qz *= s; }
        double sinPitch = 2 * (w * qx - qy * qz);
        double yawS = 2 * (qx * qz + w * qy), yawC = 1 - 2 * (qx * qx + qy * qy);
        double rollS = 2 * (qx * qy + w * qz), rollC = 1 - 2 * (qx * qx + qz * qz);
        double cosPitch = Math.Sqrt(yawS * yawS + yawC * yawC);
        double x, y, z;
        if (cosPitch < 1e-6)
        {
            x = Math.CopySign(Math.PI / 2, sinPitch);
            y = Math.Atan2(-2 * (qx * qz - w * qy), 1 - 2 * (qy * qy + qz * qz));
            z = 0;
        }
        else
        {
            x = Math.Atan2(sinPitch, cosPitch);
            y = Math.Atan2(yawS, yawC);
            z = Math.Atan2(rollS, rollC);
        }
        return new Vector3(Wrap360((float)(x * Rad2Deg)), Wrap360((float)(y * Rad2Deg)), Wrap360((float)(z * Rad2Deg)));
    }

    public static float Wrap360(float a)
    {
        a %= 360f;
        if (a < 0) a += 360f;
        if (a >= 360f) a -= 360f;
        return a;
    }

    public static float Clamp01(float v) => v < 0 ? 0 : v > 1 ? 1 : v;
    public static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
