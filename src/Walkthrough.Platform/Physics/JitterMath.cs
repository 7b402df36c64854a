/*
 * Copies components one for one in both directions, without rescaling or normalising, and adds two
 * per-component vector helpers.
 */
using Jitter2.LinearMath;

namespace Walkthrough.Platform.Physics;

/// <summary>Conversions between our vectors and rotations and Jitter2's (same axes, same quaternion convention).</summary>
internal static class JitterMath
{
    public static JVector ToJ(this Vec3 v) => new(v.X, v.Y, v.Z);

    public static Vec3 ToVec3(this JVector v) => new(v.X, v.Y, v.Z);

    public static JQuaternion ToJ(this Quat q) => new(q.X, q.Y, q.Z, q.W);

    public static Quat ToQuat(this JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    /// <summary>
    /// One NaN or infinite component fails the whole vector; PrepareRay relies on this to refuse a
    /// ray before normalising it.
    /// </summary>
    public static bool IsFinite(Vec3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    public static Vec3 Abs(Vec3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));
}
