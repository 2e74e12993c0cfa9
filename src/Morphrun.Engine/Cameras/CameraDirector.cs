using System.Numerics;
using Morphrun.Engine.Rendering;

namespace Morphrun.Engine.Cameras;

/// <summary>The curve of a change of live viewpoint.</summary>
public enum BlendStyle
{
    /// <summary>No blend: the new viewpoint shows at once.</summary>
    Cut,
    Linear,
    /// <summary>Slow at both ends.</summary>
    EaseInOut,
}

/// <summary>When viewpoints and the director move the camera.</summary>
public enum CameraStepMode
{
    /// <summary>In every physics step, after the physics simulation.</summary>
    PhysicsStep,
    /// <summary>Once per frame, after every behaviour's late step.</summary>
    LateFrame,
    /// <summary>Each viewpoint in the step in which its target moves; the director once per frame, after the late steps.</summary>
    Smart,
}

/// <summary>
/// Shows the live viewpoint through the camera on this object: it writes the object's position and
/// rotation and the <see cref="Camera.fieldOfView"/> of its camera. The live viewpoint is the active one of highest priority, the
/// most recently activated winning a tie. A change of live viewpoint blends position, rotation and
/// field of view from what the camera showed at that moment over <see cref="blendSeconds"/>.
/// </summary>
public sealed class CameraDirector : Component
{
    public float blendSeconds = 2f;
    public BlendStyle blendStyle = BlendStyle.EaseInOut;
    public CameraStepMode stepMode = CameraStepMode.Smart;

    private bool hasOutput;
    private Vector3 fromPosition;
    private Quaternion fromRotation = Quaternion.Identity;
    private float fromFieldOfView;
    private double blendElapsed;
    private double blendLength;

    /// <summary>The viewpoint the camera shows (or blends to); null when none is active.</summary>
    public Viewpoint? Live { get; private set; }

    /// <summary>The viewpoint that was live before the current blend began.</summary>
    public Viewpoint? Previous { get; private set; }

    public bool IsBlending => blendLength > 0 && blendElapsed < blendLength;

    /// <summary>How far the current blend has come, 0 ... 1 (1 when no blend runs), before its curve.</summary>
    public float BlendProgress => blendLength <= 0 ? 1f : (float)Math.Min(1.0, blendElapsed / blendLength);

    public Vector3 OutputPosition { get; private set; }
    public Quaternion OutputRotation { get; private set; } = Quaternion.Identity;
    public float OutputFieldOfView { get; private set; } = 60f;

    protected internal override void OnEngineLiveChanged(bool isLive)
    {
        var world = SceneObject.World ?? World.CurrentOrNull;
        if (world is null) return;
        var system = world.GetSystem<CameraSystem>();
        if (isLive) system.Add(this);
        else system.Remove(this);
    }

    internal void Step(float dt, IReadOnlyList<Viewpoint> candidates)
    {
        var choice = Choose(candidates);
        if (choice != Live)
        {
            Previous = Live;
            Live = choice;
            if (choice is not null && hasOutput && Previous is not null && blendStyle != BlendStyle.Cut && blendSeconds > 0f)
            {
                // Blend from whatever the camera shows now, even in the middle of another blend.
                fromPosition = OutputPosition;
                fromRotation = OutputRotation;
                fromFieldOfView = OutputFieldOfView;
                blendElapsed = 0;
                blendLength = blendSeconds;
            }
            else blendLength = 0;
        }
        if (Live is null) return;

        Vector3 pos = Live.StatePosition;
        Quaternion rot = Live.StateRotation;
        float fov = Live.fieldOfView;
        if (blendLength > 0)
        {
            blendElapsed += Math.Max(0f, dt);
            float w = Curve(BlendProgress);
            pos = Vector3.Lerp(fromPosition, pos, w);
            rot = Quaternion.Normalize(Quaternion.Slerp(fromRotation, rot, w));
            fov = fromFieldOfView + (fov - fromFieldOfView) * w;
            if (blendElapsed >= blendLength) blendLength = 0;
        }
        OutputPosition = pos;
        OutputRotation = rot;
        OutputFieldOfView = fov;
        hasOutput = true;
        Transform.Position = pos;
        Transform.Rotation = rot;
        if (GetComponent<Camera>() is { } camera) camera.fieldOfView = fov;
    }

    private float Curve(float t) => blendStyle switch
    {
        BlendStyle.Linear => t,
        BlendStyle.EaseInOut => t * t * (3f - 2f * t),
        _ => 1f,
    };

    private static Viewpoint? Choose(IReadOnlyList<Viewpoint> candidates)
    {
        Viewpoint? best = null;
        // Indexed: a foreach over the interface would box the list's enumerator every frame.
        for (int i = 0; i < candidates.Count; i++)
        {
            var v = candidates[i];
            if (!v.IsActiveAndEnabled) continue;
            if (best is null || v.priority > best.priority || v.priority == best.priority && v.activation > best.activation) best = v;
        }
        return best;
    }
}

/// <summary>Steps the world's viewpoints and directors at the points of the frame their step mode names.</summary>
public sealed class CameraSystem : EngineSystem
{
    private readonly List<Viewpoint> viewpoints = [];
    private readonly List<CameraDirector> directors = [];
    // Kept copies to iterate, as a step may activate or deactivate viewpoints and directors.
    private readonly List<Viewpoint> viewpointPass = [];
    private readonly List<CameraDirector> directorPass = [];
    private long activations;

    /// <summary>After everything else has moved.</summary>
    public override int Order => SystemOrder.Cameras;

    /// <summary>The active viewpoints, in the order they were activated.</summary>
    public IReadOnlyList<Viewpoint> Viewpoints => viewpoints;

    internal void Add(Viewpoint v)
    {
        v.activation = ++activations;
        v.movesInPhysics = false;
        v.seenStamp = 0;
        if (!viewpoints.Contains(v)) viewpoints.Add(v);
    }

    internal void Remove(Viewpoint v) => viewpoints.Remove(v);

    internal void Add(CameraDirector d)
    {
        if (!directors.Contains(d)) directors.Add(d);
    }

    internal void Remove(CameraDirector d) => directors.Remove(d);

    /// <summary>The viewpoints follow the step mode of the first director.</summary>
    private CameraStepMode Mode => directors.Count > 0 ? directors[0].stepMode : CameraStepMode.LateFrame;

    protected internal override void EarlyFrame()
    {
        foreach (var v in viewpoints) v.physicsTimeThisFrame = 0f;
    }

    protected internal override void PhysicsStep(float step)
    {
        var mode = Mode;
        if (mode == CameraStepMode.LateFrame) return;
        viewpointPass.AddRange(viewpoints);
        foreach (var v in viewpointPass)
        {
            if (mode == CameraStepMode.Smart)
            {
                var stamp = Watched(v)?.ChangeStamp ?? 0;
                if (stamp != v.seenStamp) v.movesInPhysics = true;
                v.seenStamp = stamp;
                if (!v.movesInPhysics) continue;
            }
            StepViewpoint(v, step);
            v.physicsTimeThisFrame += step;
        }
        viewpointPass.Clear();
        if (mode == CameraStepMode.PhysicsStep) StepDirectors(step, physicsStep: true);
    }

    protected internal override void AfterLateUpdate()
    {
        var mode = Mode;
        var dt = World.DeltaTime;
        if (mode != CameraStepMode.PhysicsStep)
        {
            viewpointPass.AddRange(viewpoints);
            foreach (var v in viewpointPass)
            {
                if (mode == CameraStepMode.Smart)
                {
                    var stamp = Watched(v)?.ChangeStamp ?? 0;
                    if (stamp != v.seenStamp) v.movesInPhysics = false;
                    v.seenStamp = stamp;
                    if (v.movesInPhysics) continue;
                }
                // Time already stepped in physics steps this frame is not counted twice.
                var left = mode == CameraStepMode.Smart ? MathF.Max(0f, dt - v.physicsTimeThisFrame) : dt;
                StepViewpoint(v, left);
            }
            viewpointPass.Clear();
        }
        StepDirectors(dt, physicsStep: false);
    }

    private void StepDirectors(float dt, bool physicsStep)
    {
        directorPass.AddRange(directors);
        foreach (var d in directorPass)
        {
            if (!physicsStep && d.stepMode == CameraStepMode.PhysicsStep) continue;
            try { d.Step(dt, viewpoints); }
            catch (Exception e) { Log.Exception(e, $"Camera step of {d}"); }
        }
        directorPass.Clear();
    }

    private static Transform? Watched(Viewpoint v)
    {
        var t = v.followTarget ?? v.lookTarget;
        return t is null || t.IsDestroyed ? null : t;
    }

    // Plain try blocks: a lambda per viewpoint per step would allocate every frame.
    private static void StepViewpoint(Viewpoint v, float dt)
    {
        try { v.Step(dt); }
        catch (Exception e) { Log.Exception(e, $"Camera step of {v}"); }
    }
}
