/*
 * Setup fills one headless world with 10,000 objects, each with its own Spinner, and steps it
 * three frames, so that Frame measures a world already running. Each Frame call then advances that
 * same world by a sixtieth of a second.
 */
using BenchmarkDotNet.Attributes;
using Morphrun.Engine;

namespace Morphrun.Bench;

/// <summary>One frame of a scene of 10,000 objects whose behaviour overrides only the frame step.</summary>
[MemoryDiagnoser]
public class CoreFrameBench
{
    private sealed class Spinner : Behaviour
    {
        public float angle;
        protected override void OnUpdate() => angle += Time.DeltaTime;
    }

    private HeadlessHost host = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.ToStandardError = false;
        host = new HeadlessHost();
        for (int i = 0; i < 10_000; i++) new SceneObject("o" + i).AddComponent<Spinner>();
        host.Step(3);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public void Frame() => host.World.Frame(1f / 60f);
}
