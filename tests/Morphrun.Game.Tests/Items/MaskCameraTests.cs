/*
 * Tests MaskCamera, which makes walls between the camera and its target see-through and solid
 * again once they are out of the way. The constructor places the two, Wall puts a box volume on
 * the line between them, and Drawn adds a cube mesh with its own material. Tests then step the
 * host and read the material's alpha and blend settings.
 */
using System.Numerics;
using Morphrun.Engine;
using Morphrun.Engine.Assets;
using Morphrun.Engine.Physics;

namespace Morphrun.Game.Tests.Items;

public sealed class MaskCameraTests : IDisposable
{
    // One physics step per frame, so the colliders are where the test put them.
    private readonly HeadlessHost host = new(frameTime: 0.02f);
    private readonly LogCapture log = new();
    private readonly MaskCamera mask;

    public MaskCameraTests()
    {
        Log.ToStandardError = false;
        var target = new SceneObject("target").Transform;
        var cam = new SceneObject("camera");
        cam.Transform.Position = new Vector3(0, 5, -10);
        mask = cam.AddComponent<MaskCamera>();
        mask.Target = target;
    }

    public void Dispose()
    {
        log.Dispose();
        host.Dispose();
    }

    private static MeshDrawer Drawn(SceneObject o, Color color)
    {
        o.AddComponent<MeshSource>().mesh = Mesh.Primitive(PrimitiveKind.Cube);
        var r = o.AddComponent<MeshDrawer>();
        r.materials = [new Material { Color = color }];
        return r;
    }

    private static SceneObject Wall(int layer = 0)
    {
        var wall = new SceneObject("wall") { Layer = layer };
        // This is the midpoint between the camera at (0, 5, -10) and the target at the origin, so
        // the wall crosses the line of sight.
        wall.Transform.Position = new Vector3(0, 2.5f, -5);
        wall.Transform.LocalScale = new Vector3(4, 4, 0.5f);
        wall.AddComponent<BoxVolume>();
        return wall;
    }

    [Theory]
    [InlineData(new string[0], "Default", true)]
    [InlineData(new[] { "Mask" }, "Mask", true)]
    [InlineData(new[] { "Mask" }, "Default", false)]
    [InlineData(new[] { "NoSuchLayer" }, null, true)] // an unknown name masks layer 31
    public void Only_walls_on_the_masked_layers_turn_see_through(string[] layers, string? wallLayer, bool faded)
    {
        // An empty list still masks the Default layer, while a list that names another layer
        // leaves Default walls solid. A null wallLayer puts the wall on layer 31.
        mask.maskLayers = layers;
        var renderer = Drawn(Wall(wallLayer is null ? 31 : Layers.IndexOf(wallLayer)), Color.White);

        host.Step();

        Assert.Equal(faded ? 0.4f : 1f, renderer.materials[0]!.Color.A);
    }

    [Fact]
    public void A_wall_in_the_way_is_see_through_until_the_first_frame_it_is_not()
    {
        var wall = Wall();
        var own = Drawn(wall, new Color(0.2f, 0.4f, 0.6f, 1));
        // The trim has a mesh but no volume of its own, so it can only turn see-through along with
        // the wall it hangs from.
        var part = new SceneObject("trim");
        part.Transform.SetParent(wall.Transform, false);
        var trim = Drawn(part, Color.White);

        host.Step(2); // met in two frames in a row: never solid in between
        foreach (var m in new[] { own.materials[0]!, trim.materials[0]! })
        {
            Assert.Equal(0.4f, m.Color.A);
            Assert.Equal((int)RenderingMode.Transparent, m.GetInt(Material.ModeProperty));
            Assert.Equal(Material.TransparentQueue, m.RenderQueue);
            Assert.False(m.ZWrite);
        }
        // Only alpha may change; red, green and blue must survive both the fade and the way back.
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0.4f), own.materials[0]!.Color);

        // Moved far to the side, so a single frame must restore the alpha, mode, queue and depth
        // writing.
        wall.Transform.Position = new Vector3(20, 0, 0);
        host.Step();

        var back = own.materials[0]!;
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 1f), back.Color);
        Assert.Equal((int)RenderingMode.Opaque, back.GetInt(Material.ModeProperty));
        Assert.Equal(-1, back.RenderQueue);
        Assert.True(back.ZWrite);
    }

    [Fact]
    public void A_wall_destroyed_while_see_through_drops_out_quietly()
    {
        var wall = Wall();
        Drawn(wall, Color.White);
        host.Step();

        // Destroyed after the frame that faded it, while the component may still hold it from that
        // frame.
        SceneObject.Destroy(wall);
        host.Step(2);
        // A new wall in the same place must fade as usual, which shows that the component kept
        // working after the loss.
        var next = Drawn(Wall(), Color.White);
        host.Step();

        Assert.Empty(log.Errors);
        Assert.Equal(0.4f, next.materials[0]!.Color.A);
        // Null entries are allowed in colliderObject, but no destroyed object may stay there.
        Assert.DoesNotContain(mask.colliderObject, o => o is { IsDestroyed: true });
    }
}
