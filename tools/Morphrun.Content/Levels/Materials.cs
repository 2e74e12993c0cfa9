/*
 * Writes one small JSON file per material from colour tables held in the class. Run walks the
 * floors, track parts, decorations and skies in turn; all but the skies go through the private
 * Material helper, which builds a file under Materials/, while skies are written directly because
 * they also carry a pair of gradient colours. An entry's name becomes its file name, so renaming
 * one moves its file, and whatever refers to it must follow.
 */
using Morphrun.Content.Shared;

namespace Morphrun.Content.Levels;

/// <summary>
/// The level materials: the floors (a grey texture tinted per environment), the track's sides,
/// walls, fences, arch and banner, one plain material per decoration colour, and the skies.
/// </summary>
public sealed class Materials : IContentModule
{
    public string Name => "materials";
    public string Summary => "floor, track, decoration and sky materials (Materials/, Skies/)";

    /// <summary>Floor material name, its texture and its tint.</summary>
    public static readonly (string Name, string Texture, string Color)[] Floors =
    [
        ("floor_default", "tiles", "#BDB6AA"),
        ("floor_meadow", "tiles", "#D2C29C"),
        ("floor_grass", "tiles", "#9CC472"),
        ("floor_desert", "cobbles", "#CFA466"),
        ("floor_sand", "tiles", "#D8B67C"),
        ("floor_snow", "snow", "#B4C6DA"),
        ("floor_ice", "tiles", "#9DBFD8"),
        ("floor_wood", "planks", "#C08652"),
        ("floor_neon", "grid", "#6FE3FF"),
        ("floor_neon_pink", "grid", "#FF78D2"),
        ("floor_autumn", "cobbles", "#B9A285"),
    ];

    /// <summary>
    /// Each name becomes a file under Materials/decor/, so it has to be unique across the
    /// environments; a repeated one would be written to the same path twice.
    /// </summary>
    private static readonly (string Name, string Color)[] Decor =
    [
        // meadow
        ("meadow_ground", "#79B45A"), ("meadow_hill", "#8CC466"), ("tree_trunk", "#7A5434"),
        ("tree_leaves", "#4F9A45"), ("tree_leaves_light", "#72B84F"), ("windmill", "#F2EEE6"),
        ("windmill_roof", "#C2563E"), ("cloud", "#FFFFFF"), ("flower", "#F4D35E"),
        // desert
        ("desert_ground", "#E9C88E"), ("dune", "#E0B774"), ("cactus", "#5C9A4B"), ("mesa", "#C77B4B"),
        ("mesa_top", "#D99863"), ("rock", "#B4835B"),
        // snowfield
        ("snow_ground", "#EEF4F9"), ("pine", "#2E6A58"), ("pine_snow", "#F7FBFF"), ("ice", "#A6D8F0"),
        ("snow_rock", "#8E9BA8"),
        // lagoon
        ("water", "#2F9CC4"), ("island_sand", "#F2DCA4"), ("palm_trunk", "#9A7048"), ("palm_leaves", "#3F9E52"),
        ("buoy_red", "#E2543E"), ("buoy_white", "#F5F2EA"),
        // night
        ("night_ground", "#161A33"), ("tower", "#262C55"), ("neon_cyan", "#45E6FF"), ("neon_pink", "#FF5FC8"),
        ("neon_yellow", "#FFE35A"),
        // autumn
        ("autumn_ground", "#A5A857"), ("leaves_orange", "#E27A2C"), ("leaves_red", "#C4432E"),
        ("leaves_yellow", "#E9B73C"), ("pumpkin", "#E8862E"), ("hay", "#D9B85C"),
    ];

    // Clouds and neon glow at full colour whatever the light.
    private static readonly HashSet<string> Unlit = ["cloud", "neon_cyan", "neon_pink", "neon_yellow"];

    // Skies: a gradient from the horizon (bottom) to the top of the picture, and the colour behind it.
    private static readonly (string Name, string Top, string Bottom, string Base)[] Skies =
    [
        ("sky_day", "#5FAFE8", "#D6EEFA", "#9FD3F2"),
        ("sky_sunset", "#5B3E8C", "#FFB36B", "#F39A6A"),
        ("sky_autumn", "#7FB4DE", "#F8D2A6", "#C9C6C0"),
    ];

    public void Run(ContentOutput output)
    {
        // The table holds the texture before the colour, but Material takes the colour first. Both
        // are strings, so the compiler would not catch a swap.
        foreach (var (name, texture, color) in Floors) Material(output, name, color, texture);
        Material(output, "track_side", "#85786A");
        Material(output, "wall", "#B7AEA2");
        Material(output, "fence_post", "#7E5436");
        Material(output, "fence_rail", "#A97A4E");
        Material(output, "arch_white", "#F6F4EE");
        Material(output, "arch_blue", "#3B7FD6");
        Material(output, "arch_red", "#D9473B");
        Material(output, "finish_banner", "#FFFFFF", "checker", tiling: [5, 0.75]);
        Material(output, "pedestal", "#F1D77A");
        // Unlit is matched by exact name: "cloud" gets the Unlit shader, "windmill" gets Lit. A
        // colour renamed in Decor but not in Unlit would turn Lit without an error.
        foreach (var (name, color) in Decor)
            Material(output, "decor/" + name, color, shader: Unlit.Contains(name) ? "Unlit" : "Lit");
        // The last field, Base, lands in "color" and the other two in "colors": sky_day has
        // #9FD3F2 behind a gradient from #D6EEFA up to #5FAFE8.
        foreach (var (name, top, bottom, color) in Skies)
            output.WriteJson("Skies/" + name + ".mat.json", new JsonObj
            {
                ["shader"] = "Sky",
                ["color"] = color,
                ["colors"] = new JsonObj { ["_TopColor"] = top, ["_BottomColor"] = bottom },
            });
    }

    /// <summary>
    /// Optional keys are left out when not given: "wall" yields just shader and color, "floor_ice"
    /// adds mainTexture "Textures/tiles", and "finish_banner" adds tiling as well.
    /// </summary>
    private static void Material(ContentOutput output, string name, string color, string? texture = null,
        string shader = "Lit", List<object?>? tiling = null)
    {
        var m = new JsonObj { ["shader"] = shader, ["color"] = color };
        if (!string.IsNullOrEmpty(texture)) m["mainTexture"] = "Textures/" + texture;
        if (tiling is { Count: > 0 }) m["tiling"] = tiling;
        output.WriteJson("Materials/" + name + ".mat.json", m);
    }
}
