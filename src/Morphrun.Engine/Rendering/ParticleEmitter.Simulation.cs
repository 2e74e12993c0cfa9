/*
 * Moves an emitter forward by one time step: living particles age first, then new ones are
 * emitted, then the end of play is checked. Particles born in a step are therefore not aged until
 * the next one. The live particles fill the first count slots of the array, oldest first; ageing
 * closes the gaps and spawning appends. The cycle time, the emission carry and the fired counts of
 * the bursts persist between steps, so emission does not depend on how steps fall.
 */
using System.Numerics;

namespace Morphrun.Engine.Rendering;

// The emitter's per-frame step: ageing and moving the particles, emission over the cycle, and
// where each new particle is born.
public sealed partial class ParticleEmitter
{
    /// <summary>Advances the system by a step of game time (the engine calls this every frame).</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0f) return;
        AgeParticles(dt);
        if (emitting)
        {
            if (delayLeft > 0f)
            {
                delayLeft -= dt;
                if (delayLeft > 0f) goto done;
                // Only the part of the step after the delay emits: 0.1 s of delay left and a 0.25
                // s step leave 0.15 s.
                dt = -delayLeft;
                delayLeft = 0f;
            }
            EmitOver(dt);
        }
    done:
        if (!emitting && count == 0 && playing)
        {
            // Both flags change before Finished runs, so a callback that calls Play again is not
            // overwritten afterwards.
            playing = false;
            if (!finishedRaised)
            {
                finishedRaised = true;
                Finished();
            }
        }
    }

    private void EmitOver(float dt)
    {
        var frame = SimulationFrame();
        // The floor keeps each cycle longer than zero, so a looping emitter with no duration still
        // uses up the step and the loop ends.
        float d = MathF.Max(duration, 0.0001f);
        float remaining = dt;
        while (remaining > 0f && emitting)
        {
            // A step is cut at the end of the cycle, so a long frame can run through several
            // cycles. If duration was lowered below the current time, the step becomes zero and
            // the cycle closes.
            float step = MathF.Min(remaining, d - time);
            if (step < 0f) step = 0f;
            float to = time + step;
            // The fraction left over carries on to later steps. At 10 per second and 0.016 s
            // steps, each adds 0.16, so the seventh reaches 1.12, emits one and keeps 0.12.
            emitCarry += emissionRate * step;
            int n = (int)emitCarry;
            emitCarry -= n;
            for (int i = 0; i < n; i++) Spawn(frame);
            for (int b = 0; b < bursts.Count; b++)
            {
                // A burst list that changed length gets a new array of counts, all starting from
                // zero.
                if (burstFired.Length != bursts.Count) ResetBursts();
                var burst = bursts[b];
                int cycles = Math.Max(1, burst.cycles);
                while (burstFired[b] < cycles)
                {
                    // A burst at 1 s with three cycles and an interval of 0.5 is due at 1, 1.5 and
                    // 2 s. The count of past firings picks the next time, so a long step catches
                    // up on all that are due and none repeats within a cycle.
                    float at = burst.time + burstFired[b] * MathF.Max(0f, burst.interval);
                    if (at > to) break;
                    burstFired[b]++;
                    for (int i = 0; i < burst.count; i++) Spawn(frame);
                }
            }
            time = to;
            remaining -= step;
            if (time >= d - 1e-6f)
            {
                if (looping)
                {
                    time = 0f;
                    ResetBursts();
                    if (step <= 0f && remaining <= 0f) break;
                }
                else
                {
                    // Clearing emitting ends the loop and drops the rest of the step; playing
                    // stays set until the last particle dies.
                    time = d;
                    emitting = false;
                }
            }
        }
    }

    private void AgeParticles(float dt)
    {
        // A looping emitter between bursts has nothing to age: spare turning gravity into its frame.
        if (count == 0) return;
        var g = OwnWorld?.Settings.Gravity ?? new Vector3(0, -9.81f, 0);
        var gravity = g * gravityModifier;
        // Local particles turn with the object, so gravity is rotated the opposite way to keep
        // pointing the same way in the world.
        if (simulationSpace == ParticleSimulationSpace.Local && gravity != Vector3.Zero && OwnerOrNull is not null)
            gravity = Vector3.Transform(gravity, Quaternion.Inverse(Transform.Rotation));
        // Fields in locals: the loop's stores into the array would otherwise reload them each time.
        var all = particles;
        int n = Math.Min(count, all.Length);
        var speedCurve = speedOverLifetime;
        var sizeCurve = sizeOverLifetime;
        var colorCurve = colorOverLifetime;
        var fall = gravity * dt;
        int w = 0;
        for (int r = 0; r < n; r++)
        {
            ref var p = ref all[r];
            p.age += dt;
            // A dead particle is skipped without advancing w, and later survivors move down over
            // it. This keeps their order, oldest first.
            if (p.age >= p.lifetime) continue;
            float t = p.age / p.lifetime;
            p.velocity += fall;
            float speedMul = speedCurve?.Evaluate(t) ?? 1f;
            // The curve scales only this move, not the stored velocity, so its factor does not
            // build up from frame to frame.
            p.position += p.velocity * (speedMul * dt);
            p.size = p.startSize * (sizeCurve?.Evaluate(t) ?? 1f);
            p.color = colorCurve is null ? p.startColor : p.startColor * colorCurve.Evaluate(t);
            if (w != r) all[w] = p;
            w++;
        }
        count = w;
    }

    private void Spawn(Matrix4x4 frame)
    {
        // At the limit new particles are dropped; no older one is replaced.
        if (count >= Math.Max(0, maxParticles)) return;
        // Grown only when full: a burst of a few particles needs no room for the maximum.
        if (count == particles.Length) Array.Resize(ref particles, Math.Min(maxParticles, Math.Max(16, particles.Length * 2)));
        if (count >= particles.Length) return;
        // The draws below come from one sequence, so reordering them changes what a given seed
        // produces.
        var rnd = Random;
        ShapePoint(rnd, out var pos, out var dir);
        float speed = startSpeed.Evaluate(rnd);
        var vel = dir * speed;
        if (simulationSpace == ParticleSimulationSpace.World)
        {
            pos = Vector3.Transform(pos, frame);
            // The velocity takes the frame's rotation and scale but not its translation, so a
            // scaled emitter also throws faster.
            vel = Vector3.TransformNormal(vel, frame);
        }
        // The minimum keeps the division of age by lifetime valid.
        float life = MathF.Max(0.0001f, startLifetime.Evaluate(rnd));
        float size = startSize.Evaluate(rnd);
        var color = startColor.Evaluate(rnd);
        particles[count++] = new Particle
        {
            position = pos,
            velocity = vel,
            startSize = size,
            size = size * (sizeOverLifetime?.Evaluate(0f) ?? 1f),
            startColor = color,
            color = colorOverLifetime is null ? color : color * colorOverLifetime.Evaluate(0f),
            lifetime = life,
            age = 0f,
            rotation = startRotation.Evaluate(rnd),
        };
    }

    private void ShapePoint(RandomSource rnd, out Vector3 pos, out Vector3 dir)
    {
        var s = shape ?? new ParticleShape();
        switch (s.kind)
        {
            case ParticleShapeKind.Sphere:
            case ParticleShapeKind.Hemisphere:
            {
                var d = rnd.OnUnitSphere;
                if (s.kind == ParticleShapeKind.Hemisphere && d.Z < 0) d.Z = -d.Z;
                // The cube root spreads points evenly through the volume, where a plain draw would
                // crowd the centre: a draw of 0.125 gives half the radius.
                float r = s.fromShell ? s.radius : s.radius * MathF.Cbrt(rnd.Value);
                pos = d * r;
                dir = d;
                break;
            }
            case ParticleShapeKind.Box:
            {
                var h = s.boxSize * 0.5f;
                pos = new Vector3(rnd.Range(-h.X, h.X), rnd.Range(-h.Y, h.Y), rnd.Range(-h.Z, h.Z));
                dir = Vector3.UnitZ;
                break;
            }
            default:
            {
                var c = rnd.InsideUnitCircle;
                // A point almost at the centre has no usable direction to push to the rim, so it
                // stays where it is.
                if (s.fromShell && c.LengthSquared() > 1e-8f) c = Vector2.Normalize(c);
                pos = new Vector3(c.X * s.radius, c.Y * s.radius, 0f);
                // Tilt outward with the distance from the axis, up to the cone's angle at the rim.
                float tilt = MathF.Tan(Math.Clamp(s.angle, 0f, 89.9f) * MathUtil.Deg2Rad);
                // At 45 degrees tilt is 1, so a rim point leaves at 45 degrees and one halfway out
                // at about 27. The radius does not affect this.
                dir = Vector3.Normalize(new Vector3(c.X * tilt, c.Y * tilt, 1f));
                break;
            }
        }
    }
}
