using Morphrun.Engine.Rendering;

namespace Morphrun.Engine.Assets;

/// <summary>
/// Something drawn with materials. <see cref="materials"/> holds the shared materials by slot (what
/// templates set; clones share them). <see cref="Material"/> and <see cref="Materials"/> give this
/// renderer's own instances instead, each made on first access as a copy of the shared one, so
/// changing one renderer's colour leaves every other renderer alone.
/// </summary>
public abstract class Renderer : Component
{
    /// <summary>The shared materials, one per slot (sub-mesh).</summary>
    public Material?[] materials = [];
    public bool castShadows = true;
    public bool receiveShadows = true;

    // The instances this renderer made; a runtime record, so clones make their own.
    private HashSet<Material>? ownInstances;
    private RenderRegistry? listedIn;
    // The handle of this renderer's entry in the render registry (its slot while it is listed).
    internal int registrySlot = -1;

    /// <summary>The shared material of slot 0.</summary>
    public Material? SharedMaterial
    {
        get => materials.Length > 0 ? materials[0] : null;
        set
        {
            if (materials.Length == 0) materials = new Material?[1];
            materials[0] = value;
        }
    }

    /// <summary>A copy of the shared materials array; assigning replaces every slot.</summary>
    public Material?[] SharedMaterials
    {
        get => (Material?[])materials.Clone();
        set => materials = (Material?[])(value ?? []).Clone();
    }

    /// <summary>This renderer's own material in slot 0, made on first access. Assigning sets slot 0.</summary>
    public Material? Material
    {
        get => InstanceAt(0);
        set => SharedMaterial = value;
    }

    /// <summary>This renderer's own materials for every slot (made on first access). Assigning replaces every slot.</summary>
    public Material?[] Materials
    {
        get
        {
            for (int i = 0; i < materials.Length; i++) InstanceAt(i);
            return (Material?[])materials.Clone();
        }
        set => SharedMaterials = value;
    }

    /// <summary>
    /// This renderer's own material in a slot: the slot's material when this renderer made it,
    /// otherwise a new copy of it (named "... (Instance)") that replaces it in the slot.
    /// </summary>
    public Material? InstanceAt(int slot)
    {
        if (slot < 0 || slot >= materials.Length) return null;
        var m = materials[slot];
        if (m is null) return null;
        if (ownInstances is not null && ownInstances.Contains(m)) return m;
        var copy = new Material(m) { Name = m.Name.EndsWith(" (Instance)", StringComparison.Ordinal) ? m.Name : m.Name + " (Instance)" };
        (ownInstances ??= new HashSet<Material>(ReferenceEqualityComparer.Instance)).Add(copy);
        materials[slot] = copy;
        return copy;
    }

    /// <summary>Whether the material in that slot is an instance this renderer made.</summary>
    public bool OwnsMaterial(int slot) =>
        slot >= 0 && slot < materials.Length && materials[slot] is { } m && ownInstances is not null && ownInstances.Contains(m);

    /// <summary>The world-space box around what is drawn; empty (at the object's position) when unknown.</summary>
    public virtual Bounds WorldBounds => new(Transform.Position, default);

    protected internal override void OnEngineLiveChanged(bool isLive)
    {
        if (isLive)
        {
            if (listedIn is not null || SceneObject.World is not { } world) return;
            listedIn = RenderRegistry.Of(world);
            listedIn.AddRenderer(this);
        }
        else if (listedIn is not null)
        {
            listedIn.RemoveRenderer(this);
            listedIn = null;
        }
    }
}

/// <summary>Draws the mesh of the <see cref="MeshSource"/> on the same object, one material per sub-mesh.</summary>
public sealed class MeshDrawer : Renderer
{
    public override Bounds WorldBounds =>
        GetComponent<MeshSource>()?.mesh is { } mesh ? mesh.Bounds.Transformed(Transform.LocalToWorldMatrix) : base.WorldBounds;
}

/// <summary>Holds the mesh that the renderer and colliders on the same object use.</summary>
public sealed class MeshSource : Component
{
    public Mesh? mesh;
}
