using System.Runtime;
using Morphrun.Engine;
using Morphrun.Engine.Assets;

namespace Morphrun.Desktop.Play;

/// <summary>
/// When a level of another environment has been built, lets the resource store go of what the
/// scene no longer uses and this level did not load (the last environment's decoration, sky,
/// materials and their textures), then collects the heap and gives its free memory back: the start of a level is a pause anyway,
/// and a long session would otherwise grow with every environment it has seen. Checked every
/// frame after the frame steps, on an object that survives scene loads.
/// </summary>
public sealed class EnvironmentSweep : Behaviour
{
    /// <summary>The current level's environment name, or null while none is known; set by the host.</summary>
    public Func<string?> Environment { get; set; } = () => null;

    private string? last;
    private bool between;
    private long levelFrame = long.MaxValue;

    /// <summary>How many sweeps have run.</summary>
    public int Sweeps { get; private set; }

    public static EnvironmentSweep Install(Func<string?> environment)
    {
        var o = new SceneObject("Desktop Environment Sweep");
        SceneObject.KeepAcrossLoads(o);
        var s = o.AddComponent<EnvironmentSweep>();
        s.Environment = environment;
        return s;
    }

    protected override void OnLateUpdate()
    {
        var env = Environment();
        if (env is null)
        {
            // Between levels: the new one was built at the end of the frame before the first of these.
            if (!between) levelFrame = World.Current.FrameCount - 1;
            between = true;
            return;
        }
        between = false;
        if (env == last) return;
        bool first = last is null;
        last = env;
        if (!first) Sweep(World.Current);
    }

    private void Sweep(World world)
    {
        Sweeps++;
        int released = ResourceStore.UnloadUnused(world, keepLoadedSince: levelFrame);
        // What the store let go of and the last level's garbage go in one compacting collection,
        // the large objects (sample and vertex arrays) with them; without it the heap's free space
        // stays committed, environment after environment.
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        Log.Info($"Resources: {released} paths let go at the change to the environment \"{last}\"");
    }
}
