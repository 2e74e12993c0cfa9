/*
 * Turns a fixed list of track pieces into one level file. Layout.Place gives each piece its
 * position and heading, Run wraps each result as a child that points at a group template, and the
 * level object holding them, after the meadow decoration, is written as JSON.
 */
using Morphrun.Content.Shared;
using static Morphrun.Content.Shared.Nodes;

namespace Morphrun.Content.Levels;

/// <summary>
/// The hand-laid whole level (levels/lv_showcase.json, the level table's row 31): every kind of
/// group once or more in the meadow, with its fences on and its own fog and background.
/// </summary>
public sealed class Showcase : IContentModule
{
    /// <summary>
    /// Order is the track's order from start to finish, and each name must match a groups/g_
    /// template. The two left and two right turns cancel out.
    /// </summary>
    public static readonly string[] Row =
    [
        "start", "straight_20", "turn_left", "wide_20", "slope_up", "straight_10", "turn_right",
        "narrow_20", "slope_down", "turn_right", "straight_20", "turn_left", "straight_30", "finish",
    ];

    public string Name => "showcase";
    public string Summary => "the whole showcase level (levels/lv_showcase.json)";

    public void Run(ContentOutput output)
    {
        List<object?> kids = [new JsonObj { ["template"] = "decor/meadow", ["name"] = "decoration" }];
        var placed = Layout.Place(Row);
        for (var i = 0; i < placed.Count; i++)
        {
            var p = placed[i];
            // The number from 1 keeps repeated pieces apart: turn_left gives 03_turn_left and
            // 12_turn_left. Heading counts quarter turns, so 1 becomes 90 degrees.
            kids.Add(new JsonObj
            {
                ["template"] = "groups/g_" + p.Name,
                ["name"] = $"{i + 1:00}_{p.Name}",
                ["position"] = Vec(p.X, p.Y, p.Z),
                ["rotation"] = Vec(0, p.Heading * 90, 0),
                ["overrides"] = new JsonObj { ["fences"] = new JsonObj { ["active"] = true } },
            });
        }
        var level = Obj("lv_showcase", components:
        [
            new JsonObj
            {
                ["type"] = "Level", ["fogStartDistance"] = 38.0, ["fogEndDistance"] = 145.0, ["fogColor"] = "#C4E4F2",
                ["cameraClearFlags"] = "SolidColor", ["cameraBackground"] = "#93CFF0",
            },
        ], children: kids);
        output.WriteJson("levels/lv_showcase.json", level);
    }
}
