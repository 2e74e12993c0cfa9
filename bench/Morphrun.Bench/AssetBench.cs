using System.Text;
using BenchmarkDotNet.Attributes;
using Morphrun.Engine;
using Morphrun.Engine.Assets;

namespace Morphrun.Bench;

/// <summary>A behaviour with the kinds of fields level items carry.</summary>
public sealed class BenchItem : Behaviour
{
    [Serializable]
    public sealed class Step
    {
        public float at;
        public int amount;
    }

    public int amount = 20;
    public float speed = 1.5f;
    public Transform? partner;
    public List<Step> steps = [];
    public Color tint = Color.White;
}

/// <summary>
/// Cloning a parsed 200-object template (a level group's size): 20 sections of 9 parts, each part
/// with a mesh, a renderer and an item that points at a sibling.
/// </summary>
[MemoryDiagnoser]
public class AssetBench
{
    private HeadlessHost host = null!;
    private SceneObject template = null!;
    private string folder = "";

    [GlobalSetup]
    public void Setup()
    {
        folder = BenchKit.FreshFolder();
        Directory.CreateDirectory(Path.Combine(folder, "Materials"));
        File.WriteAllText(Path.Combine(folder, "Materials", "wall.mat.json"), """{ "color": "#8080FF" }""");
        File.WriteAllText(Path.Combine(folder, "group.json"), MakeTemplate());
        ResourceStore.Root = folder;
        host = new HeadlessHost();
        template = ResourceStore.Load<SceneObject>("group") ?? throw new InvalidOperationException("the bench template did not load");
        int count = template.GetComponentsInChildren<Transform>(true).Length;
        if (count != 201) throw new InvalidOperationException($"expected 201 objects, built {count}");
    }

    private static string MakeTemplate()
    {
        var sb = new StringBuilder("{ \"name\": \"Group\", \"children\": [\n");
        for (int s = 0; s < 20; s++)
        {
            sb.Append($"  {{ \"name\": \"S{s}\", \"position\": [0, 0, {s * 4}], \"children\": [\n");
            for (int p = 0; p < 9; p++)
            {
                sb.Append($"    {{ \"name\": \"P{p}\", \"position\": [{p - 4}, 0, 0], \"components\": [\n");
                sb.Append("      { \"type\": \"MeshSource\", \"mesh\": \"builtin:cube\" },\n");
                sb.Append("      { \"type\": \"MeshDrawer\", \"materials\": [\"Materials/wall\"] },\n");
                sb.Append($"      {{ \"type\": \"BenchItem\", \"amount\": {p}, \"partner\": \"@S{s}/P{(p + 1) % 9}\", \"steps\": [{{ \"at\": 1, \"amount\": 2 }}] }}\n");
                sb.Append(p < 8 ? "    ] },\n" : "    ] }\n");
            }
            sb.Append(s < 19 ? "  ] },\n" : "  ] }\n");
        }
        return sb.Append("] }").ToString();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        BenchKit.DropResourceFolder(folder);
    }

    /// <summary>A clone into the live scene (with its creation callbacks), destroyed again at once.</summary>
    [Benchmark]
    public void CloneIntoScene()
    {
        var clone = SceneObject.Clone(template);
        SceneObject.DestroyImmediate(clone);
    }

    /// <summary>The copy alone: objects, components and remapped fields.</summary>
    [Benchmark]
    public SceneObject CloneInert() => Cloner.CloneInert(template);
}
