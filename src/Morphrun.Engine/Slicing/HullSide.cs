using System.Numerics;
using Morphrun.Engine.Assets;

namespace Morphrun.Engine.Slicing;

/// <summary>
/// The growing geometry of one side of a cut: source vertices copied once each, one new vertex per
/// cut source edge (shared by the triangles on both sides of that edge, so the hull stays closed),
/// and the cap's own vertices. Reused from cut to cut so that slicing allocates only its results.
/// </summary>
internal sealed class HullSide
{
    private readonly List<Vector3> positions = [];
    private readonly List<Vector3> normals = [];
    private readonly List<Vector2> uvs = [];
    private readonly List<Color> colors = [];
    private readonly List<List<int>> triangles = [];
    private readonly Dictionary<long, int> edgeVertices = [];
    private int[] copied = [];
    private int subMeshes;
    private Mesh source = null!;

    public int VertexCount => positions.Count;

    public void Begin(Mesh mesh, int subMeshCount)
    {
        source = mesh;
        positions.Clear(); normals.Clear(); uvs.Clear(); colors.Clear();
        edgeVertices.Clear();
        subMeshes = subMeshCount;
        while (triangles.Count < subMeshCount) triangles.Add([]);
        for (int i = 0; i < subMeshCount; i++) triangles[i].Clear();
        if (copied.Length < mesh.VertexCount) copied = new int[mesh.VertexCount];
        Array.Fill(copied, -1, 0, mesh.VertexCount);
    }

    /// <summary>This side's copy of source vertex <paramref name="i"/>.</summary>
    public int Vertex(int i)
    {
        if (copied[i] >= 0) return copied[i];
        var n = source.Normals;
        var uv = source.Uv;
        var c = source.Colors;
        Add(source.Vertices[i], n.Length > 0 ? n[i] : Vector3.Zero, uv.Length > 0 ? uv[i] : Vector2.Zero,
            c.Length > 0 ? c[i] : Color.White);
        return copied[i] = positions.Count - 1;
    }

    /// <summary>
    /// The vertex where the source edge from <paramref name="above"/> to <paramref name="below"/>
    /// meets the plane, at <paramref name="t"/> along it, with its attributes blended likewise.
    /// </summary>
    public int EdgeVertex(int above, int below, float t, Vector3 position)
    {
        long key = ((long)above << 32) | (uint)below;
        if (edgeVertices.TryGetValue(key, out int found)) return found;
        var n = source.Normals;
        var uv = source.Uv;
        var c = source.Colors;
        var normal = Vector3.Zero;
        if (n.Length > 0)
        {
            normal = Vector3.Lerp(n[above], n[below], t);
            normal = normal.LengthSquared() > 1e-12f ? Vector3.Normalize(normal) : n[above];
        }
        Add(position, normal, uv.Length > 0 ? Vector2.Lerp(uv[above], uv[below], t) : Vector2.Zero,
            c.Length > 0 ? Color.LerpUnclamped(c[above], c[below], t) : Color.White);
        edgeVertices.Add(key, positions.Count - 1);
        return positions.Count - 1;
    }

    public int CapVertex(Vector3 position, Vector3 normal, Vector2 uv)
    {
        Add(position, normal, uv, Color.White);
        return positions.Count - 1;
    }

    public void Triangle(int subMesh, int a, int b, int c)
    {
        var list = triangles[subMesh];
        list.Add(a); list.Add(b); list.Add(c);
    }

    public Mesh Build(string name)
    {
        var mesh = new Mesh(name) { Vertices = [.. positions] };
        // Without source normals the sides are smoothed as the source would be; the cap's
        // vertices are its own and flat, so they come out as the plane's normal either way.
        if (source.Normals.Length > 0) mesh.Normals = [.. normals];
        mesh.Uv = [.. uvs];
        if (source.Colors.Length > 0) mesh.Colors = [.. colors];
        mesh.SubMeshCount = subMeshes;
        for (int s = 0; s < subMeshes; s++) mesh.SetTriangles([.. triangles[s]], s);
        if (source.Normals.Length == 0) mesh.RecalculateNormals();
        return mesh;
    }

    private void Add(Vector3 p, Vector3 n, Vector2 uv, Color c)
    {
        positions.Add(p); normals.Add(n); uvs.Add(uv); colors.Add(c);
    }
}
