/*
 * Builds the looks that the item templates refer to by path: flat-colour materials from one table,
 * a computed glow picture, and a picture with a matching material for each door sign. Write drives
 * it all, looping over the table, then adding the two textured materials, then walking Signs,
 * which takes its amounts and variant words from ItemTemplates. Templates find these files only by
 * matching text, such as "label_plus20" or "fire_outer", so a key or name changed here must change
 * there too.
 */
using Morphrun.Content.Shared;

namespace Morphrun.Content.Items;

/// <summary>
/// The items' materials (Materials/items/), their sign pictures (Textures/labels/: the door
/// amounts, the door pair's six variant words and the upgrade door's sign) and the fire's glow
/// (Textures/glow).
/// </summary>
internal static class ItemLooks
{
    /// <summary>Plain materials: name, shader, colour ("#RRGGBBAA" for see-through ones).</summary>
    private static readonly (string Name, string Shader, string Color)[] Plain =
    [
        ("door_green", "Lit", "#46E07A66"), ("door_red", "Lit", "#F0484C66"),
        ("frame_green", "Lit", "#1E9C45"), ("frame_red", "Lit", "#A32A2E"), ("frame_edge", "Unlit", "#FFFFFF"),
        ("upgrade", "Lit", "#F4C542"), ("upgrade_glass", "Lit", "#FFE58A80"),
        ("fire_core", "Unlit", "#F4FFFF"), ("fire_mid", "Unlit", "#8FE3FF"), ("fire_outer", "Unlit", "#3F86FF"), ("fire_spark", "Unlit", "#A8D4FF"),
        ("cross", "Lit", "#6B3FA0"), ("cross_glow", "Unlit", "#B48CFF"),
        ("pool_dead", "Unlit", "#7A1E3A"), ("pool_life", "Unlit", "#2FCFA0"), ("pool_rim", "Lit", "#6E6873"),
        ("bubble_dead", "Unlit", "#E0507E"), ("bubble_life", "Unlit", "#C8FFEC"),
        ("spring_pad", "Lit", "#FF8A3D"), ("spring_coil", "Lit", "#B9C2CC"), ("spring_base", "Lit", "#5A6470"),
        ("lift", "Lit", "#4FC3F7"), ("lift_arrow", "Unlit", "#FFFFFF"),
        ("tape", "Lit", "#F2E6C8"), ("tape_edge", "Lit", "#C9A15A"),
        ("fur", "Lit", "#E9C79A"), ("fur_light", "Lit", "#F8EBD6"), ("fur_ginger", "Lit", "#D99A5B"),
        ("obstacle", "Lit", "#E04848"), ("obstacle_stripe", "Lit", "#F5F5F5"),
        ("paste_tube", "Lit", "#F5F7FA"), ("paste_cap", "Lit", "#3F7FE0"), ("paste_stripe", "Lit", "#E84A5F"),
        ("razor_handle", "Lit", "#2F5FA8"), ("razor_blade", "Lit", "#D8DEE6"),
        ("spark_collect", "Unlit", "#FFF3A0"), ("spark_good", "Unlit", "#8CFFA8"), ("spark_bad", "Unlit", "#FF5C5C"),
        ("confetti_a", "Unlit", "#FF5CA8"), ("confetti_b", "Unlit", "#FFE15C"), ("finish_post", "Lit", "#FFFFFF"),
        ("halo", "Unlit", "#FFF0A0"), ("emblem_life", "Lit", "#7CFC9A"), ("emblem_peace", "Lit", "#F4F8FF"),
        ("emblem_fallen", "Lit", "#3A2A4A"), ("emblem_death", "Lit", "#1E1A22"), ("emblem_war", "Lit", "#B02A2A"),
    ];

    /// <summary>A soft round glow on black: full at the centre, fading to nothing at the edge (for an added-on halo).</summary>
    public static Picture Glow(int size) => Picture.Rgb(size, size, (x, y) =>
    {
        // The half samples pixel centres, keeping the glow symmetrical: at size 64, x runs from
        // -0.984 to 0.984.
        double u = (x + 0.5) / size * 2 - 1, v = (y + 0.5) / size * 2 - 1;
        // In the corners the squared distance exceeds 1, so the clamp keeps them black instead of
        // negative.
        double f = Math.Max(0, 1 - (u * u + v * v));
        // Cubing softens the rim: halfway out, 0.75 becomes about 0.42.
        return UI.CoinPickup.Grey(f * f * f);
    });

    /// <summary>Sign key, its text and its plate colour.</summary>
    public static IEnumerable<(string Key, string Text, string Plate)> Signs()
    {
        foreach (var n in ItemTemplates.DoorAmounts)
        {
            // The key holds the amount without its sign, as Door builds it with Math.Abs: -20
            // looks for "minus20".
            yield return ("plus" + n, "+" + n, "#1E9C45");
            yield return ("minus" + n, "-" + n, "#A32A2E");
        }
        // Both variant arrays need at least three entries, and a fourth would get no sign without
        // raising this limit.
        for (int i = 0; i < 3; i++)
        {
            // The key keeps the whole variant, "2_Life", because DoorPair passes that to Sign;
            // only the drawn text is shortened.
            yield return (ItemTemplates.GreenVariants[i], Word(ItemTemplates.GreenVariants[i]), "#2E8C57");
            yield return (ItemTemplates.RedVariants[i], Word(ItemTemplates.RedVariants[i]), "#8C2E3A");
        }
        yield return ("up", "UP", "#C8961E");
    }

    /// <summary>"2_Life" reads "LIFE".</summary>
    public static string Word(string variant) => variant[(variant.IndexOf('_', StringComparison.Ordinal) + 1)..].ToUpperInvariant();

    public static void Write(ContentOutput output)
    {
        foreach (var (name, shader, color) in Plain)
        {
            var m = new JsonObj { ["shader"] = shader, ["color"] = color };
            // Nine characters means "#" plus eight digits, so an alpha is present: "#46E07A66" is
            // blended, "#1E9C45" stays solid.
            if (color.Length == 9) SeeThrough(m);
            output.WriteJson($"{ItemParts.Dir}{name}.mat.json", m);
        }
        output.WritePng(output.ResourcePath("Textures/glow.png"), Glow(64));
        output.WriteJson(ItemParts.Dir + "fire_glow.mat.json", UI.CoinPickup.Additive("#2A66E8", "Textures/glow"));
        output.WriteJson(ItemParts.Dir + "crate.mat.json", new JsonObj { ["shader"] = "Lit", ["color"] = "#D8A060", ["mainTexture"] = "Textures/planks" });
        foreach (var (key, text, plate) in Signs())
        {
            // Sign sizes its quad from the aspect of the text it is given, so the text drawn here
            // must match it or the letters stretch.
            output.WritePng(output.ResourcePath($"Textures/labels/{key}.png"), SignPictures.Draw(text, plate));
            output.WriteJson($"{ItemParts.Dir}label_{key}.mat.json",
                new JsonObj { ["shader"] = "Unlit", ["color"] = "#FFFFFF", ["mainTexture"] = $"Textures/labels/{key}" });
        }
    }

    // Blended over what is behind, drawn after the solid things, not hiding them.
    private static void SeeThrough(JsonObj m)
    {
        m["renderQueue"] = 3000;
        // In Unity's blend numbering these are source alpha and one minus source alpha: a door
        // panel with alpha 66 (0.4) shows 60% of what lies behind.
        m["ints"] = new JsonObj { ["_SrcBlend"] = 5, ["_DstBlend"] = 10, ["_ZWrite"] = 0 };
        m["tags"] = new JsonObj { ["RenderType"] = "Transparent" };
    }
}
