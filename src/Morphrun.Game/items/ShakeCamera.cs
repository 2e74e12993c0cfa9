using Morphrun.Engine;
using Morphrun.Engine.Rendering;

namespace Morphrun.Game;

/// <summary>While enabled, jitters the camera's viewport for a short time, then switches itself off.</summary>
public class ShakeCamera : Behaviour
{
    /// <summary>Strength factor of the jitter.</summary>
    public float shakeLevel = 3.0f;
    /// <summary>Length of one shake in seconds.</summary>
    public float setShakeTime = 0.5f;
    /// <summary>Jitter updates per second.</summary>
    public float shakeFps = 45.0f;

    internal bool isshakeCamera;
    internal float fps;
    internal float shakeTime;
    internal float frameTime;
    internal float shakeDelta = 0.005f;
    internal Camera? selfCamera;

    protected override void OnEnable()
    {
        // Looked up once a shake: without a camera it says so once and switches off, rather than failing every jitter.
        selfCamera = GetComponent<Camera>();
        if (selfCamera is null)
        {
            Log.Error($"{SceneObject.Name}: a camera shake needs a camera on the same object");
            Enabled = false;
            return;
        }
        isshakeCamera = true;
        fps = shakeFps;
        shakeTime = setShakeTime;
        // Above one jitter period of the defaults, so the first jitter comes in the first frame.
        frameTime = 0.03f;
        shakeDelta = 0.005f;
    }

    protected override void OnDisable()
    {
        if (selfCamera is not null) selfCamera.viewport = new Rect(0, 0, 1, 1);
        isshakeCamera = false;
    }

    protected override void OnUpdate()
    {
        if (!isshakeCamera || !(shakeTime > 0)) return;
        shakeTime -= Time.DeltaTime;
        if (shakeTime <= 0)
        {
            Enabled = false;
            return;
        }
        frameTime += Time.DeltaTime;
        if (frameTime > 1.0 / fps)
        {
            frameTime = 0;
            float u1 = EngineRandom.Value, u2 = EngineRandom.Value;
            selfCamera!.viewport = new Rect(shakeDelta * (shakeLevel * u1 - 1), shakeDelta * (shakeLevel * u2 - 1), 1, 1);
        }
    }
}
