using Morphrun.Engine.Assets;
using Mesh = Morphrun.Engine.Assets.Mesh;

namespace Morphrun.Desktop.Rendering;

/// <summary>
/// Coarser versions of the round built-in meshes for objects that are small on screen: the same
/// shapes with fewer segments, so that a far sphere costs a quarter of the triangles or less.
/// </summary>
internal sealed class Lods
{
    /// <summary>Below this diameter on screen (pixels) the medium version is drawn, below the second the coarse one.</summary>
    public const float MediumBelowPixels = 90f, CoarseBelowPixels = 28f;

    private readonly Dictionary<Mesh, (Mesh medium, Mesh coarse)> lods = new(ReferenceEqualityComparer.Instance);

    public Lods()
    {
        Add(PrimitiveKind.Sphere, b => MeshShapes.Sphere(b, 0.5f, 12, 8), b => MeshShapes.Sphere(b, 0.5f, 8, 6));
        Add(PrimitiveKind.Capsule, b => MeshShapes.Capsule(b, 0.5f, 2f, 12, 4), b => MeshShapes.Capsule(b, 0.5f, 2f, 8, 2));
        Add(PrimitiveKind.Cylinder, b => MeshShapes.Cylinder(b, 0.5f, 2f, 12), b => MeshShapes.Cylinder(b, 0.5f, 2f, 8));
        Add(PrimitiveKind.Cone, b => MeshShapes.Cone(b, 0.5f, 1f, 12), b => MeshShapes.Cone(b, 0.5f, 1f, 8));
    }

    private void Add(PrimitiveKind kind, Action<MeshBuilder> medium, Action<MeshBuilder> coarse)
    {
        var full = Mesh.Primitive(kind);
        lods[full] = (Build(full.Name + " (medium)", medium), Build(full.Name + " (coarse)", coarse));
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
        return pixels < CoarseBelowPixels ? l.coarse : l.medium;
    }
}
