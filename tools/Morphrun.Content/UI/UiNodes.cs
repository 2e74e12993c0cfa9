using Morphrun.Content.Shared;
using static Morphrun.Content.Shared.Nodes;

namespace Morphrun.Content.UI;

/// <summary>
/// Builders for screen elements: an object on the "UI" layer placed by its layout rectangle
/// (never by a position, which would win over the anchored position), images, text and outlines.
/// </summary>
public static class UiNodes
{
    public const string Atlas = "UI Sprite Atlas";

    public static string Sprite(string name) => $"atlas:{Atlas}#{name}";

    public static JsonObj Element(string name, JsonObj rect, List<object?>? components = null, List<object?>? children = null,
        bool? active = null, double? scale = null)
    {
        var o = new JsonObj { ["name"] = name, ["layer"] = "UI" };
        if (active is { } a) o["active"] = a;
        if (scale is { } s) o["scale"] = Vec(s, s, s);
        var list = new List<object?> { rect };
        if (components is not null) list.AddRange(components);
        o["components"] = list;
        if (children is { Count: > 0 }) o["children"] = children;
        return o;
    }

    /// <summary>A rectangle hung at one anchor point of its parent.</summary>
    public static JsonObj At(double ax, double ay, double x, double y, double w, double h, double px = 0.5, double py = 0.5) => new()
    {
        ["type"] = "LayoutRect",
        ["anchorMin"] = Vec(ax, ay),
        ["anchorMax"] = Vec(ax, ay),
        ["pivot"] = Vec(px, py),
        ["anchoredPosition"] = Vec(x, y),
        ["sizeDelta"] = Vec(w, h),
    };

    /// <summary>A rectangle filling its parent, less <paramref name="inset"/> on every side.</summary>
    public static JsonObj Fill(double inset = 0) => new()
    {
        ["type"] = "LayoutRect",
        ["anchorMin"] = Vec(0, 0),
        ["anchorMax"] = Vec(1, 1),
        ["sizeDelta"] = Vec(0 - 2 * inset, 0 - 2 * inset),
    };

    public static JsonObj Image(string? sprite, string? color = null, bool sliced = false, bool raycast = false)
    {
        var o = new JsonObj { ["type"] = "Image" };
        if (sprite is not null) o["sprite"] = Sprite(sprite);
        if (color is not null) o["color"] = color;
        if (sliced) o["kind"] = "Sliced";
        if (!raycast) o["raycastTarget"] = false;
        return o;
    }

    public static JsonObj Text(string text, int size, string alignment = "Center", string color = "#FFFFFF", bool bold = true) => new()
    {
        ["type"] = "TextLabel",
        ["text"] = text,
        ["fontSize"] = size,
        ["color"] = color,
        ["alignment"] = alignment,
        ["bold"] = bold,
        ["wrap"] = false,
        ["raycastTarget"] = false,
    };

    public static JsonObj Outline(string color, double dx, double dy) => new()
    {
        ["type"] = "Outline",
        ["color"] = color,
        ["distance"] = Vec(dx, dy),
    };

    public static JsonObj Component(string type) => new() { ["type"] = type };
}
