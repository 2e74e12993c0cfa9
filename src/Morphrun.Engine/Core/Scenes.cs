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
    private readonly List<(SceneLoad op, long readyFrame, Task? preparation)> pending = [];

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
    public SceneLoad LoadAsync(string name) => LoadAsync(name, null);

    /// <summary>
    /// Starts loading a scene once <paramref name="preparation"/> (work on other threads, such as
    /// <see cref="Assets.SceneFiles.Prepare"/>) has finished: the scene replaces the current one at
    /// the end of the first frame after the next one in which the work is done (one frame of the
    /// old scene is always shown while the work runs). With
    /// <see cref="WaitForPreparation"/> that frame waits for it, so a run steps the same frames
    /// whatever the machine's speed; a window turns it off and keeps drawing in the meantime. A
    /// preparation that failed does not stop the load (the build meets and reports the fault).
    /// </summary>
    public SceneLoad LoadAsync(string name, Task? preparation)
    {
        var op = new SceneLoad(name);
        pending.Add((op, world.FrameCount + (preparation is null ? 1 : 2), preparation));
        return op;
    }

    /// <summary>Whether a load has been asked for and has not replaced the scene yet.</summary>
    public bool Loading => pending.Count > 0;

    /// <summary>Whether a prepared load waits for its preparation in its first frame (the default) or lets frames pass until it is done.</summary>
    public bool WaitForPreparation { get; set; } = true;

    /// <summary>
    /// A host's own loading work between a prepared load's preparation and its build (a window
    /// uploads what the scene will draw, on the frames in between): while it returns false the
    /// build waits. Asked once a frame, only when <see cref="WaitForPreparation"/> is off, so a
    /// run that waits for its preparation steps the same frames whether it is set or not.
    /// </summary>
    public Func<bool>? ReadyToBuild { get; set; }

    /// <summary>Whether the next load's work on other threads has finished and its scene is still to be built.</summary>
    public bool Prepared => pending.Count > 0 && pending[0].preparation is { IsCompleted: true };

    /// <summary>Replaces the current scene at once (the host's first load).</summary>
    public void LoadNow(string name)
    {
        var builder = Resolve(name) ?? throw new InvalidOperationException($"Scene \"{name}\" not found");
        Replace(name, builder);
    }

    internal void EndOfFrame()
    {
        // One scene per frame, in the order they were asked for.
        if (pending.Count == 0) return;
        var (op, ready, preparation) = pending[0];
        if (world.FrameCount < ready) return;
        if (preparation is not null)
        {
            if (!preparation.IsCompleted && !WaitForPreparation) return;
            if (!WaitForPreparation && ReadyToBuild is { } hold && !hold()) return;
            try { preparation.Wait(); }
            catch (AggregateException e) { Log.Warning($"Preparing scene \"{op.Name}\" failed ({e.InnerException?.Message}); it is built without"); }
        }
        pending.RemoveAt(0);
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
    }

    private void Replace(string name, SceneBuilder builder)
    {
        world.DestroyScene();
        ActiveSceneName = name;
        BuildFailure = null;
        try { builder(world); }
        catch (Exception e)
        {
            BuildFailure = e;
            Log.Exception(e, $"Building scene \"{name}\"");
        }
    }

    /// <summary>Why the active scene's build stopped part-way (a file it needs did not load), or null when it was built whole.</summary>
    public Exception? BuildFailure { get; private set; }
}

/// <summary>Scene loading on the current world.</summary>
public static class Scenes
{
    public static SceneLoad LoadAsync(string name) => World.Current.Scenes.LoadAsync(name);
    public static string ActiveSceneName => World.Current.Scenes.ActiveSceneName;
}
