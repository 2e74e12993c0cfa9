using System.Numerics;

namespace Morphrun.Engine.Assets;

/// <summary>The built-in meshes.</summary>
public enum PrimitiveKind { Cube, Sphere, Capsule, Cylinder, Cone, Plane, Quad }

/// <summary>
/// Triangle geometry: positions with optional normals, texture coordinates and colours, and one
/// triangle list per sub-mesh (one sub-mesh per material slot). A triangle (a, b, c) faces the
/// side that Vector3.Cross(b − a, c − a) points to, that is, its corners run clockwise seen from
/// the front in our y-up, z-forward, x-right frame. <see cref="Version"/> changes whenever the
/// mesh changes, so renderers and colliders can rebuild what they derived from it.
/// </summary>
public sealed class Mesh : Asset
{
    private Vector3[] vertices = [];
    private Vector3[] normals = [];
    private Vector2[] uv = [];
    private Color[] colors = [];
    private int[][] subMeshes = [[]];

    public Mesh(string name = "Mesh") => Name = name;

    /// <summary>True for the shared built-in meshes (change a copy, not these).</summary>
    public bool IsBuiltin { get; private init; }
    public int Version { get; private set; }
    public Bounds Bounds { get; set; }

    public int VertexCount => vertices.Length;

    /// <summary>The positions. Setting replaces them (and recomputes the bounds); keep the other arrays the same length.</summary>
    public Vector3[] Vertices
    {
        get => vertices;
        set { vertices = value ?? []; RecalculateBounds(); Touch(); }
    }

    /// <summary>Normals per vertex; empty when not given.</summary>
    public Vector3[] Normals
    {
        get => normals;
        set { normals = CheckLength(value, "normals"); Touch(); }
    }

    /// <summary>Texture coordinates per vertex ((0, 0) the texture's bottom-left corner); empty when not given.</summary>
    public Vector2[] Uv
    {
        get => uv;
        set { uv = CheckLength(value, "uv"); Touch(); }
    }

    /// <summary>Vertex colours; empty when not given (white).</summary>
    public Color[] Colors
    {
        get => colors;
        set { colors = CheckLength(value, "colors"); Touch(); }
    }

    public int SubMeshCount
    {
        get => subMeshes.Length;
        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(value, 1);
            var old = subMeshes;
            subMeshes = new int[value][];
            for (int i = 0; i < value; i++) subMeshes[i] = i < old.Length ? old[i] : [];
            Touch();
        }
    }

    /// <summary>Every sub-mesh's triangles in one list; setting makes a single sub-mesh.</summary>
    public int[] Triangles
    {
        get => subMeshes.Length == 1 ? subMeshes[0] : subMeshes.SelectMany(t => t).ToArray();
        set { subMeshes = [CheckTriangles(value)]; Touch(); }
    }

    public int[] GetTriangles(int subMesh) => subMeshes[subMesh];

    public void SetTriangles(int[] triangles, int subMesh)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(subMesh);
        if (subMesh >= subMeshes.Length) SubMeshCount = subMesh + 1;
        subMeshes[subMesh] = CheckTriangles(triangles);
        Touch();
    }

    /// <summary>Call after changing the arrays in place.</summary>
    public void MarkModified() => Touch();

    public void Clear()
    {
        vertices = []; normals = []; uv = []; colors = []; subMeshes = [[]];
        Bounds = default;
        Touch();
    }

    public void RecalculateBounds()
    {
        if (vertices.Length == 0) { Bounds = default; return; }
        Vector3 min = vertices[0], max = vertices[0];
        foreach (var v in vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        Bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>Smooth normals from the triangles (area-weighted, shared vertices averaged).</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[vertices.Length];
        foreach (var tris in subMeshes)
        {
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                int a = tris[i], b = tris[i + 1], c = tris[i + 2];
                var face = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
                n[a] += face; n[b] += face; n[c] += face;
            }
        }
        for (int i = 0; i < n.Length; i++)
            n[i] = n[i].LengthSquared() > 0 ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        normals = n;
        Touch();
    }

    /// <summary>A changeable copy (for example of a built-in mesh).</summary>
    public Mesh Copy(string? name = null) => new(name ?? Name)
    {
        vertices = (Vector3[])vertices.Clone(),
        normals = (Vector3[])normals.Clone(),
        uv = (Vector2[])uv.Clone(),
        colors = (Color[])colors.Clone(),
        subMeshes = subMeshes.Select(t => (int[])t.Clone()).ToArray(),
        Bounds = Bounds,
    };

    private void Touch()
    {
        if (IsBuiltin && Version > 0) throw new InvalidOperationException($"The built-in mesh {Name} is shared; change a Copy() of it");
        Version++;
    }

    private T[] CheckLength<T>(T[]? array, string what)
    {
        array ??= [];
        if (array.Length != 0 && array.Length != vertices.Length)
            throw new ArgumentException($"{what} has {array.Length} entries for {vertices.Length} vertices");
        return array;
    }

    private int[] CheckTriangles(int[]? tris)
    {
        tris ??= [];
        if (tris.Length % 3 != 0) throw new ArgumentException($"a triangle list needs a multiple of 3 indices, not {tris.Length}");
        foreach (var i in tris)
            if ((uint)i >= (uint)vertices.Length) throw new ArgumentException($"triangle index {i} is outside the {vertices.Length} vertices");
        return tris;
    }

    // ---- built-in meshes ----

    private static readonly Mesh?[] Primitives = new Mesh?[Enum.GetValues<PrimitiveKind>().Length];

    /// <summary>
    /// The shared built-in mesh of a kind, in unit sizes: cube of side 1; sphere of diameter 1;
    /// capsule of height 2 and radius 0.5 and cylinder of height 2 and diameter 1, both along y;
    /// cone of height 1 and base diameter 1 along y (apex up); plane of 10 x 10 on xz facing +y;
    /// quad of 1 x 1 in xy facing −z (seen by a camera looking along +z). All are centred on the origin.
    /// </summary>
    public static Mesh Primitive(PrimitiveKind kind)
    {
        var m = Volatile.Read(ref Primitives[(int)kind]);
        if (m is not null) return m;
        var made = Build(kind);
        return Interlocked.CompareExchange(ref Primitives[(int)kind], made, null) ?? made;
    }

    /// <summary>The name by which templates refer to a built-in mesh ("builtin:cube" ...).</summary>
    public static string BuiltinName(PrimitiveKind kind) => "builtin:" + kind.ToString().ToLowerInvariant();

    /// <summary>The built-in mesh for a name such as "builtin:cube", or null.</summary>
    public static Mesh? FindBuiltin(string name)
    {
        if (!name.StartsWith("builtin:", StringComparison.Ordinal)) return null;
        var kind = name.AsSpan(8);
        // Templates name a built-in mesh on nearly every object, so the names are made once.
        foreach (var (k, kindName) in KindNames)
            if (kind.Equals(kindName, StringComparison.OrdinalIgnoreCase)) return Primitive(k);
        return null;
    }

    private static readonly (PrimitiveKind kind, string name)[] KindNames = [.. Enum.GetValues<PrimitiveKind>().Select(k => (k, k.ToString()))];

    private static Mesh Build(PrimitiveKind kind)
    {
        var b = new MeshBuilder();
        switch (kind)
        {
            case PrimitiveKind.Cube: MeshShapes.Cube(b); break;
            case PrimitiveKind.Sphere: MeshShapes.Sphere(b, 0.5f, 24, 16); break;
            case PrimitiveKind.Capsule: MeshShapes.Capsule(b, 0.5f, 2f, 24, 8); break;
            case PrimitiveKind.Cylinder: MeshShapes.Cylinder(b, 0.5f, 2f, 24); break;
            case PrimitiveKind.Cone: MeshShapes.Cone(b, 0.5f, 1f, 24); break;
            case PrimitiveKind.Plane: MeshShapes.Plane(b, 10f, 10); break;
            case PrimitiveKind.Quad: MeshShapes.Quad(b); break;
        }
        var mesh = new Mesh(BuiltinName(kind));
        b.Fill(mesh);
        return new Mesh(mesh.Name)
        {
            vertices = mesh.vertices, normals = mesh.normals, uv = mesh.uv, subMeshes = mesh.subMeshes,
            Bounds = mesh.Bounds, IsBuiltin = true, Version = 1,
        };
    }
}
