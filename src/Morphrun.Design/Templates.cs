using System.Text.Json;
using System.Text.Json.Nodes;

namespace Morphrun.Design;

/// <summary>Reading the scene-object templates the content tool writes: names, components, children and numbers.</summary>
public static class Templates
{
    /// <summary>How template files are read: the content tool heads each with a comment line.</summary>
    public static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>A template's text as an object; a clear error names <paramref name="file"/> when it is not one.</summary>
    public static JsonObject Parse(string text, string file)
    {
        try
        {
            return JsonNode.Parse(text, documentOptions: Options) as JsonObject
                ?? throw new FormatException($"{file}: not a JSON object");
        }
        catch (JsonException e)
        {
            throw new FormatException($"{file}: {e.Message}", e);
        }
    }

    public static string NameOf(JsonObject o) => o["name"] is JsonValue v && v.TryGetValue<string>(out var s) ? s : "(unnamed)";

    public static IEnumerable<JsonObject> Children(JsonObject o) =>
        o["children"] is JsonArray a ? a.OfType<JsonObject>() : [];

    private static IEnumerable<JsonObject> Components(JsonObject o) =>
        o["components"] is JsonArray a ? a.OfType<JsonObject>() : [];

    private static string? TypeOf(JsonObject component) =>
        component["type"] is JsonValue v && v.TryGetValue<string>(out var s) ? s : null;

    public static bool HasComponent(JsonObject o, string type) => Components(o).Any(c => TypeOf(c) == type);

    /// <summary>The object's first component of <paramref name="type"/>, or null.</summary>
    public static JsonObject? FindComponent(JsonObject o, string type) => Components(o).FirstOrDefault(c => TypeOf(c) == type);

    public static JsonObject Component(JsonObject o, string type) =>
        FindComponent(o, type) ?? throw new FormatException($"{NameOf(o)}: no {type} component");

    public static string? String(JsonObject o, string key) => o[key] is JsonValue v && v.TryGetValue<string>(out var s) ? s : null;

    public static double Number(JsonNode? v, string what) =>
        v is JsonValue value && value.TryGetValue<double>(out var d) ? d : throw new FormatException($"{what}: expected a number, found {v?.ToJsonString() ?? "nothing"}");

    public static (double X, double Y, double Z) Vector(JsonNode? v, string what) =>
        v is JsonArray { Count: 3 } a ? (Number(a[0], what), Number(a[1], what), Number(a[2], what))
            : throw new FormatException($"{what}: expected three numbers, found {v?.ToJsonString() ?? "nothing"}");
}
