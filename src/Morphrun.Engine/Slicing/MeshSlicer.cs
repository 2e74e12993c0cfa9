using System.Numerics;
using Morphrun.Engine.Assets;

namespace Morphrun.Engine.Slicing;

/// <summary>
/// Cuts closed meshes by a plane into an upper hull (the side the normal points to) and a lower
/// hull, each closed by a flat cap in a sub-mesh of its own. A plane that misses the mesh, or only
/// touches it, gives no hulls (null). Called from game code on the main thread (a box's contact
/// callback); the working buffers are per thread and reused, so a cut allocates only its two meshes.
/// Caps are filled per closed loop of the section; a section with holes (a ring) is not supported.
/// </summary>
public static class MeshSlicer
{
    [ThreadStatic] private static SliceJob? job;

    /// <summary>Cuts <paramref name="mesh"/> by a plane given in the mesh's own space.</summary>
    public static SlicedHull? Slice(Mesh mesh, SlicePlane localPlane, Material? capMaterial = null)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        return (job ??= new SliceJob()).Run(mesh, localPlane, capMaterial);
    }

    /// <summary>
    /// Cuts the mesh of <paramref name="source"/>'s <see cref="MeshSource"/> by the plane through
    /// <paramref name="worldPoint"/> with normal <paramref name="worldNormal"/>, both in world space
    /// (the object's rotation and scale, non-uniform too, are taken into account). The caps are
    /// drawn with <paramref name="capMaterial"/>, or the source's last material when it is null.
    /// An object scaled to zero on some axis gives no hulls.
    /// </summary>
    /// <exception cref="InvalidOperationException">The object has no mesh; the message names its path.</exception>
    public static SlicedHull? Slice(SceneObject source, Vector3 worldPoint, Vector3 worldNormal, Material? capMaterial = null)
    {
        ArgumentNullException.ThrowIfNull(source);
        var mesh = source.GetComponent<MeshSource>()?.mesh
            ?? throw new InvalidOperationException($"{PathOf(source)}: nothing to slice, it has no MeshSource with a mesh");
        var world = new SlicePlane(worldPoint, worldNormal);
        // An object flattened to nothing by a zero scale has no volume to cut.
        if (MathF.Abs(source.Transform.LocalToWorldMatrix.GetDeterminant()) < 1e-12f) return null;
        var plane = world.ToLocal(source.Transform);
        if (capMaterial is null && source.GetComponent<MeshDrawer>() is { materials.Length: > 0 } drawer)
            capMaterial = drawer.materials[^1];
        return Slice(mesh, plane, capMaterial);
    }

    /// <summary>The object's names from its root down, joined by "/".</summary>
    internal static string PathOf(SceneObject o)
    {
        var names = new List<string>();
        for (var t = o.Transform; t is not null; t = t.Parent) names.Add(t.SceneObject.Name);
        names.Reverse();
        return string.Join('/', names);
    }
}
