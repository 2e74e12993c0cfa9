using System.Numerics;
using Morphrun.Engine.Assets;

namespace Morphrun.Engine.Slicing;

/// <summary>
/// One cut of a mesh by a plane in the mesh's own space: every triangle is clipped against the
/// plane into the upper side (where the normal points) and the lower side, and the edges the cut
/// leaves on the plane are gathered for the caps (<c>SliceJob.Cap.cs</c>). Its buffers are kept
/// between cuts (one job per thread, see <see cref="MeshSlicer"/>).
/// </summary>
internal sealed partial class SliceJob
{
    /// <summary>Distances within this many mesh units (per unit of the mesh's size) count as on the plane.</summary>
    private const float OnPlaneTolerance = 1e-5f;

    /// <summary>A corner of a clipped triangle: a source vertex, or the crossing of a source edge.</summary>
    private struct Corner
    {
        public int Above;       // the source vertex, or the edge's end above the plane
        public int Below;       // −1 for a source vertex, else the edge's end below the plane
        public float T;         // from Above to Below
        public Vector3 Position;
        public bool OnPlane;
    }

    private readonly HullSide upper = new();
    private readonly HullSide lower = new();
    private float[] distance = [];
    private Mesh mesh = null!;
    private SlicePlane plane;
    private float weld;     // the on-plane tolerance, also the distance within which cap points are one

    public SlicedHull? Run(Mesh source, SlicePlane cut, Material? capMaterial)
    {
        mesh = source;
        plane = cut;
        int n = source.VertexCount;
        if (n == 0) return null;
        if (!Classify()) return null;

        int subs = source.SubMeshCount;
        upper.Begin(source, subs + 1);
        lower.Begin(source, subs + 1);
        BeginCap();
        for (int s = 0; s < subs; s++)
        {
            var tris = source.GetTriangles(s);
            for (int i = 0; i + 2 < tris.Length; i += 3) CutTriangle(s, tris[i], tris[i + 1], tris[i + 2]);
        }
        CloseCaps(subs);
        return new SlicedHull(upper.Build(source.Name + " (upper)"), lower.Build(source.Name + " (lower)"),
                              cut, capMaterial, subs);
    }

    /// <summary>Signed distances, snapped to 0 near the plane; false when nothing lies strictly on both sides.</summary>
    private bool Classify()
    {
        var v = mesh.Vertices;
        if (distance.Length < v.Length) distance = new float[v.Length];
        var size = mesh.Bounds.Extents;
        float eps = OnPlaneTolerance * MathF.Max(1f, MathF.Max(size.X, MathF.Max(size.Y, size.Z)));
        weld = eps;
        bool above = false, below = false;
        for (int i = 0; i < v.Length; i++)
        {
            float d = plane.DistanceTo(v[i]);
            if (MathF.Abs(d) <= eps) d = 0f;
            else if (d > 0f) above = true;
            else below = true;
            distance[i] = d;
        }
        return above && below;
    }

    private void CutTriangle(int subMesh, int i0, int i1, int i2)
    {
        var d = distance;
        if (d[i0] == 0f && d[i1] == 0f && d[i2] == 0f)
        {
            // A face lying in the plane bounds the side it faces away from.
            var p = mesh.Vertices;
            var side = Vector3.Dot(Vector3.Cross(p[i1] - p[i0], p[i2] - p[i0]), plane.Normal) > 0f ? lower : upper;
            side.Triangle(subMesh, side.Vertex(i0), side.Vertex(i1), side.Vertex(i2));
            return;
        }

        Span<int> corners = [i0, i1, i2];
        Span<Corner> up = stackalloc Corner[4];
        Span<Corner> down = stackalloc Corner[4];
        int nu = 0, nd = 0;
        for (int k = 0; k < 3; k++)
        {
            int a = corners[k], b = corners[(k + 1) % 3];
            float da = d[a], db = d[b];
            var here = new Corner { Above = a, Below = -1, Position = mesh.Vertices[a], OnPlane = da == 0f };
            if (da >= 0f) up[nu++] = here;
            if (da <= 0f) down[nd++] = here;
            if ((da > 0f && db < 0f) || (da < 0f && db > 0f))
            {
                var x = Crossing(da > 0f ? a : b, da > 0f ? b : a);
                up[nu++] = x;
                down[nd++] = x;
            }
        }
        Emit(upper, subMesh, up[..nu], collectCap: true);
        Emit(lower, subMesh, down[..nd], collectCap: false);
    }

    /// <summary>
    /// Where the edge between a vertex above and one below meets the plane. It is always worked out
    /// from the upper end, so faces that repeat the edge with vertices of their own (the cube's
    /// flat-shaded corners) get the very same point, bit for bit, and their caps join.
    /// </summary>
    private Corner Crossing(int above, int below)
    {
        float da = distance[above], db = distance[below];
        float t = da / (da - db);
        var pa = mesh.Vertices[above];
        var pb = mesh.Vertices[below];
        return new Corner { Above = above, Below = below, T = t, Position = pa + (pb - pa) * t, OnPlane = true };
    }

    private void Emit(HullSide side, int subMesh, ReadOnlySpan<Corner> polygon, bool collectCap)
    {
        int n = polygon.Length;
        if (n < 3) return;
        Span<int> index = stackalloc int[4];
        for (int k = 0; k < n; k++)
        {
            var c = polygon[k];
            index[k] = c.Below < 0 ? side.Vertex(c.Above) : side.EdgeVertex(c.Above, c.Below, c.T, c.Position);
        }
        // A clipped triangle is convex, so a fan keeps its winding.
        for (int k = 1; k + 1 < n; k++) side.Triangle(subMesh, index[0], index[k], index[k + 1]);
        if (!collectCap) return;
        for (int k = 0; k < n; k++)
        {
            var a = polygon[k];
            var b = polygon[(k + 1) % n];
            // The upper hull's cap runs along this edge the other way round.
            if (a.OnPlane && b.OnPlane) AddCapEdge(b.Position, a.Position);
        }
    }
}
