using System.Numerics;

namespace Morphrun.Engine.Rope;

/// <summary>
/// The cross-section a sweep renderer draws along a rope: a closed ring of points on the unit
/// circle's scale (x across the rope's normal, y across its binormal), scaled by the particles'
/// thickness. The ring's first point is repeated at the seam by the renderer, not here.
/// </summary>
public sealed class RopeSection
{
    public RopeSection(Vector2[] vertices, string name = "rope section")
    {
        ArgumentNullException.ThrowIfNull(vertices);
        if (vertices.Length < 3) throw new ArgumentException($"{name}: a rope section needs at least 3 points, not {vertices.Length}");
        foreach (var v in vertices)
            if (!float.IsFinite(v.X) || !float.IsFinite(v.Y)) throw new ArgumentException($"{name}: a section point is not a number");
        Vertices = vertices;
        Name = name;
    }

    public string Name { get; }
    public IReadOnlyList<Vector2> Vertices { get; }

    /// <summary>A regular polygon of <paramref name="segments"/> corners.</summary>
    public static RopeSection Circle(int segments, string? name = null)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(segments, 3);
        var v = new Vector2[segments];
        for (int i = 0; i < segments; i++)
        {
            float a = MathF.Tau * i / segments;
            v[i] = new Vector2(MathF.Cos(a), MathF.Sin(a));
        }
        return new RopeSection(v, name ?? $"circle {segments}");
    }

    /// <summary>The section a renderer uses when none is set: an octagon.</summary>
    public static RopeSection Default { get; } = Circle(8, "default rope section");

    public override string ToString() => Name;
}
