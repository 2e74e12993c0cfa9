/*
 * Keeps the fixed table of environments that level rows point into by number: Decor walks it,
 * matches each Id with the rows' Environment, and measures those levels' tracks to build that
 * environment's decoration.
 */
namespace Morphrun.Content.Levels;

/// <summary>One row of the environment table: its look (sky, fog), its decoration, whether its levels have fences, and its floors.</summary>
public sealed record Environment(int Id, string Name, string Skybox, string SkyColor, string FogColor,
    double FogStart, double FogEnd, string Decoration, int Fence, string Icon, string[] Floors)
{
    /// <summary>
    /// Ids must stay unique and include 1 to 6, because Decor keys its dictionaries by Id and looks
    /// those numbers up literally. Decoration is the path Decor writes, less its extension:
    /// "decor/meadow" goes with decor/meadow.json.
    /// </summary>
    public static readonly Environment[] All =
    [
        new(1, "meadow", "", "8FD3F4", "BFE6F7", 40, 150, "decor/meadow", 1, "icon_meadow", ["floor_meadow", "floor_grass"]),
        new(2, "desert", "", "F3CC8F", "F2D9B0", 30, 125, "decor/desert", 0, "icon_desert", ["floor_desert", "floor_sand"]),
        new(3, "snowfield", "", "BCD8EE", "E1ECF6", 22, 105, "decor/snowfield", 1, "icon_snow", ["floor_snow", "floor_ice"]),
        new(4, "lagoon", "Skies/sky_sunset", "F39A6A", "F2B08C", 35, 140, "decor/lagoon", 0, "icon_lagoon", ["floor_wood"]),
        new(5, "night", "", "141833", "262C58", 18, 95, "decor/night", 0, "icon_night", ["floor_neon", "floor_neon_pink"]),
        new(6, "autumn", "Skies/sky_autumn", "B5CDE0", "E8CDAE", 30, 125, "decor/autumn", 1, "icon_autumn", ["floor_autumn"]),
    ];
}
