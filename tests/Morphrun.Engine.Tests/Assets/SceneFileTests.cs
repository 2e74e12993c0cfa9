/*
 * Checks that scene files written as JSON become live objects in a headless world, with their
 * settings, references and templates in place. The constructor points the static scene folder at a
 * temporary one, registers the probeSettings section and installs the loader into the host's
 * world, all before a test loads anything. Each test then writes a scene, loads it and looks at
 * the resulting objects or the logged error. SceneProbe records what it sees during creation, so
 * build order can be checked after the load has finished.
 */
using Morphrun.Engine.Assets;

namespace Morphrun.Engine.Tests.Assets;

/// <summary>
/// BindStatic fills these properties from the keys of the probeSettings section, so "fog" lands in
/// Fog and "sky" in Sky.
/// </summary>
public static class ProbeSceneSettings
{
    public static Color Fog { get; set; }
    public static Material? Sky { get; set; }
}

/// <summary>Notes what it can see when it is created.</summary>
public sealed class SceneProbe : Behaviour
{
    public TplLinker? body;
    public bool sawPlayer;
    public Color fogAtCreate;

    /// <summary>
    /// Both values are taken during the callback because looking afterwards would succeed whatever
    /// the build order was. Controller is listed before Player in the scene, so sawPlayer is true
    /// only if the later root already exists.
    /// </summary>
    protected override void OnCreate()
    {
        sawPlayer = SceneObject.Find("Player") is not null;
        fogAtCreate = ProbeSceneSettings.Fog;
    }
}

public sealed class SceneFileTests : IDisposable
{
    private static readonly string DefaultScenes = Path.Combine(AppContext.BaseDirectory, "assets", "Scenes");
    private readonly HeadlessHost host = new();
    private readonly ResourceFolder res = new();
    private readonly TempFolder scenes = new();

    public SceneFileTests()
    {
        SceneFiles.Folder = scenes.Path;
        SceneFiles.RegisterSection("probeSettings", (world, section) => section.BindStatic(typeof(ProbeSceneSettings)));
        SceneFiles.Install(host.World);
        // The scene names this material as "Materials/sky", without the .mat.json ending, so it
        // has to be on disk before the load.
        res.Write("Materials/sky.mat.json", """{ "shader": "Sky" }""");
    }

    public void Dispose()
    {
        // The folder setting is static and outlives this test, so it goes back to the default
        // before the temporary folder is disposed.
        SceneFiles.Folder = DefaultScenes;
        scenes.Dispose();
        res.Dispose();
        host.Dispose();
    }

    [Fact]
    public void A_scene_file_builds_its_objects_with_settings_and_references_across_roots()
    {
        // Controller refers to an object declared after it, so references can only be resolved
        // once both roots are built. The commas after the last object and after the list are part
        // of the test: the reader has to accept them.
        scenes.Write("main.scene.json", """
            {
              "probeSettings": { "fog": "#336699", "sky": "Materials/sky" },
              "objects": [
                { "name": "Controller", "components": [ { "type": "SceneProbe", "body": "@Player/Body" } ] },
                { "name": "Player", "tag": "Player", "children": [ { "name": "Body", "components": [ { "type": "TplLinker" } ] } ] },
              ],
            }
            """);
        Assert.True(host.World.Scenes.Exists("main"));
        Assert.False(host.World.Scenes.Exists("other"));

        var load = Scenes.LoadAsync("main");
        // LoadAsync only starts the load; stepping the host carries it through, so the results are
        // checked after the steps.
        host.Step(2);
        Assert.True(load.IsDone);
        Assert.Null(load.Error);

        var probe = SceneObject.Find("Controller")!.GetComponent<SceneProbe>()!;
        var body = SceneObject.Find("Player")!.Transform.Find("Body")!.GetComponent<TplLinker>();
        Assert.True(probe.IsActiveAndEnabled);
        Assert.Same(body, probe.body);
        Assert.True(probe.sawPlayer);                                         // every root is there before the first callback
        Assert.Equal(Color.FromBytes(0x33, 0x66, 0x99), probe.fogAtCreate);   // settings come first
        Assert.Same(ResourceStore.Load<Material>("Materials/sky"), ProbeSceneSettings.Sky);

        // Loading again replaces the objects with fresh ones.
        Scenes.LoadAsync("main");
        host.Step(2);
        var again = SceneObject.Find("Controller")!.GetComponent<SceneProbe>()!;
        Assert.NotSame(probe, again);
        Assert.True(probe.IsDestroyed);
        Assert.Single(host.World.Roots, r => r.Name == "Controller");
    }

    [Fact]
    public void A_scene_prepared_on_a_worker_builds_as_one_loaded_directly_and_only_once_from_the_prepared_objects()
    {
        // The tint is set only in the template, so finding 255, 0, 0 on the loaded body shows that
        // template values reach the built object.
        res.Write("parts/body.json", """{ "name": "Body", "components": [ { "type": "TplLinker", "tint": "#FF0000" } ] }""");
        scenes.Write("main.scene.json", """
            {
              "objects": [
                { "name": "Controller", "components": [ { "type": "SceneProbe", "body": "@Player/Body" } ] },
                { "name": "Player", "children": [ { "template": "parts/body" } ] },
              ],
            }
            """);

        var work = Task.Run(() => SceneFiles.Prepare("main"));
        var load = host.World.Scenes.LoadAsync("main", work);
        // The host is not stepped until the worker is done, which leaves the prepared objects
        // untaken for the checks that follow.
        SpinWait.SpinUntil(() => work.IsCompleted, TimeSpan.FromSeconds(10));
        // A host can look through what was built ahead (to upload what it draws) before the build takes it.
        Assert.Equal(["Controller", "Player"], SceneFiles.PreparedObjects().Select(o => o.Name).Order());
        Assert.Contains(ResourceStore.BuiltTemplates(), t => t.Name == "Body" && t.GetComponent<TplLinker>() is not null);
        host.Step(2);
        Assert.True(load.IsDone);
        // Empty now because the build took the prepared objects instead of making a second set.
        Assert.Empty(SceneFiles.PreparedObjects());
        var probe = SceneObject.Find("Controller")!.GetComponent<SceneProbe>()!;
        var body = SceneObject.Find("Player")!.Transform.Find("Body")!.GetComponent<TplLinker>()!;
        Assert.Same(body, probe.body);
        Assert.True(probe.IsActiveAndEnabled);
        Assert.Equal(Color.FromBytes(255, 0, 0), body.tint);

        // The prepared objects are used once: a second load builds fresh ones.
        Scenes.LoadAsync("main");
        host.Step(2);
        var again = SceneObject.Find("Controller")!.GetComponent<SceneProbe>()!;
        Assert.NotSame(probe, again);
        Assert.True(again.IsActiveAndEnabled);
        Assert.Single(host.World.Roots, r => r.Name == "Controller");
    }

    [Fact]
    public void A_bad_scene_file_is_reported_by_name_and_field()
    {
        // The objects list is valid and only "weather" is unknown, so the empty world at the end
        // shows that one bad key rejects the whole scene, not just its own block.
        scenes.Write("broken.scene.json", """{ "objects": [ { "name": "A" } ], "weather": { } }""");
        using var log = new LogCapture();
        host.World.Scenes.LoadNow("broken");
        // Other folders register blocks of their own, so only this test's keys are looked for.
        Assert.Contains(log.Errors, e => e.Message.Contains("Scenes/broken.scene.json: weather: unknown key (a scene file has: objects, ", StringComparison.Ordinal)
                                         && e.Message.Contains("probeSettings", StringComparison.Ordinal));
        Assert.Empty(host.World.Roots);
    }
}
