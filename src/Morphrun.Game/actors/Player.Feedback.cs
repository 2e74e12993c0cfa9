using System.Numerics;
using Morphrun.Engine;
using Morphrun.Engine.Assets;
using Morphrun.Engine.Audio;
using Morphrun.Engine.Rendering;

namespace Morphrun.Game;

/// <summary>Where a change of energy came from.</summary>
public enum EnergySource
{
    /// <summary>A door, a ghost fire, a cross or an upgrade door: paid once.</summary>
    Gate,
    /// <summary>A tick of a life or dead pool: paid again and again while the runner stays in it.</summary>
    Pool,
}

// Feedback: what the runner tells the screen when its energy moves, and the moment of a form
// change: a burst of light and sparks at the runner, a rising sound and a short punch-in of the
// camera, besides the change effect and the floating name. Everything here is made once, when
// the runner starts, and played again for every event. The light is glowing particles added to
// the picture, not a lamp: a point light would switch every mesh to its costlier program.
public partial class Player
{
    /// <summary>The burst played at a step up to a new form; cloned once under the runner.</summary>
    internal const string FormBurstPath = "Effect/_Form_Burst";
    internal const string FormChangeSound = "Sounds/form_change";

    /// <summary>Seconds of the camera's punch-in, in and back out.</summary>
    internal const float PunchIn = 0.12f, PunchOut = 0.33f;
    /// <summary>Degrees the field of view narrows at the punch's deepest.</summary>
    internal const float PunchDepth = 8f;

    /// <summary>
    /// Every change of energy by a gate, a fire, a cross, an upgrade door or a pool tick: the
    /// amount it really moved (after the caps) and where it came from. Not told for no change.
    /// </summary>
    public event Action<long, EnergySource>? EnergyChanged;

    /// <summary>Told when the runner steps up to a new form (not when it drops to a lower one).</summary>
    public event Action<int>? FormRaised;

    /// <summary>Told when the runner wins, whatever its form: at once, or at the end of the finish walk.</summary>
    public event Action? Won;

    /// <summary>The rising sound of a step up; when left empty, the optional sound at <see cref="FormChangeSound"/>.</summary>
    public SoundClip? formChangeSound;

    private SceneObject? formBurst;
    private ParticleEmitter[] burstEmitters = [];
    private SoundSource? formSound;
    private float punchTime = -1f;
    private float punchBase;

    /// <summary>Counts the form bursts played (tests read it).</summary>
    internal int FormBurstCount { get; private set; }

    /// <summary>Tells the listeners of <see cref="EnergyChanged"/> that energy went from <paramref name="before"/> to its value now.</summary>
    internal void ReportEnergy(long before, EnergySource source)
    {
        long change = energy - before;
        if (change != 0) EnergyChanged?.Invoke(change, source);
    }

    /// <summary>The burst and the form-change sound, made once; both are optional content.</summary>
    private void PrepareFeedback()
    {
        var template = ResourceStore.Load<SceneObject>(FormBurstPath);
        if (template is not null)
        {
            formBurst = SceneObject.Clone(template, Transform);
            formBurst.Transform.LocalPosition = Vector3.Zero;
            burstEmitters = formBurst.GetComponentsInChildren<ParticleEmitter>();
        }
        formChangeSound ??= ResourceStore.LoadOptional<SoundClip>(FormChangeSound);
    }

    /// <summary>The moment of a step up: burst, light, sound and the camera's punch-in.</summary>
    internal void CelebrateForm(Transform model)
    {
        FormBurstCount++;
        if (formBurst is { IsDestroyed: false })
        {
            // At the new model's middle, wherever the runner's own origin is.
            formBurst.Transform.Position = model.Position + new Vector3(0f, DrawnHeight() * 0.5f, 0f);
            foreach (var e in burstEmitters)
            {
                e.Clear(false);
                e.Play(false);
            }
        }
        if (formChangeSound is not null)
        {
            formSound ??= SceneObject.AddComponent<SoundSource>();
            formSound.Clip = formChangeSound;
            formSound.Play();
        }
        if (vcam_run is not null)
        {
            if (punchTime < 0f) punchBase = vcam_run.fieldOfView;
            punchTime = 0f;
        }
        FormRaised?.Invoke(currentModelIndex);
    }

    /// <summary>The camera's punch, stepped every frame while it lasts.</summary>
    private void StepFeedback(float dt)
    {
        if (punchTime >= 0f && vcam_run is not null)
        {
            punchTime += dt;
            float depth = punchTime < PunchIn
                ? Smooth(punchTime / PunchIn)
                : 1f - Smooth(Math.Min(1f, (punchTime - PunchIn) / PunchOut));
            vcam_run.fieldOfView = punchBase - PunchDepth * depth;
            if (punchTime >= PunchIn + PunchOut)
            {
                vcam_run.fieldOfView = punchBase;
                punchTime = -1f;
            }
        }
    }

    private static float Smooth(float t) => t * t * (3f - 2f * t);
}
