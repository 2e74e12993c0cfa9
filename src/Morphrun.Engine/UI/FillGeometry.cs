using System.Numerics;

namespace Morphrun.Engine.UI;

/// <summary>How a filled image shows its fill amount.</summary>
public enum FillMethod
{
    /// <summary>A band growing from the left (origin 0) or the right (origin 1).</summary>
    Horizontal,
    /// <summary>A band growing from the bottom (origin 0) or the top (origin 1).</summary>
    Vertical,
    /// <summary>A quarter sweep about a corner: lower-left (0), upper-left (1), upper-right (2), lower-right (3).</summary>
    Radial90,
    /// <summary>A half sweep about an edge's middle: bottom (0), left (1), top (2), right (3).</summary>
    Radial180,
    /// <summary>A full sweep about the centre, starting at the bottom (0), right (1), top (2) or left (3).</summary>
    Radial360,
}

/// <summary>
/// The visible part of a filled image as a polygon in the unit square (0 ... 1 across the image's
/// rectangle, y up). Every polygon is a fan around its first vertex, which sees all the others.
/// </summary>
public static class FillGeometry
{
    /// <summary>At most this many vertices make one fill polygon.</summary>
    public const int MaxVertices = 8;

    /// <summary>
    /// Writes the polygon for a fill into <paramref name="points"/> and returns the vertex count
    /// (0 when nothing shows). Clockwise is as seen on screen.
    /// </summary>
    public static int Build(FillMethod method, int origin, float amount, bool clockwise, Span<Vector2> points)
    {
        if (points.Length < MaxVertices) throw new ArgumentException($"{MaxVertices} points are needed", nameof(points));
        amount = Math.Clamp(amount, 0f, 1f);
        if (amount <= 0f) return 0;
        switch (method)
        {
            case FillMethod.Horizontal:
            {
                float x0 = (origin & 1) == 0 ? 0f : 1f - amount;
                return Quad(points, x0, 0f, x0 + amount, 1f);
            }
            case FillMethod.Vertical:
            {
                float y0 = (origin & 1) == 0 ? 0f : 1f - amount;
                return Quad(points, 0f, y0, 1f, y0 + amount);
            }
            case FillMethod.Radial90:
            {
                var (centre, low) = (origin & 3) switch
                {
                    0 => (new Vector2(0, 0), 0f),
                    1 => (new Vector2(0, 1), -90f),
                    2 => (new Vector2(1, 1), 180f),
                    _ => (new Vector2(1, 0), 90f),
                };
                return Sector(points, centre, clockwise ? low + 90f : low, 90f * amount, clockwise);
            }
            case FillMethod.Radial180:
            {
                var (centre, low) = (origin & 3) switch
                {
                    0 => (new Vector2(0.5f, 0), 0f),
                    1 => (new Vector2(0, 0.5f), -90f),
                    2 => (new Vector2(0.5f, 1), 180f),
                    _ => (new Vector2(1, 0.5f), 90f),
                };
                return Sector(points, centre, clockwise ? low + 180f : low, 180f * amount, clockwise);
            }
            default:
            {
                float start = (origin & 3) switch { 0 => 270f, 1 => 0f, 2 => 90f, _ => 180f };
                return Sector(points, new Vector2(0.5f, 0.5f), start, 360f * amount, clockwise);
            }
        }
    }

    /// <summary>The area of a fan polygon (for tests and checks).</summary>
    public static float Area(ReadOnlySpan<Vector2> fan)
    {
        float a = 0f;
        for (int i = 1; i + 1 < fan.Length; i++)
        {
            var u = fan[i] - fan[0];
            var v = fan[i + 1] - fan[0];
            a += MathF.Abs(u.X * v.Y - u.Y * v.X) * 0.5f;
        }
        return a;
    }

    private static int Quad(Span<Vector2> p, float x0, float y0, float x1, float y1)
    {
        p[0] = new Vector2(x0, y0);
        p[1] = new Vector2(x0, y1);
        p[2] = new Vector2(x1, y1);
        p[3] = new Vector2(x1, y0);
        return 4;
    }

    private static readonly Vector2[] Corners = [new(0, 0), new(0, 1), new(1, 1), new(1, 0)];

    /// <summary>The centre, the border point at the start angle, the corners passed, and the end point.</summary>
    private static int Sector(Span<Vector2> p, Vector2 centre, float startDeg, float sweepDeg, bool clockwise)
    {
        float dir = clockwise ? -1f : 1f;
        int n = 0;
        p[n++] = centre;
        p[n++] = BorderPoint(centre, startDeg);

        // Corners strictly inside the sweep, in sweep order (at most four).
        Span<float> offsets = stackalloc float[4];
        Span<int> which = stackalloc int[4];
        int count = 0;
        for (int i = 0; i < 4; i++)
        {
            var d = Corners[i] - centre;
            if (d.LengthSquared() < 1e-12f) continue;
            float angle = MathF.Atan2(d.Y, d.X) * MathUtil.Rad2Deg;
            float off = Wrap360(dir * (angle - startDeg));
            if (off <= 1e-4f || off >= sweepDeg - 1e-4f) continue;
            int k = count++;
            while (k > 0 && offsets[k - 1] > off) { offsets[k] = offsets[k - 1]; which[k] = which[k - 1]; k--; }
            offsets[k] = off;
            which[k] = i;
        }
        for (int i = 0; i < count; i++) p[n++] = Corners[which[i]];
        p[n++] = BorderPoint(centre, startDeg + dir * sweepDeg);
        return n;
    }

    private static float Wrap360(float deg)
    {
        deg %= 360f;
        return deg < 0f ? deg + 360f : deg;
    }

    /// <summary>Where a ray from a point inside (or on the edge of) the unit square leaves it.</summary>
    private static Vector2 BorderPoint(Vector2 from, float deg)
    {
        float rad = deg * MathUtil.Deg2Rad;
        var d = new Vector2(MathF.Cos(rad), MathF.Sin(rad));
        if (MathF.Abs(d.X) < 1e-7f) d.X = 0f;
        if (MathF.Abs(d.Y) < 1e-7f) d.Y = 0f;
        float t = float.MaxValue;
        if (d.X > 0f) t = MathF.Min(t, (1f - from.X) / d.X);
        else if (d.X < 0f) t = MathF.Min(t, -from.X / d.X);
        if (d.Y > 0f) t = MathF.Min(t, (1f - from.Y) / d.Y);
        else if (d.Y < 0f) t = MathF.Min(t, -from.Y / d.Y);
        if (t == float.MaxValue) t = 0f;
        var q = from + d * t;
        return new Vector2(Math.Clamp(q.X, 0f, 1f), Math.Clamp(q.Y, 0f, 1f));
    }
}
