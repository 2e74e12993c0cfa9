using System.Collections.Concurrent;
using System.Diagnostics;

namespace Morphrun.Engine;

/// <summary>
/// The engine's state for one running game: the scene's roots, time, the frame loop, callback
/// registration, routines, systems and services. One world is current at a time.
/// </summary>
public sealed class World : IDisposable
{
    private static World? current;

    private readonly List<SceneObject> roots = [];
    private readonly BehaviourList physicsSteps = new(FrameCallback.PhysicsStep);
    private readonly BehaviourList updates = new(FrameCallback.Update);
    private readonly BehaviourList lateUpdates = new(FrameCallback.LateUpdate);
    private readonly List<Behaviour> startQueue = [];
    private readonly List<Behaviour> startBatch = [];
    private readonly List<object> pendingDestroy = [];
    private readonly List<(double at, SceneObject obj)> delayedDestroy = [];
    private readonly ConcurrentQueue<Action> mainThreadQueue = new();
    private readonly List<EngineSystem> systems = [];
    private EngineSystem[] systemArray = [];   // snapshot iterated by the frame, rebuilt on change
    private readonly Dictionary<Type, object> services = [];
    private double accumulator;
    private readonly Stopwatch realClock = Stopwatch.StartNew();

    internal RoutineRunner Routines { get; }

    public World(ProjectSettings? settings = null, int seed = 0)
    {
        Settings = settings ?? ProjectSettings.Default;
        FixedDeltaTime = Settings.FixedStep;
        Random = new RandomSource(seed);
        Routines = new RoutineRunner(this);
        Scenes = new SceneManager(this);
        MainThreadId = Environment.CurrentManagedThreadId;
    }

    /// <summary>The current world; throws when there is none.</summary>
    public static World Current
    {
        get => current ?? throw new InvalidOperationException("No engine world is running");
        set => current = value;
    }

    public static World? CurrentOrNull => current;

    public ProjectSettings Settings { get; }
    public RandomSource Random { get; }
    public SceneManager Scenes { get; }
    public int MainThreadId { get; }

    // ---- time ----
    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public float FixedDeltaTime { get; set; }
    public float TimeScale { get; set; } = 1f;
    /// <summary>Seconds of game time since the start.</summary>
    public double TimeNow { get; private set; }
    /// <summary>Seconds of real (frame) time since the start, whatever the time scale.</summary>
    public double UnscaledTimeNow { get; private set; }
    public long FrameCount { get; private set; }
    public int TargetFrameRate { get; set; } = -1;
    public bool InPhysicsStep { get; private set; }
    /// <summary>At most this many physics steps run in one frame; further whole steps are dropped.</summary>
    public int MaxPhysicsStepsPerFrame { get; set; } = 8;
    /// <summary>Physics steps run in the last frame.</summary>
    public int PhysicsStepsLastFrame { get; private set; }
    /// <summary>Wall-clock time since the world started (not frame time).</summary>
    public TimeSpan RealElapsed => realClock.Elapsed;

    // ---- screen and platform ----
    public int ScreenWidth { get; set; } = 540;
    public int ScreenHeight { get; set; } = 960;
    public bool RunsOnIOS { get; set; }
    /// <summary>
    /// Whether anything draws this world's frames. Where nothing does (scripted headless play),
    /// behaviours that only change how things look (facing the camera, flicker, twinkle, a sign's growth) skip
    /// their work: none of it touches a collider, a random number or anything the game reads.
    /// </summary>
    public bool Drawn { get; set; } = true;

    public IReadOnlyList<SceneObject> Roots => roots;

    public void MakeCurrent() => current = this;

    /// <summary>The next fixed physics step comes a whole step of game time from now, as in a new world (a recording started mid-run relies on it).</summary>
    public void RestartFixedSteps() => accumulator = 0;

    // ---- roots: only SceneObject calls these, as it keeps its own side (its root world) in step ----

    internal void AddRoot(SceneObject root) => roots.Add(root);

    internal void RemoveRoot(SceneObject root) => roots.Remove(root);

    internal int IndexOfRoot(SceneObject root) => roots.IndexOf(root);

    internal void MoveRoot(SceneObject root, int index)
    {
        if (!roots.Remove(root)) return;
        roots.Insert(Math.Clamp(index, 0, roots.Count), root);
    }

    // ---- systems and services ----

    public T GetSystem<T>() where T : EngineSystem, new()
    {
        foreach (var s in systems)
            if (s is T t) return t;
        var sys = new T { World = this };
        int i = 0;
        while (i < systems.Count && systems[i].Order <= sys.Order) i++;
        systems.Insert(i, sys);
        systemArray = [.. systems];
        return sys;
    }

    public T? FindSystem<T>() where T : EngineSystem
    {
        foreach (var s in systems)
            if (s is T t) return t;
        return null;
    }

    /// <summary>A per-world service, made on first use.</summary>
    public T GetService<T>() where T : class, new()
    {
        if (services.TryGetValue(typeof(T), out var s)) return (T)s;
        var made = new T();
        services[typeof(T)] = made;
        return made;
    }

    public void SetService<T>(T service) where T : class => services[typeof(T)] = service;

    public bool TryGetService<T>(out T service) where T : class
    {
        if (services.TryGetValue(typeof(T), out var s)) { service = (T)s; return true; }
        service = null!;
        return false;
    }

    /// <summary>Queues work for the main thread; it runs at the start of the next frame. Any thread may call.</summary>
    public void Post(Action action) => mainThreadQueue.Enqueue(action);

    // ---- the frame ----

    /// <summary>Runs one frame of <paramref name="frameSeconds"/> of real time.</summary>
    public void Frame(float frameSeconds)
    {
        current = this;
        RunFrame(frameSeconds);
    }

    private void RunFrame(float frameSeconds)
    {
        FrameCount++;
        UnscaledDeltaTime = frameSeconds;
        UnscaledTimeNow += frameSeconds;
        var dt = frameSeconds * TimeScale;
        DeltaTime = dt;
        TimeNow += dt;

        // Only what was queued before this frame: work queued by these actions waits for the next frame.
        for (int pending = mainThreadQueue.Count; pending > 0 && mainThreadQueue.TryDequeue(out var action); pending--)
        {
            try { action(); }
            catch (Exception e) { Log.Exception(e, "Main-thread completion"); }
        }

        RunStarts();
        foreach (var s in systemArray) CallSystem(s, static s => s.EarlyFrame());

        // Fixed steps from the accumulator, bounded so that a stall cannot spiral.
        accumulator += dt;
        int steps = 0;
        var step = FixedDeltaTime;
        if (step > 0)
        {
            while (accumulator >= step - 1e-9)
            {
                if (steps >= MaxPhysicsStepsPerFrame)
                {
                    accumulator %= step;
                    break;
                }
                accumulator -= step;
                steps++;
                InPhysicsStep = true;
                DeltaTime = step;
                RunList(physicsSteps, static b => b.InvokePhysicsStep(), "OnPhysicsStep");
                foreach (var s in systemArray)
                {
                    try { s.PhysicsStep(step); }
                    catch (Exception e) { Log.Exception(e, $"System {s.GetType().Name}"); }
                }
                InPhysicsStep = false;
                DeltaTime = dt;
            }
        }
        PhysicsStepsLastFrame = steps;

        RunStarts();
        RunList(updates, static b => b.InvokeUpdate(), "OnUpdate");
        foreach (var s in systemArray) CallSystem(s, static s => s.AfterUpdate());
        Routines.ResumeFrame();
        RunList(lateUpdates, static b => b.InvokeLateUpdate(), "OnLateUpdate");
        foreach (var s in systemArray) CallSystem(s, static s => s.AfterLateUpdate());
        Routines.ResumeEndOfFrame();
        Scenes.EndOfFrame();
        RunDestruction();
        foreach (var s in systemArray) CallSystem(s, static s => s.EndOfFrame());
    }

    private void RunStarts()
    {
        if (startQueue.Count == 0) return;
        startBatch.AddRange(startQueue);
        startQueue.Clear();
        foreach (var b in startBatch)
        {
            // Queued when it began taking part; since then it may have stopped, been destroyed, or
            // been queued twice (an entry that already ran finds it started).
            if (b.Lifecycle != ComponentLifecycle.Enabled) continue;
            b.MarkStarted();
            Call(b, static c => ((Behaviour)c).InvokeStart(), "OnStart");
        }
        startBatch.Clear();
    }

    private static void RunList(BehaviourList list, Action<Behaviour> call, string what)
    {
        list.Iterating = true;
        var items = list.Items;
        int count = items.Count;
        for (int i = 0; i < count; i++)
        {
            var b = items[i];
            if (b is null) continue;
            try { call(b); }
            catch (Exception e) { Log.Exception(e, $"{what} of {b}"); }
        }
        list.Iterating = false;
        list.Compact();
    }

    internal static void Call(Component c, Action<Component> call, string what)
    {
        try { call(c); }
        catch (Exception e) { Log.Exception(e, $"{what} of {c}"); }
    }

    private static void CallSystem(EngineSystem s, Action<EngineSystem> call)
    {
        try { call(s); }
        catch (Exception e) { Log.Exception(e, $"System {s.GetType().Name}"); }
    }

    /// <summary>A component of this world began or stopped taking part (its lifecycle has moved already).</summary>
    internal void OnComponentLiveChanged(Component c, bool isLive)
    {
        if (c is Behaviour b)
        {
            var cb = b.Callbacks;
            if (isLive)
            {
                if (cb.PhysicsStep) physicsSteps.Add(b);
                if (cb.Update) updates.Add(b);
                if (cb.LateUpdate) lateUpdates.Add(b);
                if (b.Lifecycle == ComponentLifecycle.Enabled)
                {
                    if (cb.Start) startQueue.Add(b);
                    else b.MarkStarted();
                }
                Call(b, static c => ((Behaviour)c).InvokeEnable(), "OnEnable");
            }
            else
            {
                physicsSteps.Remove(b);
                updates.Remove(b);
                lateUpdates.Remove(b);
                Call(b, static c => ((Behaviour)c).InvokeDisable(), "OnDisable");
            }
        }
        else if (isLive && c.Lifecycle == ComponentLifecycle.Enabled)
        {
            c.MarkStarted();   // only behaviours have a start step
        }
        // Two static lambdas rather than one that captures isLive: switching a component on or off
        // allocates nothing.
        if (isLive) Call(c, static x => x.OnEngineLiveChanged(true), "enable");
        else Call(c, static x => x.OnEngineLiveChanged(false), "disable");
    }

    // ---- destruction ----

    internal void ScheduleDestroy(SceneObject obj, float delay)
    {
        if (delay > 0f) { delayedDestroy.Add((TimeNow + delay, obj)); return; }
        if (!pendingDestroy.Contains(obj)) pendingDestroy.Add(obj);
    }

    internal void ScheduleDestroy(Component c) => pendingDestroy.Add(c);

    private void RunDestruction()
    {
        if (delayedDestroy.Count > 0)
        {
            for (int i = delayedDestroy.Count - 1; i >= 0; i--)
            {
                if (delayedDestroy[i].at > TimeNow) continue;
                var o = delayedDestroy[i].obj;
                delayedDestroy.RemoveAt(i);
                if (!pendingDestroy.Contains(o)) pendingDestroy.Add(o);
            }
        }
        // Destroy callbacks may destroy more; keep going until nothing is pending.
        int guard = 0;
        while (pendingDestroy.Count > 0 && guard++ < 64)
        {
            var batch = pendingDestroy.ToArray();
            pendingDestroy.Clear();
            foreach (var item in batch)
            {
                if (item is SceneObject o) o.DestroyNow();
                else if (item is Component c) SceneObject.DestroyComponent(c, this);
            }
        }
    }

    /// <summary>Destroys every root not marked to survive scene loads (scene replacement).</summary>
    internal void DestroyScene()
    {
        foreach (var root in roots.ToArray())
            if (!root.survivesLoads) root.DestroyNow();
        startQueue.RemoveAll(static b => b.IsDestroyed);
    }

    public void Dispose()
    {
        foreach (var root in roots.ToArray()) root.DestroyNow();
        Routines.Clear();
        foreach (var s in systems) (s as IDisposable)?.Dispose();
        foreach (var s in services.Values) (s as IDisposable)?.Dispose();
        if (current == this) current = null;
    }
}
