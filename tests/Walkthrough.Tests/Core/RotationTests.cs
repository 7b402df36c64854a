/*
 * Pins down the conventions of Rotation's quaternion maths: angles in degrees, the axis order of
 * Euler angles, the range they read back in, and the tolerances for zero and equality. The tests
 * share no state. Most pass a rotation through Turn or Angle and compare the result using the two
 * Near helpers, because a quaternion and its negation describe the same turn and comparing
 * components would tell them apart.
 */
using Walkthrough.Core.Mathematics;

namespace Walkthrough.Tests.Core;

public class RotationTests
{
    private static void Near(float expected, float actual, float tol = 1e-4f) => Assert.InRange(actual, expected - tol, expected + tol);

    /// <summary>
    /// The tolerance applies to each axis on its own, not to the distance between the vectors.
    /// </summary>
    private static void Near(Vec3 expected, Vec3 actual, float tol = 1e-4f)
    {
        Near(expected.X, actual.X, tol);
        Near(expected.Y, actual.Y, tol);
        Near(expected.Z, actual.Z, tol);
    }

    [Fact]
    public void Euler_NinetyAboutX_IsKnownQuaternion()
    {
        // A quaternion holds the half angle, so 90° about X gives sin 45° in X and cos 45° in W,
        // both 0.7071.
        Quat q = Rotation.Euler(90, 0, 0);
        Assert.Equal(0.70710677f, q.X, 6);
        Assert.Equal(0f, q.Y, 6);
        Assert.Equal(0f, q.Z, 6);
        Assert.Equal(0.70710677f, q.W, 6);
    }

    [Theory]
    // euler angles → where forward (0, 0, 1) goes
    [InlineData(30, 0, 0, 0, -0.5f, 0.8660254f)]    // positive x tilts forward down
    [InlineData(0, 90, 0, 1, 0, 0)]                 // positive y turns it right
    [InlineData(0, -90, 0, -1, 0, 0)]
    [InlineData(0, 0, 90, 0, 0, 1)]                 // roll leaves forward alone
    [InlineData(-45, 90, 0, 0.70710677f, 0.70710677f, 0)] // look up 45 while facing right
    public void Euler_TurnsForward(float x, float y, float z, float fx, float fy, float fz)
    {
        Near(new Vec3(fx, fy, fz), Rotation.Turn(Rotation.Euler(x, y, z), Vec3.UnitZ));
    }

    [Fact]
    public void Euler_OrderIsZThenXThenY()
    {
        // In a quaternion product the rightmost factor turns first, so this applies Z, then X,
        // then Y.
        Quat composed = Rotation.Euler(0, 40, 0) * Rotation.Euler(20, 0, 0) * Rotation.Euler(0, 0, 10);
        Assert.True(Rotation.Approximately(composed, Rotation.Euler(20, 40, 10)));
    }

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(350, 1, 359)]
    [InlineData(80, 200, 0)]
    [InlineData(275, 123, 45)]
    [InlineData(0, 0, 0)]
    [InlineData(89.99f, 10, 0)]
    public void ToEuler_RoundTrips(float x, float y, float z)
    {
        Vec3 back = Rotation.ToEuler(Rotation.Euler(x, y, z));
        Assert.True(Rotation.Approximately(Rotation.Euler(x, y, z), Rotation.Euler(back)) || Rotation.Angle(Rotation.Euler(x, y, z), Rotation.Euler(back)) < 0.05f);
        foreach (float a in new[] { back.X, back.Y, back.Z }) Assert.InRange(a, 0f, 359.9999f);
        // The angles are compared one by one only for x below 89. The rows with 350, 275 and 89.99
        // are checked as rotations only, since different angle triples can describe the same turn.
        if (x < 89) Near(new Vec3(x, y, z), back, 2e-3f);
    }

    [Fact]
    public void ToEuler_NegativeAnglesReadBackIn0To360()
    {
        // Negative angles come back a full turn higher: -45 + 360 = 315 and -90 + 360 = 270.
        Near(new Vec3(315, 270, 0), Rotation.ToEuler(Rotation.Euler(-45, -90, 0)), 1e-3f);
    }

    [Theory]
    [InlineData(0, 0, 1, 1, 0, 0)]
    [InlineData(0, 1, 0, 0, -1, 0)]   // opposite directions
    [InlineData(1, 1, 0, 0, 0, 3)]
    public void FromTo_TurnsFirstOntoSecond(float ux, float uy, float uz, float vx, float vy, float vz)
    {
        var u = new Vec3(ux, uy, uz);
        var v = new Vec3(vx, vy, vz);
        // A rotation keeps length, so both vectors are normalised first; (0, 0, 3) could otherwise
        // not be reached from (1, 1, 0).
        Near(Vec3.Normalize(v), Rotation.Turn(Rotation.FromTo(u, v), Vec3.Normalize(u)));
    }

    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0.5f, 45f)]
    [InlineData(2f, 90f)]
    public void SlerpAndNlerp_ClampK(float k, float expectedDegrees)
    {
        Quat a = Quat.Identity, b = Rotation.Yaw(90);
        Near(expectedDegrees, Rotation.Angle(a, Rotation.Slerp(a, b, k)), 0.1f);
        Near(expectedDegrees, Rotation.Angle(a, Rotation.Nlerp(a, b, k)), 0.1f);
    }

    [Fact]
    public void Nlerp_OppositeHemispheres_BlendsComponentWiseTheLongWay()
    {
        Quat a = Quat.Identity, b = Rotation.Yaw(-200f);
        Quat half = Rotation.Nlerp(a, b, 0.5f);
        // The plain blend of (0, 0, 0, 1) and (0, -0.985, 0, -0.174), normalised: a turn of -100°, not +80°.
        Near(0f, Rotation.Angle(Rotation.Yaw(-100f), half), 0.1f);
        // The short way negates b first, giving (0, 0.985, 0, 0.174), a turn of +160° whose half
        // is +80°.
        Near(0f, Rotation.Angle(Rotation.Yaw(80f), Rotation.NlerpShortWay(a, b, 0.5f)), 0.1f);
        // Angle reads 0 for both b and -b, so only the sign of the dot product can show which one
        // came back.
        Assert.True(Quat.Dot(Rotation.Nlerp(a, b, 1f), b) > 0.999999f); // ends on b itself, not on -b
    }

    [Fact]
    public void Approximately_AndAngle_FollowTheDotRule()
    {
        // The dot product is the cosine of half the angle between: about 1 - 3.8e-7 for 0.1° and 1
        // - 9.5e-6 for 0.5°, so the cutoff lies between them.
        Assert.True(Rotation.Approximately(Rotation.Yaw(10), Rotation.Yaw(10.1f)));
        Assert.False(Rotation.Approximately(Rotation.Yaw(10), Rotation.Yaw(10.5f)));
        Near(30f, Rotation.Angle(Rotation.Yaw(10), Rotation.Yaw(40)), 1e-2f);
        Near(0f, Rotation.Angle(Rotation.Yaw(10), Quat.Negate(Rotation.Yaw(10))), 1e-2f);
    }

    [Theory]
    [InlineData(1e-5f, 0f)]
    [InlineData(1.1e-5f, 1f)]
    public void Normalize_GivesZeroAtOrBelowTolerance(float length, float expected)
    {
        Assert.Equal(expected, Rotation.Normalize(new Vec3(length, 0, 0)).Length(), 5);
    }

    [Fact]
    public void IsZero_UsesTheSquaredLengthTolerance()
    {
        // The squared lengths are about 9.8e-11 and 1.02e-10, so these two vectors close in on the
        // threshold from both sides.
        Assert.True(Rotation.IsZero(new Vec3(9.9e-6f, 0, 0)));
        Assert.False(Rotation.IsZero(new Vec3(1.01e-5f, 0, 0)));
    }
}
