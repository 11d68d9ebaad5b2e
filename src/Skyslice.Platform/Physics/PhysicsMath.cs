/*
 * Copies vectors and quaternions component by component between the two maths libraries, and
 * compares Jitter values within a tolerance so that PhysicsWorld can skip re-placing a shape that
 * has barely changed.
 */
using System.Numerics;
using Jitter2.LinearMath;

namespace Skyslice.Platform.Physics;

/// <summary>Conversions between System.Numerics and Jitter2 values (both use the same quaternion convention).</summary>
internal static class PhysicsMath
{
    public static JVector ToJ(this Vector3 v) => new(v.X, v.Y, v.Z);

    public static Vector3 ToNumerics(this JVector v) => new(v.X, v.Y, v.Z);

    public static JQuaternion ToJ(this Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    public static Quaternion ToNumerics(this JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    /// <summary>
    /// The tolerance is absolute, inclusive and per axis, not a distance; a NaN component fails the
    /// test, so PlaceShape writes the value again.
    /// </summary>
    public static bool NearlyEqual(in JVector a, in JVector b, float eps) =>
        MathF.Abs(a.X - b.X) <= eps && MathF.Abs(a.Y - b.Y) <= eps && MathF.Abs(a.Z - b.Z) <= eps;

    public static bool NearlyEqual(in JMatrix a, in JMatrix b, float eps) =>
        MathF.Abs(a.M11 - b.M11) <= eps && MathF.Abs(a.M12 - b.M12) <= eps && MathF.Abs(a.M13 - b.M13) <= eps &&
        MathF.Abs(a.M21 - b.M21) <= eps && MathF.Abs(a.M22 - b.M22) <= eps && MathF.Abs(a.M23 - b.M23) <= eps &&
        MathF.Abs(a.M31 - b.M31) <= eps && MathF.Abs(a.M32 - b.M32) <= eps && MathF.Abs(a.M33 - b.M33) <= eps;
}
