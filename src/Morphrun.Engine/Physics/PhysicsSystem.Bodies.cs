/*
 * Keeps the Jitter2 bodies and shapes in step with the scene's colliders and rigid bodies. A
 * collider is either part of the compound shape of the nearest eligible body at or above its
 * object, or stands on a static or kinematic body of its own. Build and Teardown are the two
 * halves of every change: registering builds, unregistering tears down, and Rehome and Rebuild do
 * one after the other. Removing a body only marks its colliders and queues them, and FlushPending
 * later finds them new owners.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Morphrun.Engine.Physics;

// Bodies and shapes: registering colliders and bodies, finding each collider's owning body, and
// building and tearing down the Jitter2 bodies and shapes that stand for them.
public sealed partial class PhysicsSystem
{
    private readonly List<ColliderState> pendingRehome = [];

    internal void Register(Collider c)
    {
        if (c.Registered || disposed) return;
        // The id is drawn only when the state is first made, so a collider registered again keeps
        // its id, and with it its place in the contact pair keys.
        var s = c.sim ??= new ColliderState(c, nextId++);
        s.System = this;
        s.Index = colliders.Count;
        colliders.Add(s);
        s.Body = c.HasOwnKinematicBody ? null : FindBody(c);
        Build(s);
        WatchPlacement(s);
    }

    internal void Unregister(Collider c)
    {
        if (!c.Registered) return;
        var s = c.sim!;
        // Runs while the state still names its body, because Teardown uses that to take the
        // collider off the body's attached list.
        Teardown(s, keepOwnBody: false);
        int i = s.Index;
        var last = colliders[^1];
        // The last entry fills the gap, so nothing else shifts: removing index 2 of 5 moves entry
        // 4 to slot 2. If the collider is itself the last, this writes it onto itself, which is
        // why its index is set to -1 only afterwards.
        colliders[i] = last;
        last.Index = i;
        colliders.RemoveAt(colliders.Count - 1);
        UnwatchPlacement(s);
        s.Index = -1;
        s.Body = null;
        s.NeedsBuild = false;
        DropPairs(s);
    }

    internal void AddBody(PhysicsBody rb)
    {
        if (disposed) return;
        var s = rb.Sim;
        // Cleared before the colliders are rehomed, since Eligible turns down a body that is being
        // removed.
        s.Removing = false;
        if (s.Body is null) CreateBody(s);
        if (!bodies.Contains(s)) bodies.Add(s);
        // Each collider searches for itself, so one below a nested eligible body stays with that
        // nearer body.
        foreach (var c in rb.SceneObject.GetComponentsInChildren<Collider>())
            if (c.sim?.System == this && c.Registered) Rehome(c);
    }

    internal void RemoveBody(PhysicsBody rb)
    {
        var s = rb.Sim;
        s.Removing = true;
        bodies.Remove(s);
        if (s.Body is null) return;
        // Its colliders find a new home at the next sync; most are on their way out anyway.
        foreach (var c in s.Attached)
        {
            c.Shapes = [];
            c.Cores = [];
            c.Body = null;
            // With both the old and the new owner null, Rehome would see no change and return;
            // this flag makes it build anyway.
            c.NeedsBuild = true;
            pendingRehome.Add(c);
        }
        s.Attached.Clear();
        // The library frees a removed body's data, so its velocities are read first.
        var b = s.Body;
        DropBody(s);
        if (!disposed) J.Remove(b);
    }

    /// <summary>
    /// Chains the collider to its transform, which marks it from now on when its placement goes out
    /// of date; after a build, which has just read the placement and so brought it up to date.
    /// </summary>
    private static void WatchPlacement(ColliderState s)
    {
        var t = s.Transform;
        s.NextOnTransform = t.placedColliders;
        t.placedColliders = s;
    }

    private static void UnwatchPlacement(ColliderState s)
    {
        var t = s.Transform;
        // The list is singly linked through the states, so unlinking means either moving the head
        // or finding the predecessor.
        if (t.placedColliders == s) t.placedColliders = s.NextOnTransform;
        else
        {
            for (var c = t.placedColliders; c is not null; c = c.NextOnTransform)
                if (c.NextOnTransform == s) { c.NextOnTransform = s.NextOnTransform; break; }
        }
        s.NextOnTransform = null;
        s.PlacementMarked = false;
    }

    /// <summary>The collider's owning body may have changed (reparenting, a body came or went).</summary>
    internal void Rehome(Collider c)
    {
        if (!c.Registered) return;
        var s = c.sim!;
        var nb = c.HasOwnKinematicBody ? null : FindBody(c);
        if (nb == s.Body && !s.NeedsBuild) return;
        // A collider left without a rigid body keeps any body of its own, which Build then reuses;
        // one that joins a rigid body gives it up.
        Teardown(s, keepOwnBody: nb is null);
        s.Body = nb;
        Build(s);
    }

    internal void FlushPending()
    {
        if (pendingRehome.Count == 0) return;
        for (int i = 0; i < pendingRehome.Count; i++)
        {
            var s = pendingRehome[i];
            // A collider queued twice is rebuilt once, as Build clears NeedsBuild; one
            // unregistered in the meantime is skipped.
            if (s.Registered && s.NeedsBuild) Rehome(s.Owner);
        }
        pendingRehome.Clear();
    }

    private BodyState? FindBody(Collider c)
    {
        // Starts at the collider's own object and climbs, so the nearest eligible body wins; null
        // means that the collider stands alone.
        for (var t = c.Transform; t is not null; t = t.Parent)
        {
            var comps = t.SceneObject.components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is PhysicsBody rb && Eligible(rb)) return rb.Sim;
        }
        return null;
    }

    /// <summary>Could own colliders now (or in a moment, while its object is being activated).</summary>
    private bool Eligible(PhysicsBody rb) =>
        rb.sim is not { Removing: true } && rb.Enabled && !rb.IsDestroyed && rb.OwnerOrNull is { ActiveInHierarchy: true } o && o.World == World;

    private void CreateBody(BodyState s)
    {
        s.System = this;
        s.Removing = false;
        var b = s.Body = J.CreateRigidBody();
        b.Tag = s.Owner;
        // NaN equals no number, so no mass can pass for one already applied.
        s.AppliedMass = float.NaN;
        ApplySettings(s, World.FixedDeltaTime);
        PlaceAtTransform(s, b);
        if (b.MotionType == MotionType.Dynamic)
        {
            b.Velocity = s.PendingVelocity.ToJ();
            b.AngularVelocity = s.PendingAngular.ToJ();
        }
        // Cleared for a body that is not dynamic too, so velocities set before its creation are
        // dropped there.
        s.PendingVelocity = s.PendingAngular = Vector3.Zero;
        s.MassDirty = true;
    }

    /// <summary>Forgets the simulated body, keeping its velocities for a body made later.</summary>
    private void DropBody(BodyState s)
    {
        if (s.Body is not { } b) return;
        if (!disposed && b.MotionType == MotionType.Dynamic)
        {
            s.PendingVelocity = b.Velocity.ToV();
            s.PendingAngular = b.AngularVelocity.ToV();
        }
        s.Body = null;
    }

    private void Build(ColliderState c)
    {
        var owner = c.Owner;
        var t = owner.Transform;
        c.SeenStamp = t.ChangeStamp;
        c.BuiltScale = t.WorldScale;
        owner.KeepGeometry(ref c.Geometry);
        c.Trigger = owner.isTrigger;
        c.NeedsBuild = false;
        var rb = c.Body;
        c.SpinsInPlace = false;
        c.Cores = owner.BuildCores(c.BuiltScale, convexOnly: rb is not null);
        owner.WorldFrame(out var pos, out var rot);
        if (rb is not null)
        {
            // A collider can be registered before AddBody has run for its owner, so the body is
            // made on demand; AddBody then finds it and makes no second one.
            if (rb.Body is null)
            {
                CreateBody(rb);
                if (!bodies.Contains(rb)) bodies.Add(rb);
            }
            rb.Attached.Add(c);
            RelativePose(c, rb, pos, rot);
            var shapes = new RigidBodyShape[c.Cores.Length];
            // Shapes sit relative to the centre of mass, not the transform: a RelPos of (0, 2, 0)
            // with Com at (0, 0.5, 0) gives (0, 1.5, 0).
            var translation = (c.RelPos - rb.Com).ToJ();
            var m = c.RelRot.ToJMatrix();
            for (int i = 0; i < shapes.Length; i++)
            {
                shapes[i] = new PlacedProxy(owner, c.Cores[i], translation, m);
                rb.Body!.AddShape(shapes[i], MassInertiaUpdateMode.Preserve);
            }
            c.Shapes = shapes;
            // Shapes are added with their mass effect left out, so the mass is only marked as out
            // of date here; triggers do not count towards it.
            if (!c.Trigger) rb.MassDirty = true;
        }
        else
        {
            var b = c.OwnBody;
            if (b is null)
            {
                b = J.CreateRigidBody();
                b.Tag = owner;
                if (owner.HasOwnKinematicBody)
                {
                    b.MotionType = MotionType.Kinematic;
                    b.AffectedByGravity = false;
                    // About ten years, so that standing still does not put it to rest in practice.
                    b.DeactivationTime = TimeSpan.FromDays(3650);
                }
                else b.MotionType = MotionType.Static;
                c.OwnBody = b;
            }
            b.Orientation = rot.ToJ();
            b.Position = pos.ToJ();
            foreach (var core in c.Cores) b.AddShape(core, MassInertiaUpdateMode.Preserve);
            c.Shapes = c.Cores;
            owner.LocalFrame(out var offset, out _);
            // Only with no offset does turning the transform leave the collider's centre where it
            // is.
            c.SpinsInPlace = owner.TurnsInPlace && !owner.HasOwnKinematicBody && offset == Vector3.Zero;
            NoteParentPlacement(c, t);
        }
    }

    private void Teardown(ColliderState c, bool keepOwnBody)
    {
        // Once the system is disposed, the simulation is not touched and only the references are
        // let go.
        if (disposed)
        {
            c.Shapes = [];
            c.Cores = [];
            c.OwnBody = null;
            return;
        }
        foreach (var s in c.Shapes) s.RigidBody?.RemoveShape(s, MassInertiaUpdateMode.Preserve);
        c.Shapes = [];
        c.Cores = [];
        if (c.Body is { } rb)
        {
            rb.Attached.Remove(c);
            if (!c.Trigger) rb.MassDirty = true;
        }
        if (!keepOwnBody && c.OwnBody is { } ob)
        {
            J.Remove(ob);
            c.OwnBody = null;
        }
    }

    private void Rebuild(ColliderState c)
    {
        Teardown(c, keepOwnBody: true);
        Build(c);
    }

    /// <summary>
    /// Finds the collider's pose in its body's frame. For a body at (10, 0, 0) turned 90° about Y,
    /// a collider at (10, 0, -1) gets RelPos (1, 0, 0).
    /// </summary>
    private static void RelativePose(ColliderState c, BodyState rb, Vector3 pos, Quaternion rot)
    {
        var t = c.Owner.Transform;
        if (t == rb.Owner.Transform)
        {
            // Exact for the body's own colliders, so that nothing drifts step after step.
            c.Owner.LocalFrame(out var offset, out var local);
            c.RelPos = offset * t.WorldScale;
            c.RelRot = local;
            return;
        }
        var bt = rb.Owner.Transform;
        var inv = Quaternion.Inverse(bt.Rotation);
        c.RelPos = Vector3.Transform(pos - bt.Position, inv);
        c.RelRot = Quaternion.Normalize(inv * rot);
    }

    /// <summary>
    /// Moves existing shapes without a rebuild. Only for colliders attached to a rigid body: Build
    /// wraps their cores in PlacedProxy, while a collider on its own body holds bare cores and
    /// would fail the cast.
    /// </summary>
    private static void UpdatePlacement(ColliderState c, BodyState rb)
    {
        var translation = (c.RelPos - rb.Com).ToJ();
        var m = c.RelRot.ToJMatrix();
        foreach (var s in c.Shapes)
        {
            var placed = (PlacedProxy)s;
            placed.Translation = translation;
            placed.Transformation = m;
        }
        rb.Body?.SetActivationState(true);
    }
}
