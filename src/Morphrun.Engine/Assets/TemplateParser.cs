using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Morphrun.Engine.Assets;

/// <summary>
/// Reads template and scene files into <see cref="TemplateDoc"/>s. See FORMATS.md beside this file
/// for the format. Every problem is an <see cref="AssetFormatException"/> naming the file, the
/// object path and the field.
/// </summary>
internal sealed class TemplateParser
{
    private static readonly HashSet<string> NodeKeys = ["name", "tag", "layer", "active", "position", "rotation", "scale", "components", "children"];
    private static readonly HashSet<string> NestedKeys = [.. NodeKeys, "template", "overrides"];

    private readonly string file;
    private readonly ProjectSettings settings;
    private readonly TemplateDoc doc;

    private TemplateParser(string file, bool isScene, ProjectSettings settings)
    {
        this.file = file;
        this.settings = settings;
        doc = new TemplateDoc { File = file, IsScene = isScene };
    }

    private static ProjectSettings CurrentSettings => World.CurrentOrNull?.Settings ?? ProjectSettings.Default;

    /// <summary>A template file: one object (the root), named after the file unless it names itself.</summary>
    public static TemplateDoc ParseTemplate(ReadOnlyMemory<byte> data, string file, string resourcePath)
    {
        using var json = AssetJson.Parse(data, file);
        var p = new TemplateParser(file, false, CurrentSettings);
        var root = json.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new AssetFormatException(file, null, null, "a template file holds one object");
        var defaultName = resourcePath[(resourcePath.LastIndexOf('/') + 1)..];
        p.doc.Roots.Add(p.ParseNode(root, null, defaultName, 0));
        return p.doc;
    }

    /// <summary>A scene file: { "objects": [ ... ], and settings blocks named by <paramref name="sectionKeys"/> }.</summary>
    public static TemplateDoc ParseScene(ReadOnlyMemory<byte> data, string file, IReadOnlyCollection<string> sectionKeys)
    {
        using var json = AssetJson.Parse(data, file);
        var p = new TemplateParser(file, true, CurrentSettings);
        var root = json.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new AssetFormatException(file, null, null, "a scene file holds an object with \"objects\"");
        foreach (var prop in root.EnumerateObject())
        {
            if (prop.Name == "objects")
            {
                if (prop.Value.ValueKind != JsonValueKind.Array) throw new AssetFormatException(file, null, "objects", "expected an array of objects");
                int i = 0;
                foreach (var o in prop.Value.EnumerateArray()) p.doc.Roots.Add(p.ParseNode(o, null, null, i++));
            }
            else if (sectionKeys.Contains(prop.Name))
            {
                p.doc.Sections.Add((prop.Name, prop.Value.Clone()));
            }
            else
            {
                var known = string.Join(", ", ["objects", .. sectionKeys]);
                throw new AssetFormatException(file, null, prop.Name, $"unknown key (a scene file has: {known})");
            }
        }
        return p.doc;
    }

    // ---- objects ----

    private NodeDoc ParseNode(JsonElement e, string? parentPath, string? defaultName, int index, bool isPatch = false)
    {
        string where = isPatch ? parentPath! : parentPath is null ? $"objects[{index}]" : $"{parentPath}/children[{index}]";
        if (e.ValueKind != JsonValueKind.Object)
            throw new AssetFormatException(file, where, null, $"expected an object, found {AssetJson.Describe(e)}");

        string? name = defaultName;
        if (e.TryGetProperty("name", out var n))
            name = n.ValueKind == JsonValueKind.String ? n.GetString() : throw new AssetFormatException(file, where, "name", $"expected a string, found {AssetJson.Describe(n)}");
        string? template = null;
        if (!isPatch && e.TryGetProperty("template", out var t))
        {
            template = t.ValueKind == JsonValueKind.String ? t.GetString() : throw new AssetFormatException(file, where, "template", "expected a resource path");
            CheckResourcePath(template!, new Loc(file, where, "template"));
        }
        var shown = name ?? (template is not null ? template[(template.LastIndexOf('/') + 1)..] : null)
                    ?? (parentPath is null ? $"objects[{index}]" : $"children[{index}]");
        var path = isPatch ? parentPath! : parentPath is null ? shown : $"{parentPath}/{shown}";
        var loc = new Loc(file, path, null);
        var node = new NodeDoc { Loc = loc, Template = template };
        if (e.TryGetProperty("name", out _)) node.Name = name;
        else if (template is null && !isPatch) node.Name = name ?? "Object";

        var allowed = isPatch ? NodeKeys : template is not null ? NestedKeys : NodeKeys;
        var seen = new HashSet<string>();
        foreach (var prop in e.EnumerateObject())
        {
            var fl = loc.WithField(prop.Name);
            if (!seen.Add(prop.Name)) throw fl.Fail("given twice");
            if (!allowed.Contains(prop.Name))
                throw fl.Fail(prop.Name == "overrides" ? "overrides belong to an object made from a \"template\"" : $"unknown key (an object has: {string.Join(", ", allowed)})");
            var v = prop.Value;
            switch (prop.Name)
            {
                case "name" or "template": break;
                case "tag":
                    node.Tag = v.ValueKind == JsonValueKind.String ? v.GetString() : throw fl.Fail($"expected a tag name, found {AssetJson.Describe(v)}");
                    if (!settings.HasTag(node.Tag!)) throw fl.Fail($"unknown tag \"{node.Tag}\" (tags are listed in ProjectSettings.json)");
                    break;
                case "layer":
                    node.Layer = ParseLayer(v, fl);
                    break;
                case "active":
                    node.Active = v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean() : throw fl.Fail($"expected true or false, found {AssetJson.Describe(v)}");
                    break;
                case "position":
                    node.Position = ReadVector3(v, fl);
                    break;
                case "rotation":
                    node.Rotation = MathUtil.Euler(ReadVector3(v, fl));
                    break;
                case "scale":
                    node.Scale = v.ValueKind == JsonValueKind.Number ? new Vector3(ReadFloat(v, fl)) : ReadVector3(v, fl);
                    break;
                case "components":
                    if (v.ValueKind != JsonValueKind.Array) throw fl.Fail($"expected an array of components, found {AssetJson.Describe(v)}");
                    int ci = 0;
                    foreach (var c in v.EnumerateArray()) node.Components.Add(ParseComponent(c, loc, ci++));
                    break;
                case "children":
                    if (v.ValueKind != JsonValueKind.Array) throw fl.Fail($"expected an array of objects, found {AssetJson.Describe(v)}");
                    int k = 0;
                    foreach (var c in v.EnumerateArray()) node.Children.Add(ParseNode(c, path, null, k++));
                    break;
                case "overrides":
                    if (v.ValueKind != JsonValueKind.Object) throw fl.Fail("expected an object of \"path/below/the/template\": { changes }");
                    foreach (var o in v.EnumerateObject())
                    {
                        if (o.Name.Length == 0 || o.Name.StartsWith('/') || o.Name.Contains("//", StringComparison.Ordinal))
                            throw fl.Fail($"\"{o.Name}\" is not a path of names below the template's root");
                        node.Overrides.Add((o.Name, ParseNode(o.Value, $"{path}/{o.Name}", null, 0, isPatch: true)));
                    }
                    break;
            }
        }
        return node;
    }

    private int ParseLayer(JsonElement v, Loc loc)
    {
        if (v.ValueKind == JsonValueKind.String)
        {
            var i = settings.LayerIndex(v.GetString()!);
            return i >= 0 ? i : throw loc.Fail($"unknown layer \"{v.GetString()}\" (layers are listed in ProjectSettings.json)");
        }
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var n) && n is >= 0 and < ProjectSettings.LayerCount) return n;
        throw loc.Fail($"expected a layer name or a number 0 ... 31, found {AssetJson.Describe(v)}");
    }

    // ---- components ----

    private ComponentDoc ParseComponent(JsonElement e, Loc node, int index)
    {
        var where = node.WithField($"components[{index}]");
        if (e.ValueKind != JsonValueKind.Object) throw where.Fail($"expected a component object, found {AssetJson.Describe(e)}");
        if (!e.TryGetProperty("type", out var tn) || tn.ValueKind != JsonValueKind.String)
            throw where.Fail("a component needs \"type\": the component's class name");
        var typeName = tn.GetString()!;
        Type type;
        try { type = ComponentTypes.Find(typeName); }
        catch (KeyNotFoundException ex) { throw where.Fail(ex.Message); }
        if (type == typeof(Transform)) throw where.Fail("the transform is set by \"position\", \"rotation\" and \"scale\"");

        var fields = FieldsOf(type, where);
        var doc = new ComponentDoc { Type = type, Loc = node.WithField(type.Name) };
        var seen = new HashSet<string>();
        foreach (var prop in e.EnumerateObject())
        {
            var fl = node.WithField($"{type.Name}.{prop.Name}");
            if (!seen.Add(prop.Name)) throw fl.Fail("given twice");
            if (prop.Name == "type") continue;
            if (!fields.TryGetValue(prop.Name, out var f))
            {
                if (prop.Name == "enabled")
                {
                    doc.Enabled = prop.Value.ValueKind is JsonValueKind.True or JsonValueKind.False
                        ? prop.Value.GetBoolean() : throw fl.Fail($"expected true or false, found {AssetJson.Describe(prop.Value)}");
                    continue;
                }
                throw fl.Fail($"unknown field (fields of {type.Name}: {string.Join(", ", fields.Keys.Order(StringComparer.Ordinal))})");
            }
            doc.Fields.Add((f, Convert(prop.Value, f.FieldType, fl)));
        }
        return doc;
    }

    private static readonly ConcurrentDictionary<Type, Dictionary<string, FieldInfo>> ComponentFields = new();

    private static Dictionary<string, FieldInfo> FieldsOf(Type type, Loc where)
    {
        if (ComponentFields.TryGetValue(type, out var known)) return known;
        IReadOnlyList<FieldInfo> list;
        try { list = Cloner.EditorFields(type); }
        catch (InvalidOperationException ex) { throw where.Fail(ex.Message); }
        var map = new Dictionary<string, FieldInfo>(StringComparer.Ordinal);
        foreach (var f in list) map[f.Name] = f; // base types first, so a derived field of the same name wins
        return ComponentFields.GetOrAdd(type, map);
    }

    private static readonly ConcurrentDictionary<Type, Dictionary<string, FieldInfo>> RecordFields = new();

    /// <summary>The fields a nested record exposes: public ones and ones marked [Serialized].</summary>
    internal static Dictionary<string, FieldInfo> FieldsOfRecord(Type type) => RecordFields.GetOrAdd(type, static t =>
    {
        var map = new Dictionary<string, FieldInfo>(StringComparer.Ordinal);
        var chain = new List<Type>();
        for (var x = t; x is not null && x != typeof(object) && x != typeof(ValueType); x = x.BaseType) chain.Add(x);
        chain.Reverse();
        foreach (var x in chain)
            foreach (var f in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly || f.IsDefined(typeof(NonSerializedAttribute))) continue;
                if (!f.IsPublic && !f.IsDefined(typeof(SerializedAttribute))) continue;
                map[f.Name] = f;
            }
        return map;
    });

    // ---- values ----

    /// <summary>Converts a JSON value to a plan for a value of <paramref name="t"/>.</summary>
    internal ValuePlan Convert(JsonElement v, Type t, Loc loc)
    {
        if (Nullable.GetUnderlyingType(t) is { } under)
            return v.ValueKind == JsonValueKind.Null ? new ConstantPlan(loc, null) : Convert(v, under, loc);
        if (v.ValueKind == JsonValueKind.Null)
            return t.IsValueType ? throw loc.Fail($"null is not a {Describe(t)}") : new ConstantPlan(loc, null);

        if (t == typeof(string))
            return v.ValueKind == JsonValueKind.String ? new ConstantPlan(loc, v.GetString()) : throw Expected(loc, "a string", v);
        if (t == typeof(bool))
            return v.ValueKind is JsonValueKind.True or JsonValueKind.False ? new ConstantPlan(loc, v.GetBoolean()) : throw Expected(loc, "true or false", v);
        if (t.IsEnum) return new ConstantPlan(loc, ReadEnum(v, t, loc));
        if (IsNumber(t)) return new ConstantPlan(loc, ReadNumber(v, t, loc));
        if (t == typeof(Vector2)) { var a = ReadFloats(v, loc, 2, 2); return new ConstantPlan(loc, new Vector2(a[0], a[1])); }
        if (t == typeof(Vector3)) return new ConstantPlan(loc, ReadVector3(v, loc));
        if (t == typeof(Vector4)) { var a = ReadFloats(v, loc, 4, 4); return new ConstantPlan(loc, new Vector4(a[0], a[1], a[2], a[3])); }
        if (t == typeof(Quaternion)) return new ConstantPlan(loc, MathUtil.Euler(ReadVector3(v, loc)));
        if (t == typeof(Color)) return new ConstantPlan(loc, ReadColor(v, loc));

        if (t.IsArray)
        {
            var et = t.GetElementType()!;
            if (t.GetArrayRank() != 1) throw loc.Fail($"{Describe(t)} cannot be written in a template");
            return new ArrayPlan(loc, et, Items(v, et, loc));
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
            return new ListPlan(loc, t, Items(v, t.GetGenericArguments()[0], loc));

        if (t == typeof(SceneObject) || t == typeof(Transform) || typeof(Component).IsAssignableFrom(t))
        {
            if (v.ValueKind != JsonValueKind.String) throw Expected(loc, "\"@Path/To/Object\" or a template's resource path", v);
            var s = v.GetString()!;
            if (s.StartsWith('@')) return new ObjectRefPlan(loc, s[1..].Trim('/'), t);
            return Resource(s, t, loc);
        }
        if (typeof(Asset).IsAssignableFrom(t) || (v.ValueKind == JsonValueKind.String && !IsRecord(t)))
        {
            if (v.ValueKind != JsonValueKind.String) throw Expected(loc, $"the resource path of a {t.Name}", v);
            var s = v.GetString()!;
            if (t.IsAssignableFrom(typeof(Mesh)) && s.StartsWith("builtin:", StringComparison.Ordinal))
                return new ConstantPlan(loc, Mesh.FindBuiltin(s) ?? throw loc.Fail($"no built-in mesh \"{s}\" (there are {string.Join(", ", Enum.GetValues<PrimitiveKind>().Select(Mesh.BuiltinName))})"));
            if (s.Length == 0) return new ConstantPlan(loc, null);
            return Resource(s, t, loc);
        }
        if (IsRecord(t))
        {
            if (v.ValueKind != JsonValueKind.Object) throw Expected(loc, $"an object ({t.Name})", v);
            var fields = FieldsOfRecord(t);
            var list = new List<(FieldInfo, ValuePlan)>();
            foreach (var p in v.EnumerateObject())
            {
                var fl = loc.WithField($"{loc.Field}.{p.Name}");
                if (!fields.TryGetValue(p.Name, out var f))
                    throw fl.Fail($"unknown field (fields of {t.Name}: {string.Join(", ", fields.Keys.Order(StringComparer.Ordinal))})");
                list.Add((f, Convert(p.Value, f.FieldType, fl)));
            }
            return new RecordPlan(loc, t, [.. list]);
        }
        throw loc.Fail($"a field of type {Describe(t)} cannot be set from a template");
    }

    private static bool IsRecord(Type t) =>
        (t.IsValueType && !t.IsPrimitive && !t.IsEnum) ||
        (t.IsClass && t.IsDefined(typeof(SerializableAttribute), false) && !typeof(Delegate).IsAssignableFrom(t) && t != typeof(string));

    private ResourcePlan Resource(string path, Type t, Loc loc)
    {
        if (path.StartsWith("atlas:", StringComparison.Ordinal))
        {
            if (!t.IsAssignableFrom(typeof(Sprite))) throw loc.Fail($"\"{path}\" names a sprite, but the field holds a {Describe(t)}");
            var (atlas, _) = SplitAtlasReference(path, loc);
            CheckResourcePath(atlas, loc);
            doc.Dependencies.Add(atlas);
        }
        else
        {
            CheckResourcePath(path, loc);
            doc.Dependencies.Add(path);
        }
        return new ResourcePlan(loc, path, t);
    }

    internal static (string atlas, string sprite) SplitAtlasReference(string reference, Loc loc) =>
        TrySplitAtlasReference(reference, out var atlas, out var sprite)
            ? (atlas, sprite)
            : throw loc.Fail($"\"{reference}\" is not of the form \"atlas:Path/To/Atlas#sprite\"");

    /// <summary>"atlas:Path/To/Atlas#sprite" into the atlas's path and the sprite's name; false when it is not of that form.</summary>
    internal static bool TrySplitAtlasReference(string reference, out string atlas, out string sprite)
    {
        var body = reference["atlas:".Length..];
        int hash = body.LastIndexOf('#');
        bool ok = hash > 0 && hash < body.Length - 1;
        atlas = ok ? body[..hash] : "";
        sprite = ok ? body[(hash + 1)..] : "";
        return ok;
    }

    private static void CheckResourcePath(string path, Loc loc)
    {
        try { ResourcePaths.Split(path); }
        catch (ResourcePathException e) { throw loc.Fail(e.Message); }
    }

    private ValuePlan[] Items(JsonElement v, Type element, Loc loc)
    {
        if (v.ValueKind != JsonValueKind.Array) throw Expected(loc, "an array", v);
        var items = new ValuePlan[v.GetArrayLength()];
        int i = 0;
        foreach (var item in v.EnumerateArray())
        {
            items[i] = Convert(item, element, loc.WithField($"{loc.Field}[{i}]"));
            i++;
        }
        return items;
    }

    private static bool IsNumber(Type t) => Type.GetTypeCode(t) is TypeCode.SByte or TypeCode.Byte or TypeCode.Int16 or TypeCode.UInt16
        or TypeCode.Int32 or TypeCode.UInt32 or TypeCode.Int64 or TypeCode.UInt64 or TypeCode.Single or TypeCode.Double or TypeCode.Decimal;

    private static object ReadNumber(JsonElement v, Type t, Loc loc)
    {
        if (v.ValueKind != JsonValueKind.Number) throw Expected(loc, $"a number ({Describe(t)})", v);
        var code = Type.GetTypeCode(t);
        if (code is TypeCode.Single or TypeCode.Double or TypeCode.Decimal)
        {
            var d = v.GetDouble();
            if (code == TypeCode.Single && Math.Abs(d) > float.MaxValue) throw loc.Fail($"{v.GetRawText()} is too large for a float");
            return code switch { TypeCode.Single => (float)d, TypeCode.Double => d, _ => v.GetDecimal() };
        }
        if (!decimal.TryParse(v.GetRawText(), NumberStyles.Float, CultureInfo.InvariantCulture, out var m) || m != decimal.Truncate(m))
            throw loc.Fail($"expected a whole number ({Describe(t)}), found {v.GetRawText()}");
        try
        {
            return System.Convert.ChangeType(m, t, CultureInfo.InvariantCulture);
        }
        catch (OverflowException)
        {
            throw loc.Fail($"{v.GetRawText()} does not fit in a {Describe(t)}");
        }
    }

    private static object ReadEnum(JsonElement v, Type t, Loc loc)
    {
        var names = Enum.GetNames(t);
        if (v.ValueKind == JsonValueKind.String)
        {
            var s = v.GetString()!;
            var parts = s.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length > 0 && parts.All(p => names.Contains(p)) && (parts.Length == 1 || t.IsDefined(typeof(FlagsAttribute), false)))
                return Enum.Parse(t, s);
        }
        else if (v.ValueKind == JsonValueKind.Array && t.IsDefined(typeof(FlagsAttribute), false) &&
                 v.EnumerateArray().All(x => x.ValueKind == JsonValueKind.String && names.Contains(x.GetString())))
        {
            return Enum.Parse(t, string.Join(", ", v.EnumerateArray().Select(x => x.GetString())));
        }
        throw loc.Fail($"expected one of {string.Join(", ", names)} ({t.Name}), found {AssetJson.Describe(v)}");
    }

    internal static float ReadFloat(JsonElement v, Loc loc)
    {
        if (v.ValueKind != JsonValueKind.Number) throw Expected(loc, "a number", v);
        var d = v.GetDouble();
        return Math.Abs(d) <= float.MaxValue ? (float)d : throw loc.Fail($"{v.GetRawText()} is too large for a float");
    }

    internal static float[] ReadFloats(JsonElement v, Loc loc, int min, int max)
    {
        var count = min == max ? $"{min}" : $"{min} or {max}";
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() < min || v.GetArrayLength() > max)
            throw Expected(loc, $"an array of {count} numbers", v);
        var a = new float[v.GetArrayLength()];
        int i = 0;
        foreach (var x in v.EnumerateArray()) a[i++] = ReadFloat(x, loc);
        return a;
    }

    internal static Vector3 ReadVector3(JsonElement v, Loc loc)
    {
        var a = ReadFloats(v, loc, 3, 3);
        return new Vector3(a[0], a[1], a[2]);
    }

    internal static Color ReadColor(JsonElement v, Loc loc)
    {
        if (v.ValueKind == JsonValueKind.String)
            return Color.TryParseHex(v.GetString(), out var c) ? c : throw loc.Fail($"\"{v.GetString()}\" is not a colour (\"#RRGGBB\" or \"#RRGGBBAA\")");
        if (v.ValueKind == JsonValueKind.Array)
        {
            var a = ReadFloats(v, loc, 3, 4);
            return new Color(a[0], a[1], a[2], a.Length > 3 ? a[3] : 1f);
        }
        throw Expected(loc, "a colour (\"#RRGGBB(AA)\" or [r, g, b(, a)])", v);
    }

    private static AssetFormatException Expected(Loc loc, string what, JsonElement found) =>
        loc.Fail($"expected {what}, found {AssetJson.Describe(found)}");

    private static string Describe(Type t)
    {
        if (t.IsArray) return Describe(t.GetElementType()!) + "[]";
        if (t.IsGenericType) return $"{t.Name[..t.Name.IndexOf('`')]}<{string.Join(", ", t.GetGenericArguments().Select(Describe))}>";
        return Type.GetTypeCode(t) switch
        {
            TypeCode.Int32 => "int", TypeCode.Int64 => "long", TypeCode.Single => "float", TypeCode.Double => "double",
            TypeCode.Boolean => "bool", TypeCode.String => "string", TypeCode.Byte => "byte", TypeCode.Int16 => "short",
            _ => t.Name,
        };
    }

    /// <summary>A converter for binding settings blocks of scene files to objects.</summary>
    internal static TemplateParser ForSections(string file) => new(file, true, CurrentSettings);
}
