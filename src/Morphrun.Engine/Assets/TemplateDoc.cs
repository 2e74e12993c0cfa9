using System.Diagnostics.CodeAnalysis;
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
    /// <summary>How many component entries the file has, so a build sizes its list of them once.</summary>
    public int ComponentCount { get; set; }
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

/// <summary>
/// A component entry: its type, its "enabled" if given, and the fields it sets. The entries of one
/// object share one array of field values, each entry a run of it.
/// </summary>
internal readonly struct ComponentDoc(Type type, bool? enabled, FieldValue[] values, int start, int count)
{
    private readonly FieldValue[] values = values;

    public Type Type { get; } = type;
    public bool? Enabled { get; } = enabled;
    public ReadOnlySpan<FieldValue> Fields => values.AsSpan(start, count);

    public ComponentDoc WithValues(FieldValue[] all) => new(Type, Enabled, all, start, count);
}

/// <summary>
/// A value as parsed: a constant that every build shares (numbers, vectors and strings are copied
/// or immutable), a resource path looked up at the build, or a plan that makes the value per build
/// (lists, records, "@" references). Most values of a file are the first two, so they get no plan
/// object of their own.
/// </summary>
internal readonly struct PlannedValue
{
    private PlannedValue(object? constant, string? resource, ValuePlan? plan)
    {
        Constant = constant;
        Resource = resource;
        Plan = plan;
    }

    public object? Constant { get; }
    public string? Resource { get; }
    public ValuePlan? Plan { get; }

    public static PlannedValue Of(object? constant) => new(constant, null, null);
    public static PlannedValue OfResource(string path) => new(null, path, null);
    public static PlannedValue Of(ValuePlan plan) => new(null, null, plan);

    /// <summary>The value for a field or an item of type <paramref name="target"/>; errors name <paramref name="loc"/>.</summary>
    public object? Make(BuildContext ctx, Type target, Loc loc) =>
        Plan is not null ? Plan.Make(ctx) : Resource is not null ? ctx.LoadResource(Resource, target, loc) : Constant;

    /// <summary>The same value as a plan of its own, for callers that keep plans.</summary>
    public ValuePlan ToPlan(Type target, Loc loc) =>
        Plan ?? (Resource is not null ? new ResourcePlan(loc, Resource, target) : new ConstantPlan(loc, Constant));
}

/// <summary>
/// A component field and its value. Its place for messages is not kept: it is the object's, the
/// component type's name and the field's name, put together again when a build needs it.
/// </summary>
internal readonly struct FieldValue(FieldInfo field, PlannedValue value)
{
    public FieldInfo Field { get; } = field;
    public PlannedValue Value { get; } = value;

    /// <summary>Where the value was given: "Object/Path: Type.field".</summary>
    public static Loc At(Loc node, Type component, FieldInfo field) => node.WithField(component.Name).WithMember(field.Name);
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

internal sealed class ArrayPlan : ValuePlan
{
    // Nearly every drawn object has an array of materials, so arrays are made and filled by code
    // typed for their element (made once per element type) rather than through reflection.
    private delegate Array Filler(ArrayPlan plan, BuildContext ctx);

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, Filler> Fillers = new();

    private readonly Type element;
    private readonly Filler fill;
    // Most arrays of a template hold one item (an object's one material), kept here without an array of its own.
    private readonly PlannedValue single;
    private readonly PlannedValue[]? items;

    public ArrayPlan(Loc loc, Type element, PlannedValue[] items) : this(loc, element, default, items) { }

    public ArrayPlan(Loc loc, Type element, PlannedValue single) : this(loc, element, single, null) { }

    private ArrayPlan(Loc loc, Type element, PlannedValue single, PlannedValue[]? items) : base(loc)
    {
        this.element = element;
        this.single = single;
        this.items = items;
        fill = Fillers.GetOrAdd(element, static t => t.IsValueType
            ? static (plan, ctx) => plan.Fill(Array.CreateInstance(plan.element, plan.Count), ctx)
            : typeof(ArrayPlan).GetMethod(nameof(FillReferences), BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(t).CreateDelegate<Filler>());
    }

    private int Count => items?.Length ?? 1;

    private object? MakeItem(int i, BuildContext ctx) => (items is null ? single : items[i]).Make(ctx, element, Loc.WithIndex(i));

    public override object? Make(BuildContext ctx) => fill(this, ctx);

#pragma warning disable CA1859 // bound to Filler, so it returns Array
    private static Array FillReferences<T>(ArrayPlan plan, BuildContext ctx) where T : class
    {
        var a = new T[plan.Count];
        for (int i = 0; i < a.Length; i++) a[i] = (T)plan.MakeItem(i, ctx)!;
        return a;
    }
#pragma warning restore CA1859

    private Array Fill(Array a, BuildContext ctx)
    {
        for (int i = 0; i < a.Length; i++) a.SetValue(MakeItem(i, ctx), i);
        return a;
    }
}

internal sealed class ListPlan(Loc loc, Type listType, PlannedValue[] items) : ValuePlan(loc)
{
    private readonly Type element = listType.GetGenericArguments()[0];

    public override object? Make(BuildContext ctx)
    {
        var list = ValueLists.Make(listType, items.Length);
        for (int i = 0; i < items.Length; i++) list.Add(items[i].Make(ctx, element, Loc.WithIndex(i)));
        return list;
    }
}

[UnconditionalSuppressMessage("Trimming", "IL2077", Justification = Reflected.KeptWhole)]
[UnconditionalSuppressMessage("Trimming", "IL2080", Justification = Reflected.KeptWhole)]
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
