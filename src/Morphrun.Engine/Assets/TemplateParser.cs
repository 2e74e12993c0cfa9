using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Runtime.InteropServices;
using System.Text;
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

    // The keys of an object, read from the raw property name so that no name string is made.
    private enum NodeKey { Name, Tag, Layer, Active, Position, Rotation, Scale, Components, Children, Template, Overrides, Other }

    private static NodeKey KeyOf(JsonProperty prop)
    {
        var raw = JsonMarshal.GetRawUtf8PropertyName(prop);
        return raw.IndexOf((byte)'\\') < 0 ? KeyOf(raw) : KeyOf(Encoding.UTF8.GetBytes(prop.Name));
    }

    private static NodeKey KeyOf(ReadOnlySpan<byte> name) =>
        name.SequenceEqual("name"u8) ? NodeKey.Name :
        name.SequenceEqual("position"u8) ? NodeKey.Position :
        name.SequenceEqual("scale"u8) ? NodeKey.Scale :
        name.SequenceEqual("components"u8) ? NodeKey.Components :
        name.SequenceEqual("children"u8) ? NodeKey.Children :
        name.SequenceEqual("rotation"u8) ? NodeKey.Rotation :
        name.SequenceEqual("active"u8) ? NodeKey.Active :
        name.SequenceEqual("tag"u8) ? NodeKey.Tag :
        name.SequenceEqual("layer"u8) ? NodeKey.Layer :
        name.SequenceEqual("template"u8) ? NodeKey.Template :
        name.SequenceEqual("overrides"u8) ? NodeKey.Overrides :
        NodeKey.Other;

    private NodeDoc ParseNode(JsonElement e, string? parentPath, string? defaultName, int index, bool isPatch = false)
    {
        if (e.ValueKind != JsonValueKind.Object)
            throw new AssetFormatException(file, WhereOf(parentPath, index, isPatch), null, $"expected an object, found {AssetJson.Describe(e)}");

        var (named, name, template) = NameAndTemplate(e, parentPath, defaultName, index, isPatch);
        var shown = name ?? (template is not null ? template[(template.LastIndexOf('/') + 1)..] : null)
                    ?? (parentPath is null ? $"objects[{index}]" : $"children[{index}]");
        var path = isPatch ? parentPath! : parentPath is null ? shown : string.Concat(parentPath, "/", shown);
        var loc = new Loc(file, path, null);
        var node = new NodeDoc { Loc = loc, Template = template };
        if (named) node.Name = name;
        else if (template is null && !isPatch) node.Name = name ?? "Object";

        var allowed = isPatch ? NodeKeys : template is not null ? NestedKeys : NodeKeys;
        int seen = 0;
        foreach (var prop in e.EnumerateObject())
        {
            var key = KeyOf(prop);
            if (key == NodeKey.Other)
                throw loc.WithField(prop.Name).Fail($"unknown key (an object has: {string.Join(", ", allowed)})");
            if ((seen & (1 << (int)key)) != 0) throw loc.WithField(prop.Name).Fail("given twice");
            seen |= 1 << (int)key;
            if (key is NodeKey.Template or NodeKey.Overrides && (isPatch || template is null))
                throw loc.WithField(prop.Name).Fail(key == NodeKey.Overrides ? "overrides belong to an object made from a \"template\"" : $"unknown key (an object has: {string.Join(", ", allowed)})");
            ReadKey(node, key, prop.Value, path);
        }
        return node;
    }

    /// <summary>Where the object sits before its name is known; made only for a message.</summary>
    private static string WhereOf(string? parentPath, int index, bool isPatch) =>
        isPatch ? parentPath! : parentPath is null ? $"objects[{index}]" : $"{parentPath}/children[{index}]";

    /// <summary>
    /// The object's name and template, read before the rest: they decide the object's path, which
    /// every later message names. The last of a repeated key counts here (the repeat itself is refused after).
    /// </summary>
    private (bool Named, string? Name, string? Template) NameAndTemplate(JsonElement e, string? parentPath, string? defaultName, int index, bool isPatch)
    {
        JsonElement? nameValue = null, templateValue = null;
        foreach (var prop in e.EnumerateObject())
        {
            var key = KeyOf(prop);
            if (key == NodeKey.Name) nameValue = prop.Value;
            else if (key == NodeKey.Template && !isPatch) templateValue = prop.Value;
        }
        string? name = defaultName;
        if (nameValue is { } n)
        {
            if (n.ValueKind != JsonValueKind.String)
                throw new AssetFormatException(file, WhereOf(parentPath, index, isPatch), "name", $"expected a string, found {AssetJson.Describe(n)}");
            name = Text(n);
        }
        string? template = null;
        if (templateValue is { } t)
        {
            if (t.ValueKind != JsonValueKind.String)
                throw new AssetFormatException(file, WhereOf(parentPath, index, isPatch), "template", "expected a resource path");
            template = Text(t);
            if (!doc.Dependencies.Contains(template))
            {
                // Read ahead with the file's other needs, so a build on the main thread only clones it.
                CheckResourcePath(template, new Loc(file, WhereOf(parentPath, index, isPatch), "template"));
                doc.Dependencies.Add(template);
            }
        }
        return (nameValue is not null, name, template);
    }

    /// <summary>One key of an object (its name and template are read already).</summary>
    private void ReadKey(NodeDoc node, NodeKey key, JsonElement v, string path)
    {
        var loc = node.Loc;
        switch (key)
        {
            case NodeKey.Name or NodeKey.Template: break;
            case NodeKey.Tag:
            {
                var fl = loc.WithField("tag");
                node.Tag = v.ValueKind == JsonValueKind.String ? Text(v) : throw fl.Fail($"expected a tag name, found {AssetJson.Describe(v)}");
                if (!settings.HasTag(node.Tag)) throw fl.Fail($"unknown tag \"{node.Tag}\" (tags are listed in ProjectSettings.json)");
                break;
            }
            case NodeKey.Layer:
                node.Layer = ParseLayer(v, loc.WithField("layer"));
                break;
            case NodeKey.Active:
                node.Active = v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean() : throw loc.WithField("active").Fail($"expected true or false, found {AssetJson.Describe(v)}");
                break;
            case NodeKey.Position:
                node.Position = ReadVector3(v, loc.WithField("position"));
                break;
            case NodeKey.Rotation:
                node.Rotation = MathUtil.Euler(ReadVector3(v, loc.WithField("rotation")));
                break;
            case NodeKey.Scale:
            {
                var fl = loc.WithField("scale");
                node.Scale = v.ValueKind == JsonValueKind.Number ? new Vector3(ReadFloat(v, fl)) : ReadVector3(v, fl);
                break;
            }
            case NodeKey.Components:
                node.Components = ParseComponents(v, loc);
                break;
            case NodeKey.Children:
            {
                if (v.ValueKind != JsonValueKind.Array) throw loc.WithField("children").Fail($"expected an array of objects, found {AssetJson.Describe(v)}");
                var children = new NodeDoc[v.GetArrayLength()];
                int k = 0;
                foreach (var c in v.EnumerateArray())
                {
                    children[k] = ParseNode(c, path, null, k);
                    k++;
                }
                node.Children = children;
                break;
            }
            case NodeKey.Overrides:
                node.Overrides = ParseOverrides(v, loc, path);
                break;
        }
    }

    private ComponentDoc[] ParseComponents(JsonElement v, Loc loc)
    {
        if (v.ValueKind != JsonValueKind.Array) throw loc.WithField("components").Fail($"expected an array of components, found {AssetJson.Describe(v)}");
        var components = new ComponentDoc[v.GetArrayLength()];
        doc.ComponentCount += components.Length;
        fieldScratch.Clear();
        int ci = 0;
        foreach (var c in v.EnumerateArray())
        {
            components[ci] = ParseComponent(c, loc, ci);
            ci++;
        }
        // One array for the field values of all the object's components.
        FieldValue[] values = [.. fieldScratch];
        for (int i = 0; i < components.Length; i++) components[i] = components[i].WithValues(values);
        return components;
    }

    private (string, NodeDoc)[] ParseOverrides(JsonElement v, Loc loc, string path)
    {
        var fl = loc.WithField("overrides");
        if (v.ValueKind != JsonValueKind.Object) throw fl.Fail("expected an object of \"path/below/the/template\": { changes }");
        var overrides = new List<(string, NodeDoc)>();
        foreach (var o in v.EnumerateObject())
        {
            if (o.Name.Length == 0 || o.Name.StartsWith('/') || o.Name.Contains("//", StringComparison.Ordinal))
                throw fl.Fail($"\"{o.Name}\" is not a path of names below the template's root");
            overrides.Add((o.Name, ParseNode(o.Value, $"{path}/{o.Name}", null, 0, isPatch: true)));
        }
        return [.. overrides];
    }

    /// <summary>
    /// A string value, one string object per distinct text in the file: names, type names and
    /// resource paths repeat hundreds of times in a decoration.
    /// </summary>
    private string Text(JsonElement v)
    {
        var raw = JsonMarshal.GetRawUtf8Value(v);
        if (raw.Length < 2 || raw.Length > MaxPooledText + 2 || raw.IndexOf((byte)'\\') >= 0) return v.GetString()!;
        Span<char> chars = stackalloc char[MaxPooledText];
        int length = Encoding.UTF8.GetChars(raw[1..^1], chars);
        var lookup = texts.GetAlternateLookup<ReadOnlySpan<char>>();
        if (lookup.TryGetValue(chars[..length], out var known)) return known;
        var text = new string(chars[..length]);
        texts.Add(text, text);
        return text;
    }

    private const int MaxPooledText = 128;
    private readonly Dictionary<string, string> texts = new(StringComparer.Ordinal);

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
        var where = node.WithField("components").WithIndex(index);
        if (e.ValueKind != JsonValueKind.Object) throw where.Fail($"expected a component object, found {AssetJson.Describe(e)}");
        if (!e.TryGetProperty("type"u8, out var tn) || tn.ValueKind != JsonValueKind.String)
            throw where.Fail("a component needs \"type\": the component's class name");
        var type = FindComponentType(Text(tn), where);
        if (type == typeof(Transform)) throw where.Fail("the transform is set by \"position\", \"rotation\" and \"scale\"");

        var known = FieldsOf(type, where);
        var lookup = known.GetAlternateLookup<ReadOnlySpan<char>>();
        var at = node.WithField(type.Name);
        bool? enabled = null;
        bool seenType = false, seenEnabled = false;
        ulong seenFields = 0; // by the field's position; a type with more fields than bits keeps the rest in a set
        HashSet<int>? seenMore = null;
        int first = fieldScratch.Count; // this entry's run of the object's field values
        Span<char> chars = stackalloc char[MaxPooledText];
        foreach (var prop in e.EnumerateObject())
        {
            var raw = JsonMarshal.GetRawUtf8PropertyName(prop);
            bool plain = raw.Length <= MaxPooledText && raw.IndexOf((byte)'\\') < 0;
            if (plain ? raw.SequenceEqual("type"u8) : prop.NameEquals("type"u8))
            {
                if (seenType) throw at.WithMember("type").Fail("given twice");
                seenType = true;
                continue;
            }
            FieldSlot slot;
            bool found;
            if (plain)
            {
                int length = Encoding.UTF8.GetChars(raw, chars);
                found = lookup.TryGetValue(chars[..length], out slot);
            }
            else
            {
                found = known.TryGetValue(prop.Name, out slot);
            }
            if (!found)
            {
                if (prop.NameEquals("enabled"u8))
                {
                    if (seenEnabled) throw at.WithMember("enabled").Fail("given twice");
                    seenEnabled = true;
                    enabled = prop.Value.ValueKind is JsonValueKind.True or JsonValueKind.False
                        ? prop.Value.GetBoolean() : throw at.WithMember("enabled").Fail($"expected true or false, found {AssetJson.Describe(prop.Value)}");
                    continue;
                }
                throw at.WithMember(prop.Name).Fail($"unknown field (fields of {type.Name}: {string.Join(", ", known.Keys.Order(StringComparer.Ordinal))})");
            }
            var fl = FieldValue.At(node, type, slot.Field);
            bool repeated = slot.Index < 64 ? (seenFields & (1UL << slot.Index)) != 0 : !(seenMore ??= []).Add(slot.Index);
            if (repeated) throw fl.Fail("given twice");
            if (slot.Index < 64) seenFields |= 1UL << slot.Index;
            fieldScratch.Add(new FieldValue(slot.Field, Value(prop.Value, slot.Field.FieldType, fl)));
        }
        return new ComponentDoc(type, enabled, [], first, fieldScratch.Count - first);
    }

    // The field values of the components of the object being read; components hold no objects, so one list serves the file.
    private readonly List<FieldValue> fieldScratch = [];
    private readonly Dictionary<string, Type> componentTypes = new(StringComparer.Ordinal);

    private Type FindComponentType(string name, Loc where)
    {
        if (componentTypes.TryGetValue(name, out var known)) return known;
        Type type;
        try { type = ComponentTypes.Find(name); }
        catch (KeyNotFoundException ex) { throw where.Fail(ex.Message); }
        componentTypes[name] = type;
        return type;
    }

    /// <summary>A field a template may set, with its position among the type's fields.</summary>
    private readonly record struct FieldSlot(FieldInfo Field, int Index);

    private static readonly ConcurrentDictionary<Type, Dictionary<string, FieldSlot>> ComponentFields = new();

    private static Dictionary<string, FieldSlot> FieldsOf(Type type, Loc where)
    {
        if (ComponentFields.TryGetValue(type, out var known)) return known;
        IReadOnlyList<FieldInfo> list;
        try { list = Cloner.EditorFields(type); }
        catch (InvalidOperationException ex) { throw where.Fail(ex.Message); }
        var map = new Dictionary<string, FieldSlot>(StringComparer.Ordinal);
        for (int i = 0; i < list.Count; i++) map[list[i].Name] = new FieldSlot(list[i], i); // base types first, so a derived field of the same name wins
        return ComponentFields.GetOrAdd(type, map);
    }

    private static readonly ConcurrentDictionary<Type, Dictionary<string, FieldInfo>> RecordFields = new();

    /// <summary>The fields a nested record exposes: public ones and ones marked [Serialized].</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = Reflected.KeptWhole)]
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
    internal ValuePlan Convert(JsonElement v, Type t, Loc loc) => Value(v, t, loc).ToPlan(t, loc);

    private static readonly object True = true, False = false;

    /// <summary>As <see cref="Convert"/>, with constants and resource paths kept without a plan object.</summary>
    private PlannedValue Value(JsonElement v, Type t, Loc loc)
    {
        if (Nullable.GetUnderlyingType(t) is { } under)
            return v.ValueKind == JsonValueKind.Null ? default : Value(v, under, loc);
        if (v.ValueKind == JsonValueKind.Null)
            return t.IsValueType ? throw loc.Fail($"null is not a {Describe(t)}") : default;

        if (t == typeof(string))
            return PlannedValue.Of(v.ValueKind == JsonValueKind.String ? Text(v) : throw Expected(loc, "a string", v));
        if (t == typeof(bool))
            return PlannedValue.Of(v.ValueKind switch { JsonValueKind.True => True, JsonValueKind.False => False, _ => throw Expected(loc, "true or false", v) });
        if (t.IsEnum) return PlannedValue.Of(ReadEnum(v, t, loc));
        if (IsNumber(t)) return PlannedValue.Of(ReadNumber(v, t, loc));
        if (t == typeof(Vector2)) { var a = ReadFloats(v, loc, 2, 2); return PlannedValue.Of(new Vector2(a[0], a[1])); }
        if (t == typeof(Vector3)) return PlannedValue.Of(ReadVector3(v, loc));
        if (t == typeof(Vector4)) { var a = ReadFloats(v, loc, 4, 4); return PlannedValue.Of(new Vector4(a[0], a[1], a[2], a[3])); }
        if (t == typeof(Quaternion)) return PlannedValue.Of(MathUtil.Euler(ReadVector3(v, loc)));
        if (t == typeof(Color)) return PlannedValue.Of(ReadColor(v, loc));

        if (t.IsArray)
        {
            var et = t.GetElementType()!;
            if (t.GetArrayRank() != 1) throw loc.Fail($"{Describe(t)} cannot be written in a template");
            return PlannedValue.Of(v.ValueKind == JsonValueKind.Array && v.GetArrayLength() == 1
                ? new ArrayPlan(loc, et, Value(v[0], et, loc.WithIndex(0)))
                : new ArrayPlan(loc, et, Items(v, et, loc)));
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
            return PlannedValue.Of(new ListPlan(loc, t, Items(v, t.GetGenericArguments()[0], loc)));

        if (t == typeof(SceneObject) || t == typeof(Transform) || typeof(Component).IsAssignableFrom(t))
        {
            if (v.ValueKind != JsonValueKind.String) throw Expected(loc, "\"@Path/To/Object\" or a template's resource path", v);
            var s = Text(v);
            if (s.StartsWith('@')) return PlannedValue.Of(new ObjectRefPlan(loc, s[1..].Trim('/'), t));
            return Resource(s, t, loc);
        }
        if (typeof(Asset).IsAssignableFrom(t) || (v.ValueKind == JsonValueKind.String && !IsRecord(t)))
        {
            if (v.ValueKind != JsonValueKind.String) throw Expected(loc, $"the resource path of a {t.Name}", v);
            var s = Text(v);
            if (t.IsAssignableFrom(typeof(Mesh)) && s.StartsWith("builtin:", StringComparison.Ordinal))
                return PlannedValue.Of(Mesh.FindBuiltin(s) ?? throw loc.Fail($"no built-in mesh \"{s}\" (there are {string.Join(", ", Enum.GetValues<PrimitiveKind>().Select(Mesh.BuiltinName))})"));
            if (s.Length == 0) return default;
            return Resource(s, t, loc);
        }
        if (IsRecord(t))
        {
            if (v.ValueKind != JsonValueKind.Object) throw Expected(loc, $"an object ({t.Name})", v);
            var fields = FieldsOfRecord(t);
            var list = new List<(FieldInfo, ValuePlan)>();
            foreach (var p in v.EnumerateObject())
            {
                var fl = loc.WithMember(p.Name);
                if (!fields.TryGetValue(p.Name, out var f))
                    throw fl.Fail($"unknown field (fields of {t.Name}: {string.Join(", ", fields.Keys.Order(StringComparer.Ordinal))})");
                list.Add((f, Convert(p.Value, f.FieldType, fl)));
            }
            return PlannedValue.Of(new RecordPlan(loc, t, [.. list]));
        }
        throw loc.Fail($"a field of type {Describe(t)} cannot be set from a template");
    }

    private static bool IsRecord(Type t) =>
        (t.IsValueType && !t.IsPrimitive && !t.IsEnum) ||
        (t.IsClass && t.IsDefined(typeof(SerializableAttribute), false) && !typeof(Delegate).IsAssignableFrom(t) && t != typeof(string));

    private PlannedValue Resource(string path, Type t, Loc loc)
    {
        if (path.StartsWith("atlas:", StringComparison.Ordinal))
        {
            if (!t.IsAssignableFrom(typeof(Sprite))) throw loc.Fail($"\"{path}\" names a sprite, but the field holds a {Describe(t)}");
            var (atlas, _) = SplitAtlasReference(path, loc);
            CheckResourcePath(atlas, loc);
            doc.Dependencies.Add(atlas);
        }
        else if (!doc.Dependencies.Contains(path))
        {
            CheckResourcePath(path, loc); // once per distinct path: the set holds only paths already checked
            doc.Dependencies.Add(path);
        }
        return PlannedValue.OfResource(path);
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

    private PlannedValue[] Items(JsonElement v, Type element, Loc loc)
    {
        if (v.ValueKind != JsonValueKind.Array) throw Expected(loc, "an array", v);
        var items = new PlannedValue[v.GetArrayLength()];
        int i = 0;
        foreach (var item in v.EnumerateArray())
        {
            items[i] = Value(item, element, loc.WithIndex(i));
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
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() < min || v.GetArrayLength() > max)
            throw Expected(loc, $"an array of {(min == max ? $"{min}" : $"{min} or {max}")} numbers", v);
        var a = new float[v.GetArrayLength()];
        int i = 0;
        foreach (var x in v.EnumerateArray()) a[i++] = ReadFloat(x, loc);
        return a;
    }

    internal static Vector3 ReadVector3(JsonElement v, Loc loc)
    {
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 3) throw Expected(loc, "an array of 3 numbers", v);
        return new Vector3(ReadFloat(v[0], loc), ReadFloat(v[1], loc), ReadFloat(v[2], loc));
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
