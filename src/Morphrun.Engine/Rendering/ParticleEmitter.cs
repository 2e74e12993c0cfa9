using System.Numerics;
using Morphrun.Engine.Assets;

namespace Morphrun.Engine.Rendering;

public enum ParticleShapeKind { Sphere, Hemisphere, Cone, Box }

/// <summary>Whose scale a particle system follows.</summary>
public enum ParticleScalingMode
{
    /// <summary>Its own transform's local scale only, not its parents'.</summary>
    Local,
    /// <summary>The whole hierarchy's scale.</summary>
    Hierarchy,
}

public enum ParticleSimulationSpace { Local, World }

/// <summary>What happens when a particle system has finished.</summary>
public enum ParticleStopAction { None, Disable, Destroy, Callback }

public enum ParticleStopBehavior { StopEmitting, StopEmittingAndClear }

/// <summary>A number of particles emitted at once at a time of the system's cycle.</summary>
[Serializable]
public struct ParticleBurst
{
    public float time;
    public int count;
    /// <summary>How many times the burst fires per cycle (at least once).</summary>
    public int cycles;
    public float interval;

    public ParticleBurst(float time, int count, int cycles = 1, float interval = 0.01f)
    {
        this.time = time; this.count = count; this.cycles = cycles; this.interval = interval;
    }
}

/// <summary>Where particles are born and which way they fly (in the system's local space, axis +z).</summary>
[Serializable]
public sealed class ParticleShape
{
    public ParticleShapeKind kind = ParticleShapeKind.Cone;
    public float radius = 1f;
    /// <summary>Opening half-angle of a cone in degrees.</summary>
    public float angle = 25f;
    public Vector3 boxSize = Vector3.One;
    /// <summary>Born on the surface instead of inside.</summary>
    public bool fromShell;
}

/// <summary>One live particle. Positions are in the system's space (local or world).</summary>
public struct Particle
{
    public Vector3 position;
    public Vector3 velocity;
    public float startSize;
    public float size;
    public Color startColor;
    public Color color;
    public float lifetime;
    public float age;
    public float rotation;
}

/// <summary>
/// A particle emitter simulated by the engine (headless as in the window). It plays for
/// <see cref="duration"/> seconds of game time per cycle, emitting <see cref="emissionRate"/>
/// particles a second plus its bursts; a non-looping system finishes once its cycle is over and its
/// last particle has died, and then runs its <see cref="stopAction"/>.
/// </summary>
public sealed class ParticleEmitter : Component
{
    public float duration = 5f;
    public bool looping = true;
    public bool playOnCreate = true;
    public float startDelay;
    public ParticleValue startLifetime = 5f;
    public ParticleValue startSpeed = 5f;
    public ParticleValue startSize = 1f;
    public ParticleValue startRotation;
    public ParticleColor startColor = Color.White;
    /// <summary>Multiplies the project's gravity.</summary>
    public float gravityModifier;
    public ParticleSimulationSpace simulationSpace = ParticleSimulationSpace.Local;
    public ParticleScalingMode scalingMode = ParticleScalingMode.Local;
    public int maxParticles = 1000;
    public float emissionRate = 10f;
    public List<ParticleBurst> bursts = [];
    public ParticleShape shape = new();
    /// <summary>Multiplies the start size over each particle's life (0 ... 1); null for none.</summary>
    public FloatCurve? sizeOverLifetime;
    /// <summary>Multiplies the start colour over each particle's life; null for none.</summary>
    public ColorGradient? colorOverLifetime;
    /// <summary>Multiplies the speed over each particle's life; null for none.</summary>
    public FloatCurve? speedOverLifetime;
    public ParticleStopAction stopAction = ParticleStopAction.None;
    /// <summary>How the particles are drawn (texture, colour, blending); null for soft white discs.</summary>
    public Material? material;

    private Particle[] particles = [];
    private int count;
    private RandomSource? random;
    private float time;          // seconds into the current cycle (after the start delay)
    private float delayLeft;
    private float emitCarry;
    private int[] burstFired = [];
    private bool playing;        // emitting or waiting for its particles to die
    private bool emitting;
    private bool finishedRaised = true;
    private bool hasBeenLive;

    /// <summary>The live particles, oldest first.</summary>
    public ReadOnlySpan<Particle> Particles => particles.AsSpan(0, count);
    public int ParticleCount => count;
    public bool IsPlaying => playing;
    public bool IsEmitting => emitting;
    public bool IsStopped => !playing && count == 0;
    /// <summary>Seconds into the current cycle.</summary>
    public float Time => time;

    protected internal override void OnEngineCreate()
    {
        if (playOnCreate) Play(false);
    }

    protected internal override void OnEngineLiveChanged(bool isLive)
    {
        var world = RenderRegistry.WorldOf(this);
        if (world is null) return;
        RenderRegistry.Track(RenderRegistry.Of(world).particleEmitters, this, isLive);
        if (!isLive) return;
        world.GetSystem<EffectsSystem>();
        // A system switched off and on again replays like a new one.
        if (hasBeenLive && playOnCreate && IsStopped) Play(false);
        hasBeenLive = true;
    }

    private RandomSource Random
    {
        get
        {
            if (random is null)
            {
                var world = RenderRegistry.WorldOf(this);
                int seed = world is null ? 1 : RenderRegistry.Of(world).NextParticleSeed() * 7919 + 17;
                random = new RandomSource(seed);
            }
            return random;
        }
    }

    /// <summary>Starts (or restarts after a stop) emission; child systems too unless told otherwise.</summary>
    public void Play(bool withChildren = true)
    {
        if (!playing || !emitting)
        {
            time = 0f;
            delayLeft = startDelay;
            emitCarry = 0f;
            ResetBursts();
        }
        playing = true;
        emitting = true;
        finishedRaised = false;
        if (withChildren) ForChildren(static p => p.Play(false));
    }

    /// <summary>Stops emitting; live particles die out (or are cleared at once).</summary>
    public void Stop(bool withChildren = true, ParticleStopBehavior behavior = ParticleStopBehavior.StopEmitting)
    {
        emitting = false;
        if (behavior == ParticleStopBehavior.StopEmittingAndClear) count = 0;
        if (withChildren) ForChildren(p => p.Stop(false, behavior));
    }

    /// <summary>Removes every live particle.</summary>
    public void Clear(bool withChildren = true)
    {
        count = 0;
        if (withChildren) ForChildren(static p => p.Clear(false));
    }

    /// <summary>True while emitting or any particle lives (in this system or, optionally, its children).</summary>
    public bool IsAlive(bool withChildren = true)
    {
        if (emitting || count > 0) return true;
        if (!withChildren || OwnerOrNull is null) return false;
        foreach (var p in SceneObject.GetComponentsInChildren<ParticleEmitter>(true))
            if (p != this && (p.emitting || p.count > 0)) return true;
        return false;
    }

    /// <summary>Emits particles at once, as emission would.</summary>
    public void Emit(int n)
    {
        if (OwnerOrNull is null) return;
        var frame = SimulationFrame();
        for (int i = 0; i < n; i++) Spawn(frame);
    }

    private void ForChildren(Action<ParticleEmitter> act)
    {
        if (OwnerOrNull is null) return;
        foreach (var p in SceneObject.GetComponentsInChildren<ParticleEmitter>(true))
            if (p != this) act(p);
    }

    private void ResetBursts()
    {
        if (burstFired.Length != bursts.Count) burstFired = new int[bursts.Count];
        else Array.Clear(burstFired);
    }

    /// <summary>The system's placement with the scale its scaling mode asks for.</summary>
    public Matrix4x4 SimulationMatrix()
    {
        var t = Transform;
        var scale = scalingMode == ParticleScalingMode.Local ? t.LocalScale : t.WorldScale;
        return Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position);
    }

    private Matrix4x4 SimulationFrame() => simulationSpace == ParticleSimulationSpace.World ? SimulationMatrix() : Matrix4x4.Identity;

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
                dt = -delayLeft;
                delayLeft = 0f;
            }
            EmitOver(dt);
        }
    done:
        if (!emitting && count == 0 && playing)
        {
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
        float d = MathF.Max(duration, 0.0001f);
        float remaining = dt;
        while (remaining > 0f && emitting)
        {
            float step = MathF.Min(remaining, d - time);
            if (step < 0f) step = 0f;
            float to = time + step;
            emitCarry += emissionRate * step;
            int n = (int)emitCarry;
            emitCarry -= n;
            for (int i = 0; i < n; i++) Spawn(frame);
            for (int b = 0; b < bursts.Count; b++)
            {
                if (burstFired.Length != bursts.Count) ResetBursts();
                var burst = bursts[b];
                int cycles = Math.Max(1, burst.cycles);
                while (burstFired[b] < cycles)
                {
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
                    time = d;
                    emitting = false;
                }
            }
        }
    }

    private void AgeParticles(float dt)
    {
        var g = World.CurrentOrNull?.Settings.Gravity ?? new Vector3(0, -9.81f, 0);
        var gravity = g * gravityModifier;
        if (simulationSpace == ParticleSimulationSpace.Local && gravity != Vector3.Zero && OwnerOrNull is not null)
            gravity = Vector3.Transform(gravity, Quaternion.Inverse(Transform.Rotation));
        int w = 0;
        for (int r = 0; r < count; r++)
        {
            var p = particles[r];
            p.age += dt;
            if (p.age >= p.lifetime) continue;
            float t = p.age / p.lifetime;
            p.velocity += gravity * dt;
            float speedMul = speedOverLifetime?.Evaluate(t) ?? 1f;
            p.position += p.velocity * (speedMul * dt);
            p.size = p.startSize * (sizeOverLifetime?.Evaluate(t) ?? 1f);
            p.color = colorOverLifetime is null ? p.startColor : p.startColor * colorOverLifetime.Evaluate(t);
            particles[w++] = p;
        }
        count = w;
    }

    private void Spawn(Matrix4x4 frame)
    {
        if (count >= Math.Max(0, maxParticles)) return;
        if (particles.Length < maxParticles) Array.Resize(ref particles, Math.Min(maxParticles, Math.Max(16, particles.Length * 2)));
        if (count >= particles.Length) return;
        var rnd = Random;
        ShapePoint(rnd, out var pos, out var dir);
        float speed = startSpeed.Evaluate(rnd);
        var vel = dir * speed;
        if (simulationSpace == ParticleSimulationSpace.World)
        {
            pos = Vector3.Transform(pos, frame);
            vel = Vector3.TransformNormal(vel, frame);
        }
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
                if (s.fromShell && c.LengthSquared() > 1e-8f) c = Vector2.Normalize(c);
                pos = new Vector3(c.X * s.radius, c.Y * s.radius, 0f);
                // Tilt outward with the distance from the axis, up to the cone's angle at the rim.
                float tilt = MathF.Tan(Math.Clamp(s.angle, 0f, 89.9f) * MathUtil.Deg2Rad);
                dir = Vector3.Normalize(new Vector3(c.X * tilt, c.Y * tilt, 1f));
                break;
            }
        }
    }

    private void Finished()
    {
        var o = OwnerOrNull;
        if (o is null || o.IsDestroyed) return;
        switch (stopAction)
        {
            case ParticleStopAction.Disable:
                o.SetActive(false);
                break;
            case ParticleStopAction.Destroy:
                SceneObject.Destroy(o);
                break;
            case ParticleStopAction.Callback:
                foreach (var c in o.components.ToArray())
                {
                    if (c is not Behaviour b || b.IsDestroyed || !b.IsActiveAndEnabled) continue;
                    World.Call(b, static c => ((Behaviour)c).InvokeParticlesFinished(), "OnParticlesFinished");
                }
                break;
        }
    }
}

/// <summary>Advances particle systems and trails once a frame, after every behaviour's late step.</summary>
public sealed class EffectsSystem : EngineSystem
{
    public override int Order => 100;

    protected internal override void AfterLateUpdate()
    {
        var reg = RenderRegistry.Of(World);
        float dt = World.DeltaTime;
        var ps = reg.particleEmitters;
        for (int i = 0; i < ps.Count; i++)
        {
            var p = ps[i];
            try { p.Simulate(dt); }
            catch (Exception e) { Log.Exception(e, $"Particle system {p}"); }
            // A stop action may disable or destroy systems and so shorten the list.
            if (i < ps.Count && ps[i] != p) i--;
        }
        var trails = reg.trails;
        for (int i = 0; i < trails.Count; i++)
        {
            try { trails[i].Sample(); }
            catch (Exception e) { Log.Exception(e, $"Trail {trails[i]}"); }
        }
    }
}
