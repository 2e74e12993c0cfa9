using System.Numerics;
using Morphrun.Engine;
using Morphrun.Engine.Assets;

namespace Morphrun.Game;

/// <summary>
/// The ground path of the finish walk (x and z; y is left to the walker): the shortest way from
/// where the runner stopped to its stop spot that keeps out of every figure's keep-out discs. The
/// figures lie asleep in a row 1.6 apart, so a straight line to the front of one may clip the one
/// beside it; the path then bends round. Worked out once, when the runner crosses the finish.
/// </summary>
internal static class FinishPath
{
    /// <summary>A circle on the ground the walker's centre stays out of.</summary>
    public readonly record struct Disc(Vector2 Centre, float Radius);

    /// <summary>The horizontal box round what an object draws, in world x and z.</summary>
    public readonly record struct Footprint(Vector2 Min, Vector2 Max)
    {
        public Vector2 Centre => (Min + Max) * 0.5f;
        public Vector2 Size => Max - Min;
    }

    /// <summary>What is kept between the walker's edge and a figure's, beyond their own sizes.</summary>
    public const float Margin = 0.15f;

    /// <summary>Corners round each disc that a path may turn at; the polygon they make lies outside the disc.</summary>
    private const int Sides = 12;

    /// <summary>How far the stop spot may be moved back from a figure's front to find room.</summary>
    private const float MaxStopShift = 3f;

    /// <summary>The ground point of a world position.</summary>
    public static Vector2 Ground(Vector3 p) => new(p.X, p.Z);

    /// <summary>The corners of every mesh drawn at or below <paramref name="t"/>, on the ground; empty when it draws none.</summary>
    public static List<Vector2> DrawnCorners(Transform t)
    {
        var corners = new List<Vector2>();
        foreach (var drawer in t.SceneObject.GetComponentsInChildren<MeshDrawer>())
        {
            if (!drawer.Enabled || drawer.GetComponent<MeshSource>()?.mesh is not { } mesh) continue;
            var m = drawer.Transform.LocalToWorldMatrix;
            var (min, max) = (mesh.Bounds.Min, mesh.Bounds.Max);
            for (int i = 0; i < 8; i++)
            {
                var c = new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
                corners.Add(Ground(Vector3.Transform(c, m)));
            }
        }
        return corners;
    }

    /// <summary>The box round <paramref name="corners"/>, or a square of <paramref name="fallbackSide"/> round <paramref name="at"/> when there are none.</summary>
    public static Footprint FootprintOf(List<Vector2> corners, Vector2 at, float fallbackSide)
    {
        if (corners.Count == 0) return new Footprint(at - new Vector2(fallbackSide * 0.5f), at + new Vector2(fallbackSide * 0.5f));
        var min = corners[0];
        var max = corners[0];
        foreach (var c in corners)
        {
            min = Vector2.Min(min, c);
            max = Vector2.Max(max, c);
        }
        return new Footprint(min, max);
    }

    /// <summary>
    /// How far the walker reaches from its own centre <paramref name="at"/>, whichever way it
    /// turns: the farthest drawn corner, or <paramref name="fallback"/> when it draws nothing.
    /// </summary>
    public static float ReachOf(List<Vector2> corners, Vector2 at, float fallback)
    {
        if (corners.Count == 0) return fallback;
        float r = 0f;
        foreach (var c in corners) r = MathF.Max(r, Vector2.Distance(c, at));
        return r;
    }

    /// <summary>
    /// Discs that cover <paramref name="figure"/> grown by <paramref name="reach"/>: a row of them
    /// along its long side, so that a figure lying at length is not kept out as one wide circle.
    /// </summary>
    public static void AddKeepOut(Footprint figure, float reach, List<Disc> into)
    {
        var half = figure.Size * 0.5f;
        bool alongX = half.X >= half.Y;
        float along = alongX ? half.X : half.Y, across = MathF.Max(alongX ? half.Y : half.X, 1e-3f);
        int n = Math.Max(1, (int)MathF.Ceiling(along / across));
        float piece = along / n;
        float radius = MathF.Sqrt(piece * piece + across * across) + reach;
        var axis = alongX ? Vector2.UnitX : Vector2.UnitY;
        for (int i = 0; i < n; i++)
            into.Add(new Disc(figure.Centre + axis * (-along + piece * (2 * i + 1)), radius));
    }

    /// <summary>
    /// The stop spot: straight out from the figure's spot <paramref name="at"/> along its facing
    /// <paramref name="facing"/>, just clear of its front, and moved further out until it lies
    /// in none of <paramref name="discs"/>.
    /// </summary>
    public static Vector2 StopSpot(Vector2 at, Vector2 facing, Footprint figure, float reach, IReadOnlyList<Disc> discs)
    {
        // The figure's front: its box's farthest point along the facing.
        float front = 0f;
        foreach (var c in (ReadOnlySpan<Vector2>)[figure.Min, figure.Max, new(figure.Min.X, figure.Max.Y), new(figure.Max.X, figure.Min.Y)])
            front = MathF.Max(front, Vector2.Dot(c - at, facing));
        float d = front + reach;
        for (float shift = 0f; shift <= MaxStopShift; shift += 0.05f)
        {
            var spot = at + facing * (d + shift);
            if (!InAny(discs, spot)) return spot;
        }
        return at + facing * d;
    }

    /// <summary>
    /// The shortest path from <paramref name="from"/> to <paramref name="to"/> that keeps out of
    /// <paramref name="discs"/>, as its corner points (both ends included). A disc that holds either
    /// end cannot be kept out of and is left out; when no way round is found the path is straight.
    /// </summary>
    public static List<Vector2> Plan(Vector2 from, Vector2 to, IReadOnlyList<Disc> discs)
    {
        var keep = new List<Disc>(discs.Count);
        foreach (var d in discs)
            if (!Inside(d, from) && !Inside(d, to)) keep.Add(d);
        var nodes = new List<Vector2> { from, to };
        // Corners of a polygon round each disc, its sides touching the circle from outside.
        float stretch = 1.001f / MathF.Cos(MathF.PI / Sides);
        foreach (var d in keep)
            for (int i = 0; i < Sides; i++)
            {
                float a = 2f * MathF.PI * i / Sides;
                var p = d.Centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * (d.Radius * stretch);
                if (!InAny(keep, p)) nodes.Add(p);
            }

        int n = nodes.Count;
        var dist = new float[n];
        var prev = new int[n];
        var done = new bool[n];
        Array.Fill(dist, float.PositiveInfinity);
        Array.Fill(prev, -1);
        dist[0] = 0f;
        while (true)
        {
            int u = -1;
            for (int i = 0; i < n; i++)
                if (!done[i] && (u < 0 || dist[i] < dist[u])) u = i;
            if (u < 0 || float.IsPositiveInfinity(dist[u]) || u == 1) break;
            done[u] = true;
            for (int v = 0; v < n; v++)
            {
                if (done[v]) continue;
                float alt = dist[u] + Vector2.Distance(nodes[u], nodes[v]);
                if (alt < dist[v] && Clear(nodes[u], nodes[v], keep))
                {
                    dist[v] = alt;
                    prev[v] = u;
                }
            }
        }
        if (prev[1] < 0) return [from, to];
        var path = new List<Vector2>();
        for (int i = 1; i >= 0; i = prev[i]) path.Add(nodes[i]);
        path.Reverse();
        return path;
    }

    /// <summary>The point <paramref name="s"/> along <paramref name="path"/> (0 at its start) and the direction it heads there.</summary>
    public static (Vector2 At, Vector2 Heading) PointAt(IReadOnlyList<Vector2> path, float s)
    {
        for (int i = 0; i + 1 < path.Count; i++)
        {
            var leg = path[i + 1] - path[i];
            float length = leg.Length();
            if (length < 1e-6f) continue;
            if (s <= length || i + 2 == path.Count)
                return (path[i] + leg * Math.Clamp(s / length, 0f, 1f), leg / length);
            s -= length;
        }
        return (path[^1], Vector2.Zero);
    }

    public static float LengthOf(IReadOnlyList<Vector2> path)
    {
        float total = 0f;
        for (int i = 0; i + 1 < path.Count; i++) total += Vector2.Distance(path[i], path[i + 1]);
        return total;
    }

    /// <summary>The distance from <paramref name="p"/> to the segment from <paramref name="a"/> to <paramref name="b"/>.</summary>
    public static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        float t = len2 < 1e-12f ? 0f : Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }

    private static bool Inside(Disc d, Vector2 p) => Vector2.Distance(d.Centre, p) < d.Radius * (1f - 1e-4f);

    private static bool InAny(IReadOnlyList<Disc> discs, Vector2 p)
    {
        foreach (var d in discs)
            if (Inside(d, p)) return true;
        return false;
    }

    private static bool Clear(Vector2 a, Vector2 b, List<Disc> discs)
    {
        foreach (var d in discs)
            if (SegmentDistance(d.Centre, a, b) < d.Radius * (1f - 1e-4f)) return false;
        return true;
    }
}
