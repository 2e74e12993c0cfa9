using System.Numerics;

namespace Morphrun.Engine.Slicing;

/// <summary>
/// A cutting plane: a point on it and a unit normal pointing to its upper side. It means nothing
/// by itself about spaces; <see cref="ToLocal"/> carries a world plane into an object's own space.
/// </summary>
public readonly struct SlicePlane
{
    public SlicePlane(Vector3 point, Vector3 normal)
    {
        if (!(normal.LengthSquared() > 1e-12f) || !float.IsFinite(normal.LengthSquared()))
            throw new ArgumentException($"a cutting plane needs a non-zero, finite normal, not {normal}", nameof(normal));
        if (!float.IsFinite(point.X + point.Y + point.Z))
            throw new ArgumentException($"a cutting plane needs a finite point, not {point}", nameof(point));
        Point = point;
        Normal = Vector3.Normalize(normal);
    }

    public Vector3 Point { get; }
    /// <summary>Unit length; the upper hull lies on the side it points to.</summary>
    public Vector3 Normal { get; }

    /// <summary>Signed distance: positive above the plane, negative below.</summary>
    public float DistanceTo(Vector3 p) => Vector3.Dot(Normal, p - Point);

    /// <summary>
    /// This world-space plane in the local space of <paramref name="transform"/>. Normals go through
    /// the transposed linear part, so the plane stays the same set of points under a non-uniform scale.
    /// </summary>
    public SlicePlane ToLocal(Transform transform)
    {
        ArgumentNullException.ThrowIfNull(transform);
        var m = transform.LocalToWorldMatrix;
        var n = Normal;
        // World point p = l·M, so n·p = l·(M n): the local normal is M applied to n as a column.
        var local = new Vector3(
            m.M11 * n.X + m.M12 * n.Y + m.M13 * n.Z,
            m.M21 * n.X + m.M22 * n.Y + m.M23 * n.Z,
            m.M31 * n.X + m.M32 * n.Y + m.M33 * n.Z);
        return new SlicePlane(transform.InverseTransformPoint(Point), local);
    }

    public override string ToString() => $"plane through {Point} facing {Normal}";
}
