namespace Morphrun.Engine.Animation;

public sealed partial class AnimationDriver
{
    /// <summary>
    /// Binds and steps, on the calling thread, an inert copy of the first animated model under
    /// <paramref name="roots"/> for a few frames: the first model a world animates otherwise pays
    /// the animation code's first-use costs (2 to 4 ms) in the frame its level starts. A host runs
    /// it on a worker while the first scene loads. It touches no world and none of the roots.
    /// </summary>
    public static void WarmUp(IEnumerable<SceneObject> roots)
    {
        ArgumentNullException.ThrowIfNull(roots);
        foreach (var root in roots)
            foreach (var driver in root.GetComponentsInChildren<AnimationDriver>(includeInactive: true))
            {
                if (driver.chart is null) continue;
                var copy = Cloner.CloneInert(driver.SceneObject).GetComponent<AnimationDriver>();
                if (copy is null) continue;
                for (long frame = 1; frame <= 3; frame++) copy.Step(frame, 1f / 60f);
                return;
            }
    }
}
