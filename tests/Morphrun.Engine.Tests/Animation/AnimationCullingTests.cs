/*
 * Compares animated models that a camera sees with models it does not, to prove that skipping pose
 * writes never changes what is finally shown. Model builds a small hierarchy driven by the chart
 * text, Orders gives two such models the same state changes, and AssertSamePose compares their
 * parts bit for bit. Further tests cover the cases where poses may not be held back, and the
 * warm-up of a template on a worker thread. The frame time of 0.05 s ties the frame numbers to the
 * clip and fade lengths in the chart.
 */
using System.Numerics;
using System.Text;
using Morphrun.Engine.Animation;
using Morphrun.Engine.Physics;
using Morphrun.Engine.Rendering;

namespace Morphrun.Engine.Tests.Animation;

/// <summary>
/// A model out of every camera's view holds its poses back; whenever it is seen (or asked) its
/// parts must be exactly what an always-posed twin's are.
/// </summary>
public sealed class AnimationCullingTests : IDisposable
{
    private readonly HeadlessHost host = new(frameTime: 0.05f);

    // Two layers, rotations and positions, a zero-fade switch, a cross-fade, a clip that ends into
    // a faded return, and parts only some states move.
    private const string Chart = """
    {
      "layers": [
        {
          "name": "Base", "default": "idle",
          "states": {
            "idle": { "clip": { "loop": true, "length": 2, "parts": {
                        "Arm": { "rotation": [[0, 0,0,-30], [1, 0,0,40], [2, 0,0,-30]] },
                        "Leg": { "position": [[0, 0,0,0], [2, 0,1,0]] } } } },
            "wave": { "clip": { "loop": true, "length": 1, "parts": {
                        "Arm": { "position": [[0, 0,0,0], [1, 1,0,0]], "rotation": [[0, 10,80,0], [1, -10,200,0]] } } } },
            "pose": { "clip": { "parts": { "Arm": { "position": [[0, 10,0,0]] }, "Head": { "scale": [[0, 2,2,2]] } } } },
            "jump": { "clip": { "length": 0.3, "parts": { "Leg": { "position": [[0, 0,5,0], [0.3, 0,2,0]] } } } }
          },
          "transitions": [
            { "from": "*", "trigger": "wave", "to": "wave" },
            { "from": "*", "trigger": "pose", "to": "pose", "fade": 0.4 },
            { "from": "*", "trigger": "jump", "to": "jump" },
            { "from": "jump", "atEnd": true, "to": "idle", "fade": 0.2 }
          ]
        },
        {
          "name": "Upper", "default": "rest", "weight": 0.5,
          "states": {
            "rest":   { "clip": { "parts": {} } },
            "attack": { "clip": { "loop": true, "length": 0.5, "parts": { "Head": { "rotation": [[0, 0,0,0], [0.5, 0,90,0]] } } } }
          }
        }
      ]
    }
    """;

    /// <summary>
    /// The second point lies behind the camera, so the model is outside the view at any field of
    /// view.
    /// </summary>
    private static readonly Vector3 InView = new(0, 0, 10), OutOfView = new(0, 0, -50);

    public AnimationCullingTests()
    {
        // The camera looks along +z from the origin.
        new SceneObject("Camera").AddComponent<Camera>();
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Builds root, Body and three parts, with the parts one level below Body. The chart addresses
    /// them by bare names such as "Arm", so the names here must match those in the chart.
    /// </summary>
    private static (SceneObject root, AnimationDriver driver, Transform[] parts) Model(string name, Vector3 at)
    {
        var root = new SceneObject(name);
        root.Transform.Position = at;
        var body = new SceneObject("Body");
        body.Transform.SetParent(root.Transform, false);
        var parts = new[] { "Arm", "Leg", "Head" }.Select(n =>
        {
            var t = new SceneObject(n).Transform;
            t.SetParent(body.Transform, false);
            // The rest position is neither zero nor a key value, so a part left unposed can be
            // told from one the animation has set.
            t.LocalPosition = new Vector3(0.3f, 0.7f, 0.1f);
            return t;
        }).ToArray();
        var driver = root.AddComponent<AnimationDriver>();
        driver.chart = AnimationFiles.ParseChart("test.controller.json", Encoding.UTF8.GetBytes(Chart), _ => null);
        return (root, driver, parts);
    }

    [Fact]
    public async Task The_warm_up_steps_a_copy_on_a_worker_and_leaves_the_template_as_it_was()
    {
        var template = SceneObject.CreateInert("Runner");
        var arm = SceneObject.CreateInert("Arm").Transform;
        arm.SetParent(template.Transform, false);
        arm.LocalPosition = new Vector3(0.3f, 0.7f, 0.1f);
        // The template is inert and its driver is added raw, so the warm-up meets a model that has
        // not started running in a scene.
        var driver = new AnimationDriver { chart = AnimationFiles.ParseChart("test.controller.json", Encoding.UTF8.GetBytes(Chart), _ => null) };
        template.AddComponentRaw(driver);

        await Task.Run(() => AnimationDriver.WarmUp([template]));

        // The rest pose has to survive, because clones take their starting transforms from the
        // template; a pose left behind would become their new rest.
        Assert.Equal(new Vector3(0.3f, 0.7f, 0.1f), arm.LocalPosition);
        Assert.Equal(Quaternion.Identity, arm.LocalRotation);
        // The copy that was stepped must not remain attached to the template.
        Assert.Single(template.Transform.Children);
        // A clone made afterwards animates from the template's rest pose.
        var clone = SceneObject.Clone(template);
        host.Step(10);
        Assert.NotEqual(Quaternion.Identity, clone.Transform.Find("Arm")!.LocalRotation);
    }

    // The same play for both drivers: a frame's orders are given before the frame is stepped.
    private static void Orders(int frame, AnimationDriver d)
    {
        // Frames are chosen from the chart: the 0.4 s fade begun at 8 lasts eight frames, and the
        // 0.3 s jump begun at 20 ends at about 26, then fades back to idle for four.
        switch (frame)
        {
            case 3: d.Fire("wave"); break;
            case 8: d.Fire("pose"); break;
            case 20: d.Fire("jump"); break;
            case 30: d.Enter("attack", layer: 1, fadeSeconds: 0.1f); break;
            case 34: d.Enter("pose"); d.Fire("jump"); break; // two changes before one pose: idle alone turned the arm
            case 37: d.Enter("idle"); break;
        }
    }

    private static void AssertSamePose(Transform[] twin, Transform[] held, int frame)
    {
        // Both arrays come from Model and share its order, so equal indexes are the same part.
        for (int i = 0; i < twin.Length; i++)
        {
            Assert.True(Bits(twin[i].LocalPosition) == Bits(held[i].LocalPosition), $"{twin[i].SceneObject.Name} position at frame {frame}: {twin[i].LocalPosition} vs {held[i].LocalPosition}");
            Assert.True(Bits(twin[i].LocalRotation) == Bits(held[i].LocalRotation), $"{twin[i].SceneObject.Name} rotation at frame {frame}: {twin[i].LocalRotation} vs {held[i].LocalRotation}");
            Assert.True(Bits(twin[i].LocalScale) == Bits(held[i].LocalScale), $"{twin[i].SceneObject.Name} scale at frame {frame}: {twin[i].LocalScale} vs {held[i].LocalScale}");
        }
    }

    /// <summary>
    /// Comparing raw bits allows no tolerance and also tells 0 from -0, which float equality does
    /// not; the held pose must be the result of the same arithmetic, not merely a close one.
    /// </summary>
    private static (int, int, int, int) Bits(Quaternion q) =>
        (BitConverter.SingleToInt32Bits(q.X), BitConverter.SingleToInt32Bits(q.Y), BitConverter.SingleToInt32Bits(q.Z), BitConverter.SingleToInt32Bits(q.W));

    private static (int, int, int) Bits(Vector3 v) =>
        (BitConverter.SingleToInt32Bits(v.X), BitConverter.SingleToInt32Bits(v.Y), BitConverter.SingleToInt32Bits(v.Z));

    [Theory]
    [InlineData(6, false)]   // looping after a zero-fade switch
    [InlineData(12, false)]  // in the middle of a cross-fade
    [InlineData(27, false)]  // just after a clip's end faded back
    [InlineData(33, false)]  // the upper layer at half weight
    [InlineData(36, false)]  // after two changes between poses
    [InlineData(45, false)]  // long after the last change
    [InlineData(12, true)]   // asked instead of seen
    [InlineData(36, true)]
    public void A_model_out_of_view_shows_the_twins_pose_when_it_is_seen_or_asked(int seenAt, bool ask)
    {
        // The twin stays in view and is posed on every frame, which makes it the reference for the
        // held model.
        var (_, twin, twinParts) = Model("twin", InView);
        var (heldRoot, held, heldParts) = Model("held", OutOfView);
        bool heldBack = false;
        for (int frame = 1; frame <= seenAt; frame++)
        {
            Orders(frame, twin);
            Orders(frame, held);
            // The model is moved before the step, so that this same frame already finds it in view
            // and has to write the pose it owes.
            if (frame == seenAt && !ask) heldRoot.Transform.Position = InView;
            host.Step();
            Assert.False(twin.PoseHeldBack);
            // Collected over all frames and asserted at the end, because a model that was never
            // held back would match its twin without testing anything.
            heldBack |= held.PoseHeldBack;
        }
        // The model is still out of view here, so the pose can only come from the explicit
        // request.
        if (ask) held.RefreshPose();

        Assert.True(heldBack, "the model out of view never held a pose back");
        Assert.False(held.PoseHeldBack);
        Assert.Equal(twin.CurrentState(0), held.CurrentState(0));
        AssertSamePose(twinParts, heldParts, seenAt);
    }

    [Fact]
    public void A_model_whose_parts_carry_more_than_drawing_is_always_posed()
    {
        var (_, held, parts) = Model("held", OutOfView);
        // A trigger volume on a part makes its position matter to physics, so the pose must be
        // written even when nobody sees it.
        parts[0].SceneObject.AddComponent<SphereVolume>().isTrigger = true;
        held.Fire("wave");
        host.Step(5);
        Assert.False(held.PoseHeldBack);
        // Wave moves the arm's x from 0 to 1 in one second, so after five steps it should be near
        // 0.25, not the rest value 0.3. A sixth step would bring it close to 0.3 and weaken the
        // check.
        Assert.NotEqual(0.3f, parts[0].LocalPosition.X);
    }

    [Fact]
    public void Without_any_camera_poses_are_always_written()
    {
        // The cameras are copied to an array first, since destroying them may change the
        // registry's collection during the loop.
        foreach (var cam in RenderRegistry.Of(host.World).Cameras.ToArray()) SceneObject.Destroy(cam.SceneObject);
        // A frame passes before the model is made, so that it starts in a world already without
        // cameras.
        host.Step();
        var (_, held, parts) = Model("held", OutOfView);
        held.Fire("wave");
        host.Step(5);
        Assert.False(held.PoseHeldBack);
        Assert.NotEqual(0.3f, parts[0].LocalPosition.X);
    }
}
