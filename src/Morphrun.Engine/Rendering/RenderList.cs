using System.Numerics;
using System.Runtime.CompilerServices;
using Morphrun.Engine.Assets;

namespace Morphrun.Engine.Rendering;

/// <summary>
/// What one camera draws in one frame, ready for a renderer: the meshes it sees, culled (outside
/// the view, too small, wholly in a fog that matches the background), sorted (opaque by material
/// and mesh and then near to far, transparent far to near) and cut into batches of one mesh and
/// material; the particle systems far to near, the trails and lines, and the blob shadows. It is
/// fed by the world's <see cref="RenderRegistry"/> (no walk over the scene) and knows nothing of
/// the graphics library. The renderer builds it once per camera per frame; every array is kept
/// and reused, so building allocates nothing once the arrays have grown.
/// </summary>
public sealed partial class RenderList
{
    /// <summary>Render queues from here on are drawn after the opaque ones, back to front.</summary>
    public const int TransparentQueueStart = 2501;

    private readonly MeshLods lods = new();
    private RenderItem[] opaque = new RenderItem[1024];
    private RenderItem[] transparent = new RenderItem[256];
    private int opaqueCount, transparentCount;
    private RenderBatch[] opaqueBatches = new RenderBatch[256];
    private RenderBatch[] transparentBatches = new RenderBatch[64];
    private int opaqueBatchCount, transparentBatchCount;

    private static readonly Comparison<RenderItem> OpaqueOrder = static (a, b) =>
        a.Queue != b.Queue ? a.Queue.CompareTo(b.Queue)
        : a.MaterialKey != b.MaterialKey ? a.MaterialKey.CompareTo(b.MaterialKey)
        : a.MeshKey != b.MeshKey ? a.MeshKey.CompareTo(b.MeshKey)
        : a.SubMesh != b.SubMesh ? a.SubMesh.CompareTo(b.SubMesh)
        // Near first within a run, so that the depth test spares the shading of what is hidden.
        : a.Depth != b.Depth ? a.Depth.CompareTo(b.Depth)
        : a.Sequence.CompareTo(b.Sequence);

    private static readonly Comparison<RenderItem> TransparentOrder = static (a, b) =>
        a.Queue != b.Queue ? a.Queue.CompareTo(b.Queue)
        : a.Depth != b.Depth ? b.Depth.CompareTo(a.Depth)
        : a.Sequence != b.Sequence ? a.Sequence.CompareTo(b.Sequence)
        : a.SubMesh.CompareTo(b.SubMesh);

    /// <summary>Opaque and alpha-tested items in drawing order.</summary>
    public ReadOnlySpan<RenderItem> Opaque => opaque.AsSpan(0, opaqueCount);
    /// <summary>Blended items (queue from <see cref="TransparentQueueStart"/>) in drawing order.</summary>
    public ReadOnlySpan<RenderItem> Transparent => transparent.AsSpan(0, transparentCount);
    /// <summary>Runs of <see cref="Opaque"/> that share mesh, sub-mesh and material.</summary>
    public ReadOnlySpan<RenderBatch> OpaqueBatches => opaqueBatches.AsSpan(0, opaqueBatchCount);
    /// <summary>Runs of <see cref="Transparent"/> that share mesh, sub-mesh and material.</summary>
    public ReadOnlySpan<RenderBatch> TransparentBatches => transparentBatches.AsSpan(0, transparentBatchCount);

    /// <summary>Collects, culls, sorts and batches what the view's camera sees of a world.</summary>
    public void Build(World world, in RenderView view)
    {
        ArgumentNullException.ThrowIfNull(world);
        Clear();
        var registry = RenderRegistry.Of(world);
        var atmosphere = world.GetService<AtmosphereState>();
        CollectMeshes(registry, view, atmosphere);
        opaque.AsSpan(0, opaqueCount).Sort(OpaqueOrder);
        transparent.AsSpan(0, transparentCount).Sort(TransparentOrder);
        opaqueBatchCount = Batch(opaque.AsSpan(0, opaqueCount), ref opaqueBatches);
        transparentBatchCount = Batch(transparent.AsSpan(0, transparentCount), ref transparentBatches);
        CollectEffects(world, registry, view, atmosphere);
    }

    /// <summary>
    /// Sorts a few made-up items and effects once, on the calling thread: the sorting code over
    /// our own item types is compiled at run time, and a host calls this on a worker so that the
    /// first frame that draws a scene does not compile it.
    /// </summary>
    public static void WarmUp()
    {
        var items = new RenderItem[3];
        items.AsSpan().Sort(OpaqueOrder);
        items.AsSpan().Sort(TransparentOrder);
        Array.Sort(new float[3], new ParticleEmitter[3], 0, 3);
    }

    /// <summary>Forgets what was collected, dropping the references so that a destroyed scene can be collected.</summary>
    public void Clear()
    {
        Array.Clear(opaque, 0, opaqueCount);
        Array.Clear(transparent, 0, transparentCount);
        Array.Clear(opaqueBatches, 0, opaqueBatchCount);
        Array.Clear(transparentBatches, 0, transparentBatchCount);
        opaqueCount = transparentCount = opaqueBatchCount = transparentBatchCount = 0;
        ClearEffects();
    }

    private void CollectMeshes(RenderRegistry registry, in RenderView view, AtmosphereState atmosphere)
    {
        var renderers = registry.Renderers;
        int mask = view.CullingMask;
        for (int i = 0; i < renderers.Count; i++)
        {
            if (renderers[i] is not MeshDrawer drawer || !Layers.InMask(mask, drawer.Layer)) continue;
            if (registry.SourceAt(i)?.mesh is { } mesh) Add(drawer, mesh, registry.SequenceAt(i), view, atmosphere);
        }
    }

    private void Add(MeshDrawer drawer, Mesh mesh, int sequence, in RenderView view, AtmosphereState atmosphere)
    {
        var mats = drawer.materials;
        if (mats.Length == 0 || mesh.VertexCount == 0) return;
        var model = drawer.Transform.LocalToWorldMatrix;
        var b = mesh.Bounds;
        var centre = Vector3.Transform(b.Center, model);
        float scale = MaxScale(model);
        float radius = b.Extents.Length() * scale;
        if (!view.Frustum.Touches(centre, radius)) return;
        float depth = view.DepthOf(centre);
        bool fogged = view.FogHides && RenderCulling.BeyondFog(atmosphere, depth, radius);
        // Screen size by the largest extent: the bounding sphere overstates a round mesh by up to 1.7 times.
        var e = b.Extents;
        float pixels = RenderCulling.ScreenSize(MathF.Max(e.X, MathF.Max(e.Y, e.Z)) * scale, depth, view.PixelsPerUnitAtOne);
        if (pixels < RenderCulling.MinPixels) return;
        var drawn = lods.Pick(mesh, pixels);
        int meshKey = RuntimeHelpers.GetHashCode(drawn);
        for (int s = 0; s < drawn.SubMeshCount && s < mats.Length; s++)
        {
            var mat = mats[s];
            if (mat is null || drawn.GetTriangles(s).Length < 3) continue;
            // Wholly fogged and unblended, it would come out in the background's own colour.
            if (fogged && mat.SrcBlend == BlendFactor.One && mat.DstBlend == BlendFactor.Zero) continue;
            int queue = mat.EffectiveRenderQueue;
            var item = new RenderItem
            {
                Mesh = drawn, SubMesh = s, Material = mat, Model = model, Depth = depth, Queue = queue,
                MaterialKey = RuntimeHelpers.GetHashCode(mat), MeshKey = meshKey, Sequence = sequence,
            };
            if (queue >= TransparentQueueStart) Append(ref transparent, ref transparentCount, item);
            else Append(ref opaque, ref opaqueCount, item);
        }
    }

    private static void Append(ref RenderItem[] items, ref int count, in RenderItem item)
    {
        if (count == items.Length) Array.Resize(ref items, items.Length * 2);
        items[count++] = item;
    }

    /// <summary>Cuts sorted items into runs of one mesh, sub-mesh and material; returns how many.</summary>
    private static int Batch(ReadOnlySpan<RenderItem> items, ref RenderBatch[] batches)
    {
        int n = 0, i = 0;
        while (i < items.Length)
        {
            ref readonly var first = ref items[i];
            int j = i + 1;
            while (j < items.Length && ReferenceEquals(items[j].Mesh, first.Mesh) && items[j].SubMesh == first.SubMesh
                   && ReferenceEquals(items[j].Material, first.Material)) j++;
            if (n == batches.Length) Array.Resize(ref batches, batches.Length * 2);
            batches[n++] = new RenderBatch(first.Mesh, first.SubMesh, first.Material, i, j - i);
            i = j;
        }
        return n;
    }

    /// <summary>The largest stretch of a transform's axes.</summary>
    public static float MaxScale(in Matrix4x4 m)
    {
        float x = m.M11 * m.M11 + m.M12 * m.M12 + m.M13 * m.M13;
        float y = m.M21 * m.M21 + m.M22 * m.M22 + m.M23 * m.M23;
        float z = m.M31 * m.M31 + m.M32 * m.M32 + m.M33 * m.M33;
        return MathF.Sqrt(MathF.Max(x, MathF.Max(y, z)));
    }
}
