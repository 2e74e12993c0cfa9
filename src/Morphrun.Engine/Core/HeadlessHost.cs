namespace Morphrun.Engine;

/// <summary>
/// Runs a world frame by frame with a fixed frame time and a fixed seed, without a window: the
/// tests and the executable's headless mode both use it.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public HeadlessHost(int seed = 1, float frameTime = 1f / 60f, ProjectSettings? settings = null,
                        int width = 540, int height = 960)
    {
        FrameTime = frameTime;
        World = new World(settings, seed) { ScreenWidth = width, ScreenHeight = height };
        World.MakeCurrent();
    }

    public World World { get; }
    public float FrameTime { get; set; }
    /// <summary>Called before every frame (tests feed simulated input here).</summary>
    public event Action<HeadlessHost>? BeforeFrame;

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            World.MakeCurrent();
            BeforeFrame?.Invoke(this);
            World.Frame(FrameTime);
        }
    }

    /// <summary>Steps until the condition holds; false when it did not within the frame limit.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 600)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    public void RunSeconds(float seconds) => Step((int)MathF.Ceiling(seconds / FrameTime));

    public void Dispose()
    {
        World.Dispose();
        // A run's last stored change is on the disk once its host is gone.
        StoredSettings.Flush();
    }
}
