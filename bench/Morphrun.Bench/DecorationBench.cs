using BenchmarkDotNet.Attributes;
using Morphrun.Engine;
using Morphrun.Engine.Assets;

namespace Morphrun.Bench;

/// <summary>
/// A shipped decoration (1,071 and 1,387 objects) read, parsed and built from scratch (every cache
/// of the resource store emptied first, so its materials and textures are read too), as the
/// start-up worker does for the first level. What lasts for the process is not emptied: compiled
/// code, the per-type field tables and the pooled buffer a template file is read into. Target:
/// under 10 ms, a few allocations per object.
/// </summary>
[MemoryDiagnoser]
public class DecorationBench
{
    private HeadlessHost host = null!;

    [Params("decor/meadow", "decor/snowfield")]
    public string Decoration = "";

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        Console.WriteLine($"// {Decoration}: {ParseAndBuild().GetComponentsInChildren<Transform>(true).Length} objects");
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public SceneObject ParseAndBuild()
    {
        ResourceStore.ClearCache();
        ResourceStore.Prebuild([Decoration]);
        return ResourceStore.Load<SceneObject>(Decoration) ?? throw new InvalidOperationException($"{Decoration} did not load");
    }
}
