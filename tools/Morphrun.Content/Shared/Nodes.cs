namespace Morphrun.Content.Shared;

/// <summary>
/// Builders for the pieces of a template: an object with its transform, components and children,
/// a built-in mesh with its drawer, a box volume. Numbers are rounded to 4 decimals for tidy files;
/// every vector is written with points ("0.0"), a zero rotation is left out.
/// </summary>
public static class Nodes
{
    public static double R(double v) => Numbers.Round(v, 4);

    public static List<object?> Vec(params double[] values) => [.. values.Select(v => (object?)R(v))];

    public static List<object?> Vec((double X, double Y, double Z) v) => Vec(v.X, v.Y, v.Z);

    public static JsonObj Obj(string name, (double X, double Y, double Z)? position = null,
        (double X, double Y, double Z)? rotation = null, (double X, double Y, double Z)? scale = null,
        List<object?>? components = null, List<object?>? children = null,
        string? layer = null, string? tag = null, bool? active = null)
    {
        var o = new JsonObj { ["name"] = name };
        if (!string.IsNullOrEmpty(tag)) o["tag"] = tag;
        if (!string.IsNullOrEmpty(layer)) o["layer"] = layer;
        if (active is { } a) o["active"] = a;
        o["position"] = Vec(position ?? (0, 0, 0));
        if (rotation is { } r && (Math.Abs(r.X) > 1e-9 || Math.Abs(r.Y) > 1e-9 || Math.Abs(r.Z) > 1e-9))
            o["rotation"] = Vec(r);
        if (scale is { } s) o["scale"] = Vec(s);
        if (components is { Count: > 0 }) o["components"] = components;
        if (children is { Count: > 0 }) o["children"] = children;
        return o;
    }

    /// <summary>A built-in mesh ("cube", "plane", "sphere" ...) drawn with one material.</summary>
    public static List<object?> Mesh(string kind, string material, bool shadows = true)
    {
        var drawer = new JsonObj { ["type"] = "MeshDrawer", ["materials"] = new List<object?> { material } };
        if (!shadows) drawer["castShadows"] = false;
        return [new JsonObj { ["type"] = "MeshSource", ["mesh"] = "builtin:" + kind }, drawer];
    }

    public static JsonObj Box((double X, double Y, double Z)? size = null, (double X, double Y, double Z)? center = null,
        bool trigger = false)
    {
        var c = new JsonObj { ["type"] = "BoxVolume" };
        if (size is { } s) c["size"] = Vec(s);
        if (center is { } m) c["center"] = Vec(m);
        if (trigger) c["isTrigger"] = true;
        return c;
    }

    /// <summary>The smaller of two, the first when they are equal (so 0.0 and -0.0 keep their order).</summary>
    public static double Min(double a, double b) => b < a ? b : a;

    /// <summary>The larger of two, the first when they are equal.</summary>
    public static double Max(double a, double b) => b > a ? b : a;
}
