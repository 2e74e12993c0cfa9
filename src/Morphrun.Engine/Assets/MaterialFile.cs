/*
 * Turns the JSON of material and sprite atlas files into Material and SpriteSheet objects. Both
 * parsers walk the document strictly: an unknown key or a value of the wrong kind raises an error
 * that carries the file and the dotted field name, built up through Loc. The material parser
 * applies each key to a fresh Material as it meets it, using small helpers for nested objects,
 * whole numbers, vectors and textures. The atlas parser must settle its texture first, because
 * each sprite is cut from it. Textures named by path come through ResourceStore as dependencies of
 * the file being read.
 */
using System.Numerics;
using System.Text.Json;

namespace Morphrun.Engine.Assets;

/// <summary>
/// Reads ".mat.json" files:
/// { "shader": "Lit" | "Unlit" | "Sky", "color": "#RRGGBB(AA)", "mainTexture": "Textures/x",
///   "tiling": [1, 1], "offset": [0, 0], "renderQueue": -1, "floats": { "_Name": 0.5 },
///   "ints": { "_ZWrite": 1 }, "colors": { "_Name": "#FFFFFF" }, "textures": { "_Name": "path" },
///   "keywords": [ "_ALPHABLEND_ON" ], "tags": { "RenderType": "Transparent" } }.
/// Every key is optional.
/// </summary>
internal static class MaterialFile
{
    public static Material Parse(byte[] data, string file, string path)
    {
        // The elements below read from this document's buffer, so everything must be taken out of
        // them before the method returns and disposes it.
        using var doc = AssetJson.Parse(data, file);
        var root = doc.RootElement;
        var loc = new Loc(file, null, null);
        if (root.ValueKind != JsonValueKind.Object) throw loc.Fail("a material file holds one object");
        var m = new Material { Name = path };
        // Keys apply in file order and several reach the same property, so the later one wins:
        // "color" followed by "colors": { "_Color": ... } ends with the second value. "floats" and
        // "ints" share one store in the same way. "tiling" may come before "mainTexture", since
        // each setter changes only its own part of the texture slot.
        foreach (var p in root.EnumerateObject())
        {
            var fl = loc.WithField(p.Name);
            var v = p.Value;
            switch (p.Name)
            {
                case "shader":
                    // TryParse also accepts numbers in a string, so "7" would parse; IsDefined
                    // rejects it because no ShaderKind has that value. Names are case-sensitive:
                    // "lit" fails.
                    m.Shader = v.ValueKind == JsonValueKind.String && Enum.TryParse<ShaderKind>(v.GetString(), out var s) && Enum.IsDefined(s)
                        ? s : throw fl.Fail($"expected one of {string.Join(", ", Enum.GetNames<ShaderKind>())}, found {AssetJson.Describe(v)}");
                    break;
                case "color": m.Color = TemplateParser.ReadColor(v, fl); break;
                case "mainTexture": m.MainTexture = Texture(v, fl); break;
                case "tiling": m.MainTextureScale = Vector2Of(v, fl); break;
                case "offset": m.MainTextureOffset = Vector2Of(v, fl); break;
                // Negative queues are accepted, and each one selects the shader's default when
                // EffectiveRenderQueue is read, so "shader" may come later in the file.
                case "renderQueue": m.RenderQueue = Int(v, fl); break;
                case "floats": foreach (var (k, x, l) in Entries(v, fl)) m.SetFloat(k, TemplateParser.ReadFloat(x, l)); break;
                // SetInt stores the value as a float, so whole numbers beyond 16777216 may be
                // rounded.
                case "ints": foreach (var (k, x, l) in Entries(v, fl)) m.SetInt(k, Int(x, l)); break;
                case "colors": foreach (var (k, x, l) in Entries(v, fl)) m.SetColor(k, TemplateParser.ReadColor(x, l)); break;
                case "textures": foreach (var (k, x, l) in Entries(v, fl)) m.SetTexture(k, Texture(x, l)); break;
                case "keywords":
                    if (v.ValueKind != JsonValueKind.Array) throw fl.Fail("expected an array of keyword names");
                    foreach (var k in v.EnumerateArray())
                        m.EnableKeyword(k.ValueKind == JsonValueKind.String ? k.GetString()! : throw fl.Fail($"expected a keyword name, found {AssetJson.Describe(k)}"));
                    break;
                case "tags":
                    // An empty string passes the check, but SetOverrideTag then removes the tag
                    // instead of storing it.
                    foreach (var (k, x, l) in Entries(v, fl))
                        m.SetOverrideTag(k, x.ValueKind == JsonValueKind.String ? x.GetString()! : throw l.Fail($"expected a string, found {AssetJson.Describe(x)}"));
                    break;
                default:
                    throw fl.Fail("unknown key (a material has: shader, color, mainTexture, tiling, offset, renderQueue, floats, ints, colors, textures, keywords, tags)");
            }
        }
        return m;
    }

    /// <summary>
    /// Runs lazily, so the kind check happens when the caller's foreach starts. Each entry gets its
    /// own location: "_Cutoff" inside "floats" is reported as "floats._Cutoff".
    /// </summary>
    private static IEnumerable<(string key, JsonElement value, Loc loc)> Entries(JsonElement v, Loc loc)
    {
        if (v.ValueKind != JsonValueKind.Object) throw loc.Fail($"expected an object of named values, found {AssetJson.Describe(v)}");
        foreach (var p in v.EnumerateObject()) yield return (p.Name, p.Value, loc.WithField($"{loc.Field}.{p.Name}"));
    }

    /// <summary>
    /// The kind is tested first because TryGetInt32 throws on an element that is not a number; for
    /// 1.5 or a value outside the int range it returns false, which ends in the same error.
    /// </summary>
    private static int Int(JsonElement v, Loc loc) =>
        v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) ? i : throw loc.Fail($"expected a whole number, found {AssetJson.Describe(v)}");

    private static Vector2 Vector2Of(JsonElement v, Loc loc)
    {
        var a = TemplateParser.ReadFloats(v, loc, 2, 2);
        return new Vector2(a[0], a[1]);
    }

    private static Texture? Texture(JsonElement v, Loc loc)
    {
        // A JSON null is a valid way to say "no texture"; the property still counts as set,
        // because SetTexture stores a slot for it.
        if (v.ValueKind == JsonValueKind.Null) return null;
        if (v.ValueKind != JsonValueKind.String) throw loc.Fail($"expected a texture's resource path, found {AssetJson.Describe(v)}");
        return ResourceStore.LoadDependency<Texture>(v.GetString()!, loc);
    }
}

/// <summary>
/// Reads ".atlas.json" files: { "texture": "optional/resource/path",
///   "sprites": { "name": { "rect": [x, y, width, height], "pivot": [0.5, 0.5], "border": [l, b, r, t] } } }.
/// Rectangles are in pixels from the picture's top-left corner. Without "texture" the picture is
/// the PNG of the same name beside the file.
/// </summary>
internal static class AtlasFile
{
    public static SpriteSheet Parse(byte[] data, string file, string path)
    {
        using var doc = AssetJson.Parse(data, file);
        var root = doc.RootElement;
        var loc = new Loc(file, null, null);
        if (root.ValueKind != JsonValueKind.Object) throw loc.Fail("an atlas file holds one object");
        // Root keys are checked before any texture is loaded, so a misspelt key is reported first
        // rather than as a missing picture.
        foreach (var p in root.EnumerateObject())
            if (p.Name is not ("texture" or "sprites")) throw loc.WithField(p.Name).Fail("unknown key (an atlas has: texture, sprites)");

        Texture texture;
        if (root.TryGetProperty("texture", out var t))
        {
            if (t.ValueKind != JsonValueKind.String) throw loc.WithField("texture").Fail("expected a texture's resource path");
            texture = ResourceStore.LoadDependency<Texture>(t.GetString()!, loc.WithField("texture"));
        }
        else
        {
            var png = ResourceStore.ReadFile(path, ".png") ?? throw loc.WithField("texture").Fail($"no picture: {path}.png is missing and \"texture\" is not given");
            // A decoding error is rethrown under the PNG's own path, since the fault lies in the
            // picture and not in the atlas JSON.
            try { texture = Assets.Texture.FromPng(png, path); }
            catch (FormatException e) { throw new AssetFormatException($"Resources/{path}.png", null, null, e.Message, e); }
        }

        var sprites = new List<Sprite>();
        // "sprites" is required, but an empty object is accepted and gives a sheet without
        // sprites.
        if (!root.TryGetProperty("sprites", out var list) || list.ValueKind != JsonValueKind.Object)
            throw loc.WithField("sprites").Fail("expected an object of named sprites");
        foreach (var s in list.EnumerateObject())
        {
            var sl = loc.WithField($"sprites.{s.Name}");
            if (s.Value.ValueKind != JsonValueKind.Object) throw sl.Fail($"expected an object with \"rect\", found {AssetJson.Describe(s.Value)}");
            Rect rect = default;
            Vector2 pivot = new(0.5f, 0.5f);
            Vector4 border = default;
            // Tells a missing "rect" from one given as all zeros, which would equal the default.
            bool hasRect = false;
            foreach (var p in s.Value.EnumerateObject())
            {
                var pl = loc.WithField($"sprites.{s.Name}.{p.Name}");
                switch (p.Name)
                {
                    case "rect":
                        var r = TemplateParser.ReadFloats(p.Value, pl, 4, 4);
                        rect = new Rect(r[0], r[1], r[2], r[3]);
                        hasRect = true;
                        break;
                    case "pivot":
                        var v = TemplateParser.ReadFloats(p.Value, pl, 2, 2);
                        pivot = new Vector2(v[0], v[1]);
                        break;
                    case "border":
                        var b = TemplateParser.ReadFloats(p.Value, pl, 4, 4);
                        border = new Vector4(b[0], b[1], b[2], b[3]);
                        break;
                    default: throw pl.Fail("unknown key (a sprite has: rect, pivot, border)");
                }
            }
            // Checked only after the loop, because a sprite's keys may come in any order.
            if (!hasRect) throw sl.Fail("a sprite needs \"rect\": [x, y, width, height]");
            // FromTopLeft's range errors become errors at this sprite's field. The split drops the
            // " (Parameter 'name')" ending that .NET adds to the message, leaving only the
            // readable part.
            try { var made = Sprite.FromTopLeft(texture, rect, pivot, border); made.Name = s.Name; sprites.Add(made); }
            catch (ArgumentOutOfRangeException e) { throw sl.Fail(e.Message.Split(" (Parameter")[0], e); }
        }
        return new SpriteSheet(texture, sprites) { Name = path };
    }
}
