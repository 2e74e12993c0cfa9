using Morphrun.Content.Shared;

namespace Morphrun.Content.Runner;

/// <summary>
/// The runner: its template (body, capsule on the layer "Player", the player's components and eight
/// sound sources, the nine form models in form order, the attack trail), one animation controller
/// per form, the runner's materials and the form-change effect.
/// </summary>
/// <remarks>
/// Design rules: the runner's capsule is 0.6 wide and 1.2 tall with its feet at the origin, so
/// every form fits the same body; the models differ in outline and colour, not in collision. Each
/// model carries a gate sensor of the capsule's size on the layer "Body" (it grows with the
/// model's size steps); two blades on the layer "Blade" ride ahead of the runner for the crates. The
/// runner starts in the first form (the ghost, weakest) and runs 7 units a second; a drag of a
/// whole screen width in one second pushes it about 6 units sideways, the width of a track. The
/// squirrel, the cat, the dog, the gorilla and the human (its hair) wear fur pieces with a fur
/// manager on the model (FormModels.Fur.cs); the pieces are meshes only, so fur never changes
/// the runner's collisions.
/// </remarks>
public sealed class RunnerContent : IContentModule
{
    public string Name => "runner";
    public string Summary => "the runner template, its nine form models and their controllers, the form-change effect (Runner/, Effect/, Materials/runner/)";

    public const string TemplatePath = "Runner/runner";

    public static string ChartPath(FormModel m) => $"Runner/anim/{m.Short}";

    public void Run(ContentOutput output)
    {
        foreach (var (name, color) in FormModels.Colors)
            output.WriteJson($"Materials/runner/{name}.mat.json", new JsonObj { ["shader"] = "Lit", ["color"] = color });
        output.WriteJson("Materials/runner/trail.mat.json", new JsonObj { ["shader"] = "Unlit", ["color"] = "#FFFFFF" });
        output.WriteJson("Materials/runner/spark.mat.json", new JsonObj { ["shader"] = "Unlit", ["color"] = "#FFF3A0" });
        foreach (var m in FormModels.All) output.WriteJson(ChartPath(m) + ".controller.json", FormAnimations.Chart(m));
        output.WriteJson(TemplatePath + ".json", Template());
        output.WriteJson("Effect/_Charater_Change.json", ChangeEffect());
    }

    public static JsonObj Template()
    {
        var components = new List<object?>
        {
            new JsonObj { ["type"] = "PhysicsBody", ["mass"] = 1.0, ["freeze"] = "Rotation", ["neverSleep"] = true, ["continuousCollision"] = true },
            new JsonObj { ["type"] = "CapsuleVolume", ["radius"] = 0.3, ["height"] = 1.2, ["center"] = Nodes.Vec(0, 0.6, 0) },
            new JsonObj { ["type"] = "ActorAnimation" },
            new JsonObj
            {
                ["type"] = "Player",
                ["speed"] = 7.0,
                ["upSpeed"] = 6.0,
                ["touchSensitivity"] = 20.0,
                ["barColors"] = FormModels.BarColors.Select(c => (object?)c).ToList(),
            },
        };
        // The player's sounds by index: pick-up, fur heap, the two tape rolls, then spring, landing,
        // death and win. The player gives each its clip from Sounds/ when the game starts.
        for (int i = 0; i < 8; i++) components.Add(new JsonObj { ["type"] = "SoundSource" });
        var children = new List<object?>();
        for (int i = 0; i < FormModels.All.Count; i++)
        {
            var m = FormModels.All[i];
            children.Add(m.ToObject(ChartPath(m), active: i == 0));
        }
        var trail = Nodes.Obj("Trail", (0.35, 0.75, 0.25), active: false, components:
        [
            new JsonObj { ["type"] = "TrailStrip", ["time"] = 0.25, ["widthMultiplier"] = 0.12, ["material"] = "Materials/runner/trail" },
        ]);
        children.Add(trail);
        // The blades meet only crates: the shield, further ahead, starts the attack, and the cutting
        // blade behind it then cuts a crate that the runner runs into while attacking.
        children.Add(Blade("PlayerShield", "PlayerShield", 1.1, (1.2, 1.0, 0.3)));
        children.Add(Blade("Slice", "Slice", 0.5, (0.2, 1.0, 0.3)));
        // What the running camera looks at: ahead of the runner, so the track ahead fills the screen.
        children.Add(Nodes.Obj("LookAhead", (0, 0.6, 3.0)));
        return Nodes.Obj("Runner", tag: "Player", layer: "Player", components: components, children: children);
    }

    private static JsonObj Blade(string name, string tag, double ahead, (double, double, double) size) =>
        Nodes.Obj(name, (0, 0.7, ahead), tag: tag, layer: "Blade",
            components: [new JsonObj { ["type"] = "BoxVolume", ["size"] = Nodes.Vec(size), ["isTrigger"] = true }]);

    private static JsonObj ChangeEffect() => new()
    {
        ["name"] = "_Charater_Change",
        ["position"] = Nodes.Vec(0, 0, 0),
        ["components"] = new List<object?>
        {
            new JsonObj
            {
                ["type"] = "ParticleEmitter",
                ["duration"] = 0.6,
                ["looping"] = false,
                ["startLifetime"] = new JsonObj { ["min"] = 0.4, ["max"] = 0.7 },
                ["startSpeed"] = new JsonObj { ["min"] = 2.0, ["max"] = 4.0 },
                ["startSize"] = new JsonObj { ["min"] = 0.12, ["max"] = 0.25 },
                ["startColor"] = new JsonObj { ["min"] = "#FFF3A0", ["max"] = "#FFFFFF" },
                ["gravityModifier"] = -0.2,
                ["emissionRate"] = 0.0,
                ["bursts"] = new List<object?> { new JsonObj { ["time"] = 0.0, ["count"] = 24 } },
                ["shape"] = new JsonObj { ["kind"] = "Sphere", ["radius"] = 0.4 },
                ["stopAction"] = "Destroy",
                ["material"] = "Materials/runner/spark",
            },
        },
    };
}
