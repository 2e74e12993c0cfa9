using Morphrun.Content.Shared;

namespace Morphrun.Content.Finish;

/// <summary>
/// The death effect "Effect/_Charater_Dead": a grey puff with a few dark sparks where the runner's
/// body vanished. It bursts once and destroys itself when its particles are gone.
/// </summary>
/// <remarks>
/// Design rules: under a second long, so the fail screen (one second after the death) opens on a
/// clear view; drawn with the runner's spark material tinted, so it needs no art of its own.
/// </remarks>
public sealed class DeathEffect : IContentModule
{
    public string Name => "effects";
    public string Summary => "the death effect (Effect/_Charater_Dead) and its material";

    public const string Path = "Effect/_Charater_Dead";

    public void Run(ContentOutput output)
    {
        output.WriteJson("Materials/runner/puff.mat.json", new JsonObj { ["shader"] = "Unlit", ["color"] = "#FFFFFF" });
        output.WriteJson(Path + ".json", Effect());
    }

    public static JsonObj Effect() => new()
    {
        ["name"] = "_Charater_Dead",
        ["position"] = Nodes.Vec(0, 0, 0),
        ["components"] = new List<object?>
        {
            Burst(32, (0.5, 0.9), (1.0, 3.0), (0.25, 0.5), ("#D8D8E0", "#8A8A96"), gravity: -0.1, radius: 0.35),
        },
        ["children"] = new List<object?>
        {
            Nodes.Obj("Sparks", (0, 0.4, 0), components:
                [Burst(14, (0.3, 0.6), (3.0, 5.5), (0.06, 0.12), ("#3A3440", "#FF5A4A"), gravity: 0.6, radius: 0.2)]),
        },
    };

    private static JsonObj Burst(int count, (double, double) life, (double, double) speed, (double, double) size,
        (string, string) colours, double gravity, double radius) => new()
    {
        ["type"] = "ParticleEmitter",
        ["duration"] = 0.5,
        ["looping"] = false,
        ["startLifetime"] = new JsonObj { ["min"] = life.Item1, ["max"] = life.Item2 },
        ["startSpeed"] = new JsonObj { ["min"] = speed.Item1, ["max"] = speed.Item2 },
        ["startSize"] = new JsonObj { ["min"] = size.Item1, ["max"] = size.Item2 },
        ["startColor"] = new JsonObj { ["min"] = colours.Item1, ["max"] = colours.Item2 },
        ["gravityModifier"] = gravity,
        ["emissionRate"] = 0.0,
        ["bursts"] = new List<object?> { new JsonObj { ["time"] = 0.0, ["count"] = count } },
        ["shape"] = new JsonObj { ["kind"] = "Sphere", ["radius"] = radius },
        ["stopAction"] = "Destroy",
        ["material"] = "Materials/runner/puff",
    };
}
