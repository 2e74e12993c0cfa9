using System.Text.Json.Nodes;
using Morphrun.Design;

namespace Morphrun.Desktop.Editor;

/// <summary>An item kind the editor offers: its template, a short name for the palette, and the folder of the group it goes in.</summary>
public sealed record PaletteKind(string Template, string Label, string Folder = DraftItem.ItemFolder);

/// <summary>
/// The item kinds the editor places, the door values and pair labels it steps through, and the
/// lanes items snap to.
/// </summary>
public static class ItemPalette
{
    /// <summary>Every item kind, in the palette's order. The editor reads kinds from here and nowhere else.</summary>
    public static IReadOnlyList<PaletteKind> Kinds { get; } = EditorKinds();

    private static PaletteKind[] EditorKinds() =>
    [
        new("items/GreenDoor_10", "+10"), new("items/GreenDoor_20", "+20"), new("items/GreenDoor_30", "+30"), new("items/GreenDoor_50", "+50"),
        new("items/RedDoor_10", "-10"), new("items/RedDoor_20", "-20"), new("items/RedDoor_30", "-30"), new("items/RedDoor_50", "-50"),
        new("items/ChooseDoor_20", "pair 20"), new("items/ChooseDoor_30", "pair 30"), new("items/ChooseDoor_50", "pair 50"),
        new("items/UpgradeDoor", "upgrade"), new("items/GhostFire", "fire +5"), new("items/Cross", "cross -10"),
        new("items/LifePool", "life pool"), new("items/DeadPool", "dead pool"), new("items/Lift", "lift"), new("items/Spring", "spring"),
        new("items/Tape_Add", "tape"), new("items/Tape_Remove", "tape off"), new("items/Obstacle", "obstacle"), new("items/Box", "crate"),
        new("items/Paste", "paste"), new("items/Razor", "razor"), new("items/FurHeap", "fur heap"),
        new("items/coin", "coin", DraftItem.CoinFolder),
    ];

    /// <summary>Single doors from the worst to the best: a door's value steps along this line.</summary>
    public static readonly IReadOnlyList<string> DoorValues =
    [
        "items/RedDoor_50", "items/RedDoor_30", "items/RedDoor_20", "items/RedDoor_10",
        "items/GreenDoor_10", "items/GreenDoor_20", "items/GreenDoor_30", "items/GreenDoor_50",
    ];

    public static readonly IReadOnlyList<string> PairValues = ["items/ChooseDoor_20", "items/ChooseDoor_30", "items/ChooseDoor_50"];

    /// <summary>The template one value step up (+1) or down (−1) from a door's, or null when the item has no value to step.</summary>
    public static string? StepValue(string template, int step)
    {
        foreach (var line in (ReadOnlySpan<IReadOnlyList<string>>)[DoorValues, PairValues])
        {
            var i = IndexOf(line, template);
            if (i >= 0) return line[Math.Clamp(i + step, 0, line.Count - 1)];
        }
        return null;
    }

    /// <summary>A door pair's label variants (green, red), as the pair's ChooseDoor shows them; the first, null, lets it choose.</summary>
    public static readonly IReadOnlyList<(string? Green, string? Red)> PairLabels =
        [(null, null), ("1_Baptism", "1_Fallen"), ("2_Life", "2_Death"), ("3_Peace", "3_War")];

    public static bool IsPair(string template) => IndexOf(PairValues, template) >= 0;

    /// <summary>Which of <see cref="PairLabels"/> a pair's node keys show.</summary>
    public static int PairLabelOf(JsonObject extra)
    {
        ArgumentNullException.ThrowIfNull(extra);
        var door = ChooseDoorOf(extra);
        var green = door?["greenArr"] is JsonArray { Count: > 0 } g ? g[0]?.GetValue<string>() : null;
        for (var i = 1; i < PairLabels.Count; i++)
            if (PairLabels[i].Green == green) return i;
        return 0;
    }

    /// <summary>The node keys with the pair showing label <paramref name="label"/> of <see cref="PairLabels"/> (every variant slot the same one).</summary>
    public static JsonObject WithPairLabel(JsonObject extra, int label)
    {
        ArgumentNullException.ThrowIfNull(extra);
        var e = (JsonObject)extra.DeepClone();
        if (e["components"] is not JsonArray components) e["components"] = components = [];
        var door = components.OfType<JsonObject>().FirstOrDefault(c => Templates.String(c, "type") == "ChooseDoor");
        if (door is null) components.Add((JsonNode)(door = new JsonObject { ["type"] = "ChooseDoor", ["isRandom"] = false }));
        var (green, red) = PairLabels[label];
        if (green is null)
        {
            door.Remove("greenArr");
            door.Remove("redArr");
        }
        else
        {
            // The pair draws one of three variants at random: all three slots name the one chosen.
            door["greenArr"] = new JsonArray(green, green, green);
            door["redArr"] = new JsonArray(red, red, red);
        }
        return e;
    }

    private static JsonObject? ChooseDoorOf(JsonObject extra) =>
        extra["components"] is JsonArray a ? a.OfType<JsonObject>().FirstOrDefault(c => Templates.String(c, "type") == "ChooseDoor") : null;

    private static int IndexOf(IReadOnlyList<string> list, string value)
    {
        for (var i = 0; i < list.Count; i++)
            if (list[i] == value) return i;
        return -1;
    }

    /// <summary>The lanes across a piece of floor <paramref name="baseName"/>, units from its middle.</summary>
    public static IReadOnlyList<double> LanesOf(string baseName) => TrackGroups.BaseOf(baseName) switch
    {
        "wide_20" or "wide_30" or "finish" => [-3.2, -1.6, 0, 1.6, 3.2],
        "narrow_12" or "narrow_20" => [-0.9, 0, 0.9],
        _ => [-1.7, 0, 1.7],
    };

    /// <summary>The nearest lane to <paramref name="x"/>, and <paramref name="z"/> to the half unit.</summary>
    public static (double X, double Z) Snap(string baseName, double x, double z)
    {
        var lanes = LanesOf(baseName);
        var best = lanes[0];
        foreach (var l in lanes)
            if (Math.Abs(l - x) < Math.Abs(best - x)) best = l;
        return (best, Math.Round(z * 2) / 2);
    }
}
