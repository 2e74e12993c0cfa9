/*
 * Checks that clips and charts load through ResourceStore and reach a driver from a scene
 * template. Each test writes JSON files to a ResourceFolder and loads them by path without the
 * extension, with the requested type deciding which kind of asset is meant. The host supplies the
 * frames in which a driver poses its parts.
 */
using Morphrun.Engine.Animation;
using Morphrun.Engine.Assets;
using Morphrun.Engine.Tests.Assets;

namespace Morphrun.Engine.Tests.Animation;

public sealed class AnimationResourceTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly ResourceFolder folder = new();

    public void Dispose()
    {
        // Torn down in the reverse order of creation.
        folder.Dispose();
        host.Dispose();
    }

    [Fact]
    public void Charts_and_their_clips_load_by_resource_path()
    {
        folder.Write("anim/run.clip.json", """{ "loop": true, "parts": { "Leg": { "position": [[0, 0,0,0], [1, 0,1,0]] } } }""");
        folder.Write("models/boy.controller.json", """{ "layers": [{ "states": { "run": { "clip": "anim/run" } } }] }""");
        var chart = ResourceStore.Load<StateChart>("models/boy");
        Assert.NotNull(chart);
        Assert.Equal("models/boy", chart.Name);
        var clip = chart.Layers[0].States[0].Clip;
        // The chart's clip and a direct load must be one shared object, not two parses of the same
        // file.
        Assert.Same(ResourceStore.Load<PoseClip>("anim/run"), clip);
        Assert.Equal("anim/run", clip.Name);
        Assert.True(clip.Loop);
    }

    [Fact]
    public void A_template_gives_a_driver_its_chart_by_path_and_the_driver_poses_the_template_parts()
    {
        folder.Write("anim/lift.clip.json", """{ "parts": { "Leg": { "position": [[0, 0,3,0]] } } }""");
        folder.Write("models/lifter.controller.json", """{ "layers": [{ "states": { "up": { "clip": "anim/lift" } } }] }""");
        folder.Write("lifter.json", """
        { "name": "Lifter",
          "components": [{ "type": "AnimationDriver", "chart": "models/lifter", "speed": 2 }],
          "children": [{ "name": "Leg" }] }
        """);
        var template = ResourceStore.Load<SceneObject>("lifter");
        Assert.NotNull(template);
        var clone = SceneObject.Clone(template);
        var driver = clone.GetComponent<AnimationDriver>()!;
        Assert.Equal("models/lifter", driver.chart!.Name);
        Assert.Equal(2f, driver.speed);
        host.Step();
        // The driver sits on the clone's root and finds the child "Leg" by name. The clip's one
        // key puts it at y 3, whatever the speed.
        Assert.Equal(3f, clone.Transform.Find("Leg")!.LocalPosition.Y);
    }

    [Fact]
    public void A_bad_file_loads_as_nothing_and_the_log_names_the_file_and_the_fault()
    {
        using var log = new LogCapture();
        folder.Write("models/bad.controller.json", """{ "layers": [{ "states": { "run": { "clip": "anim/none" } } }] }""");
        // One missing clip fails the whole chart. Load returns null instead of throwing, so the
        // log is the place where the reason shows.
        Assert.Null(ResourceStore.Load<StateChart>("models/bad"));
        Assert.Contains(log.Entries, e => e.Message.Contains("models/bad.controller.json") && e.Message.Contains("clip \"anim/none\" not found"));
    }
}
