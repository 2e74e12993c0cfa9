namespace Morphrun.Engine;

/// <summary>
/// A piece of state or behaviour attached to one scene object. Fields that a template or the
/// editor sets are public fields or fields marked <see cref="SerializedAttribute"/>; cloning copies
/// exactly those and leaves everything else at the constructor's defaults.
/// </summary>
public abstract class Component
{
    private SceneObject? owner;
    private bool enabled = true;

    private ComponentLifecycle lifecycle;
    // Queued for destruction at the end of the frame; it takes part until then.
    internal bool destroyQueued;
    private World? lastWorld;

    public SceneObject SceneObject =>
        owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object");

    internal SceneObject? OwnerOrNull => owner;
    internal void Attach(SceneObject o) => owner = o;

    public Transform Transform => SceneObject.Transform;
    public string Name => SceneObject.Name;
    public string Tag => SceneObject.Tag;
    public int Layer => SceneObject.Layer;

    /// <summary>Where the component is in its life (created, taking part, started, destroyed ...).</summary>
    public ComponentLifecycle Lifecycle => lifecycle;

    /// <summary>True once the component (or its object) has been destroyed.</summary>
    public bool IsDestroyed => lifecycle == ComponentLifecycle.Destroyed;

    internal bool IsCreated => lifecycle is not (ComponentLifecycle.Attached or ComponentLifecycle.Destroyed);
    internal bool IsLive => lifecycle is ComponentLifecycle.Enabled or ComponentLifecycle.Started;

    /// <summary>
    /// The world the component takes part in, or last took part in: leaving is reported there even
    /// when its object has already left every world (or another world is current). Null until it
    /// first takes part.
    /// </summary>
    internal World? LiveWorld => lastWorld;

    // ---- lifecycle moves (the engine's own; each is one step of ComponentLifecycle) ----

    internal void MarkCreated() => lifecycle = ComponentLifecycle.Created;

    internal void TakePart(World world)
    {
        lastWorld = world;
        lifecycle = lifecycle == ComponentLifecycle.Created ? ComponentLifecycle.Enabled : ComponentLifecycle.Started;
    }

    internal void StopTakingPart() =>
        lifecycle = lifecycle == ComponentLifecycle.Enabled ? ComponentLifecycle.Created : ComponentLifecycle.Paused;

    internal void MarkStarted() => lifecycle = ComponentLifecycle.Started;

    internal void MarkDestroyed() => lifecycle = ComponentLifecycle.Destroyed;

    /// <summary>Whether the component takes part (for behaviours: receives callbacks).</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            owner?.RefreshComponentLive(this);
        }
    }

    /// <summary>Enabled, on an object active in a live scene, and not destroyed.</summary>
    public bool IsActiveAndEnabled => IsLive;

    public T? GetComponent<T>() where T : class => owner?.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => SceneObject.TryGetComponent(out component);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => owner?.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => owner?.GetComponentInParent<T>(includeInactive);
    public T[] GetComponents<T>() where T : class => owner?.GetComponents<T>() ?? [];
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => owner?.GetComponentsInChildren<T>(includeInactive) ?? [];

    public void Notify(string method, object? argument = null) => owner?.Notify(method, argument);
    public void NotifyDown(string method, object? argument = null) => owner?.NotifyDown(method, argument);
    public void NotifyUp(string method, object? argument = null) => owner?.NotifyUp(method, argument);

    /// <summary>Engine hook: the object first became active in a live scene (before any enable).</summary>
    protected internal virtual void OnEngineCreate() { }

    /// <summary>Engine hook: the component started or stopped taking part.</summary>
    protected internal virtual void OnEngineLiveChanged(bool isLive) { }

    /// <summary>Engine hook: the object or one of its ancestors changed parent.</summary>
    protected internal virtual void OnEngineHierarchyChanged() { }

    /// <summary>Engine hook: the component is being destroyed (after it stopped being live).</summary>
    protected internal virtual void OnEngineDestroy() { }

    public override string ToString() => owner is null ? GetType().Name : $"{owner.Name} ({GetType().Name})";
}
