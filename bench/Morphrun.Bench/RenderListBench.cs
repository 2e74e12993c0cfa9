/*
 * Setup boots level 1, lets it settle for 120 frames, fixes one camera view and checks that the
 * render list and the scene walk find the same number of items. Both benchmarks then work on that
 * unchanged world and view, with the walk as the baseline. SceneWalk goes from Collect through the
 * recursive Visit to Add, which culls a mesh and files one item per drawn submesh as opaque or
 * transparent; Collect sorts both at the end. Its arrays and counts are shared by these three
 * methods, so a walk must finish before the next one starts.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using BenchmarkDotNet.Attributes;
using Morphrun.Engine;
using Morphrun.Engine.Assets;
using Morphrun.Engine.Rendering;
using Morphrun.Game;

namespace Morphrun.Bench;

/// <summary>
/// Building the main camera's render list for level 1 as the game assembles it (461 x 819, as the
/// window opens under a 1280 x 1024 display), against a walk over the whole scene that collects,
/// culls and sorts the same meshes, which is how drawing found them before the registry fed it.
/// </summary>
[MemoryDiagnoser]
public class RenderListBench
{
    private HeadlessHost host = null!;
    private RenderView view;
    private readonly RenderList list = new();
    private readonly SceneWalk walk = new();
    private string folder = "";

    [GlobalSetup]
    public void Setup()
    {
        Log.ToStandardError = false;
        folder = BenchKit.FreshFolder();
        Directory.CreateDirectory(folder);
        StoredSettings.DataFolder = folder;
        host = new HeadlessHost(1, 1f / 60f, null, 461, 819);
        GameBoot.Start(host.World, 1);
        host.Step(120);
        var cam = Camera.MainOf(host.World) ?? throw new InvalidOperationException("level 1 has no main camera");
        if (!RenderView.TryCreate(cam, 461, 819, host.World.GetService<AtmosphereState>(), out view))
            throw new InvalidOperationException("the main camera covers no pixel");
        list.Build(host.World, view);
        // This first walk also grows the walk's arrays to the size the level needs, so the
        // measured walks find them large enough.
        int walked = walk.Collect(host.World, view);
        int listed = list.Opaque.Length + list.Transparent.Length;
        // Equal totals show that both ways cull alike, without which their times could not be
        // compared; the order of the items is not checked. Fewer than 100 items would mean that
        // the level is not really in view.
        if (listed != walked || listed < 100) throw new InvalidOperationException($"the list has {listed} items, the walk {walked}");
        Console.WriteLine($"// level 1: {RenderRegistry.Of(host.World).Renderers.Count} live renderers, {listed} items in {list.OpaqueBatches.Length + list.TransparentBatches.Length} batches");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        // The host goes first, and a deletion that still fails with an IOException only leaves the
        // temporary folder behind instead of failing the run.
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    [Benchmark]
    public int BuildRenderList()
    {
        list.Build(host.World, view);
        return list.OpaqueBatches.Length;
    }

    [Benchmark(Baseline = true)]
    public int WalkWholeScene() => walk.Collect(host.World, view);

    /// <summary>The scene walk: every active object visited from the roots, its mesh culled and sorted as the render list does.</summary>
    private sealed class SceneWalk
    {
        private readonly MeshLods lods = new();
        private RenderItem[] opaque = new RenderItem[1024];
        private RenderItem[] transparent = new RenderItem[256];
        private int opaqueCount, transparentCount;

        /// <summary>
        /// Within a queue, items of one material and then of one mesh become neighbours, and depth
        /// decides only among those, smaller first. The keys are identity hashes, so they group
        /// items but give no meaningful order between materials.
        /// </summary>
        private static readonly Comparison<RenderItem> OpaqueOrder = static (a, b) =>
            a.Queue != b.Queue ? a.Queue.CompareTo(b.Queue)
            : a.MaterialKey != b.MaterialKey ? a.MaterialKey.CompareTo(b.MaterialKey)
            : a.MeshKey != b.MeshKey ? a.MeshKey.CompareTo(b.MeshKey)
            : a.Depth.CompareTo(b.Depth);

        /// <summary>
        /// The operands are swapped for depth, so the larger comes first: depths 5 and 12 sort as
        /// 12, 5. Blending needs the farther surface drawn before the nearer one.
        /// </summary>
        private static readonly Comparison<RenderItem> TransparentOrder = static (a, b) =>
            a.Queue != b.Queue ? a.Queue.CompareTo(b.Queue) : b.Depth.CompareTo(a.Depth);

        public int Collect(World world, in RenderView view)
        {
            // Only the counts are reset; the arrays keep their size and old entries, which is why
            // the sorts below are limited to the counted part.
            opaqueCount = transparentCount = 0;
            var atmosphere = world.GetService<AtmosphereState>();
            var roots = world.Roots;
            for (int i = 0; i < roots.Count; i++) Visit(roots[i], view, atmosphere);
            opaque.AsSpan(0, opaqueCount).Sort(OpaqueOrder);
            transparent.AsSpan(0, transparentCount).Sort(TransparentOrder);
            return opaqueCount + transparentCount;
        }

        private void Visit(SceneObject o, in RenderView view, AtmosphereState atmosphere)
        {
            // Returning here skips the children too, so an inactive parent hides its whole subtree
            // and ActiveSelf is enough at each level.
            if (!o.ActiveSelf || o.IsDestroyed) return;
            // The layer mask decides only about this object's own mesh; its children are visited
            // in either case, as they may be on another layer.
            if (Layers.InMask(view.CullingMask, o.Layer))
            {
                MeshDrawer? drawer = null;
                MeshSource? source = null;
                var comps = o.Components;
                for (int i = 0; i < comps.Count; i++)
                {
                    if (comps[i] is MeshDrawer d) drawer = d;
                    else if (comps[i] is MeshSource s) source = s;
                }
                if (drawer is not null && drawer.Enabled && !drawer.IsDestroyed && source?.mesh is { } mesh) Add(drawer, mesh, view, atmosphere);
            }
            var kids = o.Transform.Children;
            for (int i = 0; i < kids.Count; i++) Visit(kids[i].SceneObject, view, atmosphere);
        }

        private void Add(MeshDrawer drawer, Mesh mesh, in RenderView view, AtmosphereState atmosphere)
        {
            var mats = drawer.materials;
            if (mats.Length == 0 || mesh.VertexCount == 0) return;
            var model = drawer.Transform.LocalToWorldMatrix;
            var b = mesh.Bounds;
            var centre = Vector3.Transform(b.Center, model);
            // The sphere reaches the box's corners, while the screen size further down uses the
            // longest extent alone. Extents (1, 2, 2) at a scale of 2 give a radius of 3 * 2 = 6
            // but a size of 2 * 2 = 4.
            float radius = b.Extents.Length() * RenderList.MaxScale(model);
            if (!view.Frustum.Touches(centre, radius)) return;
            float depth = view.DepthOf(centre);
            // Fog is judged once for the mesh but applied per material below: only a One/Zero
            // blend, which overwrites what is behind it, is dropped.
            bool fogged = view.FogHides && RenderCulling.BeyondFog(atmosphere, depth, radius);
            var e = b.Extents;
            float pixels = RenderCulling.ScreenSize(MathF.Max(e.X, MathF.Max(e.Y, e.Z)) * RenderList.MaxScale(model), depth, view.PixelsPerUnitAtOne);
            if (pixels < RenderCulling.MinPixels) return;
            var drawn = lods.Pick(mesh, pixels);
            // The picked level of detail supplies the submeshes, and those without a material slot
            // are left out: three submeshes with two materials give at most two items.
            for (int s = 0; s < drawn.SubMeshCount && s < mats.Length; s++)
            {
                var mat = mats[s];
                if (mat is null || drawn.GetTriangles(s).Length < 3) continue;
                if (fogged && mat.SrcBlend == BlendFactor.One && mat.DstBlend == BlendFactor.Zero) continue;
                int queue = mat.EffectiveRenderQueue;
                var item = new RenderItem
                {
                    Mesh = drawn, SubMesh = s, Material = mat, Model = model, Depth = depth, Queue = queue,
                    MaterialKey = RuntimeHelpers.GetHashCode(mat), MeshKey = RuntimeHelpers.GetHashCode(drawn),
                };
                if (queue >= RenderList.TransparentQueueStart)
                {
                    if (transparentCount == transparent.Length) Array.Resize(ref transparent, transparent.Length * 2);
                    transparent[transparentCount++] = item;
                }
                else
                {
                    if (opaqueCount == opaque.Length) Array.Resize(ref opaque, opaque.Length * 2);
                    opaque[opaqueCount++] = item;
                }
            }
        }
    }
}
