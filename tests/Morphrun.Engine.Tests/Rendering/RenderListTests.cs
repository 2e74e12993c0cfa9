/*
 * Builds a RenderList from a small headless world and checks which items it holds, in what order,
 * and how they fall into batches. Tests place objects with Shape, call Build to make a view from
 * the shared camera and refill the list, and then read its opaque, transparent, shadow or emitter
 * spans. The list is reused between builds, so several tests change the scene and build again to
 * see items leave or return. Expected depths are mostly the z coordinates, because the camera
 * stands at the origin and looks along +z.
 */
using System.Numerics;
using Morphrun.Engine.Assets;
using Morphrun.Engine.Rendering;

namespace Morphrun.Engine.Tests.Rendering;

public sealed class RenderListTests : IDisposable
{
    public enum Where { InFront, Behind, FarToTheLeft, PastTheFarClip, UnderAPixel, BesideTheView, AroundTheCamera }

    public enum Change { Disabled, Deactivated, ParentDeactivated, Destroyed, MeshTakenAway, MaterialsEmptied }

    private readonly HeadlessHost host = new();
    private readonly RenderList list = new();
    private readonly Camera camera;
    /// <summary>
    /// This and the next material differ in name alone, so items that are kept apart between them
    /// are kept apart by the material itself and not by shader or queue.
    /// </summary>
    private readonly Material plain = new(ShaderKind.Lit) { Name = "plain" };
    private readonly Material other = new(ShaderKind.Lit) { Name = "other" };
    private readonly Material glass = Blended("glass");

    /// <summary>
    /// Field initialisers run before this body, so host has already made its world when the camera
    /// is created in it.
    /// </summary>
    public RenderListTests()
    {
        // At the origin looking along +z, 60 degrees up and down, near 0.3, far 1000.
        camera = new SceneObject("Camera").AddComponent<Camera>();
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Sets both the transparent queue and the source-alpha blend factors, which is what puts the
    /// item among the transparent ones and exempts it from fog culling.
    /// </summary>
    private static Material Blended(string name)
    {
        var m = new Material(ShaderKind.Unlit) { Name = name, RenderQueue = Material.TransparentQueue };
        m.SetInt(Material.SrcBlendProperty, (int)BlendFactor.SrcAlpha);
        m.SetInt(Material.DstBlendProperty, (int)BlendFactor.OneMinusSrcAlpha);
        return m;
    }

    /// <summary>
    /// Makes an object with a mesh and one material and returns its drawer. The parent is set
    /// before the world position, so the mesh ends up at position wherever the parent stands.
    /// </summary>
    private static MeshDrawer Shape(string name, Vector3 position, Material? material, PrimitiveKind kind = PrimitiveKind.Cube,
                                    SceneObject? parent = null)
    {
        var o = new SceneObject(name);
        if (parent is not null) o.Transform.SetParent(parent.Transform, false);
        o.Transform.Position = position;
        // Primitive hands out the same mesh for the same kind, and batching relies on that:
        // objects made by separate calls can still share a batch.
        o.AddComponent<MeshSource>().mesh = Mesh.Primitive(kind);
        var r = o.AddComponent<MeshDrawer>();
        r.materials = [material];
        return r;
    }

    /// <summary>
    /// The default size is upright. With 30 degrees up and down, the view reaches tan 30 * 540 /
    /// 960, about 0.32, to each side per unit of depth, so about 3.2 at depth 10.
    /// </summary>
    private void Build(int width = 540, int height = 960)
    {
        Assert.True(RenderView.TryCreate(camera, width, height, host.World.GetService<AtmosphereState>(), out var view));
        list.Build(host.World, view);
    }

    private static float[] Depths(ReadOnlySpan<RenderItem> items)
    {
        var d = new float[items.Length];
        for (int i = 0; i < d.Length; i++) d[i] = items[i].Depth;
        return d;
    }

    // ---- culling ----

    [Theory]
    [InlineData(Where.InFront, true)]
    [InlineData(Where.Behind, false)]
    [InlineData(Where.FarToTheLeft, false)]
    [InlineData(Where.PastTheFarClip, false)]
    [InlineData(Where.UnderAPixel, false)]
    [InlineData(Where.BesideTheView, true)]
    [InlineData(Where.AroundTheCamera, true)]
    public void Only_meshes_that_reach_the_view_and_cover_a_pixel_are_listed(Where where, bool listed)
    {
        // Each place fails or passes for a single reason. FarToTheLeft is 100 to the side where
        // the view ends at about 3.2, and PastTheFarClip lies 10 beyond the far distance of 1000,
        // more than the cube's own extent can bridge.
        var r = Shape("box", where switch
        {
            Where.InFront => new Vector3(0, 0, 10),
            Where.Behind => new Vector3(0, 0, -10),
            Where.FarToTheLeft => new Vector3(-100, 0, 10),
            Where.PastTheFarClip => new Vector3(0, 0, 1010),
            Where.UnderAPixel => new Vector3(0, 0, 500),
            // Half a unit outside the left edge of the view at depth 10: the bounding sphere still reaches in.
            Where.BesideTheView => new Vector3(-10f * MathF.Tan(30f * MathUtil.Deg2Rad) * 540f / 960f - 0.5f, 0, 10),
            _ => new Vector3(0, 0, -20),
        }, plain);
        // Depth 500 is well inside the far distance, so only the size can exclude this cube:
        // scaled to 0.02 it covers far less than a pixel.
        if (where == Where.UnderAPixel) r.Transform.LocalScale = new Vector3(0.02f);
        // The centre is 20 behind the camera, but a cube scaled to 60 extends 30 each way and so
        // reaches 10 in front. A test of the centre alone would lose it.
        if (where == Where.AroundTheCamera) r.Transform.LocalScale = new Vector3(60f);
        Build();
        Assert.Equal(listed ? 1 : 0, list.Opaque.Length);
    }

    [Fact]
    public void Fog_that_matches_the_background_hides_only_unblended_meshes_wholly_past_its_end()
    {
        var fog = host.World.GetService<AtmosphereState>();
        fog.Fog = true;
        // Fog may hide meshes only where it equals what is drawn behind them, so without this line
        // the far mesh would stay listed.
        fog.FogColor = camera.backgroundColor;
        fog.FogStartDistance = 20f;
        fog.FogEndDistance = 60f;
        Shape("near", new Vector3(0, 0, 30), plain);
        Shape("far", new Vector3(0, 0, 200), plain);
        Shape("far glass", new Vector3(0, 0, 200), glass);
        Build();
        Assert.Equal([30f], Depths(list.Opaque));
        // Blended meshes are kept at the same depth at which the solid one was dropped.
        Assert.Equal([200f], Depths(list.Transparent));

        // Against a sky picture the fogged mesh would show as a shape, so it stays.
        fog.SkyMaterial = new Material(ShaderKind.Sky) { Color = camera.backgroundColor };
        // The fog itself is unchanged; the new build reads the sky material and no longer culls by
        // fog, although the colours are equal.
        Build();
        Assert.Equal([30f, 200f], Depths(list.Opaque));
    }

    [Fact]
    public void Small_round_meshes_are_drawn_with_coarser_versions_and_near_ones_with_their_own()
    {
        var sphere = Mesh.Primitive(PrimitiveKind.Sphere);
        Shape("near", new Vector3(0, 0, 3), plain, PrimitiveKind.Sphere);
        // A hundred times farther than the near sphere, so about a hundredth of its size on
        // screen.
        Shape("far", new Vector3(0, 0, 300), plain, PrimitiveKind.Sphere);
        Build();
        Assert.Equal(2, list.Opaque.Length);
        // Sorted here, so that index 0 is the near sphere whatever order the list itself uses.
        var byDepth = list.Opaque.ToArray().OrderBy(i => i.Depth).ToArray();
        Assert.Same(sphere, byDepth[0].Mesh);
        Assert.NotSame(sphere, byDepth[1].Mesh);
        // Being another mesh is not enough; it must also have fewer vertices to count as coarser.
        Assert.True(byDepth[1].Mesh.VertexCount < sphere.VertexCount);
    }

    // ---- order and batches ----

    [Fact]
    public void Opaque_items_run_near_to_far_and_transparent_ones_far_to_near_after_lower_queues()
    {
        // The queue outranks depth. The cutout at depth 5 is the nearest solid mesh and still
        // comes last, because its queue is higher than that of the plain ones.
        var cutout = new Material(ShaderKind.Lit) { Name = "cutout", RenderQueue = Material.AlphaTestQueue };
        var veil = Blended("veil");
        // A higher queue than the glass, so both veils follow all the glass, even the one at depth
        // 50, which plain far-to-near order would put first.
        veil.RenderQueue = Material.TransparentQueue + 100;
        // The depths come neither rising nor falling, so arrival order could not pass for a sorted
        // one.
        foreach (float z in new[] { 30f, 10f, 20f })
        {
            Shape("solid", new Vector3(0, 0, z), plain);
            Shape("glass", new Vector3(1, 0, z), glass);
        }
        Shape("cutout", new Vector3(0, 0, 5), cutout);
        Shape("veil", new Vector3(0, 0, 50), veil);
        Shape("veil near", new Vector3(0, 0, 4), veil);
        Build();

        var opaque = list.Opaque.ToArray();
        Assert.Equal([10f, 20f, 30f, 5f], opaque.Select(i => MathF.Round(i.Depth)));
        Assert.Equal([Material.GeometryQueue, Material.GeometryQueue, Material.GeometryQueue, Material.AlphaTestQueue], opaque.Select(i => i.Queue));
        var transparent = list.Transparent.ToArray();
        Assert.Equal([30f, 20f, 10f, 50f, 4f], transparent.Select(i => MathF.Round(i.Depth)));
        Assert.Equal(["glass", "glass", "glass", "veil", "veil"], transparent.Select(i => i.Material.Name));
    }

    [Fact]
    public void Items_of_one_mesh_and_material_become_one_batch()
    {
        // The solid groups overlap in depth: boxes at 10 to 12, balls at 10 and 11, red boxes at
        // 12 and 11. Strict near-to-far order would mix them and break the batches apart, so equal
        // mesh and material must be kept together ahead of depth.
        for (int i = 0; i < 3; i++) Shape("box", new Vector3(i - 1, 0, 10 + i), plain);
        for (int i = 0; i < 2; i++) Shape("ball", new Vector3(i, 1, 10 + i), plain, PrimitiveKind.Sphere);
        for (int i = 0; i < 2; i++) Shape("red box", new Vector3(i, -1, 12 - i), other);
        for (int i = 0; i < 2; i++) Shape("glass box", new Vector3(i, 2, 12), glass);
        Build();

        Assert.Equal(7, list.Opaque.Length);
        var batches = list.OpaqueBatches.ToArray();
        Assert.Equal(3, batches.Length);
        Assert.Equal(list.Opaque.Length, batches.Sum(b => b.Count));
        var opaque = list.Opaque;
        // A batch is a range of the item list, from Start up to but not including Start + Count,
        // and its mesh and material must hold for each item inside.
        foreach (var b in batches)
            for (int i = b.Start; i < b.Start + b.Count; i++)
            {
                Assert.Same(b.Mesh, opaque[i].Mesh);
                Assert.Same(b.Material, opaque[i].Material);
            }
        // The counts are sorted because the order of the groups is not part of the check.
        Assert.Equal([2, 2, 3], batches.Select(b => b.Count).Order());
        var glassBatch = Assert.Single(list.TransparentBatches.ToArray());
        Assert.Equal(2, glassBatch.Count);
    }

    [Fact]
    public void Each_sub_mesh_is_an_item_with_its_own_material_and_a_missing_material_leaves_it_out()
    {
        var cube = Mesh.Primitive(PrimitiveKind.Cube);
        var twoParts = new Mesh("two parts")
        {
            Vertices = cube.Vertices, Normals = cube.Normals, Uv = cube.Uv, Bounds = cube.Bounds,
        };
        var tris = cube.Triangles;
        // Both sub-meshes use the same vertices; each takes one half of the cube's triangles.
        twoParts.SetTriangles(tris[..(tris.Length / 2)], 0);
        twoParts.SetTriangles(tris[(tris.Length / 2)..], 1);
        var r = Shape("parts", new Vector3(0, 0, 10), plain);
        // Swaps the cube that Shape assigned for the mesh in two parts. Materials are then matched
        // to sub-meshes by index.
        r.GetComponent<MeshSource>()!.mesh = twoParts;
        r.materials = [plain, other];
        Build();
        Assert.Equal([(0, "plain"), (1, "other")], list.Opaque.ToArray().Select(i => (i.SubMesh, i.Material.Name)).OrderBy(p => p.SubMesh));
        // One mesh still needs two batches here, because the materials differ.
        Assert.Equal(2, list.OpaqueBatches.Length);

        // The null drops sub-mesh 0 only. The other keeps its index 1 and its material and does
        // not move up into the gap.
        r.materials = [null, other];
        Build();
        Assert.Equal([1], list.Opaque.ToArray().Select(i => i.SubMesh));
    }

    [Fact]
    public void Equal_items_keep_the_order_their_renderers_arrived_in_when_others_leave()
    {
        var panes = new List<MeshDrawer>();
        // The panes all stand at depth 10 with one mesh and material, so no sort key separates
        // them and arrival order has to decide.
        for (int i = 0; i < 5; i++) panes.Add(Shape("pane" + i, new Vector3(i - 2, 0, 10), glass));
        Build();
        Assert.Equal(["pane0", "pane1", "pane2", "pane3", "pane4"], Owners(list.Transparent, panes));

        // The registry fills the gap with its last renderer; the list must not follow that.
        SceneObject.Destroy(panes[1].SceneObject);
        // Destroy takes effect with the step, so the list is built only afterwards.
        host.Step();
        Build();
        Assert.Equal(["pane0", "pane2", "pane3", "pane4"], Owners(list.Transparent, panes));
    }

    /// <summary>
    /// Finds the name behind each item by comparing its model matrix with those of the drawers.
    /// This works only while no two drawers share a place, as with the panes at different x.
    /// IsDestroyed is tested first, so the Transform of a destroyed drawer is not touched.
    /// </summary>
    private static string[] Owners(ReadOnlySpan<RenderItem> items, List<MeshDrawer> drawers)
    {
        var names = new string[items.Length];
        for (int i = 0; i < items.Length; i++)
        {
            var model = items[i].Model;
            names[i] = drawers.First(d => !d.IsDestroyed && d.Transform.LocalToWorldMatrix == model).Name;
        }
        return names;
    }

    // ---- what takes part ----

    [Theory]
    [InlineData(Change.Disabled)]
    [InlineData(Change.Deactivated)]
    [InlineData(Change.ParentDeactivated)]
    [InlineData(Change.Destroyed)]
    [InlineData(Change.MeshTakenAway)]
    [InlineData(Change.MaterialsEmptied)]
    public void A_renderer_leaves_the_list_when_it_stops_taking_part_and_comes_back_after(Change change)
    {
        var parent = new SceneObject("Group");
        var stays = Shape("stays", new Vector3(0, 0, 20), plain);
        var r = Shape("changes", new Vector3(0, 0, 10), plain, parent: parent);
        Build();
        Assert.Equal([10f, 20f], Depths(list.Opaque));

        // Do has made the change by the time the switch returns; only the way back is kept in
        // undo. A destroyed object can't be revived, so its undo creates a new one at the same
        // place.
        Action undo = change switch
        {
            Change.Disabled => Do(() => r.Enabled = false, () => r.Enabled = true),
            Change.Deactivated => Do(() => r.SceneObject.SetActive(false), () => r.SceneObject.SetActive(true)),
            Change.ParentDeactivated => Do(() => parent.SetActive(false), () => parent.SetActive(true)),
            Change.Destroyed => Do(() => { SceneObject.Destroy(r.SceneObject); host.Step(); }, () => Shape("again", new Vector3(0, 0, 10), plain)),
            Change.MeshTakenAway => Do(() => r.GetComponent<MeshSource>()!.mesh = null, () => r.GetComponent<MeshSource>()!.mesh = Mesh.Primitive(PrimitiveKind.Cube)),
            _ => Do(() => r.materials = [], () => r.materials = [plain]),
        };
        Build();
        Assert.Equal([20f], Depths(list.Opaque));
        // Guards against a change that reaches too far and switches off the neighbour as well.
        Assert.True(stays.IsActiveAndEnabled);

        undo();
        Build();
        Assert.Equal([10f, 20f], Depths(list.Opaque));
    }

    /// <summary>
    /// Runs change at once and hands back undo unrun, so that each case above can state both as a
    /// pair.
    /// </summary>
    private static Action Do(Action change, Action undo)
    {
        change();
        return undo;
    }

    [Fact]
    public void Templates_outside_the_world_are_never_listed()
    {
        var template = SceneObject.CreateInert("Template");
        template.AddComponent<MeshSource>().mesh = Mesh.Primitive(PrimitiveKind.Cube);
        template.AddComponent<MeshDrawer>().materials = [plain];
        template.Transform.Position = new Vector3(0, 0, 10);
        Build();
        Assert.Empty(list.Opaque.ToArray());

        // The clone is live in the world and takes over the template's mesh, material and
        // position, so it is listed without further setup.
        SceneObject.Clone(template);
        Build();
        Assert.Single(list.Opaque.ToArray());
    }

    // ---- layers and cameras ----

    [Theory]
    [InlineData(-1, new[] { 0, 8, 9 })]
    [InlineData(1 << 8, new[] { 8 })]
    [InlineData((1 << 0) | (1 << 9), new[] { 0, 9 })]
    [InlineData(0, new int[0])]
    public void A_camera_lists_only_what_is_on_its_layers(int mask, int[] layers)
    {
        foreach (int layer in new[] { 0, 8, 9 })
        {
            // The layer is coded into the depth, 10 + layer, so the check can read it back from
            // the item.
            var r = Shape("on " + layer, new Vector3(0, layer * 0.5f, 10 + layer), plain);
            r.SceneObject.Layer = layer;
            var fx = new SceneObject("fx " + layer) { Layer = layer };
            fx.Transform.Position = new Vector3(0, 0, 10);
            // An emitter is listed only when it has particles, so each gets some at once, without
            // a frame being stepped.
            fx.AddComponent<ParticleEmitter>().Emit(3);
        }
        camera.cullingMask = mask;
        Build();
        // Depth is measured along the view, not as distance to the eye: layer 9 at (0, 4.5, 19) is
        // about 19.5 away but must round to 19. Near-first order already gives rising layers,
        // while the emitters all stand at depth 10 and need sorting.
        Assert.Equal(layers, list.Opaque.ToArray().Select(i => (int)MathF.Round(i.Depth) - 10));
        Assert.Equal(layers, list.Emitters.ToArray().Select(e => e.Layer).Order());
    }

    [Fact]
    public void Particle_systems_are_listed_far_first_and_only_with_particles()
    {
        foreach (float z in new[] { 5f, 40f, 20f })
        {
            var o = new SceneObject("fx" + z);
            o.Transform.Position = new Vector3(0, 0, z);
            o.AddComponent<ParticleEmitter>().Emit(2);
        }
        new SceneObject("empty").AddComponent<ParticleEmitter>().playOnCreate = false;
        Build();
        Assert.Equal(["fx40", "fx20", "fx5"], list.Emitters.ToArray().Select(e => e.Name));
    }

    [Fact]
    public void Cameras_draw_in_order_of_depth_and_only_while_they_take_part()
    {
        // The shared camera keeps its default depth and is expected between -1 and 5. The disabled
        // one must be left out altogether.
        var overlay = new SceneObject("Overlay").AddComponent<Camera>();
        overlay.depth = 5;
        var back = new SceneObject("Back").AddComponent<Camera>();
        back.depth = -1;
        var off = new SceneObject("Off").AddComponent<Camera>();
        off.Enabled = false;
        var order = new List<Camera>();
        RenderList.CamerasInOrder(host.World, order);
        Assert.Equal(["Back", "Camera", "Overlay"], order.Select(c => c.Name));
    }

    [Fact]
    public void A_viewport_that_covers_no_pixel_gives_no_view()
    {
        // A width of zero is enough to refuse the view, although the height is not zero.
        camera.viewport = new Rect(0.2f, 0.2f, 0f, 0.5f);
        Assert.False(RenderView.TryCreate(camera, 540, 960, new AtmosphereState(), out _));
        camera.viewport = new Rect(0.5f, 0f, 0.5f, 1f);
        Assert.True(RenderView.TryCreate(camera, 540, 960, new AtmosphereState(), out var view));
        // Half of 540 is 270, both for the left edge and for the width.
        Assert.Equal((270, 0, 270, 960), (view.X, view.Y, view.Width, view.Height));
    }

    [Fact]
    public void Blob_shadows_are_listed_unless_the_sun_casts_none()
    {
        var runner = new SceneObject("Runner");
        runner.Transform.Position = new Vector3(0, 1, 10);
        var blob = runner.AddComponent<BlobShadow>();
        // There is no ground in this world, so the blob must not depend on finding one.
        blob.followGround = false;
        var sun = new SceneObject("Sun").AddComponent<Light>();
        Build();
        var disc = Assert.Single(list.Shadows.ToArray());
        Assert.Equal(blob.size * 0.5f, disc.Radius, 4);
        // The sun scales the opacity relative to the neutral strength: at exactly that strength
        // the disc has the blob's own opacity.
        Assert.Equal(blob.opacity * sun.shadowStrength / RenderList.NeutralShadowStrength, disc.Alpha, 4);

        sun.shadows = LightShadows.None;
        Build();
        Assert.Empty(list.Shadows.ToArray());
    }
}
