using System.Numerics;
using System.Runtime.CompilerServices;

namespace Morphrun.Engine.Rendering;

/// <summary>
/// The six planes that bound what a camera sees (left, right, bottom, top, near, far), facing
/// inwards, taken from a view-projection matrix (row vectors: v * M).
/// </summary>
public readonly struct ViewFrustum
{
    [InlineArray(6)]
    private struct Planes { private Vector4 first; }

    private readonly Planes planes;

    public ViewFrustum(in Matrix4x4 viewProjection)
    {
        var m = viewProjection;
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        planes[0] = c4 + c1; planes[1] = c4 - c1; planes[2] = c4 + c2;
        planes[3] = c4 - c2; planes[4] = c4 + c3; planes[5] = c4 - c3;
        for (int i = 0; i < 6; i++)
        {
            var p = planes[i];
            float len = MathF.Sqrt(p.X * p.X + p.Y * p.Y + p.Z * p.Z);
            if (len > 0) planes[i] = p / len;
        }
    }

    /// <summary>Whether any part of a sphere may be inside (a sphere near a corner can pass wrongly; it costs a draw, never a hole).</summary>
    public bool Touches(Vector3 centre, float radius)
    {
        for (int i = 0; i < 6; i++)
        {
            var p = planes[i];
            if (p.X * centre.X + p.Y * centre.Y + p.Z * centre.Z + p.W < -radius) return false;
        }
        return true;
    }
}
