using Morphrun.Content.Shared;
using static Morphrun.Content.Items.ItemParts;

namespace Morphrun.Content.Items;

/// <summary>
/// The three collect effects (Effect/): short one-shot bursts that end themselves when their last
/// particle has died. "_Prop_BeCollect" flashes where a gate was used up; "_Charater_CollectGood"
/// rises green round the runner, "_Charater_CollectBad1" falls red.
/// </summary>
internal static class ItemEffects
{
    public static void Write(ContentOutput output)
    {
        output.WriteJson("Effect/_Prop_BeCollect.json", Effect("_Prop_BeCollect", "BoomEff",
            Emitter("spark_collect", 0.25, 0.45, 3.0, 5.0, 0.1, 0.2, "#FFF3A0", "#FFFFFF", 0.4, SphereShape(0.6), burst: 28, duration: 0.3),
            (0, 1.3, 0)));
        output.WriteJson("Effect/_Charater_CollectGood.json", Effect("_Charater_CollectGood", "ParticleAutoDestroy",
            Emitter("spark_good", 0.4, 0.7, 1.0, 2.2, 0.08, 0.16, "#8CFFA8", "#EFFFF2", -0.4, SphereShape(0.5), burst: 22, duration: 0.3),
            (0, 0.6, 0)));
        output.WriteJson("Effect/_Charater_CollectBad1.json", Effect("_Charater_CollectBad1", "ParticleAutoDestroy",
            Emitter("spark_bad", 0.4, 0.7, 1.5, 3.0, 0.08, 0.16, "#FF5C5C", "#FFC0A0", 0.8, SphereShape(0.5), burst: 22, duration: 0.3),
            (0, 0.8, 0)));
    }

    // The ending components look for an emitter on the root itself, so the root bursts at the
    // spot (a ring on the floor, living longest) and a child bursts at body height above it.
    private static JsonObj Effect(string name, string ender, JsonObj emitter, (double X, double Y, double Z) lift)
    {
        var ring = new JsonObj();
        foreach (var (k, v) in emitter) ring[k] = v;
        ring["startLifetime"] = Range(0.7, 0.75);
        ring["startSpeed"] = Range(1.5, 2.0);
        ring["gravityModifier"] = 0.0;
        ring["bursts"] = new List<object?> { new JsonObj { ["time"] = 0.0, ["count"] = 12 } };
        ring["shape"] = ConeShape(0.3, 85);
        return new JsonObj
        {
            ["name"] = name,
            ["position"] = Nodes.Vec(0, 0, 0),
            ["components"] = new List<object?> { ring, new JsonObj { ["type"] = ender } },
            ["children"] = new List<object?> { Nodes.Obj("burst", lift, components: [emitter]) },
        };
    }
}
