using System.Numerics;

namespace Morphrun.Engine.Animation;

/// <summary>
/// Plays a <see cref="StateChart"/> on the descendants of its object. Every frame, after the
/// behaviours' frame step, each layer takes the first transition whose trigger is set (using the
/// trigger up) or whose source clip has reached its end, plays its state's clip, cross-fades from
/// the state it left, and writes the pose. Clip events are sent as the message "OnAnimationEvent"
/// with the event's name to this object, once each time the play head passes them. When the
/// driver starts (or is enabled again) every layer enters its default state and set triggers are
/// dropped.
/// </summary>
public sealed partial class AnimationDriver : Component
{
    /// <summary>The message clip events are sent as.</summary>
    public const string EventMessage = "OnAnimationEvent";

    public StateChart? chart;

    /// <summary>Playback speed; 0 freezes the pose (no time passes, no transition is taken).</summary>
    public float speed = 1f;

    private readonly HashSet<string> triggers = [];
    private readonly Dictionary<string, float> parameters = [];
    private readonly List<string> firedEvents = [];
    private LayerRun[] layers = [];
    private StateChart? layersFor;
    private long liveFrame = -1;

    // Parts the chart's clips name, bound to transforms; rest poses are kept for good once taken.
    private readonly List<Transform?> parts = [];
    private readonly Dictionary<string, int> partIndex = [];
    private readonly Dictionary<PoseClip, int[]> trackParts = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Transform, (Vector3 pos, Quaternion rot, Vector3 scale)> rest = [];
    // Each bound part's rest by its index, so that a pose needs no lookup per part.
    private readonly List<(Vector3 pos, Quaternion rot, Vector3 scale)> partRest = [];
    private bool bound;
    // While binding: the parts below by name (built on the first name looked for).
    private Dictionary<string, Transform>? partsByName;
    private Pose pose = new(0), fromPose = new(0), toPose = new(0);

    private sealed class StateRun(ChartState state)
    {
        public readonly ChartState State = state;
        public double Time;
        public bool Fresh = true;
        public bool PassEnded;
    }

    private sealed class LayerRun(ChartLayer layer)
    {
        public readonly ChartLayer Layer = layer;
        public StateRun? Current;
        public StateRun? Previous;
        public double Fade;
        public double FadeSeconds;
        // What the latest pose was made of, kept so that a pose held back can be written later
        // exactly as it would have been at its frame.
        public StateRun? PosedCurrent;
        public StateRun? PosedPrevious;
        public double PosedFade;
        public double PosedFadeSeconds;
        public float PosedWeight;
    }

    /// <summary>Per-part channel values, with the channels each part has a value for.</summary>
    private sealed class Pose(int n)
    {
        public Vector3[] Pos = new Vector3[n];
        public Quaternion[] Rot = new Quaternion[n];
        public Vector3[] Scale = new Vector3[n];
        public PoseChannels[] Has = new PoseChannels[n];

        public void Resize(int n)
        {
            if (Has.Length >= n) { Array.Clear(Has); return; }
            Pos = new Vector3[n]; Rot = new Quaternion[n]; Scale = new Vector3[n]; Has = new PoseChannels[n];
        }
    }

    // ---- operations ----

    /// <summary>Sets a trigger; it stays set until a transition uses it (or it is cleared).</summary>
    public void Fire(string trigger)
    {
        ArgumentNullException.ThrowIfNull(trigger);
        triggers.Add(trigger);
    }

    /// <summary>Clears a trigger that no transition has used yet.</summary>
    public void ClearTrigger(string trigger)
    {
        ArgumentNullException.ThrowIfNull(trigger);
        triggers.Remove(trigger);
    }

    public bool IsTriggerSet(string trigger) => triggers.Contains(trigger);

    /// <summary>Puts a layer into a state directly, with an optional cross-fade; the change shows at the next pose.</summary>
    public void Enter(string state, int layer = 0, float fadeSeconds = 0f)
    {
        ArgumentNullException.ThrowIfNull(state);
        EnsureLayers();
        if ((uint)layer >= (uint)layers.Length)
        {
            Log.Warning($"{this}: no animation layer {layer}");
            return;
        }
        var s = layers[layer].Layer.Find(state);
        if (s is null)
        {
            Log.Warning($"{this}: layer {layers[layer].Layer.Name} has no state \"{state}\"");
            return;
        }
        Start(layers[layer], s, fadeSeconds);
    }

    /// <summary>The name of the current state of a layer, or null without a chart.</summary>
    public string? CurrentState(int layer = 0)
    {
        EnsureLayers();
        return (uint)layer < (uint)layers.Length ? layers[layer].Current?.State.Name : null;
    }

    /// <summary>Seconds played in the current state of a layer (at the state's own speed).</summary>
    public float StateSeconds(int layer = 0)
    {
        EnsureLayers();
        return (uint)layer < (uint)layers.Length && layers[layer].Current is { } c ? (float)c.Time : 0f;
    }

    /// <summary>Whether a layer is cross-fading from its previous state.</summary>
    public bool IsFading(int layer = 0)
    {
        EnsureLayers();
        return (uint)layer < (uint)layers.Length && layers[layer].Previous is not null && layers[layer].FadeSeconds > 0;
    }

    public int LayerCount
    {
        get { EnsureLayers(); return layers.Length; }
    }

    public void SetParameter(string name, float value) => parameters[name] = value;

    public float GetParameter(string name)
    {
        if (parameters.TryGetValue(name, out var v)) return v;
        return chart is not null && chart.Parameters.TryGetValue(name, out var d) ? d : 0f;
    }

    /// <summary>Finds the parts again (after parts were added, renamed or moved).</summary>
    public void Rebind() => bound = false;

    // ---- engine hooks ----

    protected internal override void OnEngineLiveChanged(bool isLive)
    {
        // The world it takes part in, or has just left.
        var world = LiveWorld;
        if (world is null) return;
        var system = world.GetSystem<AnimationSystem>();
        if (isLive)
        {
            unseen = false;
            triggers.Clear();
            layersFor = null;
            EnsureLayers();
            liveFrame = world.FrameCount;
            bound = false;
            system.Add(this);
        }
        else
        {
            // The parts keep the last pose while the driver is away, as they would have.
            if (posePending) WritePendingPose();
            unseen = false;
            system.Remove(this);
        }
    }

    protected internal override void OnEngineHierarchyChanged() => bound = false;

    // ---- playing ----

    private void EnsureLayers()
    {
        if (ReferenceEquals(layersFor, chart)) return;
        if (posePending) WritePendingPose();
        layersFor = chart;
        bound = false;
        if (chart is null) { layers = []; return; }
        layers = new LayerRun[chart.Layers.Count];
        for (int i = 0; i < layers.Length; i++)
        {
            var run = new LayerRun(chart.Layers[i]);
            if (run.Layer.Default is { } d) run.Current = new StateRun(d);
            layers[i] = run;
        }
    }

    private void Start(LayerRun layer, ChartState state, float fadeSeconds)
    {
        // A held-back pose is what the parts show until the next one: write it before the state
        // it was made of is left, or the parts only that state moved would keep older values.
        if (posePending) WritePendingPose();
        // The state left is kept for the fade; without a fade it is kept for one pose, so that the
        // parts only it moved return to their rest.
        layer.Previous = layer.Current;
        layer.Fade = 0;
        layer.FadeSeconds = layer.Previous is null ? 0 : MathF.Max(0f, fadeSeconds);
        layer.Current = new StateRun(state);
    }

    internal void Step(long frame, float deltaTime)
    {
        EnsureLayers();
        if (layers.Length == 0 || speed == 0f) return;
        if (!bound)
        {
            if (posePending) WritePendingPose();
            Bind();
        }
        // The first pose after starting shows time 0.
        double advance = frame == liveFrame ? 0 : Math.Max(0f, deltaTime * speed);

        firedEvents.Clear();
        foreach (var layer in layers)
        {
            if (layer.Current is null) continue;
            TakeTransition(layer);
            Advance(layer.Current, advance, collect: true);
            if (layer.Previous is not null)
            {
                Advance(layer.Previous, advance, collect: false);
                layer.Fade += advance;
            }
        }
        bool blending = false;
        foreach (var layer in layers)
        {
            layer.PosedCurrent = layer.Current;
            layer.PosedPrevious = layer.Previous;
            layer.PosedFade = layer.Fade;
            layer.PosedFadeSeconds = layer.FadeSeconds;
            layer.PosedWeight = layer.Layer.Weight;
            blending |= layer.Previous is not null;
        }
        // A pose that blends from a state about to be left is always written: it is the last
        // word on the parts only that state moved.
        if (unseen && !blending) posePending = true;
        else WritePendingPose();
        foreach (var layer in layers)
            if (layer.Previous is not null && (layer.FadeSeconds <= 0 || layer.Fade >= layer.FadeSeconds)) layer.Previous = null;

        foreach (var name in firedEvents)
        {
            if (!IsActiveAndEnabled) break;
            SceneObject.Notify(EventMessage, name);
        }
        firedEvents.Clear();
    }

    private void TakeTransition(LayerRun layer)
    {
        var current = layer.Current!;
        // Every transition wants a trigger or the end of a pass: most frames have neither.
        if (triggers.Count == 0 && !current.PassEnded) return;
        foreach (var t in layer.Layer.Transitions)
        {
            // The cheap tests first (most frames no trigger is set), then the state's name; a
            // trigger is used up only by a transition that can leave this state.
            if (t.Trigger is not null ? triggers.Count == 0 : !current.PassEnded) continue;
            if (t.From is not null && t.From != current.State.Name) continue;
            if (t.Trigger is not null && !triggers.Remove(t.Trigger)) continue;
            var target = layer.Layer.Find(t.To);
            if (target is null) continue;
            Start(layer, target, t.FadeSeconds);
            return;
        }
    }

    private float SpeedOf(ChartState s)
    {
        var v = s.Speed;
        if (s.SpeedParameter is { } p) v *= GetParameter(p);
        return MathF.Max(0f, v);
    }

    private void Advance(StateRun run, double advance, bool collect)
    {
        var clip = run.State.Clip;
        double from = run.Time;
        double to = from + advance * SpeedOf(run.State);
        bool includeFrom = run.Fresh;
        run.Fresh = false;
        double length = clip.Length;
        bool loop = run.State.Loop && length > 1e-6;
        if (collect && clip.Events.Count > 0) CollectEvents(clip, from, to, includeFrom, loop, length);
        run.PassEnded = length <= 1e-6 || (loop ? Math.Floor((to + Slack) / length) > Math.Floor((from + Slack) / length) : to + Slack >= length);
        run.Time = to;
    }

    private void CollectEvents(PoseClip clip, double from, double to, bool includeFrom, bool loop, double length)
    {
        if (!loop)
        {
            foreach (var e in clip.Events)
                if (e.Time <= length && Crossed(e.Time, from, to, includeFrom)) firedEvents.Add(e.Name);
            return;
        }
        long first = (long)Math.Floor(from / length), last = (long)Math.Floor(to / length) + 1;
        // A frame can only show so many passes; passes beyond these are not replayed.
        first = Math.Max(first, last - 16);
        for (long k = first; k <= last; k++)
            foreach (var e in clip.Events)
                if (Crossed(k * length + e.Time, from, to, includeFrom)) firedEvents.Add(e.Name);
    }

    // Times are compared a hair early, so that a sum of frame times reaches the moment it should
    // reach exactly, and the same on both sides so that nothing is passed twice.
    private const double Slack = 1e-5;

    private static bool Crossed(double at, double from, double to, bool includeFrom) =>
        (at - Slack > from || includeFrom && at >= from) && at - Slack <= to;

    private static float ClipTime(StateRun run)
    {
        double length = run.State.Clip.Length;
        if (length <= 1e-6) return 0f;
        if (run.State.Loop) return (float)(run.Time % length);
        return (float)Math.Min(run.Time, length);
    }

    // ---- binding ----

    private void Bind()
    {
        bound = true;
        partsByName = null;
        parts.Clear();
        partRest.Clear();
        partIndex.Clear();
        trackParts.Clear();
        if (chart is null) return;
        foreach (var layer in chart.Layers)
            foreach (var state in layer.States)
            {
                var clip = state.Clip;
                if (trackParts.ContainsKey(clip)) continue;
                var map = new int[clip.Tracks.Count];
                for (int i = 0; i < map.Length; i++)
                {
                    var name = clip.Tracks[i].Part;
                    if (!partIndex.TryGetValue(name, out var index))
                    {
                        index = parts.Count;
                        var t = FindPart(name);
                        parts.Add(t);
                        partIndex[name] = index;
                        if (t is not null && !rest.ContainsKey(t)) rest[t] = (t.LocalPosition, t.LocalRotation, t.LocalScale);
                        partRest.Add(t is null ? default : rest[t]);
                    }
                    map[i] = index;
                }
                trackParts[clip] = map;
            }
        partsByName = null;
        pose.Resize(parts.Count);
        fromPose.Resize(parts.Count);
        toPose.Resize(parts.Count);
        MeasureModel();
    }

    private Transform? FindPart(string name)
    {
        if (name.Contains('/')) return Transform.Find(name);
        if (partsByName is null)
        {
            // One walk for all the names: a clip's parts are looked for by name anywhere below,
            // and a search per name went through the whole model each time.
            partsByName = new Dictionary<string, Transform>(StringComparer.Ordinal);
            Index(Transform, partsByName);
        }
        return partsByName.GetValueOrDefault(name);
    }

    /// <summary>The first transform of each name below <paramref name="t"/>, in the order a depth-first search meets them.</summary>
    private static void Index(Transform t, Dictionary<string, Transform> byName)
    {
        foreach (var c in t.Children)
        {
            byName.TryAdd(c.SceneObject.Name, c);
            Index(c, byName);
        }
    }

    // ---- posing ----

    private void Sample(StateRun run, Pose into)
    {
        Array.Clear(into.Has);
        var clip = run.State.Clip;
        if (!trackParts.TryGetValue(clip, out var map)) return;
        float time = ClipTime(run);
        for (int i = 0; i < map.Length; i++)
        {
            int p = map[i];
            var track = clip.Tracks[i];
            if (track.Positions.Count > 0) { into.Pos[p] = clip.Sample(track.Positions, time); into.Has[p] |= PoseChannels.Position; }
            if (track.Rotations.Count > 0) { into.Rot[p] = clip.Sample(track.Rotations, time); into.Has[p] |= PoseChannels.Rotation; }
            if (track.Scales.Count > 0) { into.Scale[p] = clip.Sample(track.Scales, time); into.Has[p] |= PoseChannels.Scale; }
        }
    }

    private void WritePose()
    {
        int n = parts.Count;
        if (n == 0) return;
        Array.Clear(pose.Has);
        for (int li = 0; li < layers.Length; li++)
        {
            var layer = layers[li];
            if (layer.PosedCurrent is null) continue;
            Sample(layer.PosedCurrent, toPose);
            bool fading = layer.PosedPrevious is not null;
            if (fading) Sample(layer.PosedPrevious!, fromPose);
            float w = !fading || layer.PosedFadeSeconds <= 0 ? 1f : (float)Math.Min(1.0, layer.PosedFade / layer.PosedFadeSeconds);
            float lw = li == 0 ? 1f : Math.Clamp(layer.PosedWeight, 0f, 1f);
            for (int p = 0; p < n; p++)
            {
                var t = parts[p];
                if (t is null) continue;
                var mask = toPose.Has[p] | (fading ? fromPose.Has[p] : PoseChannels.None);
                if (mask == PoseChannels.None) continue;
                var r = partRest[p];
                if ((mask & PoseChannels.Position) != 0)
                {
                    var below = (pose.Has[p] & PoseChannels.Position) != 0 ? pose.Pos[p] : r.pos;
                    var a = fading && (fromPose.Has[p] & PoseChannels.Position) != 0 ? fromPose.Pos[p] : below;
                    var b = (toPose.Has[p] & PoseChannels.Position) != 0 ? toPose.Pos[p] : below;
                    pose.Pos[p] = Vector3.Lerp(below, fading ? Vector3.Lerp(a, b, w) : b, lw);
                }
                if ((mask & PoseChannels.Rotation) != 0)
                {
                    var below = (pose.Has[p] & PoseChannels.Rotation) != 0 ? pose.Rot[p] : r.rot;
                    var a = fading && (fromPose.Has[p] & PoseChannels.Rotation) != 0 ? fromPose.Rot[p] : below;
                    var b = (toPose.Has[p] & PoseChannels.Rotation) != 0 ? toPose.Rot[p] : below;
                    pose.Rot[p] = Quaternion.Slerp(below, fading ? Quaternion.Slerp(a, b, w) : b, lw);
                }
                if ((mask & PoseChannels.Scale) != 0)
                {
                    var below = (pose.Has[p] & PoseChannels.Scale) != 0 ? pose.Scale[p] : r.scale;
                    var a = fading && (fromPose.Has[p] & PoseChannels.Scale) != 0 ? fromPose.Scale[p] : below;
                    var b = (toPose.Has[p] & PoseChannels.Scale) != 0 ? toPose.Scale[p] : below;
                    pose.Scale[p] = Vector3.Lerp(below, fading ? Vector3.Lerp(a, b, w) : b, lw);
                }
                pose.Has[p] |= mask;
            }
        }
        // A bone's mark stops at the bones below it already marked by this pose's earlier writes.
        for (int p = 0; p < n; p++)
        {
            var t = parts[p];
            if (t is null || t.IsDestroyed) continue;
            var has = pose.Has[p];
            t.SetLocal((has & PoseChannels.Position) != 0 ? pose.Pos[p] : null,
                (has & PoseChannels.Rotation) != 0 ? pose.Rot[p] : null,
                (has & PoseChannels.Scale) != 0 ? pose.Scale[p] : null);
        }
    }
}
