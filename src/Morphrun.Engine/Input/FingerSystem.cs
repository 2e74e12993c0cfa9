using System.Numerics;

namespace Morphrun.Engine.Input;

/// <summary>
/// The world's fingers. An input source (the desktop's mouse and touch, or a test) reports
/// presses, moves and releases between frames; once per frame, before physics and before the
/// behaviours' frame step, the system applies them and raises, in this order: <see cref="Pressed"/>
/// for each new finger, <see cref="Updated"/> for every finger on the screen (the new ones and the
/// ones lifting in this frame included), <see cref="Released"/> for each lifted finger. Within each
/// kind, fingers come in the order they went down.
/// </summary>
public sealed class FingerSystem : EngineSystem
{
    private readonly List<FingerReport> pending = [];
    private readonly List<FingerReport> batch = [];
    private readonly List<FingerReport> deferred = [];
    private readonly List<Finger> raising = [];
    private readonly List<Finger> fingers = [];
    private readonly List<Finger> news = [];
    private readonly List<Finger> lifting = [];
    private readonly Dictionary<int, Vector2> lastKnown = [];

    /// <summary>Input runs before everything else in the frame.</summary>
    public override int Order => SystemOrder.Input;

    public FingerHandlers PressedHandlers { get; } = new();
    public FingerHandlers UpdatedHandlers { get; } = new();
    public FingerHandlers ReleasedHandlers { get; } = new();

    /// <summary>A finger went down (raised in its first frame).</summary>
    public event Action<Finger> Pressed { add => PressedHandlers.Add(value); remove => PressedHandlers.Remove(value); }

    /// <summary>Every frame, for every finger on the screen.</summary>
    public event Action<Finger> Updated { add => UpdatedHandlers.Add(value); remove => UpdatedHandlers.Remove(value); }

    /// <summary>A finger lifted (raised in its last frame, after its last update).</summary>
    public event Action<Finger> Released { add => ReleasedHandlers.Add(value); remove => ReleasedHandlers.Remove(value); }

    /// <summary>
    /// Every report the input source makes that the system takes (a move or release of a finger
    /// that is not down is dropped and not told): a recorder that feeds the same reports back
    /// before the same frames gets the same finger events.
    /// </summary>
    public event Action<FingerReport>? Reported;

    /// <summary>The fingers of the current frame, in the order they went down.</summary>
    public IReadOnlyList<Finger> Fingers => fingers;

    // ---- input source side (main thread, between frames) ----

    /// <summary>Finger <paramref name="id"/> goes down at <paramref name="at"/>. A finger already down only moves.</summary>
    public void Press(int id, Vector2 at) => Queue(new FingerReport(FingerReportKind.Press, id, at));

    /// <summary>Finger <paramref name="id"/> is now at <paramref name="at"/>; ignored when it is not down.</summary>
    public void MoveTo(int id, Vector2 at) => Queue(new FingerReport(FingerReportKind.Move, id, at));

    /// <summary>Finger <paramref name="id"/> moves by <paramref name="delta"/> from its last reported place.</summary>
    public void MoveBy(int id, Vector2 delta)
    {
        if (!lastKnown.TryGetValue(id, out var at)) return;
        MoveTo(id, at + delta);
    }

    /// <summary>Finger <paramref name="id"/> lifts where it last was.</summary>
    public void Release(int id) => Queue(new FingerReport(FingerReportKind.Release, id, default));

    /// <summary>Makes the report again, as the input source made it (a recording played back).</summary>
    public void Report(FingerReport report)
    {
        switch (report.Kind)
        {
            case FingerReportKind.Press: Press(report.Id, report.At); break;
            case FingerReportKind.Move: MoveTo(report.Id, report.At); break;
            case FingerReportKind.Release: Release(report.Id); break;
        }
    }

    /// <summary>Whether the input source has finger <paramref name="id"/> down (counting reports not yet applied).</summary>
    public bool IsReportedDown(int id) => lastKnown.ContainsKey(id);

    private void Queue(FingerReport e)
    {
        switch (e.Kind)
        {
            case FingerReportKind.Press: lastKnown[e.Id] = e.At; break;
            case FingerReportKind.Move:
                if (!lastKnown.ContainsKey(e.Id)) return;
                lastKnown[e.Id] = e.At;
                break;
            case FingerReportKind.Release:
                if (!lastKnown.Remove(e.Id)) return;
                break;
        }
        pending.Add(e);
        Reported?.Invoke(e);
    }

    // ---- the frame ----

    protected internal override void EarlyFrame()
    {
        var dt = World.UnscaledDeltaTime;
        foreach (var f in fingers)
        {
            f.IsNew = false;
            f.PreviousPosition = f.Position;
            f.HeldSeconds += dt;
        }
        news.Clear();
        lifting.Clear();
        ApplyReports();

        foreach (var f in news) PressedHandlers.Raise(f);
        // A copy, kept between frames, so that a handler may touch the list without a new array each frame.
        raising.Clear();
        raising.AddRange(fingers);
        foreach (var f in raising) UpdatedHandlers.Raise(f);
        raising.Clear();
        foreach (var f in lifting) ReleasedHandlers.Raise(f);
        foreach (var f in lifting) fingers.Remove(f);
    }

    private void ApplyReports()
    {
        batch.Clear();
        batch.AddRange(pending);
        pending.Clear();
        deferred.Clear();
        foreach (var e in batch)
        {
            // A finger that lifted in this frame cannot come back in the same frame: its later reports wait.
            if (IsDeferred(e.Id) || e.Kind == FingerReportKind.Press && IsLifting(e.Id))
            {
                deferred.Add(e);
                continue;
            }
            var finger = FindDown(e.Id);
            switch (e.Kind)
            {
                case FingerReportKind.Press:
                    if (finger is not null) { finger.Position = e.At; break; }
                    finger = new Finger(e.Id, e.At) { IsNew = true };
                    fingers.Add(finger);
                    news.Add(finger);
                    break;
                case FingerReportKind.Move:
                    if (finger is not null) finger.Position = e.At;
                    break;
                case FingerReportKind.Release:
                    if (finger is null) break;
                    finger.IsDown = false;
                    lifting.Add(finger);
                    break;
            }
        }
        pending.AddRange(deferred);
        deferred.Clear();
        batch.Clear();
    }

    // Loops rather than predicates: a lambda capturing the id would allocate for every report.
    private bool IsDeferred(int id)
    {
        foreach (var d in deferred)
            if (d.Id == id) return true;
        return false;
    }

    private bool IsLifting(int id)
    {
        foreach (var f in lifting)
            if (f.Index == id) return true;
        return false;
    }

    private Finger? FindDown(int id)
    {
        foreach (var f in fingers)
            if (f.Index == id && f.IsDown) return f;
        return null;
    }
}

/// <summary>The current world's fingers (see <see cref="FingerSystem"/>).</summary>
public static class Fingers
{
    private static FingerSystem System => World.Current.GetSystem<FingerSystem>();

    public static event Action<Finger> Pressed { add => System.Pressed += value; remove => World.CurrentOrNull?.FindSystem<FingerSystem>()?.PressedHandlers.Remove(value); }
    public static event Action<Finger> Updated { add => System.Updated += value; remove => World.CurrentOrNull?.FindSystem<FingerSystem>()?.UpdatedHandlers.Remove(value); }
    public static event Action<Finger> Released { add => System.Released += value; remove => World.CurrentOrNull?.FindSystem<FingerSystem>()?.ReleasedHandlers.Remove(value); }

    /// <summary>The fingers on the screen in this frame.</summary>
    public static IReadOnlyList<Finger> Active => World.CurrentOrNull?.FindSystem<FingerSystem>()?.Fingers ?? [];
}

/// <summary>Fingers for tests and tools: each press gets a new id; moves and releases apply at the next frame.</summary>
public sealed class SimulatedFingers(World world)
{
    private int nextId = 1;
    private FingerSystem System => world.GetSystem<FingerSystem>();

    /// <summary>Puts a new finger down; returns its id.</summary>
    public int Press(Vector2 at)
    {
        var id = nextId++;
        System.Press(id, at);
        return id;
    }

    public void Press(int id, Vector2 at) => System.Press(id, at);

    public void Drag(int id, Vector2 delta) => System.MoveBy(id, delta);

    public void MoveTo(int id, Vector2 at) => System.MoveTo(id, at);

    public void Release(int id) => System.Release(id);
}
