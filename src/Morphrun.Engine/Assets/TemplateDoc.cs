using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Morphrun.Engine.Assets;

/// <summary>Where a value came from, for error messages: the object path and the field.</summary>
internal readonly record struct Loc(string File, string? ObjectPath, string? Field)
{
    public AssetFormatException Fail(string problem, Exception? inner = null) => new(File, ObjectPath, Field, problem, inner);
    public Loc WithField(string field) => this with { Field = field };
}

/// <summary>
/// A parsed template or scene file: the objects as described, with component types found and
/// every value converted to its field's type. Building objects from it needs the main thread;
/// parsing does not.
/// </summary>
internal sealed class TemplateDoc
{
    public required string File { get; init; }
    /// <summary>Scene files have several roots, and "@" paths start with a root's name.</summary>
    public required bool IsScene { get; init; }
    public List<NodeDoc> Roots { get; } = [];
    /// <summary>Resource paths this file needs: nested templates and assets its fields name.</summary>
    public HashSet<string> Dependencies { get; } = new(StringComparer.Ordinal);
    /// <summary>Top-level settings blocks of a scene file.</summary>
    public List<(string key, System.Text.Json.JsonElement value)> Sections { get; } = [];
}

internal sealed class NodeDoc
{
    public required Loc Loc { get; init; }
    public string? Template;
    public string? Name;
    public string? Tag;
    public int? Layer;
    public bool? Active;
    public Vector3? Position;
    public Quaternion? Rotation;
    public Vector3? Scale;
    public readonly List<ComponentDoc> Components = [];
    public readonly List<NodeDoc> Children = [];
    /// <summary>Changes to objects inside a nested template, by path below its root.</summary>
    public readonly List<(string path, NodeDoc patch)> Overrides = [];
}

internal sealed class ComponentDoc
{
    public required Type Type { get; init; }
    public required Loc Loc { get; init; }
    public bool? Enabled;
    public readonly List<(FieldInfo field, ValuePlan value)> Fields = [];
}

/// <summary>Makes a field's value when the objects are built (fresh lists and records every time).</summary>
internal abstract class ValuePlan(Loc loc)
{
    public Loc Loc { get; } = loc;
    public abstract object? Make(BuildContext ctx);
}

internal sealed class ConstantPlan(Loc loc, object? value) : ValuePlan(loc)
{
    public override object? Make(BuildContext ctx) => value;
}

internal sealed class ArrayPlan(Loc loc, Type element, ValuePlan[] items) : ValuePlan(loc)
{
    public override object? Make(BuildContext ctx)
    {
        var a = Array.CreateInstance(element, items.Length);
        for (int i = 0; i < items.Length; i++) a.SetValue(items[i].Make(ctx), i);
        return a;
    }
}

internal sealed class ListPlan(Loc loc, Type listType, ValuePlan[] items) : ValuePlan(loc)
{
    public override object? Make(BuildContext ctx)
    {
        var list = (System.Collections.IList)Activator.CreateInstance(listType, items.Length)!;
        foreach (var item in items) list.Add(item.Make(ctx));
        return list;
    }
}

internal sealed class RecordPlan(Loc loc, Type type, (FieldInfo field, ValuePlan value)[] fields) : ValuePlan(loc)
{
    public override object? Make(BuildContext ctx)
    {
        var made = type.IsValueType || type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is not null
            ? Activator.CreateInstance(type, nonPublic: true)!
            : RuntimeHelpers.GetUninitializedObject(type);
        foreach (var (f, v) in fields) f.SetValue(made, v.Make(ctx));
        return made;
    }
}

/// <summary>"@Path/To/Child": an object of the same file, its transform or one of its components.</summary>
internal sealed class ObjectRefPlan(Loc loc, string path, Type target) : ValuePlan(loc)
{
    public override object? Make(BuildContext ctx)
    {
        var o = ctx.FindObject(path) ?? throw Loc.Fail($"reference \"@{path}\" finds no object in this file");
        if (target == typeof(SceneObject)) return o;
        if (target == typeof(Transform)) return o.Transform;
        return o.GetComponent(target) ?? throw Loc.Fail($"reference \"@{path}\" finds {o.Name}, which has no {target.Name}");
    }
}

/// <summary>A resource path: an asset, or a template (its root, transform or a component of the root).</summary>
internal sealed class ResourcePlan(Loc loc, string path, Type target) : ValuePlan(loc)
{
    public override object? Make(BuildContext ctx) => ctx.LoadResource(path, target, Loc);
}
