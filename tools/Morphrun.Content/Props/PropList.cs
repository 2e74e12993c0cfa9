namespace Morphrun.Content.Props;

public enum PropKind { Hat, Trail, Colours, Glow }

/// <summary>One unlockable prop: its stored id, the name the player reads, its kind, the won levels and the gold it takes, and its colours.</summary>
public sealed record PropDef(string Id, string Name, PropKind Kind, int Levels, int Price, string Color, string Color2);

/// <summary>
/// The runner's unlockable props, in the order wins earn them. Levels and prices grow along the
/// list: the first hat after two wins (or 150 gold, a good level or two of coins), the crown after
/// eight more (or 2,000). A level pays about 60 to 200 gold, so buying is a short cut, never the
/// only way. Ids are stored in the players' saves: never rename one; a removed prop's entry is ignored.
/// </summary>
public static class PropList
{
    public static readonly PropDef[] All =
    [
        new("cap", "CAP", PropKind.Hat, 2, 150, "#E0393B", "#F4F4F4"),
        new("spark_trail", "SPARK TRAIL", PropKind.Trail, 3, 250, "#FFE066", "#FFFFFF"),
        new("party_hat", "PARTY HAT", PropKind.Hat, 3, 300, "#FF5FA8", "#FFE066"),
        new("mint_coat", "MINT COAT", PropKind.Colours, 3, 350, "#5ED6A8", "#E4FFF4"),
        new("beanie", "BEANIE", PropKind.Hat, 4, 400, "#3A7BD5", "#F4F4F4"),
        new("frost_trail", "FROST TRAIL", PropKind.Trail, 4, 500, "#9BE8FF", "#3A7BD5"),
        new("top_hat", "TOP HAT", PropKind.Hat, 4, 600, "#26262E", "#D8393A"),
        new("sun_glow", "SUN GLOW", PropKind.Glow, 5, 800, "#FFC93C", "#FFF3A0"),
        new("horned_helm", "HORNED HELM", PropKind.Hat, 5, 800, "#9AA3AE", "#F3E6C8"),
        new("night_coat", "NIGHT COAT", PropKind.Colours, 5, 900, "#3A3F73", "#9BA7FF"),
        new("flame_trail", "FLAME TRAIL", PropKind.Trail, 6, 1000, "#FFB020", "#E0262E"),
        new("gold_coat", "GOLD COAT", PropKind.Colours, 6, 1200, "#E8B923", "#FFF1A8"),
        new("crown", "CROWN", PropKind.Hat, 8, 2000, "#FFC93C", "#E0262E"),
    ];

    public static string IconPath(PropDef p) => "props/icons/" + p.Id;

    /// <summary>A hat's or a glow's template; trails and colour sets are colours only.</summary>
    public static string? LookPath(PropDef p) => p.Kind is PropKind.Hat or PropKind.Glow ? "props/" + p.Id : null;
}
