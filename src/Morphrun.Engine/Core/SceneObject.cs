using System.Diagnostics.CodeAnalysis;
using System.Numerics;

namespace Morphrun.Engine;

/// <summary>
/// An object of the scene: a name, a tag, a layer, an own active flag, a transform and components.
/// Objects made by <see cref="CreateInert"/> (templates) run no callbacks until they are cloned
/// into a scene.
/// </summary>
public sealed class SceneObject
{
    public const string Untagged = "Untagged";

    internal readonly List<Component> components = [];
    private World? rootWorld;       // set on roots that belong to a world
    private bool activeSelf = true;
    private bool beingDestroyed;
    internal bool survivesLoads;

    /// <summary>A live object, a root of the current world's scene.</summary>
    public SceneObject(string name = "Object")
        : this(name, World.CurrentOrNull) { }

    private SceneObject(string name, World? world)
    {
        Name = name;
        Transform = new Transform();
        Transform.Attach(this);
        components.Add(Transform);
        if (world is not null)
        {
            rootWorld = world;
            world.AddRoot(this);
            RefreshState();
        }
        else
        {
            ActiveInHierarchy = true;
        }
    }

    /// <summary>An inert object (a template): in no scene, no callbacks.</summary>
    public static SceneObject CreateInert(string name) => new(name, null);

    public string Name { get; set; }
    public string Tag { get; set; } = Untagged;
    public int Layer { get; set; }
    public Transform Transform { get; }
    public bool ActiveSelf => activeSelf;
    public bool ActiveInHierarchy { get; private set; }
    public bool IsDestroyed { get; private set; }
    /// <summary>Part of a live scene (not a template, not destroyed).</summary>
    public bool IsInScene => World is not null;
    internal World? World { get; private set; }
    internal bool Live { get; private set; }

    public bool HasTag(string tag) => Tag == tag;

    public IReadOnlyList<Component> Components => components;

    public void SetActive(bool value)
    {
        if (activeSelf == value || IsDestroyed) return;
        activeSelf = value;
        RefreshState();
    }

    // ---- components ----

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    [UnconditionalSuppressMessage("Trimming", "IL2067", Justification = Reflected.KeptWhole)]
    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type == typeof(Transform))
            throw new ArgumentException($"{type.Name} cannot be added as a component", nameof(type));
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    internal Component AddComponent(Component c)
    {
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add a component to destroyed object {Name}");
        c.Attach(this);
        components.Add(c);
        if (Live) CreateAndRefresh(c);
        return c;
    }

    /// <summary>Adds a component without any callback (for building templates and clones).</summary>
    internal void AddComponentRaw(Component c)
    {
        c.Attach(this);
        components.Add(c);
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        return [.. list];
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in Transform.children)
        {
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return [.. list];
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        foreach (var child in Transform.children)
            child.SceneObject.CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var o = t.SceneObject;
            if (!includeInactive && !o.ActiveInHierarchy) continue;
            var found = o.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }

    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var o = t.SceneObject;
            if (!includeInactive && !o.ActiveInHierarchy) continue;
            foreach (var c in o.components)
                if (c is T x && !c.IsDestroyed) list.Add(x);
        }
        return [.. list];
    }

    // ---- messages ----

    /// <summary>Calls the method of that name (no argument or one) on every behaviour of this object.</summary>
    public void Notify(string method, object? argument = null) => Messages.Send(this, method, argument);

    /// <summary>As <see cref="Notify"/>, on this object and all its active descendants.</summary>
    public void NotifyDown(string method, object? argument = null) => Messages.Broadcast(this, method, argument);

    /// <summary>As <see cref="Notify"/>, on this object and all its ancestors.</summary>
    public void NotifyUp(string method, object? argument = null) => Messages.SendUpwards(this, method, argument);

    // ---- lifecycle ----

    private void CreateAndRefresh(Component c)
    {
        if (c.Lifecycle == ComponentLifecycle.Attached)
        {
            c.MarkCreated();
            World.Call(c, static c =>
            {
                c.OnEngineCreate();
                if (c is Behaviour b) b.InvokeCreate();
            }, "OnCreate");
        }
        if (!IsDestroyed) RefreshComponentLive(c);
    }

    internal void RefreshComponentLive(Component c)
    {
        bool shouldLive = Live && c.Enabled && c.IsCreated;
        if (shouldLive == c.IsLive) return;
        if (shouldLive)
        {
            c.TakePart(World!);
            World!.OnComponentLiveChanged(c, true);
        }
        else
        {
            // Told to the world it took part in, which this object may have left already.
            c.StopTakingPart();
            c.LiveWorld!.OnComponentLiveChanged(c, false);
        }
    }

    /// <summary>Recomputes the active and live state of this object and its subtree.</summary>
    internal void RefreshState()
    {
        var parent = Transform.Parent?.SceneObject;
        bool wasLive = Live;
        ActiveInHierarchy = activeSelf && !beingDestroyed && (parent is null || parent.ActiveInHierarchy);
        World = IsDestroyed ? null : parent is null ? rootWorld : parent.World;
        Live = World is not null && ActiveInHierarchy;

        if (Live && !wasLive)
        {
            // Components added by a callback are appended, so a counted loop sees them once.
            for (int i = 0; i < components.Count && Live; i++) CreateAndRefresh(components[i]);
        }
        else if (!Live && wasLive)
        {
            for (int i = 0; i < components.Count; i++)
            {
                var c = components[i];
                if (c is Behaviour b) b.StopAllRoutines();
                RefreshComponentLive(c);
            }
        }
        var kids = Transform.children;
        for (int i = 0; i < kids.Count; i++) kids[i].SceneObject.RefreshState();
    }

    internal void OnParentChanged(Transform? oldParent, Transform? newParent)
    {
        var world = World ?? rootWorld;
        if (oldParent is null && rootWorld is not null)
        {
            rootWorld.RemoveRoot(this);
            rootWorld = null;
        }
        if (newParent is null && world is not null)
        {
            rootWorld = world;
            world.AddRoot(this);
        }
        RefreshState();
        NotifyHierarchyChanged(this);
    }

    private static void NotifyHierarchyChanged(SceneObject o)
    {
        foreach (var c in o.components.ToArray())
        {
            try { c.OnEngineHierarchyChanged(); }
            catch (Exception e) { Log.Exception(e, $"Hierarchy change of {c}"); }
        }
        foreach (var child in o.Transform.children.ToArray()) NotifyHierarchyChanged(child.SceneObject);
    }

    /// <summary>Puts an inert tree into a world as a root or under the placement it already has.</summary>
    internal void AttachToWorld(World world)
    {
        if (Transform.Parent is null)
        {
            rootWorld = world;
            world.AddRoot(this);
        }
        RefreshState();
    }

    /// <summary>
    /// Puts several inert roots into a world together: all are roots of the scene before the first
    /// callback runs, so a creation step can find objects of the other roots.
    /// </summary>
    internal static void AttachAllToWorld(IReadOnlyList<SceneObject> roots, World world)
    {
        foreach (var r in roots)
        {
            if (r.Transform.Parent is not null) throw new InvalidOperationException($"{r.Name} is not a root");
            r.rootWorld = world;
            world.AddRoot(r);
        }
        foreach (var r in roots) r.RefreshState();
    }

    internal int RootIndex() => rootWorld?.IndexOfRoot(this) ?? 0;

    internal void SetRootIndex(int index) => rootWorld?.MoveRoot(this, index);

    internal void DestroyNow()
    {
        if (IsDestroyed) return;
        MarkBeingDestroyed(this);
        RefreshState();              // disables everything still live
        DestroyComponents(this);
        var parent = Transform.Parent;
        if (parent is not null) parent.children.Remove(Transform);
        if (rootWorld is not null) { rootWorld.RemoveRoot(this); rootWorld = null; }
    }

    private static void MarkBeingDestroyed(SceneObject o)
    {
        o.beingDestroyed = true;
        foreach (var child in o.Transform.children) MarkBeingDestroyed(child.SceneObject);
    }

    private static void DestroyComponents(SceneObject o)
    {
        foreach (var child in o.Transform.children.ToArray()) DestroyComponents(child.SceneObject);
        foreach (var c in o.components.ToArray()) DestroyComponent(c, o.World ?? World.CurrentOrNull);
        o.IsDestroyed = true;
        o.World = null;
        o.Live = false;
    }

    internal static void DestroyComponent(Component c, World? world)
    {
        if (c.IsDestroyed) return;
        var o = c.OwnerOrNull;
        if (c.IsLive)
        {
            c.StopTakingPart();
            c.LiveWorld!.OnComponentLiveChanged(c, false);
        }
        if (c is Behaviour b) b.StopAllRoutines();
        if (c.IsCreated && world is not null)
        {
            World.Call(c, static c =>
            {
                if (c is Behaviour b) b.InvokeDestroy();
                c.OnEngineDestroy();
            }, "OnDestroy");
        }
        c.MarkDestroyed();
        if (c is not Engine.Transform) o?.components.Remove(c);
    }

    // ---- static helpers: cloning, destruction, search ----

    /// <summary>
    /// Clones an object or template. With a parent and <paramref name="keepWorld"/> false, the
    /// clone keeps the original's local placement under the parent; otherwise its world placement.
    /// </summary>
    public static SceneObject Clone(SceneObject original, Transform? parent = null, bool keepWorld = false) =>
        Place(original, Cloner.CloneInert(original), parent, keepWorld);

    /// <summary>
    /// Makes the copy a <see cref="Clone(SceneObject, Transform?, bool)"/> of an inert
    /// <paramref name="original"/> (a template) would make, without putting it anywhere: on any
    /// thread, while nothing changes the original, so that the later
    /// <see cref="Clone(PreparedClone, Transform?, bool)"/> on the main thread only attaches it.
    /// </summary>
    public static PreparedClone PrepareClone(SceneObject original)
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.World is not null || original.rootWorld is not null)
            throw new InvalidOperationException($"{original.Name} is in a world; only an inert template can be cloned ahead");
        return new PreparedClone(original, Cloner.CloneInert(original));
    }

    /// <summary>Puts a copy made by <see cref="PrepareClone"/> where a clone of its original would go; each copy once.</summary>
    public static SceneObject Clone(PreparedClone prepared, Transform? parent = null, bool keepWorld = false)
    {
        ArgumentNullException.ThrowIfNull(prepared);
        return Place(prepared.Original, prepared.Take(), parent, keepWorld);
    }

    private static SceneObject Place(SceneObject original, SceneObject copy, Transform? parent, bool keepWorld)
    {
        var world = parent?.SceneObject.World ?? World.Current;
        copy.Name = original.Name + "(Clone)";
        if (parent is not null)
        {
            if (keepWorld)
            {
                var pos = original.Transform.Position;
                var rot = original.Transform.Rotation;
                var scale = original.Transform.WorldScale;
                parent.AddChildRaw(copy.Transform);
                copy.Transform.Position = pos;
                copy.Transform.Rotation = rot;
                var ps = parent.WorldScale;
                copy.Transform.LocalScale = new Vector3(scale.X / Nz(ps.X), scale.Y / Nz(ps.Y), scale.Z / Nz(ps.Z));
            }
            else
            {
                parent.AddChildRaw(copy.Transform);
            }
        }
        else
        {
            copy.Transform.LocalPosition = original.Transform.Position;
            copy.Transform.LocalRotation = original.Transform.Rotation;
            copy.Transform.LocalScale = original.Transform.WorldScale;
        }
        copy.AttachToWorld(world);
        return copy;
    }

    /// <summary>Clones at a world position and rotation, optionally under a parent.</summary>
    public static SceneObject Clone(SceneObject original, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var world = parent?.SceneObject.World ?? World.Current;
        var copy = Cloner.CloneInert(original);
        copy.Name = original.Name + "(Clone)";
        if (parent is not null) parent.AddChildRaw(copy.Transform);
        copy.Transform.Position = position;
        copy.Transform.Rotation = rotation;
        copy.AttachToWorld(world);
        return copy;
    }

    /// <summary>Clones the object of a component and returns the clone's counterpart.</summary>
    public static T Clone<T>(T original, Transform? parent = null, bool keepWorld = false) where T : Component
    {
        var o = original.SceneObject;
        int index = o.components.IndexOf(original);
        var copy = Clone(o, parent, keepWorld);
        return (T)copy.components[index];
    }

    private static float Nz(float v) => MathF.Abs(v) < 1e-12f ? 1f : v;

    /// <summary>Destroys an object at the end of the frame (or after a delay of game time).</summary>
    public static void Destroy(SceneObject? obj, float delay = 0f)
    {
        if (obj is null || obj.IsDestroyed) return;
        var world = obj.World;
        if (world is null) { obj.DestroyNow(); return; }
        world.ScheduleDestroy(obj, delay);
    }

    /// <summary>Destroys a component at the end of the frame.</summary>
    public static void Destroy(Component? component)
    {
        if (component is null || component.IsDestroyed || component.destroyQueued) return;
        if (component is Transform) throw new InvalidOperationException("A transform is destroyed with its object");
        var world = component.OwnerOrNull?.World;
        if (world is null) { DestroyComponent(component, null); return; }
        component.destroyQueued = true;
        world.ScheduleDestroy(component);
    }

    /// <summary>Destroys at once; for the engine's own use and tools.</summary>
    public static void DestroyImmediate(SceneObject? obj) => obj?.DestroyNow();

    /// <summary>The first active object of the current scene with that name, or null.</summary>
    public static SceneObject? Find(string name)
    {
        var world = World.CurrentOrNull;
        if (world is null) return null;
        foreach (var root in world.Roots.ToArray())
        {
            var found = FindActive(root, name);
            if (found is not null) return found;
        }
        return null;
    }

    private static SceneObject? FindActive(SceneObject o, string name)
    {
        if (!o.ActiveInHierarchy) return null;
        if (o.Name == name) return o;
        foreach (var child in o.Transform.children)
        {
            var found = FindActive(child.SceneObject, name);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Every active object of the current scene with that tag.</summary>
    public static SceneObject[] FindAllWithTag(string tag)
    {
        var list = new List<SceneObject>();
        var world = World.CurrentOrNull;
        if (world is null) return [];
        foreach (var root in world.Roots.ToArray()) CollectTag(root, tag, list);
        return [.. list];
    }

    private static void CollectTag(SceneObject o, string tag, List<SceneObject> list)
    {
        if (!o.ActiveInHierarchy) return;
        if (o.Tag == tag) list.Add(o);
        foreach (var child in o.Transform.children) CollectTag(child.SceneObject, tag, list);
    }

    /// <summary>Keeps the object's root alive across scene loads.</summary>
    public static void KeepAcrossLoads(SceneObject obj) => obj.Transform.Root.SceneObject.survivesLoads = true;

    public override string ToString() => Name;
}
