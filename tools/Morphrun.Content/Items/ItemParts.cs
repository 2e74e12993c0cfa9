using Morphrun.Content.Shared;
using static Morphrun.Content.Shared.Nodes;

namespace Morphrun.Content.Items;

/// <summary>Small builders the item templates share: a shaped part, a sign quad, a particle emitter.</summary>
internal static class ItemParts
{
    /// <summary>
    /// ItemLooks writes its material files under this same prefix, and parts refer to them without
    /// the .mat.json ending, so both sides move together when it changes.
    /// </summary>
    public const string Dir = "Materials/items/";

    /// <summary>A primitive part drawn with one of the items' materials.</summary>
    public static JsonObj Part(string name, string mesh, string material, (double, double, double) position,
        (double, double, double) scale, (double, double, double)? rotation = null, bool shadows = true) =>
        Obj(name, position, rotation, scale, components: Mesh(mesh, Dir + material, shadows));

    /// <summary>
    /// A sign facing the runner (−z): a quad showing <c>Textures/labels/KEY</c>, <paramref name="height"/>
    /// tall, that grows by up to <paramref name="growth"/> times while it is far off, so that it reads
    /// from the moment its door comes into view.
    /// </summary>
    public static JsonObj Sign(string name, string key, string text, (double X, double Y, double Z) position, double height,
        bool? active = null, double growth = 1.5) =>
        Obj(name, position, scale: (height * SignPictures.Aspect(text), height, 1), active: active,
            components:
            [
                .. Mesh("quad", Dir + "label_" + key, shadows: false),
                new JsonObj { ["type"] = "KeepLegible", ["minScreenHeight"] = 0.025, ["maxGrowth"] = growth },
            ]);

    /// <summary>
    /// Optional keys are left out rather than written as null or false: a sphere that is no trigger
    /// simply has no isTrigger key.
    /// </summary>
    public static JsonObj Sphere(double radius, (double, double, double)? center = null, bool trigger = true)
    {
        var c = new JsonObj { ["type"] = "SphereVolume", ["radius"] = radius };
        if (center is { } m) c["center"] = Vec(m);
        if (trigger) c["isTrigger"] = true;
        return c;
    }

    /// <summary>
    /// The amount is written as given, so a loss is passed as a negative number; timeInterval
    /// appears only when an interval is given.
    /// </summary>
    public static JsonObj Prop(int amount, double? interval = null)
    {
        var p = new JsonObj { ["type"] = "Prop" };
        if (interval is { } t) p["timeInterval"] = t;
        p["increaseEnergy"] = amount;
        return p;
    }

    /// <summary>A particle emitter: a one-shot burst (<paramref name="burst"/> particles) or a steady stream.</summary>
    public static JsonObj Emitter(string material, double lifeMin, double lifeMax, double speedMin, double speedMax,
        double sizeMin, double sizeMax, string colorMin, string colorMax, double gravity, JsonObj shape,
        int burst = 0, double rate = 0.0, double duration = 1.0)
    {
        // The burst count picks the mode: 28 gives a non-looping emitter with a single burst at
        // time 0, and 0 gives a looping one. A steady stream also needs a rate, since the default
        // is 0.
        var e = new JsonObj
        {
            ["type"] = "ParticleEmitter",
            ["duration"] = duration,
            ["looping"] = burst == 0,
            ["startLifetime"] = Range(lifeMin, lifeMax),
            ["startSpeed"] = Range(speedMin, speedMax),
            ["startSize"] = Range(sizeMin, sizeMax),
            ["startColor"] = new JsonObj { ["min"] = colorMin, ["max"] = colorMax },
            ["gravityModifier"] = gravity,
            ["emissionRate"] = rate,
        };
        if (burst > 0) e["bursts"] = new List<object?> { new JsonObj { ["time"] = 0.0, ["count"] = burst } };
        e["shape"] = shape;
        e["material"] = Dir + material;
        // ItemEffects copies these entries into a second emitter and replaces some by key, such as
        // startLifetime and bursts; a key renamed here must be renamed there too.
        return e;
    }

    public static JsonObj Range(double min, double max) => new() { ["min"] = min, ["max"] = max };

    public static JsonObj SphereShape(double radius) => new() { ["kind"] = "Sphere", ["radius"] = radius };

    public static JsonObj BoxShape((double, double, double) size) => new() { ["kind"] = "Box", ["boxSize"] = Vec(size) };

    public static JsonObj ConeShape(double radius, double angle) => new() { ["kind"] = "Cone", ["radius"] = radius, ["angle"] = angle };
}
