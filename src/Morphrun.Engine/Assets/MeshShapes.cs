using System.Numerics;

namespace Morphrun.Engine.Assets;

/// <summary>Collects vertices and triangles and fills a <see cref="Mesh"/>.</summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> positions = [];
    private readonly List<Vector3> normals = [];
    private readonly List<Vector2> uvs = [];
    private readonly List<int> triangles = [];

    public int VertexCount => positions.Count;

    public int Vertex(Vector3 position, Vector3 normal, Vector2 uv)
    {
        positions.Add(position);
        normals.Add(normal);
        uvs.Add(uv);
        return positions.Count - 1;
    }

    /// <summary>A triangle whose front is the side Cross(b − a, c − a) points to.</summary>
    public void Triangle(int a, int b, int c) { triangles.Add(a); triangles.Add(b); triangles.Add(c); }

    /// <summary>Two triangles over a quad whose corners a, b, c, d run clockwise seen from the front.</summary>
    public void Quad(int a, int b, int c, int d) { Triangle(a, b, c); Triangle(a, c, d); }

    public void Fill(Mesh mesh)
    {
        mesh.Clear();
        mesh.Vertices = [.. positions];
        mesh.Normals = [.. normals];
        mesh.Uv = [.. uvs];
        mesh.Triangles = [.. triangles];
    }

    public Mesh ToMesh(string name)
    {
        var m = new Mesh(name);
        Fill(m);
        return m;
    }
}

/// <summary>The shapes of the built-in meshes, centred on the origin.</summary>
public static class MeshShapes
{
    /// <summary>A cube of side 1, four vertices per face so that faces shade flat.</summary>
    public static void Cube(MeshBuilder b)
    {
        // Each face: outward normal n, and two in-plane axes u (right) and v (up) as seen from outside.
        (Vector3 n, Vector3 u, Vector3 v)[] faces =
        [
            (-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY),   // front (seen from −z)
            (Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY),   // back
            (Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),    // right
            (-Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY),  // left
            (Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),    // top
            (-Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ),  // bottom
        ];
        foreach (var (n, u, v) in faces)
        {
            var c = n * 0.5f;
            int bl = b.Vertex(c - u * 0.5f - v * 0.5f, n, new Vector2(0, 0));
            int tl = b.Vertex(c - u * 0.5f + v * 0.5f, n, new Vector2(0, 1));
            int tr = b.Vertex(c + u * 0.5f + v * 0.5f, n, new Vector2(1, 1));
            int br = b.Vertex(c + u * 0.5f - v * 0.5f, n, new Vector2(1, 0));
            b.Quad(bl, tl, tr, br);
        }
    }

    /// <summary>A 1 x 1 quad in the xy plane facing −z.</summary>
    public static void Quad(MeshBuilder b)
    {
        var n = -Vector3.UnitZ;
        int bl = b.Vertex(new(-0.5f, -0.5f, 0), n, new(0, 0));
        int tl = b.Vertex(new(-0.5f, 0.5f, 0), n, new(0, 1));
        int tr = b.Vertex(new(0.5f, 0.5f, 0), n, new(1, 1));
        int br = b.Vertex(new(0.5f, -0.5f, 0), n, new(1, 0));
        b.Quad(bl, tl, tr, br);
    }

    /// <summary>A square of side <paramref name="size"/> on xz facing +y, in cells × cells quads.</summary>
    public static void Plane(MeshBuilder b, float size, int cells)
    {
        int first = b.VertexCount;
        for (int j = 0; j <= cells; j++)
        for (int i = 0; i <= cells; i++)
        {
            float u = (float)i / cells, v = (float)j / cells;
            b.Vertex(new((u - 0.5f) * size, 0, (v - 0.5f) * size), Vector3.UnitY, new(u, v));
        }
        int row = cells + 1;
        for (int j = 0; j < cells; j++)
        for (int i = 0; i < cells; i++)
        {
            int a = first + j * row + i;
            // Seen from above (+y) with +x right and +z up the picture: a, a+row, a+row+1, a+1 runs clockwise.
            b.Quad(a, a + row, a + row + 1, a + 1);
        }
    }

    /// <summary>A UV sphere.</summary>
    public static void Sphere(MeshBuilder b, float radius, int segments, int rings) =>
        Lathe(b, segments, Enumerable.Range(0, rings + 1).Select(r =>
        {
            float a = MathF.PI * r / rings;  // 0 at the bottom pole
            var p = new Vector2(MathF.Sin(a) * radius, -MathF.Cos(a) * radius);
            return (p, new Vector2(MathF.Sin(a), -MathF.Cos(a)), (float)r / rings);
        }).ToArray());

    /// <summary>A capsule along y: a cylinder of the given total height with hemispherical ends.</summary>
    public static void Capsule(MeshBuilder b, float radius, float height, int segments, int capRings)
    {
        float half = MathF.Max(0, height * 0.5f - radius);
        var profile = new List<(Vector2 p, Vector2 n, float v)>();
        for (int r = 0; r <= capRings; r++)
        {
            float a = MathF.PI * 0.5f * r / capRings; // bottom cap, from the pole to the equator
            var n = new Vector2(MathF.Sin(a), -MathF.Cos(a));
            profile.Add((new Vector2(n.X * radius, -half + n.Y * radius), n, 0));
        }
        for (int r = 0; r <= capRings; r++)
        {
            float a = MathF.PI * 0.5f + MathF.PI * 0.5f * r / capRings; // top cap, from the equator to the pole
            var n = new Vector2(MathF.Sin(a), -MathF.Cos(a));
            profile.Add((new Vector2(n.X * radius, half + n.Y * radius), n, 0));
        }
        float total = height;
        Lathe(b, segments, profile.Select(x => (x.p, x.n, (x.p.Y + total * 0.5f) / total)).ToArray());
    }

    /// <summary>A closed cylinder along y.</summary>
    public static void Cylinder(MeshBuilder b, float radius, float height, int segments)
    {
        float h = height * 0.5f;
        Lathe(b, segments, [(new(radius, -h), Vector2.UnitX, 0), (new(radius, h), Vector2.UnitX, 1)]);
        Disc(b, radius, -h, segments, up: false);
        Disc(b, radius, h, segments, up: true);
    }

    /// <summary>A closed cone along y with its base at −height/2 and its apex at +height/2.</summary>
    public static void Cone(MeshBuilder b, float radius, float height, int segments)
    {
        float h = height * 0.5f;
        var slope = Vector2.Normalize(new Vector2(height, radius));
        // The apex ring has zero radius; every segment gets its own apex vertex through the lathe.
        Lathe(b, segments, [(new(radius, -h), slope, 0), (new(0, h), slope, 1)]);
        Disc(b, radius, -h, segments, up: false);
    }

    /// <summary>
    /// Turns a profile (radius, height) with outward profile normals, from bottom to top, around
    /// the y axis. The seam is duplicated so that texture coordinates wrap cleanly.
    /// </summary>
    private static void Lathe(MeshBuilder b, int segments, (Vector2 p, Vector2 n, float v)[] profile)
    {
        int first = b.VertexCount;
        int ring = segments + 1;
        for (int i = 0; i < profile.Length; i++)
            if (MathF.Abs(profile[i].p.X) < 1e-5f) profile[i].p.X = 0; // poles meet exactly on the axis
        foreach (var (p, n, v) in profile)
        {
            for (int s = 0; s <= segments; s++)
            {
                float a = 2 * MathF.PI * s / segments;
                // Angle measured from +z towards +x (a positive turn about +y).
                float sin = MathF.Sin(a), cos = MathF.Cos(a);
                b.Vertex(new(p.X * sin, p.Y, p.X * cos), Vector3.Normalize(new(n.X * sin, n.Y, n.X * cos)), new((float)s / segments, v));
            }
        }
        for (int r = 0; r + 1 < profile.Length; r++)
        for (int s = 0; s < segments; s++)
        {
            int a = first + r * ring + s;
            int up = a + ring;
            // Seen from outside, along the turn (towards +x from +z) and then up the profile runs clockwise.
            if (profile[r].p.X == 0) b.Triangle(a, up + 1, up);
            else if (profile[r + 1].p.X == 0) b.Triangle(a, a + 1, up + 1);
            else b.Quad(a, a + 1, up + 1, up);
        }
    }

    private static void Disc(MeshBuilder b, float radius, float y, int segments, bool up)
    {
        var n = up ? Vector3.UnitY : -Vector3.UnitY;
        int centre = b.Vertex(new(0, y, 0), n, new(0.5f, 0.5f));
        int first = b.VertexCount;
        for (int s = 0; s <= segments; s++)
        {
            float a = 2 * MathF.PI * s / segments;
            float sin = MathF.Sin(a), cos = MathF.Cos(a);
            b.Vertex(new(radius * sin, y, radius * cos), n, new(0.5f + 0.5f * sin, 0.5f + 0.5f * cos));
        }
        for (int s = 0; s < segments; s++)
        {
            if (up) b.Triangle(centre, first + s, first + s + 1);
            else b.Triangle(centre, first + s + 1, first + s);
        }
    }
}
