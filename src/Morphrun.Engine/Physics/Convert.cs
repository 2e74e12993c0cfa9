/*
 * Copies vectors and quaternions component by component between the two maths libraries, and gives
 * colliders the helpers that turn a signed scale into sizes.
 */
using System.Numerics;
using Jitter2.LinearMath;

namespace Morphrun.Engine.Physics;

/// <summary>Conversions between our math types and Jitter2's (same layouts, single precision).</summary>
internal static class JConvert
{
    public static JVector ToJ(this Vector3 v) => new(v.X, v.Y, v.Z);
    public static Vector3 ToV(this JVector v) => new(v.X, v.Y, v.Z);
    public static JQuaternion ToJ(this Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    public static Quaternion ToQ(this JQuaternion q) => new(q.X, q.Y, q.Z, q.W);
    public static JMatrix ToJMatrix(this Quaternion q) => JMatrix.CreateFromQuaternion(q.ToJ());

    public static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));
    /// <summary>
    /// Compares signed values: (-3, 1, 2) gives 2, so a scale goes through Abs first to give 3.
    /// </summary>
    public static float MaxComponent(Vector3 v) => MathF.Max(v.X, MathF.Max(v.Y, v.Z));
}
