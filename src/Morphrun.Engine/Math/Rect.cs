/*
 * Stores a rectangle's corner and size and derives its far edges and centre on each read, so a
 * changed field shows at once.
 */
using System.Globalization;
using System.Numerics;

namespace Morphrun.Engine;

/// <summary>An axis-aligned rectangle: corner (x, y) and size; y grows upward.</summary>
[Serializable]
public struct Rect : IEquatable<Rect>
{
    public float x, y, width, height;

    public Rect(float x, float y, float width, float height)
    {
        this.x = x; this.y = y; this.width = width; this.height = height;
    }

    public static Rect Unit => new(0, 0, 1, 1);

    public readonly float XMax => x + width;
    public readonly float YMax => y + height;
    public readonly Vector2 Min => new(x, y);
    public readonly Vector2 Max => new(XMax, YMax);
    public readonly Vector2 Size => new(width, height);
    public readonly Vector2 Center => new(x + width * 0.5f, y + height * 0.5f);

    /// <summary>
    /// Half-open test: the low edges count and the high ones don't, so Unit holds (0, 0) but not
    /// (1, 1), and a zero or negative size holds nothing.
    /// </summary>
    public readonly bool Contains(Vector2 p) => p.X >= x && p.X < XMax && p.Y >= y && p.Y < YMax;

    public static bool operator ==(Rect a, Rect b) => a.Equals(b);
    public static bool operator !=(Rect a, Rect b) => !a.Equals(b);
    /// <summary>
    /// Exact, with no tolerance; a NaN field makes a rectangle unequal even to itself.
    /// </summary>
    public readonly bool Equals(Rect other) => x == other.x && y == other.y && width == other.width && height == other.height;
    public override readonly bool Equals(object? obj) => obj is Rect r && Equals(r);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, width, height);
    /// <summary>
    /// Rounds to three decimals, so unequal rectangles can print alike.
    /// </summary>
    public override readonly string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"Rect({x:0.###}, {y:0.###}, {width:0.###}, {height:0.###})");
}
