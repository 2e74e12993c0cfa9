using Morphrun.Engine;

namespace Morphrun.Desktop.Autoplay;

/// <summary>
/// What the bot makes of an item it sees, by the tags the game gives its items: what a gate or
/// pool is worth (the bad bot turns those round and leaves coins alone), and what the track's
/// own pieces are worth to both: springs and turn points must be met, obstacles never.
/// </summary>
internal static class ItemValues
{
    public static float Of(SceneObject o, int itemLayer, bool bad, out bool launches)
    {
        launches = false;
        // A volume may sit on a child of the tagged item.
        var t = o.Transform;
        for (int up = 0; up < 3 && t is not null; up++, t = t.Parent)
        {
            float v = OfTag(t.SceneObject.Tag, bad);
            if (v == 0f) continue;
            launches = t.SceneObject.Tag == "Spring";
            return v;
        }
        return o.Layer == itemLayer ? (bad ? 0f : 8f) : 0f;
    }

    private static float OfTag(string? tag, bool bad)
    {
        float energy = tag switch
        {
            "GreenDoor" => 60f,
            "GhostFire" => 30f,
            "UpgradeDoor" => 120f,
            "LifePool" => 50f,
            "RedDoor" => -60f,
            "Cross" => -30f,
            "DeadPool" => -50f,
            _ => 0f,
        };
        if (energy != 0f) return bad ? -energy : energy;
        return tag switch
        {
            "Spring" => 300f,
            "Point" => 250f,
            "Obstacle" => -500f,
            // A tape carries the runner along its middle: worth a little, so it is ridden where the lane is good anyway.
            "Tape" => 10f,
            "DieArea" => 0f,
            _ => 0f,
        };
    }
}
