using System.Numerics;
using Morphrun.Engine.Assets;

namespace Morphrun.Engine.Rendering;

/// <summary>
/// A particle emitter simulated by the engine (headless as in the window). It plays for
/// <see cref="duration"/> seconds of game time per cycle, emitting <see cref="emissionRate"/>
/// particles a second plus its bursts; a non-looping system finishes once its cycle is over and its
/// last particle has died, and then runs its <see cref="stopAction"/>.
/// </summary>
public sealed partial class ParticleEmitter : Component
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

    /// <summary>The world this system takes part in (or last did); null before it first does.</summary>
    private World? OwnWorld => LiveWorld ?? OwnerOrNull?.World;

    protected internal override void OnEngineLiveChanged(bool isLive)
    {
        var world = OwnWorld;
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
                var world = OwnWorld;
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
