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
        output.WriteJson("Materials/runner/glow.mat.json", new JsonObj
        {
            ["shader"] = "Unlit", ["color"] = "#FFFFFF",
            // Added to what is behind it: a flash of light rather than a white disc.
            ["ints"] = new JsonObj { ["_SrcBlend"] = 5, ["_DstBlend"] = 1, ["_ZWrite"] = 0 },
        });
        output.WriteJson("Effect/_Form_Burst.json", FormBurst());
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
        // The props the player wears, on every form.
        components.Add(new JsonObj { ["type"] = "RunnerLooks" });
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

    /// <summary>
    /// The burst of a step up to a new form: a flash of light (a few large glows added to the
    /// picture), a ring of sparks thrown out and up, and a slower rain of gold. The runner clones it once and
    /// plays it again at every step up, so nothing in it plays by itself or ends itself.
    /// </summary>
    private static JsonObj FormBurst()
    {
        static JsonObj Emitter(double duration, int count, (double, double) life, (double, double) speed, (double, double) size,
            (string, string) color, double gravity, JsonObj shape, string material, JsonObj? fade = null)
        {
            var e = new JsonObj
            {
                ["type"] = "ParticleEmitter",
                ["duration"] = duration,
                ["looping"] = false,
                ["playOnCreate"] = false,
                ["startLifetime"] = new JsonObj { ["min"] = life.Item1, ["max"] = life.Item2 },
                ["startSpeed"] = new JsonObj { ["min"] = speed.Item1, ["max"] = speed.Item2 },
                ["startSize"] = new JsonObj { ["min"] = size.Item1, ["max"] = size.Item2 },
                ["startColor"] = new JsonObj { ["min"] = color.Item1, ["max"] = color.Item2 },
                ["gravityModifier"] = gravity,
                ["simulationSpace"] = "World",
                ["emissionRate"] = 0.0,
                ["maxParticles"] = count,
                ["bursts"] = new List<object?> { new JsonObj { ["time"] = 0.0, ["count"] = count } },
                ["shape"] = shape,
                ["material"] = material,
            };
            if (fade is not null) e["colorOverLifetime"] = fade;
            return e;
        }
        static JsonObj Fade(string from, string to) => new()
        {
            ["keys"] = new List<object?> { new JsonObj { ["time"] = 0.0, ["color"] = from }, new JsonObj { ["time"] = 1.0, ["color"] = to } },
        };
        return new JsonObj
        {
            ["name"] = "_Form_Burst",
            ["position"] = Nodes.Vec(0, 0, 0),
            ["children"] = new List<object?>
            {
                Nodes.Obj("Glow", components:
                [
                    Emitter(0.1, 3, (0.25, 0.4), (0.0, 0.1), (1.2, 1.7), ("#FFF6C8DD", "#FFFFFFDD"), 0.0,
                        new JsonObj { ["kind"] = "Sphere", ["radius"] = 0.05 }, "Materials/runner/glow", Fade("#FFFFFFFF", "#FFFFFF00")),
                ]),
                Nodes.Obj("Sparks", components:
                [
                    Emitter(0.1, 36, (0.45, 0.8), (3.0, 5.5), (0.08, 0.16), ("#FFE066", "#FFFFFF"), 0.6,
                        new JsonObj { ["kind"] = "Sphere", ["radius"] = 0.35 }, "Materials/runner/glow", Fade("#FFFFFFFF", "#FFD04000")),
                ]),
                Nodes.Obj("Gold", (0, 0.6, 0), components:
                [
                    Emitter(0.1, 24, (0.9, 1.4), (1.0, 2.5), (0.08, 0.16), ("#FFC93C", "#FFF3A0"), -0.25,
                        new JsonObj { ["kind"] = "Cone", ["radius"] = 0.5, ["angle"] = 35.0 }, "Materials/runner/spark", Fade("#FFFFFFFF", "#FFFFFF00")),
                ]),
            },
        };
    }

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
