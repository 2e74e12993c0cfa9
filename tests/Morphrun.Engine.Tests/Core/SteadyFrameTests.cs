/*
 * Checks that a warmed-up scene runs without allocating on the managed heap. Each test builds its
 * objects, runs the same kind of work once as a warm-up, then compares the thread's allocated-byte
 * counter before and after a measured stretch. xUnit creates a new instance for each test, so each
 * gets its own headless host, which exists before the first scene object and is disposed
 * afterwards.
 */
using System.Numerics;
using System.Text;
using Morphrun.Engine.Animation;
using Morphrun.Engine.Cameras;
using Morphrun.Engine.Input;
using Morphrun.Engine.Tweens;

namespace Morphrun.Engine.Tests.Core;

/// <summary>Walks forward every frame.</summary>
public sealed class Stroller : Behaviour
{
    protected override void OnUpdate() => Transform.Position += new Vector3(0, 0, 0.1f);
}

public sealed class SteadyFrameTests : IDisposable
{
    private readonly HeadlessHost host = new();
    public void Dispose() => host.Dispose();

    [Fact]
    public void Frames_of_motions_a_held_finger_an_animation_and_a_camera_allocate_nothing()
    {
        var walker = new SceneObject("walker");
        walker.AddComponent<Stroller>();
        walker.Transform.AnimateLocalX(5f, 0.7f).Repeat(-1, LoopStyle.BackAndForth);
        // The name must match the "Arm" key under the clip's parts, so that the looping swing has
        // an object to move.
        var part = new SceneObject("Arm");
        part.Transform.SetParent(walker.Transform, false);
        var driver = walker.AddComponent<AnimationDriver>();
        driver.chart = AnimationFiles.ParseChart("walk.controller.json", Encoding.UTF8.GetBytes("""
            { "layers": [ { "name": "Base", "default": "swing", "states": {
              "swing": { "clip": { "loop": true, "length": 1, "parts": { "Arm": { "position": [[0, 0,0,0], [1, 1,0,0]] } } } } } } ] }
            """), _ => null);

        var main = new SceneObject("Main Camera") { Tag = "MainCamera" };
        main.AddComponent<CameraDirector>();
        var view = new SceneObject("view").AddComponent<Viewpoint>();
        view.followTarget = walker.Transform;
        view.lookTarget = walker.Transform;

        int updates = 0;
        host.World.GetSystem<FingerSystem>().Updated += _ => updates++;
        var fingers = new SimulatedFingers(host.World);
        var id = fingers.Press(new Vector2(100, 100));
        // One unit of drag before each frame keeps the held finger moving, so the input path has
        // work during the measured frames.
        host.BeforeFrame += _ => fingers.Drag(id, new Vector2(1, 0));

        // These frames absorb one-time costs, such as first calls and growing buffers, before the
        // baseline is read.
        host.Step(30);
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Step(300);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // The handler was added before the warm-up, so 30 + 300 frames give 330 calls. With the
        // live-camera check below, this shows that the zero does not come from an idle scene.
        Assert.Equal(330, updates);
        Assert.Same(view, main.GetComponent<CameraDirector>()!.Live);
    }

    [Fact]
    public void Switching_a_behaviour_off_and_on_allocates_nothing()
    {
        var walker = new SceneObject("walker").AddComponent<Stroller>();
        host.Step();
        for (int i = 0; i < 3; i++)
        {
            walker.Enabled = false;
            walker.Enabled = true;
        }
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            walker.Enabled = false;
            walker.Enabled = true;
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
