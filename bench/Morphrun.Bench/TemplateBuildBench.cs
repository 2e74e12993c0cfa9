using System.Text;
using BenchmarkDotNet.Attributes;
using Morphrun.Engine;
using Morphrun.Engine.Assets;

namespace Morphrun.Bench;

/// <summary>
/// Reading and building a template of <see cref="Objects"/> objects from scratch (the caches
/// emptied first), in two shapes: many siblings each nesting a small template, and side-by-side
/// chains of nested templates as deep as the limit allows. The time per object should not grow
/// with the count.
/// </summary>
[MemoryDiagnoser]
public class TemplateBuildBench
{
    public enum Shape { Wide, DeepChains }

    private HeadlessHost host = null!;
    private string folder = "";

    [Params(1000, 4000, 16000)]
    public int Objects;

    [Params(Shape.Wide, Shape.DeepChains)]
    public Shape Kind;

    [GlobalSetup]
    public void Setup()
    {
        folder = BenchKit.FreshFolder();
        Directory.CreateDirectory(Path.Combine(folder, "chain"));
        File.WriteAllText(Path.Combine(folder, "part.json"), """{ "name": "Part", "components": [ { "type": "MeshSource", "mesh": "builtin:cube" } ] }""");
        const int depth = ResourceStore.MaxTemplateNesting - 1; // below the root template
        for (int i = 0; i < depth; i++)
            File.WriteAllText(Path.Combine(folder, "chain", $"c{i}.json"), i + 1 < depth
                ? $$"""{ "name": "C{{i}}", "children": [ { "template": "chain/c{{i + 1}}" } ] }"""
                : """{ "name": "End" }""");
        var (nested, count) = Kind == Shape.Wide ? ("part", Objects) : ("chain/c0", Objects / depth);
        var sb = new StringBuilder("{ \"name\": \"Root\", \"children\": [\n");
        for (int i = 0; i < count; i++)
            sb.Append($"  {{ \"template\": \"{nested}\", \"name\": \"N{i}\", \"position\": [{i % 10}, 0, {i / 10}] }}{(i + 1 < count ? "," : "")}\n");
        File.WriteAllText(Path.Combine(folder, "root.json"), sb.Append("] }").ToString());
        ResourceStore.Root = folder;
        host = new HeadlessHost();
        var built = Build().GetComponentsInChildren<Transform>(true).Length;
        if (built < Objects * 9 / 10 || built > Objects + depth + 1)
            throw new InvalidOperationException($"expected about {Objects} objects, built {built}");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        BenchKit.DropResourceFolder(folder);
    }

    [Benchmark]
    public SceneObject Build()
    {
        ResourceStore.ClearCache();
        return ResourceStore.Load<SceneObject>("root") ?? throw new InvalidOperationException("the bench template did not load");
    }
}
