using System.Numerics;
using Morphrun.Engine.Assets;

namespace Morphrun.Engine.Tests.Slicing;

/// <summary>Measures of a mesh that say whether it is a proper closed solid.</summary>
internal static class HullChecks
{
    /// <summary>Volume by the divergence theorem; positive when every triangle faces outward.</summary>
    public static float Volume(Mesh mesh, Matrix4x4? toWorld = null)
    {
        var m = toWorld ?? Matrix4x4.Identity;
        var v = mesh.Vertices;
        double sum = 0;
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            var t = mesh.GetTriangles(s);
            for (int i = 0; i < t.Length; i += 3)
            {
                var a = Vector3.Transform(v[t[i]], m);
                var b = Vector3.Transform(v[t[i + 1]], m);
                var c = Vector3.Transform(v[t[i + 2]], m);
                sum += Vector3.Dot(a, Vector3.Cross(b, c));
            }
        }
        return (float)(sum / 6);
    }

    /// <summary>
    /// Edges that are not matched by an edge running the other way, after welding positions less
    /// than 1e-5 apart (the built-in round meshes repeat their seam a rounding error apart): 0 for a
    /// closed surface whose triangles all wind the same way.
    /// </summary>
    public static int UnmatchedEdges(Mesh mesh)
    {
        var welded = new List<Vector3>();
        int Id(Vector3 p)
        {
            int i = welded.FindIndex(q => Vector3.DistanceSquared(p, q) < 1e-10f);
            if (i >= 0) return i;
            welded.Add(p);
            return welded.Count - 1;
        }
        var count = new Dictionary<(int, int), int>();
        var v = mesh.Vertices;
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            var t = mesh.GetTriangles(s);
            for (int i = 0; i < t.Length; i += 3)
            {
                int a = Id(v[t[i]]), b = Id(v[t[i + 1]]), c = Id(v[t[i + 2]]);
                foreach (var (x, y) in new[] { (a, b), (b, c), (c, a) })
                {
                    if (x == y) continue;
                    count[(x, y)] = count.GetValueOrDefault((x, y)) + 1;
                }
            }
        }
        int unmatched = 0;
        foreach (var ((x, y), n) in count)
            unmatched += Math.Abs(n - count.GetValueOrDefault((y, x)));
        return unmatched;
    }

    /// <summary>The summed area of a sub-mesh's triangles.</summary>
    public static float Area(Mesh mesh, int subMesh)
    {
        var v = mesh.Vertices;
        var t = mesh.GetTriangles(subMesh);
        float sum = 0;
        for (int i = 0; i < t.Length; i += 3)
            sum += Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]).Length() / 2;
        return sum;
    }

}
