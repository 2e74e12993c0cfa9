using System.Globalization;
using System.Text.Json.Nodes;
using Morphrun.Design;

namespace Morphrun.Desktop.Editor;

/// <summary>
/// An item on a piece, in the piece's own frame: the item template it is made from, its name in the
/// group, which of the group's item folders holds it ("items", or "coins" for the coin rows), where
/// it stands, its turn about the up axis (a quarter at a time), and the other keys of its node
/// (components, overrides) as the template gave them.
/// </summary>
public sealed class DraftItem
{
    public required string Template { get; set; }
    public required string Name { get; set; }
    public string Folder { get; set; } = ItemFolder;
    public double X { get; set; }
    public double Y { get; set; }
    public double Z { get; set; }
    /// <summary>Degrees about the up axis: 0, 90, 180 or 270.</summary>
    public int Yaw { get; set; }
    /// <summary>The node's other keys (components, overrides, active ...), kept as they were read.</summary>
    public JsonObject Extra { get; set; } = [];

    public const string ItemFolder = "items", CoinFolder = "coins";

    public DraftItem Copy() => new()
    {
        Template = Template, Name = Name, Folder = Folder, X = X, Y = Y, Z = Z, Yaw = Yaw,
        Extra = (JsonObject)Extra.DeepClone(),
    };

    /// <summary>The item's node in its group template.</summary>
    public JsonObject ToNode()
    {
        var node = new JsonObject
        {
            ["template"] = Template,
            ["name"] = Name,
            ["position"] = DraftJson.Vector(X, Y, Z),
        };
        if (Yaw != 0) node["rotation"] = DraftJson.Vector(0, Yaw, 0);
        foreach (var (key, value) in Extra) node[key] = value?.DeepClone();
        return node;
    }

    /// <summary>An item read from its node; <paramref name="where"/> names it in errors.</summary>
    public static DraftItem FromNode(JsonObject node, string folder, string where)
    {
        ArgumentNullException.ThrowIfNull(node);
        var template = Templates.String(node, "template") ?? throw new FormatException($"{where}: an item without a \"template\"");
        var name = Templates.String(node, "name") ?? throw new FormatException($"{where}: the item from {template} has no \"name\"");
        var (x, y, z) = node["position"] is { } p ? Templates.Vector(p, $"{where}: {name}: position") : (0, 0, 0);
        var yaw = 0;
        if (node["rotation"] is { } r)
        {
            var (rx, ry, rz) = Templates.Vector(r, $"{where}: {name}: rotation");
            if (rx != 0 || rz != 0 || ry % 90 != 0)
                throw new FormatException($"{where}: {name}: the editor turns items a quarter at a time about the up axis, not by {r.ToJsonString()}");
            yaw = ((int)ry % 360 + 360) % 360;
        }
        var extra = new JsonObject();
        foreach (var (key, value) in node)
            if (key is not ("template" or "name" or "position" or "rotation")) extra[key] = value?.DeepClone();
        return new DraftItem { Template = template, Name = name, Folder = folder, X = x, Y = y, Z = z, Yaw = yaw, Extra = extra };
    }
}

/// <summary>
/// One piece of a level: the group template it is laid from (its floor, its ends and fences, as the
/// template has them) and its items, which the editor owns. <see cref="Name"/> is the group the row
/// names; once the items differ from that template's the piece is saved as a template of its own.
/// </summary>
public sealed class DraftPiece
{
    /// <summary>The group the row names ("straight_20-door20"); its template lies at "groups/g_" + Name.</summary>
    public string Name { get; set; }

    /// <summary>The group template less its item folders' children: what the editor does not change.</summary>
    public JsonObject Ground { get; }

    public List<DraftItem> Items { get; } = [];

    /// <summary>The items as the template at <see cref="Name"/> holds them, to tell an edited piece from its template.</summary>
    public string SavedItems { get; set; }

    public DraftPiece(string name, JsonObject template)
    {
        ArgumentNullException.ThrowIfNull(template);
        Name = name;
        Ground = (JsonObject)template.DeepClone();
        foreach (var folder in Folders(Ground))
        {
            var where = Templates.NameOf(folder);
            foreach (var child in Templates.Children(folder))
                Items.Add(DraftItem.FromNode(child, Templates.NameOf(folder), where));
            folder["children"] = new JsonArray();
        }
        SavedItems = ItemsText();
    }

    private DraftPiece(DraftPiece other)
    {
        Name = other.Name;
        Ground = (JsonObject)other.Ground.DeepClone();
        Items.AddRange(other.Items.Select(i => i.Copy()));
        SavedItems = other.SavedItems;
    }

    public DraftPiece Copy() => new(this);

    /// <summary>The floor the piece is made of ("straight_20"), which gives its shape.</summary>
    public string Base => TrackGroups.BaseOf(Name);

    /// <summary>Whether the items differ from those of the template the row names.</summary>
    public bool Edited => ItemsText() != SavedItems;

    /// <summary>The whole group template: the ground with the items back in their folders.</summary>
    public JsonObject ToTemplate(string name)
    {
        var t = (JsonObject)Ground.DeepClone();
        t["name"] = "g_" + name;
        var folders = Folders(t).ToList();
        foreach (var item in Items)
        {
            var folder = folders.FirstOrDefault(f => Templates.NameOf(f) == item.Folder);
            if (folder is null)
            {
                folder = new JsonObject { ["name"] = item.Folder, ["position"] = DraftJson.Vector(0, 0, 0), ["children"] = new JsonArray() };
                t["children"] ??= new JsonArray();
                ((JsonArray)t["children"]!).Add((JsonNode)folder);
                folders.Add(folder);
            }
            ((JsonArray)folder["children"]!).Add((JsonNode)item.ToNode());
        }
        return t;
    }

    public string ItemsText() => new JsonArray([.. Items.Select(i => (JsonNode)i.ToNode())]).ToJsonString();

    /// <summary>A name for a new item of <paramref name="stem"/> that no item of the piece has.</summary>
    public string FreeName(string stem)
    {
        for (var i = 0; ; i++)
        {
            var name = stem + "_" + i.ToString(CultureInfo.InvariantCulture);
            if (Items.All(x => x.Name != name)) return name;
        }
    }

    // The direct children that hold items: "items" and "coins".
    private static IEnumerable<JsonObject> Folders(JsonObject group) =>
        Templates.Children(group).Where(c => Templates.NameOf(c) is DraftItem.ItemFolder or DraftItem.CoinFolder);
}

/// <summary>
/// A level row being edited: its id, environment and floor material, and its pieces in order. It
/// is always an assembled row (the table's isauto 1).
/// </summary>
public sealed class LevelDraft
{
    public int Id { get; set; }
    public int Environment { get; set; }
    public string Floor { get; set; } = "";
    public List<DraftPiece> Pieces { get; } = [];

    /// <summary>The row's group list as the table holds it.</summary>
    public string LevelText => string.Join(',', Pieces.Select(p => p.Name));
}

/// <summary>Numbers in the templates as the content tool writes them: whole numbers too with a decimal point.</summary>
public static class DraftJson
{
    public static JsonNode Number(double v)
    {
        var r = Math.Round(v, 4);
        if (r == 0) r = 0; // no "-0.0"
        var text = r.ToString("0.0###", CultureInfo.InvariantCulture);
        return JsonNode.Parse(text)!;
    }

    public static JsonArray Vector(double x, double y, double z) => [Number(x), Number(y), Number(z)];
}
