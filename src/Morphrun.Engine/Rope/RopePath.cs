using System.Numerics;

namespace Morphrun.Engine.Rope;

/// <summary>
/// The ordered control points a rope blueprint generates its particles from. Changes are collected
/// until <see cref="FlushEvents"/>, which tells the listeners (the blueprint) once, so a path built
/// point by point is not regenerated after every point.
/// </summary>
public sealed class RopePath
{
    private readonly List<RopeControlPoint> points = [];
    private bool pending;

    /// <summary>Raised by <see cref="FlushEvents"/> when the path changed since the last flush.</summary>
    public event Action? Changed;

    public int Count => points.Count;
    public RopeControlPoint this[int index] => points[index];
    public IReadOnlyList<RopeControlPoint> Points => points;

    /// <summary>Version of the flushed path; it changes on every flush that carried a change.</summary>
    public int Version { get; private set; }

    public void Clear()
    {
        points.Clear();
        pending = true;
    }

    public void AddControlPoint(Vector3 position, Vector3 inTangent, Vector3 outTangent, Vector3 normal,
                                float mass, float rotationalMass, float thickness, int phase, Color color, string name)
    {
        if (!IsFinite(position) || !IsFinite(inTangent) || !IsFinite(outTangent) || !IsFinite(normal))
            throw new ArgumentException($"rope control point \"{name}\" has a position or direction that is not a number");
        if (!(mass > 0f) || !float.IsFinite(mass))
            throw new ArgumentOutOfRangeException(nameof(mass), mass, $"rope control point \"{name}\" needs a positive mass");
        if (!(thickness > 0f) || !float.IsFinite(thickness))
            throw new ArgumentOutOfRangeException(nameof(thickness), thickness, $"rope control point \"{name}\" needs a positive thickness");
        points.Add(new RopeControlPoint(position, inTangent, outTangent, normal, mass, rotationalMass, thickness, phase, color, name));
        pending = true;
    }

    public void FlushEvents()
    {
        if (!pending) return;
        pending = false;
        Version++;
        Changed?.Invoke();
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
