namespace Morphrun.Engine.UI;

/// <summary>
/// A stream of a button's clicks. Subscribers are called in the order they subscribed; one that
/// subscribes or leaves during a click takes effect from the next click on.
/// </summary>
public sealed class ClickStream : IObservable<Button>
{
    private readonly Button owner;
    private Action<Button>[] handlers = [];

    internal ClickStream(Button owner) => this.owner = owner;

    public int SubscriberCount => handlers.Length;

    /// <summary>Calls <paramref name="onClick"/> at every click until the returned handle is disposed.</summary>
    public IDisposable Subscribe(Action onClick)
    {
        ArgumentNullException.ThrowIfNull(onClick);
        return Add(_ => onClick());
    }

    /// <summary>Calls <paramref name="onClick"/> with the button at every click until the handle is disposed.</summary>
    public IDisposable Subscribe(Action<Button> onClick)
    {
        ArgumentNullException.ThrowIfNull(onClick);
        return Add(onClick);
    }

    public IDisposable Subscribe(IObserver<Button> observer)
    {
        ArgumentNullException.ThrowIfNull(observer);
        return Add(observer.OnNext);
    }

    private Subscription Add(Action<Button> handler)
    {
        handlers = [.. handlers, handler];
        return new Subscription(this, handler);
    }

    private void Remove(Action<Button> handler)
    {
        int i = Array.IndexOf(handlers, handler);
        if (i < 0) return;
        var next = new Action<Button>[handlers.Length - 1];
        Array.Copy(handlers, 0, next, 0, i);
        Array.Copy(handlers, i + 1, next, i, handlers.Length - i - 1);
        handlers = next;
    }

    internal void Clear() => handlers = [];

    internal void Raise()
    {
        // A snapshot: the array is replaced, never changed, when subscribers come and go.
        var current = handlers;
        foreach (var h in current)
        {
            try { h(owner); }
            catch (Exception e) { Log.Exception(e, $"Click of {owner}"); }
        }
    }

    private sealed class Subscription(ClickStream stream, Action<Button> handler) : IDisposable
    {
        private ClickStream? stream = stream;

        public void Dispose()
        {
            stream?.Remove(handler);
            stream = null;
        }
    }
}

/// <summary>
/// A clickable element. A click is a press and a release on the button's rectangle by the same
/// pointer, with the button the topmost receiver at both; a button that is disabled, inactive, not
/// interactable or under a group that is not interactable raises nothing.
/// </summary>
public sealed class Button : Component
{
    public bool interactable = true;
    /// <summary>The tint of the button's own graphic while it is held down.</summary>
    public Color pressedTint = new(0.78f, 0.78f, 0.78f, 1f);
    /// <summary>The tint of the button's own graphic while it cannot be clicked.</summary>
    public Color disabledTint = new(0.78f, 0.78f, 0.78f, 0.5f);

    private readonly ClickStream clicks;

    public Button() => clicks = new ClickStream(this);

    /// <summary>The clicks, to subscribe to.</summary>
    public ClickStream Clicks => clicks;

    /// <summary>Whether a pointer that pressed on the button is still down.</summary>
    public bool IsPressed => pressCount > 0;

    internal int pressCount;

    /// <summary>Whether a click now would be raised: live, interactable, and no group above forbids it.</summary>
    public bool CanClick
    {
        get
        {
            if (!IsActiveAndEnabled || !interactable) return false;
            for (var t = Transform; t is not null; t = t.Parent)
            {
                var g = t.SceneObject.GetComponent<GroupOpacity>();
                if (g is not null && g.Enabled && !g.interactable) return false;
            }
            return true;
        }
    }

    public LayoutRect LayoutRect => GetComponent<LayoutRect>() ?? SceneObject.AddComponent<LayoutRect>();

    internal void RaiseClick() => clicks.Raise();

    protected internal override void OnEngineCreate() => _ = LayoutRect;

    protected internal override void OnEngineLiveChanged(bool isLive)
    {
        if (!isLive) pressCount = 0;
    }

    protected internal override void OnEngineDestroy() => clicks.Clear();
}
