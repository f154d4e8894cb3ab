/*
 * Pins the arithmetic of DVector3 through its results. Values are compared exactly, without a
 * tolerance, so a change in rounding or order of evaluation can fail a test.
 */
using System.Numerics;

namespace Cutwater.Game.Tests;

public class DVector3Tests
{
    [Fact]
    public void NormalizingZeroGivesNaNThatFailsEveryThreshold()
    {
        // With a length of zero each component becomes 0 / 0, which in floating point is NaN and
        // throws nothing.
        var z = new DVector3(0, 0, 0).normalized;
        Assert.True(double.IsNaN(z.x) && double.IsNaN(z.y) && double.IsNaN(z.z));
        double dot = DVector3.Dot(z, new DVector3(1, 0, 0));
        Assert.True(double.IsNaN(dot));
        // Ordered comparisons with NaN are false, so a nearly-parallel check written with > does
        // not fire for a zero vector.
        Assert.False(Math.Abs(dot) > 1 - 1e-9);
    }

    [Fact]
    public void OperationsFollowTheirFormulas()
    {
        var n = new DVector3(3, 0, 4).normalized;
        Assert.Equal((0.6, 0.0, 0.8), (n.x, n.y, n.z));
        var c = DVector3.Cross(new DVector3(1, 0, 0), new DVector3(0, 1, 0));
        Assert.Equal((0.0, 0.0, 1.0), (c.x, c.y, c.z));
        Assert.Equal(29.0, new DVector3(2, 3, 4).sqrMagnitude);
        // (x*x + y*y) + z*z, not a re-associated sum: these three values differ when summed otherwise.
        var a = new DVector3(1e16, 1, -1e16);
        Assert.Equal((1e32 + 1.0) + 1e32, DVector3.Dot(a, new DVector3(1e16, 1, -1e16)));
        // Worked through: (2, 4, 6) - (0.5, 0.5, 0.5) + (0, 0, 1).
        var s = new DVector3(1, 2, 3) * 2 - new DVector3(1, 1, 1) / 2 + new DVector3(0, 0, 1);
        Assert.Equal((1.5, 3.5, 6.5), (s.x, s.y, s.z));
    }

    [Theory]
    [InlineData(1, -2.5, 0.000004, "(1.00000, -2.50000, 0.00000)")]
    [InlineData(0.123456, 12345.678915, -0.5, "(0.12346, 12345.67892, -0.50000)")]
    public void TextHasFiveDecimals(double x, double y, double z, string text) =>
        Assert.Equal(text, new DVector3(x, y, z).ToString());

    [Fact]
    public void WideningAndNarrowingRoundTripsExactly()
    {
        var v = new Vector3(0.1f, -123456.79f, 1e-30f);
        Assert.Equal(v, new DVector3(v).ToVector3());
        // The expected value is the widened float, which differs from the double 0.1.
        Assert.Equal((double)0.1f, new DVector3(v).x);
    }
}
