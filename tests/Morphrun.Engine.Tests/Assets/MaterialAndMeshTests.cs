/*
 * Checks how renderers share or own materials, what a material copy carries over, the shape of the
 * built-in meshes, and the bounds and listing of live renderers. The sharing test follows one slot
 * through its changes: shared, then owned after the first read of Material, then shared again once
 * a new material is assigned. The mesh tests work from vertices, normals and triangle indices
 * alone and draw nothing.
 */
using System.Numerics;
using Morphrun.Engine.Assets;
using Morphrun.Engine.Rendering;

namespace Morphrun.Engine.Tests.Assets;

public sealed class MaterialAndMeshTests : IDisposable
{
    private readonly HeadlessHost host = new();
    public void Dispose() => host.Dispose();

    [Fact]
    public void Renderers_share_materials_until_one_asks_for_its_own_instance()
    {
        var shared = new Material { Name = "Materials/door", Color = Color.Green };
        var template = SceneObject.CreateInert("door");
        template.AddComponentRaw(new MeshDrawer { materials = [shared] });

        // Both clones keep the template's material in their slot, as materials are not copied by
        // cloning.
        var a = SceneObject.Clone(template).GetComponent<MeshDrawer>()!;
        var b = SceneObject.Clone(template).GetComponent<MeshDrawer>()!;
        Assert.Same(shared, a.SharedMaterial);
        Assert.Same(shared, b.SharedMaterial);

        // This read is what makes the copy and puts it into the slot; reading SharedMaterial above
        // left the slot as it was. Code that only wants to look at a material should therefore use
        // SharedMaterial.
        var own = a.Material!;
        own.Color = Color.Red;

        Assert.NotSame(shared, own);
        Assert.Same(own, a.Material);            // made once
        Assert.Same(own, a.SharedMaterial);      // and now in the slot
        Assert.Equal("Materials/door (Instance)", own.Name);
        Assert.Equal(Color.Green, shared.Color);
        Assert.Same(shared, b.SharedMaterial);

        // A clone of the changed renderer makes its own copy again on first access.
        var c = SceneObject.Clone(a.SceneObject).GetComponent<MeshDrawer>()!;
        Assert.NotSame(own, c.Material);
        Assert.Equal(Color.Red, c.Material!.Color);

        // Putting a shared material into a slot makes the next access copy that one.
        var floor = new Material { Name = "floor" };
        var slots = a.Materials;
        slots[0] = floor;
        // Assigning the array is what ends the ownership of slot 0; the next InstanceAt then
        // copies "floor" instead of returning the old red instance.
        a.Materials = slots;
        Assert.False(a.OwnsMaterial(0));
        Assert.NotSame(floor, a.InstanceAt(0));
        Assert.Equal("floor (Instance)", a.InstanceAt(0)!.Name);
    }

    [Fact]
    public void Material_copy_keeps_every_property_and_changes_apart()
    {
        var m = new Material(ShaderKind.Unlit) { Name = "sky", RenderQueue = 3000 };
        m.SetInt(Material.SrcBlendProperty, 5);
        m.SetFloat(Material.ModeProperty, 2);
        m.EnableKeyword(Material.AlphaBlendKeyword);
        m.SetOverrideTag("RenderType", "Transparent");
        m.MainTextureScale = new Vector2(1, 4);

        var copy = new Material(m);
        // The source is changed after the copy is made, so a copy that shared its property or
        // keyword storage would fail the checks below.
        m.SetInt(Material.SrcBlendProperty, 1);
        m.DisableKeyword(Material.AlphaBlendKeyword);

        Assert.Equal("sky", copy.Name);
        Assert.Equal(ShaderKind.Unlit, copy.Shader);
        // The copy still has the 5 set before copying, read here as a blend factor, and not the
        // later 1.
        Assert.Equal(BlendFactor.SrcAlpha, copy.SrcBlend);
        // The value was set as a float and is read as an int, so both ways of access must reach
        // the same property.
        Assert.Equal(2, copy.GetInt(Material.ModeProperty));
        Assert.True(copy.IsKeywordEnabled(Material.AlphaBlendKeyword));
        Assert.Equal("Transparent", copy.GetTag("RenderType"));
        Assert.Equal(new Vector2(1, 4), copy.MainTextureScale);
        Assert.Equal(3000, copy.EffectiveRenderQueue);
        // With no queue set on the material, the effective one depends on the shader kind.
        Assert.Equal(Material.GeometryQueue, new Material().EffectiveRenderQueue);
        Assert.Equal(Material.SkyQueue, new Material(ShaderKind.Sky).EffectiveRenderQueue);
    }

    [Theory]
    [InlineData(PrimitiveKind.Cube, 1f, 1f, 1f)]
    [InlineData(PrimitiveKind.Sphere, 1f, 1f, 1f)]
    [InlineData(PrimitiveKind.Capsule, 1f, 2f, 1f)]
    [InlineData(PrimitiveKind.Cylinder, 1f, 2f, 1f)]
    [InlineData(PrimitiveKind.Cone, 1f, 1f, 1f)]
    [InlineData(PrimitiveKind.Plane, 10f, 0f, 10f)]
    [InlineData(PrimitiveKind.Quad, 1f, 1f, 0f)]
    public void Primitives_have_unit_sizes_and_every_triangle_faces_outwards(PrimitiveKind kind, float x, float y, float z)
    {
        var mesh = Mesh.Primitive(kind);
        // A primitive is one shared mesh, so looking it up by its built-in name returns the same
        // object.
        Assert.Same(mesh, Mesh.FindBuiltin(Mesh.BuiltinName(kind)));
        var size = mesh.Bounds.Size;
        Assert.Equal(x, size.X, 3);
        Assert.Equal(y, size.Y, 3);
        Assert.Equal(z, size.Z, 3);
        Assert.Equal(Vector3.Zero, mesh.Bounds.Center);
        Assert.Equal(mesh.VertexCount, mesh.Normals.Length);
        Assert.Equal(mesh.VertexCount, mesh.Uv.Length);

        var t = mesh.Triangles;
        Assert.NotEmpty(t);
        for (int i = 0; i < t.Length; i += 3)
        {
            Vector3 a = mesh.Vertices[t[i]], b = mesh.Vertices[t[i + 1]], c = mesh.Vertices[t[i + 2]];
            // The cross product of two edges is as long as twice the triangle's area, so a length
            // near 0 means corners in one line or on one point. Its direction depends on the order
            // of the corners: swapping two of them flips it, and the dot product with the summed
            // corner normals turns negative.
            var face = Vector3.Cross(b - a, c - a);
            Assert.True(face.Length() > 1e-7f, $"degenerate triangle {i / 3}");
            var n = mesh.Normals[t[i]] + mesh.Normals[t[i + 1]] + mesh.Normals[t[i + 2]];
            Assert.True(Vector3.Dot(face, n) > 0, $"triangle {i / 3} of {kind} faces inwards");
        }
    }

    [Fact]
    public void Quad_faces_a_camera_that_looks_along_plus_z()
    {
        var quad = Mesh.Primitive(PrimitiveKind.Quad);
        Assert.All(quad.Normals, n => Assert.Equal(-Vector3.UnitZ, n));
        // Built-in meshes refuse changes because they are shared; Copy gives one that can be
        // edited.
        Assert.Throws<InvalidOperationException>(() => quad.Vertices = []);
        var copy = quad.Copy();
        copy.Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY];
        // The corners run (0,0,0), Y, X, and Y x X = -Z, so the computed normal points the same
        // way as the built-in quad's. With [0, 1, 2] it would be +Z.
        copy.Triangles = [0, 2, 1];
        copy.RecalculateNormals();
        Assert.Equal(-Vector3.UnitZ, copy.Normals[0]);
    }

    [Fact]
    public void Mesh_renderer_bounds_follow_the_transform_and_live_renderers_are_listed()
    {
        var o = new SceneObject("box");
        o.AddComponent<MeshSource>().mesh = Mesh.Primitive(PrimitiveKind.Cube);
        var r = o.AddComponent<MeshDrawer>();
        o.Transform.Position = new Vector3(0, 0, 5);
        o.Transform.LocalScale = new Vector3(2, 1, 1);
        o.Transform.Rotate(new Vector3(0, 90, 0));
        var b = r.WorldBounds;
        Assert.Equal(new Vector3(0, 0, 5), b.Center);
        // The scale makes the cube 2 long in x, and the quarter turn about y then lays that side
        // along z, which leaves 1 in x and 2 in z.
        Assert.Equal(1f, b.Size.X, 4);
        Assert.Equal(2f, b.Size.Z, 4);

        // Live renderers are listed for drawing; disabled, inactive or destroyed ones are not.
        var set = RenderRegistry.Of(host.World);
        Assert.Equal([r], set.Renderers);
        r.Enabled = false;
        Assert.Empty(set.Renderers);
        r.Enabled = true;
        o.SetActive(false);
        Assert.Empty(set.Renderers);
        o.SetActive(true);
        SceneObject.Destroy(o);
        // A frame passes before the check, so the test does not depend on Destroy taking effect at
        // once.
        host.Step();
        Assert.Empty(set.Renderers);
    }
}
