/*
 * Turns one JSON value into the value or plan that a field of a given .NET type needs, choosing
 * the reader by that type and not by the JSON. Value is the centre: it tests the type in a fixed
 * order and calls itself for nullable types and for the items of arrays and lists. Record members
 * go through Convert, which calls Value and wraps the result as a plan. Numbers, enums, vectors
 * and colours become finished constants here, while object references, resource paths, lists and
 * records are only described and get made at the build. Resource paths are also added to the
 * document's dependencies on the way, so converting a value changes the parser's document.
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

// Template values: JSON values converted to plans for the field types they set.
internal sealed partial class TemplateParser
{
    /// <summary>Converts a JSON value to a plan for a value of <paramref name="t"/>.</summary>
    internal ValuePlan Convert(JsonElement v, Type t, Loc loc) => Value(v, t, loc).ToPlan(t, loc);

    /// <summary>
    /// Boxed once, so bool constants share these two objects instead of boxing anew for each value.
    /// </summary>
    private static readonly object True = true, False = false;

    /// <summary>As <see cref="Convert"/>, with constants and resource paths kept without a plan object.</summary>
    private PlannedValue Value(JsonElement v, Type t, Loc loc)
    {
        // A nullable field takes null as an empty PlannedValue, which makes null at the build;
        // otherwise the value is read as the underlying type, so "int?" follows the same rules as
        // "int".
        if (Nullable.GetUnderlyingType(t) is { } under)
            return v.ValueKind == JsonValueKind.Null ? default : Value(v, under, loc);
        // Handled before the type tests below, so the readers further down never meet a null for
        // the value itself. Null for a reference type gives the empty PlannedValue.
        if (v.ValueKind == JsonValueKind.Null)
            return t.IsValueType ? throw loc.Fail($"null is not a {Describe(t)}") : default;

        if (t == typeof(string))
            return PlannedValue.Of(v.ValueKind == JsonValueKind.String ? Text(v) : throw Expected(loc, "a string", v));
        if (t == typeof(bool))
            return PlannedValue.Of(v.ValueKind switch { JsonValueKind.True => True, JsonValueKind.False => False, _ => throw Expected(loc, "true or false", v) });
        // Must come before IsNumber: an enum has the type code of its underlying integer, so
        // IsNumber would take it for a plain number.
        if (t.IsEnum) return PlannedValue.Of(ReadEnum(v, t, loc));
        if (IsNumber(t)) return PlannedValue.Of(ReadNumber(v, t, loc));
        if (t == typeof(Vector2)) { var a = ReadFloats(v, loc, 2, 2); return PlannedValue.Of(new Vector2(a[0], a[1])); }
        if (t == typeof(Vector3)) return PlannedValue.Of(ReadVector3(v, loc));
        if (t == typeof(Vector4)) { var a = ReadFloats(v, loc, 4, 4); return PlannedValue.Of(new Vector4(a[0], a[1], a[2], a[3])); }
        // Written as three angles, like a node's "rotation", and converted here, so the build gets
        // a finished quaternion.
        if (t == typeof(Quaternion)) return PlannedValue.Of(MathUtil.Euler(ReadVector3(v, loc)));
        if (t == typeof(Color)) return PlannedValue.Of(ReadColor(v, loc));

        if (t.IsArray)
        {
            var et = t.GetElementType()!;
            if (t.GetArrayRank() != 1) throw loc.Fail($"{Describe(t)} cannot be written in a template");
            // One item goes to the constructor that keeps it without an items array. An empty
            // array, or a value that is not an array, goes to Items, which returns no items for
            // the first and fails for the second.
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
            // Only the path is kept, since the object does not exist until the build. Slashes at
            // both ends are dropped: "@/Room/Lamp/" looks for "Room/Lamp". Text without "@" is a
            // template's resource path.
            if (s.StartsWith('@')) return PlannedValue.Of(new ObjectRefPlan(loc, s[1..].Trim('/'), t));
            return Resource(s, t, loc);
        }
        // A string also counts as a resource path for a type that is neither an Asset nor a
        // record, such as an interface that some asset implements. Records are kept out so that
        // they fail below with a message asking for an object.
        if (typeof(Asset).IsAssignableFrom(t) || (v.ValueKind == JsonValueKind.String && !IsRecord(t)))
        {
            if (v.ValueKind != JsonValueKind.String) throw Expected(loc, $"the resource path of a {t.Name}", v);
            var s = Text(v);
            // Applies when the field can hold a Mesh, so also for a base type of it. The mesh is
            // found now and kept as a constant, so it adds no dependency.
            if (t.IsAssignableFrom(typeof(Mesh)) && s.StartsWith("builtin:", StringComparison.Ordinal))
                return PlannedValue.Of(Mesh.FindBuiltin(s) ?? throw loc.Fail($"no built-in mesh \"{s}\" (there are {string.Join(", ", Enum.GetValues<PrimitiveKind>().Select(Mesh.BuiltinName))})"));
            // An empty path means no asset: the field is set to null and no dependency is added.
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
                // Extends the place for messages: in the item "stats[1]" the member "name" is
                // reported as "stats[1].name".
                var fl = loc.WithMember(p.Name);
                if (!fields.TryGetValue(p.Name, out var f))
                    throw fl.Fail($"unknown field (fields of {t.Name}: {string.Join(", ", fields.Keys.Order(StringComparer.Ordinal))})");
                // Convert and not Value, because RecordPlan holds its members as plans. Members
                // the JSON leaves out get no entry, so they keep what the new instance starts
                // with.
                list.Add((f, Convert(p.Value, f.FieldType, fl)));
            }
            return PlannedValue.Of(new RecordPlan(loc, t, [.. list]));
        }
        throw loc.Fail($"a field of type {Describe(t)} cannot be set from a template");
    }

    /// <summary>
    /// True for any struct that is not primitive, which includes Vector3, Color and decimal. Value
    /// must therefore test those types before it asks this.
    /// </summary>
    private static bool IsRecord(Type t) =>
        (t.IsValueType && !t.IsPrimitive && !t.IsEnum) ||
        (t.IsClass && t.IsDefined(typeof(SerializableAttribute), false) && !typeof(Delegate).IsAssignableFrom(t) && t != typeof(string));

    /// <summary>
    /// Notes what the path needs loaded and returns the path itself for the build to look up. For
    /// "atlas:UI/Icons#star" the dependency is "UI/Icons", but the value keeps the whole reference,
    /// as the build still needs the sprite's name.
    /// </summary>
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
        // The caller must have checked the "atlas:" prefix, as it is cut off by length alone. The
        // last '#' divides the rest: "A/B#c" has it at 3, giving "A/B" and "c". A '#' at either
        // end would leave the path or the sprite's name empty, so it is refused.
        var body = reference["atlas:".Length..];
        int hash = body.LastIndexOf('#');
        bool ok = hash > 0 && hash < body.Length - 1;
        atlas = ok ? body[..hash] : "";
        sprite = ok ? body[(hash + 1)..] : "";
        return ok;
    }

    private static void CheckResourcePath(string path, Loc loc)
    {
        // Run only for its check; the result is dropped. The exception knows nothing of the file,
        // so it is turned into an error that names the place.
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
            // The index goes into the place before the item is read, so an error deep inside still
            // names its item.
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
            // The arms of the switch below have no common type, so each number is boxed as its own
            // type. Without the decimal arm a float would be widened and boxed as a double, which
            // a float field does not accept.
            var d = v.GetDouble();
            if (code == TypeCode.Single && Math.Abs(d) > float.MaxValue) throw loc.Fail($"{v.GetRawText()} is too large for a float");
            return code switch { TypeCode.Single => (float)d, TypeCode.Double => d, _ => v.GetDecimal() };
        }
        // Read as decimal so that large 64-bit integers stay exact, which a double could not
        // promise. "3.0" and "1e3" pass as 3 and 1000, while 2.5 is refused, as is a number beyond
        // decimal's range.
        if (!decimal.TryParse(v.GetRawText(), NumberStyles.Float, CultureInfo.InvariantCulture, out var m) || m != decimal.Truncate(m))
            throw loc.Fail($"expected a whole number ({Describe(t)}), found {v.GetRawText()}");
        try
        {
            // Throws OverflowException when the whole number is out of the type's range, such as
            // 300 for a byte or -1 for a uint. "System." is needed because this class has a
            // Convert of its own.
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
            // Names are compared exactly, including case. The check comes before Enum.Parse
            // because that would also accept numbers such as "3". Several names, as in "A, B",
            // need a [Flags] enum.
            if (parts.Length > 0 && parts.All(p => names.Contains(p)) && (parts.Length == 1 || t.IsDefined(typeof(FlagsAttribute), false)))
                return Enum.Parse(t, s);
        }
        else if (v.ValueKind == JsonValueKind.Array && t.IsDefined(typeof(FlagsAttribute), false) &&
                 v.EnumerateArray().All(x => x.ValueKind == JsonValueKind.String && names.Contains(x.GetString())))
        {
            // ["A", "B"] is joined to "A, B", the form in which Enum.Parse combines flags.
            return Enum.Parse(t, string.Join(", ", v.EnumerateArray().Select(x => x.GetString())));
        }
        throw loc.Fail($"expected one of {string.Join(", ", names)} ({t.Name}), found {AssetJson.Describe(v)}");
    }

    internal static float ReadFloat(JsonElement v, Loc loc)
    {
        if (v.ValueKind != JsonValueKind.Number) throw Expected(loc, "a number", v);
        var d = v.GetDouble();
        // 1e39 fits a double but not a float, so it is refused here instead of turning into
        // infinity.
        return Math.Abs(d) <= float.MaxValue ? (float)d : throw loc.Fail($"{v.GetRawText()} is too large for a float");
    }

    internal static float[] ReadFloats(JsonElement v, Loc loc, int min, int max)
    {
        // The kind is tested first because GetArrayLength throws on anything but an array. The
        // message is worded for a range of at most two lengths, as in "3 or 4".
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
        // Items are read in place, without the array ReadFloats makes. A bad item is reported
        // under the whole field, not by its index.
        return new Vector3(ReadFloat(v[0], loc), ReadFloat(v[1], loc), ReadFloat(v[2], loc));
    }

    internal static Color ReadColor(JsonElement v, Loc loc)
    {
        if (v.ValueKind == JsonValueKind.String)
            return Color.TryParseHex(v.GetString(), out var c) ? c : throw loc.Fail($"\"{v.GetString()}\" is not a colour (\"#RRGGBB\" or \"#RRGGBBAA\")");
        if (v.ValueKind == JsonValueKind.Array)
        {
            var a = ReadFloats(v, loc, 3, 4);
            // Three numbers give an opaque colour: alpha is 1 when left out.
            return new Color(a[0], a[1], a[2], a.Length > 3 ? a[3] : 1f);
        }
        throw Expected(loc, "a colour (\"#RRGGBB(AA)\" or [r, g, b(, a)])", v);
    }

    private static AssetFormatException Expected(Loc loc, string what, JsonElement found) =>
        loc.Fail($"expected {what}, found {AssetJson.Describe(found)}");

    /// <summary>
    /// The type's name as messages show it, with C# keywords for common types: a list of float
    /// arrays reads "List&lt;float[]&gt;", the part after the backtick in the generic name being
    /// cut.
    /// </summary>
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
}
