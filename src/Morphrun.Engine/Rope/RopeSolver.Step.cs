/*
 * Moves the particles of loaded ropes forward by one physics step. PhysicsStep splits the step
 * into substeps; each predicts positions from velocity, corrects them in place for pins, stretch,
 * bending and contacts, then derives velocity from the distance really travelled. The passes share
 * the solver's particle arrays and touch only the block a StrandRecord marks out. Pins are read
 * from the strand into that record when their version changes, which also sets the weights the
 * later passes use.
 */
using System.Numerics;
using Morphrun.Engine.Physics;

namespace Morphrun.Engine.Rope;

public sealed partial class RopeSolver
{
    /// <summary>Where a rope's first particle starts its section frame (the renderer asks).</summary>
    internal Vector3 FirstNormalOf(RopeStrand strand)
    {
        foreach (var r in strands)
            if (r.Strand == strand) return r.FirstNormal;
        // A strand with no record here gets the up axis, so the caller has a usable direction.
        return Vector3.UnitY;
    }

    protected internal override void PhysicsStep(float step)
    {
        // The negated test turns away NaN as well as zero, which matters because Substep divides
        // by h.
        if (strands.Count == 0 || !(step > 0f)) return;
        var g = Gravity ?? World.Settings.Gravity;
        int subs = Substeps;
        float h = step / subs;
        // With a step of 0.02, 4 substeps and damping 0.2, h is 0.005 and keep is 0.999. The floor
        // at 0 stops heavy damping from reversing the velocity.
        float keep = MathF.Max(0f, 1f - Damping * h);
        foreach (var rec in strands)
        {
            if (!rec.Strand.IsActiveAndEnabled) continue;
            RefreshPins(rec);
            for (int s = 0; s < subs; s++) Substep(rec, g, h, keep);
            Guard(rec);
        }
    }

    private void Substep(StrandRecord rec, Vector3 g, float h, float keep)
    {
        int a = rec.Start, b = rec.Start + rec.Count;
        for (int i = a; i < b; i++)
        {
            // Recorded before the weight test, so rigidly pinned particles also get a velocity
            // from their body's motion below and carry it on when released.
            prev[i] = pos[i];
            if (weight[i] == 0f) continue;
            vel[i] = (vel[i] + g * h) * keep;
            pos[i] += vel[i] * h;
        }
        // Each pass starts from the positions the one before it left. Contacts come last, so no
        // constraint can push a particle back into a collider before the velocity is taken.
        SolvePins(rec, h);
        SolveStretch(rec, h);
        SolveBending(rec, h);
        if (CollideWithLevel) Collide(rec);
        float inv = 1f / h;
        for (int i = a; i < b; i++) vel[i] = (pos[i] - prev[i]) * inv;
    }

    // ---- pins ----

    private void RefreshPins(StrandRecord rec)
    {
        var pc = rec.Strand.PinConstraints;
        if (pc.Version == rec.PinVersion) return;
        rec.PinVersion = pc.Version;
        int a = rec.Start, b = rec.Start + rec.Count;
        // Weights start again from the true inverse masses, so a particle whose rigid pin is gone
        // can move again.
        for (int i = a; i < b; i++) weight[i] = invMass[i];
        int n = pc.ActivePinCount;
        if (rec.Pins.Length < n) rec.Pins = new PinState[n];
        int k = 0;
        foreach (var batch in pc.Batches)
        {
            for (int i = 0; i < batch.ActivePinCount; i++)
            {
                var pin = batch[i];
                if (pin.SolverIndex < a || pin.SolverIndex >= b || pin.Body is null || pin.Body.IsDestroyed)
                {
                    Log.Warning($"{rec.Strand}: pin {i} names particle {pin.SolverIndex}, which is not this rope's, or a destroyed body; it is ignored");
                    continue;
                }
                rec.Pins[k++] = new PinState
                {
                    Particle = pin.SolverIndex, Body = pin.Body, Offset = pin.Offset,
                    Compliance = pin.Compliance, BreakThreshold = pin.BreakThreshold, Batch = batch, BatchIndex = i,
                };
                // A rigid pin makes its particle follow the body: the other constraints cannot move it.
                if (pin.Compliance == 0f) weight[pin.SolverIndex] = 0f;
            }
        }
        // May be less than n, since ignored pins are not copied; entries past it are left over and
        // must not be read.
        rec.PinCount = k;
    }

    /// <summary>
    /// Rigid pins put the particle on the target; compliant ones close part of the gap. With
    /// inverse mass 1, compliance 0.0001 and h 0.005, alpha is 4, so a fifth of the gap closes per
    /// substep. A gap of 0.1 then moves 0.02, which counts as a force of 800.
    /// </summary>
    private void SolvePins(StrandRecord rec, float h)
    {
        float h2 = h * h;
        bool broke = false;
        for (int k = 0; k < rec.PinCount; k++)
        {
            ref var pin = ref rec.Pins[k];
            if (pin.Broken) continue;
            if (pin.Body.IsDestroyed) { pin.Broken = true; broke = true; continue; }
            int i = pin.Particle;
            var target = pin.Body.Transform.TransformPoint(pin.Offset);
            var c = pos[i] - target;
            float w = invMass[i];
            if (pin.Compliance == 0f)
            {
                pos[i] = target;
                continue;
            }
            float alpha = pin.Compliance / h2;
            if (w + alpha <= 0f) continue;
            var dx = -c * (w / (w + alpha));
            // The pull the pin exerts: mass times the acceleration this correction stands for.
            float force = w > 0f ? dx.Length() / (w * h2) : 0f;
            if (force > pin.BreakThreshold) { pin.Broken = true; broke = true; continue; }
            pos[i] += dx;
        }
        // Left until the loop is over, because breaking rebuilds the pin list being walked.
        if (broke) BreakPins(rec);
    }

    private void BreakPins(StrandRecord rec)
    {
        for (int k = 0; k < rec.PinCount; k++)
        {
            if (!rec.Pins[k].Broken) continue;
            var p = rec.Pins[k];
            // Find it again by content: the batch may have shifted since the snapshot.
            for (int i = 0; i < p.Batch.ActivePinCount; i++)
                if (p.Batch[i].SolverIndex == p.Particle && p.Batch[i].Body == p.Body) { p.Batch.Break(i); break; }
            Log.Info($"{rec.Strand}: the pin of particle {p.Particle - rec.Start} to {p.Body} broke");
        }
        // The new version makes RefreshPins read again at once, so weights are right before the
        // stretch pass.
        rec.Strand.PinConstraints.SetDirty();
        RefreshPins(rec);
    }

    // ---- distance and bending ----

    private void SolveStretch(StrandRecord rec, float h)
    {
        float alpha = rec.Strand.stretchCompliance / (h * h);
        float rest = rec.Rest;
        int end = rec.Start + rec.Count - 1;
        // Links are solved from the first particle on, each seeing the moves of the one before.
        // Two free particles of weight 1, 1.2 apart with rest 1 and no compliance, move 0.1 each;
        // if one has weight 0, the other moves the full 0.2.
        for (int i = rec.Start; i < end; i++)
        {
            int j = i + 1;
            float wi = weight[i], wj = weight[j];
            float wsum = wi + wj + alpha;
            if (wsum <= 0f) continue;
            var d = pos[j] - pos[i];
            float len = d.Length();
            if (len < 1e-9f) continue;   // coincident particles have no direction to push along
            var corr = d * ((len - rest) / (len * wsum));
            pos[i] += corr * wi;
            pos[j] -= corr * wj;
        }
    }

    private void SolveBending(StrandRecord rec, float h)
    {
        float slack = MathF.Max(0f, rec.Strand.maxBending);
        float alpha = rec.Strand.bendCompliance / (h * h);
        int end = rec.Start + rec.Count - 1;
        for (int m = rec.Start + 1; m < end; m++)
        {
            int l = m - 1, r = m + 1;
            var centre = (pos[l] + pos[m] + pos[r]) * (1f / 3f);
            // This offset is two thirds of the middle particle's distance from the midpoint of its
            // neighbours, so it is zero when the three are straight and evenly spaced.
            var e = pos[m] - centre;
            float len = e.Length();
            if (len <= slack || len < 1e-9f) continue;
            float wl = weight[l], wm = weight[m], wr = weight[r];
            // Gradients: 2/3 of the direction on the middle particle, −1/3 on each neighbour.
            float denom = (wl + wr) * (1f / 9f) + wm * (4f / 9f) + alpha;
            if (denom <= 0f) continue;
            var n = e / len;
            // With weights of 1, no compliance or slack and an offset of 0.2, denom is 2/3 and
            // lambda 0.3: the neighbours move 0.1 and the middle 0.2 the other way, which removes
            // the bend.
            float lambda = (len - slack) / denom;
            pos[l] += n * (wl * lambda / 3f);
            pos[r] += n * (wr * lambda / 3f);
            pos[m] -= n * (wm * lambda * 2f / 3f);
        }
    }

    // ---- collisions with the level ----

    private void Collide(StrandRecord rec)
    {
        int mask = CollisionMask;
        float friction = Math.Clamp(Friction, 0f, 1f);
        int a = rec.Start, b = rec.Start + rec.Count;
        for (int i = a; i < b; i++)
        {
            if (weight[i] == 0f) continue;
            var d = pos[i] - prev[i];
            float len = d.Length();
            float r = radius[i];
            // Along the motion (catches fast particles) or, when resting, straight down to the support.
            Vector3 dir = len > 1e-6f ? d / len : -Vector3.UnitY;
            // The ray reaches one radius past the end of the move, so a surface the particle only
            // touches is found. A miss or an anchor's own collider leads to a second, downward
            // probe from the current position.
            if (!Physics.Physics.Raycast(prev[i], dir, out var hit, len + r, mask, hitTriggers: false) || IsAnchor(rec, hit.Collider))
            {
                if (!Physics.Physics.Raycast(pos[i], -Vector3.UnitY, out hit, r, mask, hitTriggers: false) || IsAnchor(rec, hit.Collider))
                    continue;
            }
            var n = hit.Normal;
            // For radius 0.05, a centre 0.02 in front of the surface gives 0.03, and one 0.02
            // behind it gives 0.07.
            float pen = r - Vector3.Dot(pos[i] - hit.Point, n);
            if (pen <= 0f) continue;
            pos[i] += n * pen;
            var moved = pos[i] - prev[i];
            var slide = moved - n * Vector3.Dot(moved, n);
            // Velocity comes from position, so this slows the particle too. It acts per substep:
            // friction 0.3 leaves 0.7 of the slide each time.
            pos[i] -= slide * friction;
        }
    }

    private static bool IsAnchor(StrandRecord rec, Collider c)
    {
        for (int k = 0; k < rec.PinCount; k++)
            if (rec.Pins[k].Body.Collider == c) return true;
        return false;
    }

    /// <summary>A rope that blew up goes back to a straight line between its ends; nothing that is not a number leaves the solver.</summary>
    private void Guard(StrandRecord rec)
    {
        int a = rec.Start, b = rec.Start + rec.Count;
        bool bad = false;
        for (int i = a; i < b && !bad; i++)
            bad = !float.IsFinite(pos[i].X) || !float.IsFinite(pos[i].Y) || !float.IsFinite(pos[i].Z);
        if (!bad) return;
        if (!rec.WarnedNaN) Log.Error($"{rec.Strand}: the rope's particles stopped being numbers; it is laid straight again");
        rec.WarnedNaN = true;
        var from = rec.Strand.Transform.Position;
        var to = rec.PinCount > 0 ? rec.Pins[rec.PinCount - 1].Body.Transform.Position : from;
        for (int i = a; i < b; i++)
        {
            float t = rec.Count > 1 ? (i - a) / (float)(rec.Count - 1) : 0f;
            if (!float.IsFinite(to.X + to.Y + to.Z)) to = from;
            // Setting prev and velocity too keeps the bad numbers out of the next substep.
            pos[i] = prev[i] = Vector3.Lerp(from, to, t);
            vel[i] = Vector3.Zero;
        }
    }
}
