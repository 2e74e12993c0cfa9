using System.Numerics;

namespace Morphrun.Engine.Slicing;

/// <summary>
/// The caps: the cut's edges on the plane, welded by position, are chained into closed loops and
/// each loop is filled by ear clipping. The upper hull's cap faces down the normal, the lower
/// hull's cap (the same triangles turned over) faces up it; both get planar texture coordinates
/// fitted to 0 … 1 over the larger side of the section.
/// </summary>
internal sealed partial class SliceJob
{
    private readonly Dictionary<(int, int, int), int> capCells = [];
    private readonly List<Vector3> capPoints = [];
    private readonly List<long> capEdges = [];
    private readonly HashSet<long> openEdges = [];
    private readonly List<int> ring = [];
    private readonly List<int> capTriangles = [];
    private int[] next = [];
    private bool[] seen = [];
    private int[] upperCap = [];
    private int[] lowerCap = [];

    private void BeginCap()
    {
        capCells.Clear();
        capPoints.Clear();
        capEdges.Clear();
        openEdges.Clear();
        capTriangles.Clear();
    }

    private void AddCapEdge(Vector3 from, Vector3 to)
    {
        int a = CapId(from), b = CapId(to);
        if (a != b) capEdges.Add(((long)a << 32) | (uint)b);
    }

    /// <summary>
    /// The cap point at <paramref name="p"/>, welding points closer than the tolerance: meshes
    /// turned about an axis repeat their seam with positions a rounding error apart.
    /// </summary>
    private int CapId(Vector3 p)
    {
        var cell = (Cell(p.X), Cell(p.Y), Cell(p.Z));
        for (int dx = -1; dx <= 1; dx++)
        for (int dy = -1; dy <= 1; dy++)
        for (int dz = -1; dz <= 1; dz++)
        {
            if (capCells.TryGetValue((cell.Item1 + dx, cell.Item2 + dy, cell.Item3 + dz), out int id)
                && Vector3.DistanceSquared(capPoints[id], p) <= weld * weld)
                return id;
        }
        capPoints.Add(p);
        capCells.TryAdd(cell, capPoints.Count - 1);
        return capPoints.Count - 1;
    }

    private int Cell(float x) => (int)MathF.Floor(x / weld);

    private void CloseCaps(int capSubMesh)
    {
        int count = capPoints.Count;
        if (count < 3) return;
        // An edge met from both directions (a fold that only touches the plane) encloses nothing.
        foreach (var e in capEdges)
            if (!openEdges.Remove(Reverse(e))) openEdges.Add(e);
        Grow(ref next, count);
        Grow(ref seen, count);
        Array.Fill(next, -1, 0, count);
        Array.Clear(seen, 0, count);
        foreach (var e in capEdges)
        {
            int a = (int)(e >> 32), b = (int)e;
            if (openEdges.Contains(e) && next[a] < 0) next[a] = b;
        }

        var facing = -plane.Normal;   // the upper hull's cap looks down the normal
        for (int start = 0; start < count; start++)
        {
            if (next[start] < 0 || seen[start]) continue;
            ring.Clear();
            int p = start;
            while (p >= 0 && !seen[p])
            {
                seen[p] = true;
                ring.Add(p);
                p = next[p];
            }
            // Loops only: an open chain means the mesh was not closed there.
            if (p == start && ring.Count >= 3) FillLoop(facing);
        }
        if (capTriangles.Count == 0) return;
        WriteCaps(capSubMesh);
    }

    /// <summary>Ear clipping of <see cref="ring"/>, whose corners run clockwise seen from <paramref name="facing"/>.</summary>
    private void FillLoop(Vector3 facing)
    {
        float scale = 0f;
        foreach (int i in ring) scale = MathF.Max(scale, (capPoints[i] - capPoints[ring[0]]).LengthSquared());
        float areaEps = 1e-10f * scale;
        while (ring.Count > 3)
        {
            int n = ring.Count;
            bool clipped = false;
            for (int k = 0; k < n; k++)
            {
                int ia = ring[(k + n - 1) % n], ib = ring[k], ic = ring[(k + 1) % n];
                var a = capPoints[ia];
                var b = capPoints[ib];
                var c = capPoints[ic];
                if (Vector3.Dot(Vector3.Cross(b - a, c - a), facing) <= areaEps) continue; // reflex or straight
                if (AnyInside(a, b, c, ia, ib, ic, facing, areaEps)) continue;
                capTriangles.Add(ia); capTriangles.Add(ib); capTriangles.Add(ic);
                ring.RemoveAt(k);
                clipped = true;
                break;
            }
            if (!clipped)
            {
                // Only a loop that crosses itself gets here; a fan still covers it without holes.
                for (int k = 1; k + 1 < ring.Count; k++)
                {
                    capTriangles.Add(ring[0]); capTriangles.Add(ring[k]); capTriangles.Add(ring[k + 1]);
                }
                ring.Clear();
                return;
            }
        }
        // The last three may lie on one line; kept, so that every edge of the cut still has its partner.
        capTriangles.Add(ring[0]); capTriangles.Add(ring[1]); capTriangles.Add(ring[2]);
    }

    private bool AnyInside(Vector3 a, Vector3 b, Vector3 c, int ia, int ib, int ic, Vector3 facing, float eps)
    {
        foreach (int i in ring)
        {
            if (i == ia || i == ib || i == ic) continue;
            var p = capPoints[i];
            if (Vector3.Dot(Vector3.Cross(b - a, p - a), facing) >= -eps
                && Vector3.Dot(Vector3.Cross(c - b, p - b), facing) >= -eps
                && Vector3.Dot(Vector3.Cross(a - c, p - c), facing) >= -eps)
                return true;
        }
        return false;
    }

    private void WriteCaps(int capSubMesh)
    {
        int count = capPoints.Count;
        Grow(ref upperCap, count);
        Grow(ref lowerCap, count);
        Array.Fill(upperCap, -1, 0, count);
        Array.Fill(lowerCap, -1, 0, count);

        // Planar axes as the upper cap is seen from outside: v up the picture, u to its right.
        var n = plane.Normal;
        var reference = MathF.Abs(n.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitZ;
        var v = Vector3.Normalize(reference - n * Vector3.Dot(n, reference));
        var u = Vector3.Cross(-n, v);
        float minU = float.MaxValue, maxU = float.MinValue, minV = float.MaxValue, maxV = float.MinValue;
        foreach (int i in capTriangles)
        {
            var p = capPoints[i];
            float pu = Vector3.Dot(p, u), pv = Vector3.Dot(p, v);
            minU = MathF.Min(minU, pu); maxU = MathF.Max(maxU, pu);
            minV = MathF.Min(minV, pv); maxV = MathF.Max(maxV, pv);
        }
        float size = MathF.Max(MathF.Max(maxU - minU, maxV - minV), 1e-6f);

        for (int k = 0; k < capTriangles.Count; k++)
        {
            int i = capTriangles[k];
            if (upperCap[i] >= 0) continue;
            var p = capPoints[i];
            float pu = Vector3.Dot(p, u), pv = Vector3.Dot(p, v);
            float y = (pv - minV) / size;
            upperCap[i] = upper.CapVertex(p, -n, new Vector2((pu - minU) / size, y));
            // Seen from its own outside the lower cap is mirrored, so its u runs the other way.
            lowerCap[i] = lower.CapVertex(p, n, new Vector2((maxU - pu) / size, y));
        }
        for (int k = 0; k + 2 < capTriangles.Count; k += 3)
        {
            int a = capTriangles[k], b = capTriangles[k + 1], c = capTriangles[k + 2];
            upper.Triangle(capSubMesh, upperCap[a], upperCap[b], upperCap[c]);
            lower.Triangle(capSubMesh, lowerCap[a], lowerCap[c], lowerCap[b]);
        }
    }

    private static long Reverse(long e) => ((long)(uint)e << 32) | (uint)(e >> 32);

    private static void Grow<T>(ref T[] array, int count)
    {
        if (array.Length < count) array = new T[Math.Max(count, array.Length * 2)];
    }
}
