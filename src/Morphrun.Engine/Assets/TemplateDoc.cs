using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Morphrun.Engine.Assets;

/// <summary>
/// Where a value came from, for error messages: the object path and the field. A member below the
/// field ("MeshDrawer" + "materials") and an item's index ("[2]") are kept apart and joined only
/// when a message needs the field's text, since nearly every value of a file parses without one.
/// </summary>
internal readonly struct Loc
{
    private readonly string? head;
    private readonly string? member;
    private readonly int index;

    public Loc(string file, string? objectPath, string? field) : this(file, objectPath, field, null, -1) { }

    private Loc(string file, string? objectPath, string? head, string? member, int index)
    {
        File = file;
        ObjectPath = objectPath;
        this.head = head;
        this.member = member;
        this.index = index;
    }

    public string File { get; }
    public string? ObjectPath { get; }

    /// <summary>The field as messages show it: "scale", "MeshDrawer.materials[0]", "TplLinker.stats[1].name".</summary>
    public string? Field => (member, index) switch
    {
        (null, < 0) => head,
        (null, _) => $"{head}[{index}]",
        (_, < 0) => head is null ? member : $"{head}.{member}",
        _ => head is null ? $"{member}[{index}]" : $"{head}.{member}[{index}]",
    };

    public AssetFormatException Fail(string problem, Exception? inner = null) => new(File, ObjectPath, Field, problem, inner);

    public Loc WithField(string field) => new(File, ObjectPath, field, null, -1);

    /// <summary>A member of this field's value: "field.name".</summary>
    public Loc WithMember(string name) => member is null && index < 0 ? new(File, ObjectPath, head, name, -1) : new(File, ObjectPath, Field, name, -1);

    /// <summary>An item of this field's array: "field[i]".</summary>
    public Loc WithIndex(int i) => index < 0 ? new(File, ObjectPath, head, member, i) : new(File, ObjectPath, Field, null, i);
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
    public ComponentDoc[] Components = [];
    public NodeDoc[] Children = [];
    /// <summary>Changes to objects inside a nested template, by path below its root.</summary>
    public (string path, NodeDoc patch)[] Overrides = [];
}

internal sealed class ComponentDoc
{
    public required Type Type { get; init; }
    public required Loc Loc { get; init; }
    public bool? Enabled;
    public FieldValue[] Fields = [];
}

/// <summary>
/// A field's value: a constant that every build shares (numbers, vectors and strings are copied or
/// immutable), or a plan that makes it per build. Most values of a file are constants, so they get
/// no plan of their own.
/// </summary>
internal readonly struct FieldValue(FieldInfo field, Loc loc, ValuePlan? plan, object? constant)
{
    public FieldInfo Field { get; } = field;
    public Loc Loc { get; } = loc;
    public ValuePlan? Plan { get; } = plan;
    public object? Constant { get; } = constant;

    public object? Make(BuildContext ctx) => Plan is null ? Constant : Plan.Make(ctx);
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
