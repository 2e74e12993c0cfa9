using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Morphrun.Engine.Physics;

// The step: editor values and moved transforms go to the simulation before Jitter2 steps, and
// moving bodies' poses come back to their transforms after.
public sealed partial class PhysicsSystem
{
    private void Sync(float step, bool applyForces)
    {
        FlushPending();
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            // Unmarked, the transform has stayed where the last look saw it (and has been up to date
            // since): only a spinning volume, a trigger switch or new editor values need a look.
            // The order of the looks stays the list's, as that of the broad-phase updates they make.
            if (!c.PlacementMarked && !c.SpinsInPlace && c.Owner.isTrigger == c.Trigger && !c.Owner.GeometryChanged(in c.Geometry)) continue;
            SyncCollider(c);
            // After the look, so that one that failed is looked at again next time, as before.
            c.PlacementMarked = false;
        }
        for (int i = 0; i < bodies.Count; i++) SyncBody(bodies[i], step, applyForces);
    }

    private void SyncCollider(ColliderState c)
    {
        var owner = c.Owner;
        var t = c.Transform;
        if (owner.isTrigger != c.Trigger)
        {
            // A collider that changes between trigger and solid starts its contacts afresh.
            DropPairs(c);
            Rebuild(c);
            return;
        }
        bool geometryChanged = owner.GeometryChanged(in c.Geometry);
        // A spinning coin turns every frame and nothing else: its volume stays where it was as long
        // as its parent, local position and local scale do, and this test spares bringing its own
        // turned matrix up to date (the world position and scale do not depend on its rotation).
        if (!geometryChanged && c.SpinsInPlace && SameParentPlacement(c, t)) return;
        uint stamp = t.ChangeStamp;
        bool moved = stamp != c.SeenStamp;
        if (geometryChanged || (moved && t.WorldScale != c.BuiltScale))
        {
            Rebuild(c);
            return;
        }
        if (!moved) return;
        c.SeenStamp = stamp;
        NoteParentPlacement(c, t);
        owner.WorldFrame(out var pos, out var rot);
        if (c.Body is { } rb)
        {
            var oldPos = c.RelPos;
            var oldRot = c.RelRot;
            RelativePose(c, rb, pos, rot);
            if (Vector3.DistanceSquared(oldPos, c.RelPos) < 1e-10f && MathF.Abs(Quaternion.Dot(oldRot, c.RelRot)) > 1f - 1e-7f)
            {
                c.RelPos = oldPos;
                c.RelRot = oldRot;
                return;
            }
            UpdatePlacement(c, rb);
            if (!c.Trigger) rb.MassDirty = true;
        }
        else if (c.OwnBody is { } b)
        {
            // Each pose write files the body in the broad phase again: write only what changed,
            // and never the turn of a volume that turns in place (the spinning coins).
            var jr = rot.ToJ();
            var jp = pos.ToJ();
            if (!owner.TurnsInPlace && !b.Orientation.Equals(jr)) b.Orientation = jr;
            if (!b.Position.Equals(jp)) b.Position = jp;
        }
    }

    private static bool SameParentPlacement(ColliderState c, Transform t)
    {
        var parent = t.Parent;
        return parent == c.SeenParent && (parent?.ChangeStamp ?? 0) == c.SeenParentStamp
            && t.LocalPosition == c.SeenLocalPosition && t.LocalScale == c.SeenLocalScale;
    }

    /// <summary>Remembers what a spinning volume's place depends on, once its placement is in the simulation.</summary>
    private static void NoteParentPlacement(ColliderState c, Transform t)
    {
        if (!c.SpinsInPlace) return;
        var parent = t.Parent;
        c.SeenParent = parent;
        c.SeenParentStamp = parent?.ChangeStamp ?? 0;
        c.SeenLocalPosition = t.LocalPosition;
        c.SeenLocalScale = t.LocalScale;
    }

    private static void SyncBody(BodyState rb, float step, bool applyForces)
    {
        var b = rb.Body;
        if (b is null) return;
        ApplySettings(rb, step);
        if (rb.MassDirty) UpdateMass(rb);
        var t = rb.Owner.Transform;
        if (t.ChangeStamp != rb.WrittenStamp)
        {
            // Moved by code: the body jumps there and keeps its velocity.
            PlaceAtTransform(rb, b);
        }
        if (applyForces) ApplyPendingChange(rb);
    }

    /// <summary>Copies the editor values that changed since the last step to the body.</summary>
    private static void ApplySettings(BodyState s, float step)
    {
        var rb = s.Owner;
        var b = s.Body!;
        if (rb.isKinematic != s.AppliedKinematic || float.IsNaN(s.AppliedMass))
        {
            s.AppliedKinematic = rb.isKinematic;
            b.MotionType = rb.isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
            if (rb.isKinematic) { b.Velocity = JVector.Zero; b.AngularVelocity = JVector.Zero; }
            s.AppliedGravity = !rb.useGravity;       // force the flags below to be set again
            s.AppliedNeverSleep = !rb.neverSleep;
        }
        if (rb.useGravity != s.AppliedGravity) { s.AppliedGravity = rb.useGravity; b.AffectedByGravity = rb.useGravity; }
        if (rb.freeze != s.AppliedFreeze || float.IsNaN(s.AppliedMass))
        {
            s.AppliedFreeze = rb.freeze;
            b.AllowedMotion = (MotionAxes)((int)MotionAxes.All & ~(int)rb.freeze);
        }
        if (rb.neverSleep != s.AppliedNeverSleep)
        {
            s.AppliedNeverSleep = rb.neverSleep;
            // Kinematic bodies stay awake too, so that resting bodies they touch are still checked.
            b.DeactivationTime = rb.neverSleep || rb.isKinematic ? TimeSpan.FromDays(3650) : TimeSpan.FromSeconds(1);
        }
        if (rb.drag != s.AppliedDrag || rb.angularDrag != s.AppliedAngularDrag || step != s.AppliedStep)
        {
            s.AppliedDrag = rb.drag; s.AppliedAngularDrag = rb.angularDrag; s.AppliedStep = step;
            b.Damping = (Math.Clamp(rb.drag * step, 0f, 1f), Math.Clamp(rb.angularDrag * step, 0f, 1f));
        }
        if (rb.continuousCollision != s.AppliedCcd) { s.AppliedCcd = rb.continuousCollision; b.EnableCcd = rb.continuousCollision; }
        if (rb.mass != s.AppliedMass) { s.AppliedMass = rb.mass; s.MassDirty = true; }
    }

    /// <summary>Hands the summed continuous forces to the body.</summary>
    private static void ApplyPendingChange(BodyState s)
    {
        if (s.PendingChange == Vector3.Zero || s.Body is null) return;
        if (s.Body.MotionType == MotionType.Dynamic) s.Body.Velocity += s.PendingChange.ToJ();
        s.PendingChange = Vector3.Zero;
    }

    /// <summary>Mass, centre of mass and inertia from the solid colliders (triggers weigh nothing).</summary>
    private static void UpdateMass(BodyState rb)
    {
        rb.MassDirty = false;
        var b = rb.Body!;
        float mass = MathF.Max(rb.Owner.mass, 1e-6f);
        float total = 0f;
        var weighted = Vector3.Zero;
        foreach (var c in rb.Attached)
        {
            if (c.Trigger) continue;
            foreach (var core in c.Cores)
            {
                core.CalculateMassInertia(out _, out var cc, out var m);
                if (!(m > 0f) || !float.IsFinite(m)) continue;
                weighted += (c.RelPos + Vector3.Transform(cc.ToV(), c.RelRot)) * m;
                total += m;
            }
        }
        var com = total > 0f ? weighted / total : Vector3.Zero;
        if (Vector3.DistanceSquared(com, rb.Com) > 1e-12f)
        {
            rb.Com = com;
            foreach (var c in rb.Attached) UpdatePlacement(c, rb);
            var t = rb.Owner.Transform;
            b.Position = (t.Position + Vector3.Transform(com, t.Rotation)).ToJ();
            rb.WrittenPosition = b.Position;
        }

        var inertia = JSymmetricMatrix.Zero;
        if (total > 0f)
        {
            foreach (var c in rb.Attached)
            {
                if (c.Trigger) continue;
                foreach (var s in c.Shapes)
                {
                    s.CalculateMassInertia(out var i, out _, out var m);
                    if (m > 0f && float.IsFinite(m)) inertia += i;
                }
            }
            inertia *= mass / total;
        }
        try
        {
            if (total > 0f) b.SetMassInertia(inertia, mass);
            else SetPlainMass(b, mass);
        }
        catch (ArgumentException e)
        {
            // Shapes far out of proportion can give an inertia that is infinite or not invertible.
            Log.Warning($"{rb.Owner}: the inertia of its colliders is unusable ({e.Message}); "
                        + $"using a plain inertia for its mass of {mass} instead");
            SetPlainMass(b, mass);
        }
    }

    private static void SetPlainMass(JBody b, float mass)
    {
        var inertia = JSymmetricMatrix.Identity * mass;
        b.SetMassInertia(inertia, mass);
    }

    /// <summary>
    /// Puts the body where its object's transform is, its centre of mass turned with it, and notes
    /// the pose written so that the next sync does not take it for a move by code.
    /// </summary>
    private static void PlaceAtTransform(BodyState rb, JBody b)
    {
        var t = rb.Owner.Transform;
        var rot = t.Rotation;
        b.Orientation = rot.ToJ();
        b.Position = (t.Position + Vector3.Transform(rb.Com, rot)).ToJ();
        rb.WrittenStamp = t.ChangeStamp;
        rb.WrittenPosition = b.Position;
        rb.WrittenOrientation = b.Orientation;
    }

    private void WriteBack()
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var b = rb.Body;
            if (b is null || b.MotionType != MotionType.Dynamic) continue;
            var p = b.Position;
            var q = b.Orientation;
            if (p.Equals(rb.WrittenPosition) && q.Equals(rb.WrittenOrientation)) continue;
            var rot = q.ToQ();
            var t = rb.Owner.Transform;
            t.SetPositionAndRotation(p.ToV() - Vector3.Transform(rb.Com, rot), rot);
            rb.WrittenStamp = t.ChangeStamp;
            rb.WrittenPosition = p;
            rb.WrittenOrientation = q;
        }
    }
}
