/*
 * Walks the JSON of a template or scene file and fills a TemplateDoc with its tree of objects.
 * ParseTemplate and ParseScene each make one parser per file and call ParseNode for the roots;
 * ParseNode settles an object's name and path first, then hands its keys one by one to ReadKey,
 * which comes back to ParseNode for children and overrides. Component entries go through
 * ParseComponent, which converts their fields with Value. The document, the pool of strings and
 * the scratch list of field values belong to the parser and change as it reads, so one parser must
 * not be used by two threads at once. The field tables of types are static and shared by all
 * parsers.
 */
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
internal sealed partial class TemplateParser
{
    /// <summary>
    /// These two sets only word the error messages. Keys are recognised by NodeKey and KeyOf and
    /// applied in ReadKey, so a new key has to be added in all of these places.
    /// </summary>
    private static readonly HashSet<string> NodeKeys = ["name", "tag", "layer", "active", "position", "rotation", "scale", "components", "children"];
    private static readonly HashSet<string> NestedKeys = [.. NodeKeys, "template", "overrides"];

    private readonly string file;
    private readonly ProjectSettings settings;
    /// <summary>
    /// Filled as a side effect of parsing: nodes are returned, but dependencies and the component
    /// count are added here from deep inside the calls.
    /// </summary>
    private readonly TemplateDoc doc;

    private TemplateParser(string file, bool isScene, ProjectSettings settings)
    {
        this.file = file;
        this.settings = settings;
        doc = new TemplateDoc { File = file, IsScene = isScene };
    }

    /// <summary>
    /// Tags and layers are checked against the current world's settings, or the defaults when there
    /// is no world. They are read once, when the parser is made.
    /// </summary>
    private static ProjectSettings CurrentSettings => World.CurrentOrNull?.Settings ?? ProjectSettings.Default;

    /// <summary>A template file: one object (the root), named after the file unless it names itself.</summary>
    public static TemplateDoc ParseTemplate(ReadOnlyMemory<byte> data, string file, string resourcePath)
    {
        // The JSON document is disposed on return, so the result must not hold on to a JsonElement
        // of it; strings and numbers are taken out as their own values.
        using var json = AssetJson.Parse(data, file);
        var p = new TemplateParser(file, false, CurrentSettings);
        var root = json.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new AssetFormatException(file, null, null, "a template file holds one object");
        // "Props/Lamp" gives "Lamp". Without a slash LastIndexOf returns -1, so the cut starts at
        // 0 and the whole path is the name.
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
                // Roots get no default name. The index stands in for a missing one in messages, as
                // in "objects[2]".
                foreach (var o in prop.Value.EnumerateArray()) p.doc.Roots.Add(p.ParseNode(o, null, null, i++));
            }
            else if (sectionKeys.Contains(prop.Name))
            {
                // Cloned because sections are read after this method has disposed the JSON
                // document they come from.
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

    /// <summary>
    /// Exact, case-sensitive matches. The names are distinct, so the order of the tests does not
    /// change the result.
    /// </summary>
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

    /// <summary>
    /// Reads one object and, through ReadKey, all below it. For a patch, parentPath is already the
    /// path of the patched object itself, so index and defaultName play no part in its path.
    /// </summary>
    private NodeDoc ParseNode(JsonElement e, string? parentPath, string? defaultName, int index, bool isPatch = false)
    {
        if (e.ValueKind != JsonValueKind.Object)
            throw new AssetFormatException(file, WhereOf(parentPath, index, isPatch), null, $"expected an object, found {AssetJson.Describe(e)}");

        var (named, name, template) = NameAndTemplate(e, parentPath, defaultName, index, isPatch);
        // The label used in the path: the name, else the last part of the template's path
        // ("Props/Lamp" gives "Lamp"), else the place in the list, such as "children[2]". It
        // serves messages only and is not the name the object gets.
        var shown = name ?? (template is not null ? template[(template.LastIndexOf('/') + 1)..] : null)
                    ?? (parentPath is null ? $"objects[{index}]" : $"children[{index}]");
        var path = isPatch ? parentPath! : parentPath is null ? shown : string.Concat(parentPath, "/", shown);
        var loc = new Loc(file, path, null);
        var node = new NodeDoc { Loc = loc, Template = template };
        // Name stays null for an unnamed template instance or patch, which tells them from ones
        // that set a name. A plain object takes the default name, or "Object" if there is none.
        if (named) node.Name = name;
        else if (template is null && !isPatch) node.Name = name ?? "Object";

        var allowed = isPatch ? NodeKeys : template is not null ? NestedKeys : NodeKeys;
        int seen = 0;
        foreach (var prop in e.EnumerateObject())
        {
            var key = KeyOf(prop);
            if (key == NodeKey.Other)
                throw loc.WithField(prop.Name).Fail($"unknown key (an object has: {string.Join(", ", allowed)})");
            // Each key has the bit of its enum value, so Position, the fifth, is bit 4 (16). A
            // repeat is refused before ReadKey runs, so no value is silently replaced. Other has
            // been thrown on above and never gets a bit.
            if ((seen & (1 << (int)key)) != 0) throw loc.WithField(prop.Name).Fail("given twice");
            seen |= 1 << (int)key;
            // A patch may have neither key. In an ordinary object "template" cannot fail here,
            // since the first pass has already read it, so only "overrides" without a template is
            // refused.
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
        // A pass of its own over the keys, because JSON may give them in any order and "name" can
        // stand after "children", whose paths are built from it.
        JsonElement? nameValue = null, templateValue = null;
        foreach (var prop in e.EnumerateObject())
        {
            var key = KeyOf(prop);
            // A patch's "template" is passed over here; ParseNode refuses it in the second pass.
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
            // A path already in the set has been checked, so a template used many times is checked
            // once per file.
            if (!doc.Dependencies.Contains(template))
            {
                // Read ahead with the file's other needs, so a build on the main thread only clones it.
                CheckResourcePath(template, new Loc(file, WhereOf(parentPath, index, isPatch), "template"));
                doc.Dependencies.Add(template);
            }
        }
        // Named says whether the file itself gives a name; a default name does not count.
        // ParseNode relies on this to leave an unnamed template instance without one.
        return (nameValue is not null, name, template);
    }

    /// <summary>One key of an object (its name and template are read already).</summary>
    private void ReadKey(NodeDoc node, NodeKey key, JsonElement v, string path)
    {
        // Writes one value into the node. A key that is missing leaves its member null or empty,
        // so "not given" stays distinct from a given zero or false.
        var loc = node.Loc;
        switch (key)
        {
            case NodeKey.Name or NodeKey.Template: break;
            case NodeKey.Tag:
            {
                var fl = loc.WithField("tag");
                node.Tag = v.ValueKind == JsonValueKind.String ? Text(v) : throw fl.Fail($"expected a tag name, found {AssetJson.Describe(v)}");
                // Checked while parsing, so an unknown tag fails with the file and object named,
                // not later at the build.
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
                // A single number scales all axes alike: 2 becomes (2, 2, 2).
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
                    // The object's own path is passed down, so a child "Arm" of "Robot" is
                    // reported as "Robot/Arm". There is no default name for children.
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
        // Patches are parsed by the same route, so entries inside "overrides" are counted as well.
        doc.ComponentCount += components.Length;
        // The list can be cleared because the previous object's values have been copied to an
        // array by then. Reading components never reaches another object, so no outer run is still
        // in use.
        fieldScratch.Clear();
        int ci = 0;
        foreach (var c in v.EnumerateArray())
        {
            components[ci] = ParseComponent(c, loc, ci);
            ci++;
        }
        // One array for the field values of all the object's components.
        FieldValue[] values = [.. fieldScratch];
        // ParseComponent returned entries with a start and count but an empty array, since the
        // shared one cannot be made until the last entry is read. An entry that sets fields can
        // give them only after this step.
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
            // An empty path, a leading slash and a double slash would each leave an empty name in
            // the path.
            if (o.Name.Length == 0 || o.Name.StartsWith('/') || o.Name.Contains("//", StringComparison.Ordinal))
                throw fl.Fail($"\"{o.Name}\" is not a path of names below the template's root");
            // The patch is labelled with its full path: key "Door/Handle" under the object "Room"
            // gives "Room/Door/Handle". The document keeps only the key, which is relative to the
            // template's root.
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
        // Takes the text straight from the UTF-8 bytes, quotes included, so that a text seen
        // before costs no new string. The value must be a JSON string. Longer texts and ones with
        // escapes go through GetString and are not pooled.
        var raw = JsonMarshal.GetRawUtf8Value(v);
        if (raw.Length < 2 || raw.Length > MaxPooledText + 2 || raw.IndexOf((byte)'\\') >= 0) return v.GetString()!;
        Span<char> chars = stackalloc char[MaxPooledText];
        // The slice drops the two quotes. At most 128 bytes are left, and UTF-8 never decodes to
        // more chars than it has bytes, so the buffer is large enough.
        int length = Encoding.UTF8.GetChars(raw[1..^1], chars);
        // Looks up by a span of chars, so a string is made only for a new text. This needs a
        // comparer that supports spans, which StringComparer.Ordinal does.
        var lookup = texts.GetAlternateLookup<ReadOnlySpan<char>>();
        if (lookup.TryGetValue(chars[..length], out var known)) return known;
        var text = new string(chars[..length]);
        texts.Add(text, text);
        return text;
    }

    /// <summary>
    /// Counted in UTF-8 bytes. It also sizes the stack buffer for property names in ParseComponent,
    /// so raising it uses more stack in both places.
    /// </summary>
    private const int MaxPooledText = 128;
    /// <summary>
    /// Each text maps to itself, so a lookup returns the string object that was stored first.
    /// </summary>
    private readonly Dictionary<string, string> texts = new(StringComparer.Ordinal);

    private int ParseLayer(JsonElement v, Loc loc)
    {
        if (v.ValueKind == JsonValueKind.String)
        {
            // A negative index means the settings have no layer of that name.
            var i = settings.LayerIndex(v.GetString()!);
            return i >= 0 ? i : throw loc.Fail($"unknown layer \"{v.GetString()}\" (layers are listed in ProjectSettings.json)");
        }
        // TryGetInt32 is false for fractions and for numbers beyond an int, so these get the same
        // message as a number out of range.
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var n) && n is >= 0 and < ProjectSettings.LayerCount) return n;
        throw loc.Fail($"expected a layer name or a number 0 ... 31, found {AssetJson.Describe(v)}");
    }

    // ---- components ----

    private ComponentDoc ParseComponent(JsonElement e, Loc node, int index)
    {
        // Until the type is known an entry can only be named by its place, as in "components[1]".
        // After that, messages use the type's name, as in "MeshDrawer.materials".
        var where = node.WithField("components").WithIndex(index);
        if (e.ValueKind != JsonValueKind.Object) throw where.Fail($"expected a component object, found {AssetJson.Describe(e)}");
        // Looked up ahead of the loop because "type" may stand anywhere in the entry, and no field
        // can be read without knowing its type.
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
            // Short names without escapes are matched from their bytes without making a string;
            // the others take the slower route through prop.Name. Both must give the same result
            // for the same name.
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
                // Asked only after the field lookup fails, so a component type with a settable
                // field called "enabled" gets the value in that field instead.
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
            // Field 3 is bit 3 of the mask. A field at 64 or above goes to the set, where Add
            // returns false if it is already there. The split is needed because C# takes a shift
            // count modulo 64, so field 67 would otherwise share the bit of field 3.
            bool repeated = slot.Index < 64 ? (seenFields & (1UL << slot.Index)) != 0 : !(seenMore ??= []).Add(slot.Index);
            if (repeated) throw fl.Fail("given twice");
            if (slot.Index < 64) seenFields |= 1UL << slot.Index;
            // Value never adds to this list, not even for nested records, so the fields of one
            // entry stay next to each other and start and count are enough to describe them.
            fieldScratch.Add(new FieldValue(slot.Field, Value(prop.Value, slot.Field.FieldType, fl)));
        }
        return new ComponentDoc(type, enabled, [], first, fieldScratch.Count - first);
    }

    // The field values of the components of the object being read; components hold no objects, so one list serves the file.
    private readonly List<FieldValue> fieldScratch = [];
    /// <summary>
    /// Saves a search for a type name already met in this file. Only names that were found are
    /// kept.
    /// </summary>
    private readonly Dictionary<string, Type> componentTypes = new(StringComparer.Ordinal);

    private Type FindComponentType(string name, Loc where)
    {
        if (componentTypes.TryGetValue(name, out var known)) return known;
        Type type;
        // The search reports an unknown name with a KeyNotFoundException; it becomes a format
        // error so that the message names the object and entry.
        try { type = ComponentTypes.Find(name); }
        catch (KeyNotFoundException ex) { throw where.Fail(ex.Message); }
        componentTypes[name] = type;
        return type;
    }

    /// <summary>A field a template may set, with its position among the type's fields.</summary>
    private readonly record struct FieldSlot(FieldInfo Field, int Index);

    /// <summary>
    /// Shared by parsers on different threads. A map is filled before it is stored and only read
    /// afterwards, so readers need no lock.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, Dictionary<string, FieldSlot>> ComponentFields = new();

    private static Dictionary<string, FieldSlot> FieldsOf(Type type, Loc where)
    {
        if (ComponentFields.TryGetValue(type, out var known)) return known;
        IReadOnlyList<FieldInfo> list;
        try { list = Cloner.EditorFields(type); }
        catch (InvalidOperationException ex) { throw where.Fail(ex.Message); }
        var map = new Dictionary<string, FieldSlot>(StringComparer.Ordinal);
        // The index is the place in the list and not a count of distinct names, so it can have
        // gaps where a derived field replaced a base one.
        for (int i = 0; i < list.Count; i++) map[list[i].Name] = new FieldSlot(list[i], i); // base types first, so a derived field of the same name wins
        // Two threads may both build a map for the same type; GetOrAdd makes both return the one
        // that was stored first. A type whose fields could not be listed stores nothing.
        return ComponentFields.GetOrAdd(type, map);
    }

    private static readonly ConcurrentDictionary<Type, Dictionary<string, FieldInfo>> RecordFields = new();

    /// <summary>The fields a nested record exposes: public ones and ones marked [Serialized].</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = Reflected.KeptWhole)]
    internal static Dictionary<string, FieldInfo> FieldsOfRecord(Type type) => RecordFields.GetOrAdd(type, static t =>
    {
        var map = new Dictionary<string, FieldInfo>(StringComparer.Ordinal);
        var chain = new List<Type>();
        // Each level is asked for its own fields because GetFields on a derived type leaves out
        // the private fields of its bases. The chain is gathered from the type upwards and then
        // reversed, so bases come first and a derived field of the same name replaces the base one
        // in the map.
        for (var x = t; x is not null && x != typeof(object) && x != typeof(ValueType); x = x.BaseType) chain.Add(x);
        chain.Reverse();
        foreach (var x in chain)
            foreach (var f in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // Readonly fields and ones marked [NonSerialized] are left out, so a template that
                // names one gets the "unknown field" error.
                if (f.IsInitOnly || f.IsDefined(typeof(NonSerializedAttribute))) continue;
                if (!f.IsPublic && !f.IsDefined(typeof(SerializedAttribute))) continue;
                map[f.Name] = f;
            }
        return map;
    });

    /// <summary>A converter for binding settings blocks of scene files to objects.</summary>
    internal static TemplateParser ForSections(string file) => new(file, true, CurrentSettings);
}
