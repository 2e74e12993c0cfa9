using Morphrun.Engine.Assets;

namespace Morphrun.Engine.Slicing;

/// <summary>
/// The two pieces of a cut mesh, in the source mesh's own space. Each keeps the source's sub-meshes
/// and adds the cap as one more, the last (<see cref="CapSubMesh"/>). <see cref="CreateUpperHull"/>
/// and <see cref="CreateLowerHull"/> turn a piece into a scene object that takes the source's place.
/// </summary>
public sealed class SlicedHull
{
    internal SlicedHull(Mesh upper, Mesh lower, SlicePlane plane, Material? capMaterial, int capSubMesh)
    {
        UpperMesh = upper;
        LowerMesh = lower;
        Plane = plane;
        CapMaterial = capMaterial;
        CapSubMesh = capSubMesh;
    }

    /// <summary>The piece on the side the plane's normal points to.</summary>
    public Mesh UpperMesh { get; }
    public Mesh LowerMesh { get; }
    /// <summary>The cutting plane in the source mesh's space.</summary>
    public SlicePlane Plane { get; }
    /// <summary>What the caps are drawn with; when none was given, the source's last material.</summary>
    public Material? CapMaterial { get; }
    /// <summary>The cap's sub-mesh: the source's sub-mesh count.</summary>
    public int CapSubMesh { get; }

    /// <summary>A new scene object drawing the upper piece where <paramref name="source"/> is (see <see cref="CreateLowerHull"/>).</summary>
    public SceneObject CreateUpperHull(SceneObject source) => CreateHull(source, UpperMesh, "upper hull");

    /// <summary>
    /// A new scene object drawing the lower piece: a sibling of <paramref name="source"/> with its
    /// local position, rotation and scale (so it stands exactly where the source stood), its shared
    /// materials slot for slot and the cap material in the cap's slot. It has no collider or body;
    /// <see cref="HullPhysics.Launch"/> gives it both.
    /// </summary>
    public SceneObject CreateLowerHull(SceneObject source) => CreateHull(source, LowerMesh, "lower hull");

    private SceneObject CreateHull(SceneObject source, Mesh mesh, string which)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (source.IsDestroyed) throw new InvalidOperationException($"{MeshSlicer.PathOf(source)}: destroyed, so no hull can take its place");
        var hull = new SceneObject($"{source.Name} ({which})");
        var from = source.Transform;
        var to = hull.Transform;
        // Under the same parent, the source's local placement puts the hull where the source is.
        if (from.Parent is { } parent) to.SetParent(parent, false);
        to.LocalPosition = from.LocalPosition;
        to.LocalRotation = from.LocalRotation;
        to.LocalScale = from.LocalScale;

        hull.AddComponent<MeshSource>().mesh = mesh;
        var drawer = hull.AddComponent<MeshDrawer>();
        var own = source.GetComponent<MeshDrawer>();
        var materials = new Material?[CapSubMesh + 1];
        if (own is not null)
        {
            Array.Copy(own.materials, materials, Math.Min(CapSubMesh, own.materials.Length));
            drawer.castShadows = own.castShadows;
            drawer.receiveShadows = own.receiveShadows;
        }
        materials[CapSubMesh] = CapMaterial ?? (own is { materials.Length: > 0 } ? own.materials[^1] : null);
        drawer.materials = materials;
        return hull;
    }
}
