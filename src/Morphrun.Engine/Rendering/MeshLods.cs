using Morphrun.Engine.Assets;

namespace Morphrun.Engine.Rendering;

/// <summary>
/// Coarser versions of the round built-in meshes for objects that are small on screen: the same
/// shapes with fewer segments, so that a far sphere costs a quarter of the triangles or less.
/// Each version is used while its silhouette strays about a pixel at most from the full one
/// (a polygon of n sides strays by r (1 - cos(pi / n)) from its circle). The render list picks
/// one per object as it collects, so that objects sharing a version are drawn together.
/// </summary>
public sealed class MeshLods
{
    /// <summary>Below these sizes on screen (pixels across the mesh's largest extent) the medium, coarse and tiny versions are drawn.</summary>
    public const float MediumBelowPixels = 60f, CoarseBelowPixels = 26f, TinyBelowPixels = 12f;

    private readonly Dictionary<Mesh, (Mesh medium, Mesh coarse, Mesh tiny)> lods = new(ReferenceEqualityComparer.Instance);

    public MeshLods()
    {
        Add(PrimitiveKind.Sphere, b => MeshShapes.Sphere(b, 0.5f, 12, 8), b => MeshShapes.Sphere(b, 0.5f, 8, 6), b => MeshShapes.Sphere(b, 0.5f, 6, 4));
        Add(PrimitiveKind.Capsule, b => MeshShapes.Capsule(b, 0.5f, 2f, 12, 4), b => MeshShapes.Capsule(b, 0.5f, 2f, 8, 2), b => MeshShapes.Capsule(b, 0.5f, 2f, 6, 2));
        Add(PrimitiveKind.Cylinder, b => MeshShapes.Cylinder(b, 0.5f, 2f, 12), b => MeshShapes.Cylinder(b, 0.5f, 2f, 8), b => MeshShapes.Cylinder(b, 0.5f, 2f, 6));
        Add(PrimitiveKind.Cone, b => MeshShapes.Cone(b, 0.5f, 1f, 12), b => MeshShapes.Cone(b, 0.5f, 1f, 8), b => MeshShapes.Cone(b, 0.5f, 1f, 6));
    }

    private void Add(PrimitiveKind kind, Action<MeshBuilder> medium, Action<MeshBuilder> coarse, Action<MeshBuilder> tiny)
    {
        var full = Mesh.Primitive(kind);
        lods[full] = (Build(full.Name + " (medium)", medium), Build(full.Name + " (coarse)", coarse), Build(full.Name + " (tiny)", tiny));
    }

    private static Mesh Build(string name, Action<MeshBuilder> shape)
    {
        var b = new MeshBuilder();
        shape(b);
        return b.ToMesh(name);
    }

    /// <summary>The mesh to draw for one that appears <paramref name="pixels"/> across on screen.</summary>
    public Mesh Pick(Mesh mesh, float pixels)
    {
        if (pixels >= MediumBelowPixels || !mesh.IsBuiltin || !lods.TryGetValue(mesh, out var l)) return mesh;
        return pixels < TinyBelowPixels ? l.tiny : pixels < CoarseBelowPixels ? l.coarse : l.medium;
    }
}
