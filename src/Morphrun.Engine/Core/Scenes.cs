namespace Morphrun.Engine;

/// <summary>Builds the objects of a scene into the current world.</summary>
public delegate void SceneBuilder(World world);

/// <summary>An asynchronous scene load.</summary>
public sealed class SceneLoad
{
    internal SceneLoad(string name) => Name = name;
    public string Name { get; }
    /// <summary>True once the new scene has replaced the old one.</summary>
    public bool IsDone { get; internal set; }
    /// <summary>Set when the scene could not be built.</summary>
    public string? Error { get; internal set; }
    /// <summary>Raised on the main thread when the load is done.</summary>
    public event Action<SceneLoad>? Completed;
    internal void RaiseCompleted()
    {
        try { Completed?.Invoke(this); }
        catch (Exception e) { Log.Exception(e, $"Completion of scene load {Name}"); }
    }
}

/// <summary>
/// Scene loading by name. A scene is found through the resolvers (scene files, scenes registered by
/// code). An asynchronous load completes in a later frame and replaces every object of the current
/// scene at the end of that frame, except objects kept across loads.
/// </summary>
public sealed class SceneManager
{
    private readonly World world;
    private readonly Dictionary<string, SceneBuilder> registered = [];
    private readonly List<Func<string, SceneBuilder?>> resolvers = [];
    private readonly List<(SceneLoad op, long readyFrame)> pending = [];

    internal SceneManager(World world) => this.world = world;

    /// <summary>The name of the scene loaded last, or empty.</summary>
    public string ActiveSceneName { get; private set; } = "";

    public void Register(string name, SceneBuilder builder) => registered[name] = builder;

    /// <summary>Adds a source of scenes (for example scene files); tried after registered scenes.</summary>
    public void AddResolver(Func<string, SceneBuilder?> resolver) => resolvers.Add(resolver);

    public bool Exists(string name) => Resolve(name) is not null;

    private SceneBuilder? Resolve(string name)
    {
        if (registered.TryGetValue(name, out var b)) return b;
        foreach (var r in resolvers)
        {
            var found = r(name);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Starts loading a scene; never completes during this call.</summary>
    public SceneLoad LoadAsync(string name)
    {
        var op = new SceneLoad(name);
        pending.Add((op, world.FrameCount + 1));
        return op;
    }

    /// <summary>Replaces the current scene at once (the host's first load).</summary>
    public void LoadNow(string name)
    {
        var builder = Resolve(name) ?? throw new InvalidOperationException($"Scene \"{name}\" not found");
        Replace(name, builder);
    }

    internal void EndOfFrame()
    {
        if (pending.Count == 0) return;
        for (int i = 0; i < pending.Count; i++)
        {
            var (op, ready) = pending[i];
            if (world.FrameCount < ready) continue;
            pending.RemoveAt(i);
            var builder = Resolve(op.Name);
            if (builder is null)
            {
                op.Error = $"Scene \"{op.Name}\" not found";
                Log.Error(op.Error);
            }
            else
            {
                Replace(op.Name, builder);
            }
            op.IsDone = true;
            op.RaiseCompleted();
            return; // one scene per frame
        }
    }

    private void Replace(string name, SceneBuilder builder)
    {
        world.DestroyScene();
        ActiveSceneName = name;
        try { builder(world); }
        catch (Exception e) { Log.Exception(e, $"Building scene \"{name}\""); }
    }
}

/// <summary>Scene loading on the current world.</summary>
public static class Scenes
{
    public static SceneLoad LoadAsync(string name) => World.Current.Scenes.LoadAsync(name);
    public static string ActiveSceneName => World.Current.Scenes.ActiveSceneName;
}
