using System.Globalization;
using System.Numerics;

/// <summary>
/// Double-precision 3-vector for the cutting geometry. Engine vectors are single precision; positions are
/// widened on the way in and narrowed only when the finished meshes go back to the engine. Every operation
/// evaluates in a fixed order with no fused multiply-add, so results are reproducible bit for bit.
/// </summary>
public readonly struct DVector3
{
    public readonly double x;
    public readonly double y;
    public readonly double z;

    /// <summary>Widens exactly from single precision.</summary>
    public DVector3(Vector3 a)
    {
        x = a.X;
        y = a.Y;
        z = a.Z;
    }

    public DVector3(double a, double b, double c)
    {
        x = a;
        y = b;
        z = c;
    }

    public double sqrMagnitude => x * x + y * y + z * z;

    /// <summary>No zero guard on purpose: the zero vector gives NaN components, which the cap relies on
    /// (a NaN direction is never parallel to anything).</summary>
    public DVector3 normalized
    {
        get
        {
            double m = Math.Sqrt(x * x + y * y + z * z);
            return new DVector3(x / m, y / m, z / m);
        }
    }

    public Vector3 ToVector3() => new((float)x, (float)y, (float)z);

    public override string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "({0:0.00000}, {1:0.00000}, {2:0.00000})", x, y, z);

    public static double Dot(DVector3 a, DVector3 b) => (a.x * b.x + a.y * b.y) + a.z * b.z;

    public static DVector3 Cross(DVector3 a, DVector3 b) =>
        new(a.y * b.z - a.z * b.y, a.z * b.x - a.x * b.z, a.x * b.y - a.y * b.x);

    public static DVector3 operator -(DVector3 a, DVector3 b) => new(a.x - b.x, a.y - b.y, a.z - b.z);
    public static DVector3 operator +(DVector3 a, DVector3 b) => new(a.x + b.x, a.y + b.y, a.z + b.z);
    public static DVector3 operator *(DVector3 a, double s) => new(a.x * s, a.y * s, a.z * s);
    public static DVector3 operator /(DVector3 a, double s) => new(a.x / s, a.y / s, a.z / s);
}
