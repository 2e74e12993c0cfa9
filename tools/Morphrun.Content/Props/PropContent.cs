using System.Globalization;
using System.Text;
using Morphrun.Content.Shared;

namespace Morphrun.Content.Props;

/// <summary>
/// The runner's unlockable props: a template per hat (primitive meshes, one unit across the brim,
/// standing on y = 0, placed on each form's "PropHat" point) and per glow (soft light round the
/// form's "PropBody" point), their materials, an icon per prop, and the list itself in the main
/// scene's game controller (unlockPropCfg), between the marker lines this module owns.
/// </summary>
public sealed class PropContent : IContentModule
{
    public string Name => "props";
    public string Summary => "the runner's unlockable props: hats, glows, icons (props/, Materials/props/) and the main scene's unlockPropCfg";

    public const string ScenePath = "assets/Scenes/main.scene.json";
    public const string BlockStart = "          // The unlockable props, in the order wins earn them: made by tools/Morphrun.Content (props); change them there.";

    public void Run(ContentOutput output)
    {
        var materials = new SortedDictionary<string, JsonObj>(StringComparer.Ordinal);
        foreach (var p in PropList.All)
        {
            output.WritePng(output.ResourcePath(PropList.IconPath(p) + ".png"), PropIcons.Draw(p));
            if (p.Kind == PropKind.Hat) output.WriteJson(PropList.LookPath(p) + ".json", Hats.Template(p, materials));
            if (p.Kind == PropKind.Glow) output.WriteJson(PropList.LookPath(p) + ".json", Glow(p));
        }
        foreach (var (name, m) in materials) output.WriteJson($"Materials/props/{name}.mat.json", m);
        output.WriteJson("Materials/props/glow.mat.json", new JsonObj
        {
            ["shader"] = "Unlit", ["color"] = "#FFFFFF",
            // Added to what is behind it, as the form burst's light is.
            ["ints"] = new JsonObj { ["_SrcBlend"] = 5, ["_DstBlend"] = 1, ["_ZWrite"] = 0 },
        });
        // Blended over the track rather than added to it: a light floor would wash an added trail out.
        output.WriteJson("Materials/props/trail.mat.json", new JsonObj { ["shader"] = "Unlit", ["color"] = "#FFFFFF" });
        var scene = Path.Combine(output.Root, ScenePath);
        if (File.Exists(scene)) output.WriteText(scene, WithList(File.ReadAllText(scene)));
    }

    /// <summary>The list as the scene's lines: the marker, then one prop a line.</summary>
    public static string SceneBlock()
    {
        var b = new StringBuilder();
        b.Append(BlockStart).Append('\n');
        b.Append("          \"unlockPropCfg\": [\n");
        for (int i = 0; i < PropList.All.Length; i++)
        {
            var p = PropList.All[i];
            var look = PropList.LookPath(p) ?? "";
            b.Append(CultureInfo.InvariantCulture,
                $"            {{ \"id\": \"{p.Id}\", \"name\": \"{p.Name}\", \"kind\": \"{p.Kind}\", \"unlockLevel\": {p.Levels}, \"price\": {p.Price}, " +
                $"\"logo\": \"{PropList.IconPath(p)}\", \"look\": \"{look}\", \"color\": \"{p.Color}\", \"color2\": \"{p.Color2}\", \"isOpenPropUI\": false }}");
            b.Append(i < PropList.All.Length - 1 ? ",\n" : "\n");
        }
        b.Append("          ]");
        return b.ToString();
    }

    /// <summary>The scene's text with its unlockPropCfg (and the marker above it, when there is one) replaced by the list.</summary>
    public static string WithList(string scene)
    {
        int key = scene.IndexOf("\"unlockPropCfg\": [", StringComparison.Ordinal);
        if (key < 0) throw new InvalidOperationException($"{ScenePath} has no \"unlockPropCfg\" for the props");
        int start = scene.LastIndexOf('\n', key) + 1;
        int marker = scene.LastIndexOf('\n', Math.Max(0, start - 2)) + 1;
        if (scene.AsSpan(marker, start - marker).TrimEnd('\n').SequenceEqual(BlockStart)) start = marker;
        int end = scene.IndexOf(']', key);
        // An empty list closes on its own line; a written one closes on the line after its last prop.
        if (end < 0) throw new InvalidOperationException($"{ScenePath}: \"unlockPropCfg\" is not closed");
        return string.Concat(scene.AsSpan(0, start), SceneBlock(), scene.AsSpan(end + 1));
    }

    private static JsonObj Glow(PropDef p)
    {
        static JsonObj Range(object min, object max) => new() { ["min"] = min, ["max"] = max };
        return new JsonObj
        {
            ["name"] = p.Id,
            ["position"] = Nodes.Vec(0, 0, 0),
            ["components"] = new List<object?>
            {
                new JsonObj
                {
                    ["type"] = "ParticleEmitter",
                    ["duration"] = 1.0,
                    ["looping"] = true,
                    ["startLifetime"] = Range(0.7, 1.0),
                    ["startSpeed"] = Range(0.0, 0.15),
                    // Sizes of the body point's unit: a soft halo a little wider than the form.
                    ["startSize"] = Range(1.5, 2.1),
                    ["startColor"] = Range(p.Color + "AA", p.Color2 + "88"),
                    ["simulationSpace"] = "Local",
                    ["scalingMode"] = "Hierarchy",
                    ["emissionRate"] = 7.0,
                    ["maxParticles"] = 12,
                    ["shape"] = new JsonObj { ["kind"] = "Sphere", ["radius"] = 0.15 },
                    ["colorOverLifetime"] = new JsonObj
                    {
                        ["keys"] = new List<object?>
                        {
                            new JsonObj { ["time"] = 0.0, ["color"] = "#FFFFFF00" },
                            new JsonObj { ["time"] = 0.3, ["color"] = "#FFFFFFFF" },
                            new JsonObj { ["time"] = 1.0, ["color"] = "#FFFFFF00" },
                        },
                    },
                    ["material"] = "Materials/props/glow",
                },
            },
        };
    }
}
