using System.Numerics;
using Morphrun.Engine;
using Morphrun.Engine.Rendering;
using Morphrun.Game.Tests.Tables;
using Morphrun.Tables;
using Table;

namespace Morphrun.Game.Tests.Levels;

/// <summary>
/// A fresh world with a main camera, tables written for the test, and a resource folder of
/// templates built in code whose asynchronous loads complete at the start of the next frame.
/// </summary>
[Collection(PackagedFilesCollection.Name)]
public abstract class LevelFixture : IDisposable
{
    protected readonly HeadlessHost host = new();
    protected readonly LogCapture log = new();
    protected readonly Dictionary<string, object> resources = [];
    /// <summary>Every asynchronous load, in the order started.</summary>
    protected readonly List<string> loadsStarted = [];
    protected readonly Camera camera;
    private readonly PackagedFolder tables = new();

    protected LevelFixture()
    {
        Log.ToStandardError = false;
        var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        camera = cam.AddComponent<Camera>();
        LevelResources.LoadNow = path => resources.GetValueOrDefault(path);
        LevelResources.LoadLater = (path, completed) =>
        {
            loadsStarted.Add(path);
            host.World.Post(() => completed(true, resources.GetValueOrDefault(path)));
        };
        Level.floorMat = null;
    }

    public virtual void Dispose()
    {
        LevelResources.Reset();
        Level.floorMat = null;
        tables.Dispose();
        log.Dispose();
        host.Dispose();
        GC.SuppressFinalize(this);
    }

    protected void Tables(LevelCfg[] levels, params EnvironmentCfg[] environments)
    {
        tables.Write(LevelCfg.FileName, NrbfTableWriter.Write(levels));
        tables.Write(EnvironmentCfg.FileName, NrbfTableWriter.Write(environments));
        Level.ResetTableCaches();
    }

    protected static LevelCfg Row(string level, int isauto = 1, string floor = "", int environment = 1) =>
        new() { id = 1, isauto = isauto, environment = environment, floor = floor, level = level };

    protected static EnvironmentCfg Env(int fence = 0, string fogcolor = "", float min = 0, float max = 0,
        string skycolor = "", string skybox = "", string scene = "") => new()
    {
        id = 1, name = "test", skybox = skybox, skycolor = skycolor, fogcolor = fogcolor,
        fogdistancemin = min, fogdistancemax = max, scene = scene, wall = 0, fence = fence, levelicon = "icon_test",
    };

    /// <summary>A group template: "SP" and "EP" (unless left out) and an inactive "fences" child.</summary>
    protected SceneObject Group(string name, Vector3 ep, Vector3 sp = default, bool withEp = true)
    {
        var g = SceneObject.CreateInert("g_" + name);
        Child(g, "SP", sp);
        if (withEp) Child(g, "EP", ep);
        Child(g, "fences", Vector3.Zero).SetActive(false);
        resources["groups/g_" + name] = g;
        return g;
    }

    protected static SceneObject Child(SceneObject parent, string name, Vector3 localPosition)
    {
        var c = SceneObject.CreateInert(name);
        c.Transform.SetParent(parent.Transform, false);
        c.Transform.LocalPosition = localPosition;
        return c;
    }

    /// <summary>Builds row 1 and steps until it completes (or the frames run out); the root is active as the controller makes it.</summary>
    protected (SceneObject root, int completions) Build(int frames = 30)
    {
        int completions = 0;
        var root = Level.GenLevel(1, null, () => completions++);
        root.SetActive(true);
        host.Step(frames);
        return (root, completions);
    }

    protected static Transform Placed(SceneObject root, string name) =>
        root.Transform.Children.Single(c => c.SceneObject.Name == "g_" + name + "(Clone)");

    protected static Vector3 World(Transform group, string point) => Common.seekChildByName(group, point)!.Position;

}
