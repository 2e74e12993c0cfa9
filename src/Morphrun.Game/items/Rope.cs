using System.Collections;
using System.Numerics;
using Morphrun.Engine;
using Morphrun.Engine.Assets;
using Morphrun.Engine.Physics;
using Morphrun.Engine.Rendering;
using Morphrun.Engine.Rope;

namespace Morphrun.Game;

/// <summary>
/// A grappling rope from this object to a hook. On creation it adds a simulated rope and its
/// swept renderer to its object, empty and unseen; <see cref="AttachHook"/> lays a straight path
/// to the hook, generates the particles over the next frames, loads them, pins the first to
/// <see cref="character"/> and the last to the hook's anchor, and shows the rope a frame later;
/// <see cref="DetachHook"/> unloads and hides it. Nothing in the game's flow calls either.
/// </summary>
public class Rope : Behaviour
{
    /// <summary>Kept for the scene; nothing reads it.</summary>
    public RopeSolver? solver;
    /// <summary>What the rope's first particle is pinned to.</summary>
    public RopeAnchor? character;
    /// <summary>Kept for the scene; nothing reads it.</summary>
    public float hookExtendRetractSpeed = 2.0f;
    public Material? material;
    /// <summary>The cross-section swept along the rope (the default octagon when none).</summary>
    public RopeSection? section;
    // Made at creation: never copied by cloning (names as the design gives them).
    internal RopeStrand? rope;
    internal RopeBlueprint? blueprint;
    internal RopeSweepRenderer? ropeRenderer;
    /// <summary>Kept for the scene; nothing sets or reads it.</summary>
    public RopeCursor? cursor;
    /// <summary>The last hit of <see cref="LaunchHook"/>.</summary>
    internal RayHit hookAttachment;
    /// <summary>Thickness of both path control points.</summary>
    public float thickness = 0.5f;
    internal Transform? hookAttachmentTf;

    private Routine? attachRoutine;

    protected override void OnCreate()
    {
        rope = SceneObject.AddComponent<RopeStrand>();
        ropeRenderer = SceneObject.AddComponent<RopeSweepRenderer>();
        ropeRenderer.section = section;
        ropeRenderer.uvScale = new Vector2(1f, 5f);
        ropeRenderer.normalizeV = false;
        ropeRenderer.uvAnchor = 1f;
        rope.MeshDrawer.materials = [material];
        blueprint = new RopeBlueprint(Name + " rope blueprint") { Resolution = 0.5f };
        rope.maxBending = 0.02f;
    }

    protected override void OnDestroy() => blueprint?.Destroy();

    /// <summary>Attaches the rope to <paramref name="hook"/>; an attach still running is replaced, not run beside it.</summary>
    public void AttachHook(Transform hook)
    {
        hookAttachmentTf = hook;
        // Two routines regenerating and pinning one blueprint would fight; the newest hook wins.
        if (attachRoutine is { IsDone: false }) StopRoutine(attachRoutine);
        attachRoutine = StartRoutine(AttachRoutine());
    }

    public void DetachHook()
    {
        hookAttachmentTf = null;
        if (rope is not null)
        {
            rope.Blueprint = null;
            rope.MeshDrawer.Enabled = false;
        }
        if (attachRoutine is not null) StopRoutine(attachRoutine);
        attachRoutine = null;
    }

    private IEnumerator AttachRoutine()
    {
        if (rope is null || blueprint is null || hookAttachmentTf is not { IsDestroyed: false } hook) yield break;
        if (!CanPin(hook)) yield break;

        var h = rope.Transform.InverseTransformPoint(hook.Position);
        float length = h.Length();
        Vector3 n;
        if (length > 1e-6f && float.IsFinite(length)) n = h / length;
        else
        {
            // Normalising nothing gives no direction; a rope of no length has none either.
            Log.Warning($"{this}: hook {hook.SceneObject.Name} is at the rope's own origin; the rope has no length");
            n = Vector3.Zero;
            h = Vector3.Zero;
        }

        var path = blueprint.Path;
        path.Clear();
        path.AddControlPoint(Vector3.Zero, -n, n, Vector3.UnitY, 0.1f, 0.1f, thickness, 1, Color.White, "Hook start");
        path.AddControlPoint(h, -n, n, Vector3.UnitY, 0.1f, 0.1f, thickness, 1, Color.White, "Hook end");
        path.FlushEvents();

        yield return blueprint.Generate();

        rope.Blueprint = blueprint;
        var pins = rope.PinConstraints;
        pins.Clear();
        if (hookAttachmentTf is not { IsDestroyed: false } || !CanPin(hookAttachmentTf))
        {
            rope.Blueprint = null;
            yield break;
        }
        var hookTf = hookAttachmentTf;
        var batch = new RopePinBatch();
        batch.AddPin(rope.SolverIndices[0], character!, Vector3.Zero, Quaternion.Identity, 0f, 0f, float.PositiveInfinity);
        batch.AddPin(rope.SolverIndices[blueprint.ActiveParticleCount - 1], hookTf.GetComponent<RopeAnchor>()!,
                     hookTf.InverseTransformPoint(hookTf.Position), Quaternion.Identity, 0f, 0f, float.PositiveInfinity);
        batch.ActivePinCount = 2;
        pins.AddBatch(batch);
        pins.SetDirty();

        yield return null;
        rope.MeshDrawer.Enabled = true;
    }

    /// <summary>Whether both ends have something to be pinned to; says which is missing when not.</summary>
    private bool CanPin(Transform hook)
    {
        if (character is not { IsDestroyed: false })
        {
            Log.Error($"{this}: field character has no rope anchor; the rope is not attached");
            return false;
        }
        if (hook.GetComponent<RopeAnchor>() is null)
        {
            Log.Error($"{this}: hook {hook.SceneObject.Name} has no RopeAnchor (the rope's collider); the rope is not attached");
            return false;
        }
        return true;
    }

    /// <summary>Attaches to whatever the pointer is over; nothing in the game calls it (kept as the design gives it).</summary>
    private void LaunchHook()
    {
        var cam = Camera.Main;
        var fingers = Morphrun.Engine.Input.Fingers.Active;
        if (cam is null || fingers.Count == 0) return;
        var ray = cam.ScreenPointToRay(fingers[0].Position);
        if (Physics.Raycast(ray.Origin, ray.Direction, out var hit, float.PositiveInfinity, Physics.DefaultLayers))
        {
            hookAttachment = hit;
            AttachHook(hit.Transform);
        }
    }

    /// <summary>The pointer's hook pick, reached by the tests (nothing in the game calls it).</summary>
    internal void LaunchHookForTests() => LaunchHook();
}
