using System.Diagnostics.CodeAnalysis;
namespace Morphrun.Engine.Assets;

/// <summary>What field values need while objects are built: the file's objects and resource loading.</summary>
internal sealed class BuildContext(TemplateDoc doc, List<string> templateStack)
{
    public TemplateDoc Doc { get; } = doc;
    public List<SceneObject> Roots { get; } = [];
    /// <summary>The templates being built, outermost first (a nested template that is already here refers to itself).</summary>
    public List<string> TemplateStack { get; } = templateStack;

    /// <summary>
    /// "@" paths: in a template, names below its root ("" is the root itself); in a scene file, the
    /// first name is a root object's.
    /// </summary>
    public SceneObject? FindObject(string path)
    {
        if (!Doc.IsScene)
            return path.Length == 0 ? Roots[0] : Roots[0].Transform.Find(path)?.SceneObject;
        int slash = path.IndexOf('/');
        var first = slash < 0 ? path : path[..slash];
        foreach (var r in Roots)
        {
            if (r.Name != first) continue;
            if (slash < 0) return r;
            var found = r.Transform.Find(path[(slash + 1)..]);
            if (found is not null) return found.SceneObject;
        }
        return null;
    }

    /// <summary>A field's resource; one file names the same few materials hundreds of times, so each is looked up once per build.</summary>
    public object LoadResource(string path, Type type, Loc loc)
    {
        if (resources.TryGetValue((path, type), out var known)) return known;
        var loaded = ResourceStore.LoadForField(path, type, loc, TemplateStack);
        resources[(path, type)] = loaded;
        return loaded;
    }

    private readonly Dictionary<(string path, Type type), object> resources = [];
}

/// <summary>Builds inert objects from a parsed file: objects first, then every field (so "@" references can point anywhere in the file).</summary>
internal static class TemplateBuilder
{
    public static List<SceneObject> Build(TemplateDoc doc, List<string> templateStack)
    {
        var ctx = new BuildContext(doc, templateStack);
        var binds = new List<Bound>(doc.ComponentCount);
        foreach (var n in doc.Roots) ctx.Roots.Add(BuildNode(n, null, ctx, binds));
        foreach (var (c, n, i) in binds) Bind(c, n.Loc, n.Components[i], ctx);
        return ctx.Roots;
    }

    private static SceneObject BuildNode(NodeDoc n, Transform? parent, BuildContext ctx, List<Bound> binds)
    {
        SceneObject o;
        bool nested = n.Template is not null;
        if (nested)
        {
            var template = ResourceStore.LoadTemplateForNesting(n.Template!, n.Loc.WithField("template"), ctx.TemplateStack);
            o = Cloner.CloneInert(template);
        }
        else
        {
            o = SceneObject.CreateInert(n.Name ?? "Object");
        }
        parent?.AddChildRaw(o.Transform);
        Apply(n, o, nested, binds);
        foreach (var (path, patch) in n.Overrides)
        {
            var target = o.Transform.Find(path)?.SceneObject
                ?? throw n.Loc.WithField("overrides").Fail($"\"{path}\" finds no object in template \"{n.Template}\"");
            Apply(patch, target, true, binds);
            foreach (var child in patch.Children) BuildNode(child, target.Transform, ctx, binds);
        }
        foreach (var child in n.Children) BuildNode(child, o.Transform, ctx, binds);
        return o;
    }

    /// <summary>Sets what the node gives. On objects from a nested template a component entry changes the first component of its type (or adds one).</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2072", Justification = Reflected.KeptWhole)]
    private static void Apply(NodeDoc n, SceneObject o, bool onExisting, List<Bound> binds)
    {
        if (n.Name is not null) o.Name = n.Name;
        if (n.Tag is not null) o.Tag = n.Tag;
        if (n.Layer is int layer) o.Layer = layer;
        if (n.Position is { } p) o.Transform.LocalPosition = p;
        if (n.Rotation is { } r) o.Transform.LocalRotation = r;
        if (n.Scale is { } s) o.Transform.LocalScale = s;
        if (n.Active is bool a) o.SetActive(a);
        for (int i = 0; i < n.Components.Length; i++)
        {
            ref readonly var cd = ref n.Components[i];
            Component? c = null;
            if (onExisting)
                foreach (var existing in o.Components)
                    if (existing.GetType() == cd.Type) { c = existing; break; }
            if (c is null)
            {
                c = (Component)Activator.CreateInstance(cd.Type)!;
                o.AddComponentRaw(c);
            }
            binds.Add(new Bound(c, n, i));
        }
    }

    /// <summary>A component made or found for the entry at <c>Index</c> of an object's components, whose fields are set once every object exists.</summary>
    private readonly record struct Bound(Component Component, NodeDoc Node, int Index);

    private static void Bind(Component c, Loc node, in ComponentDoc d, BuildContext ctx)
    {
        foreach (ref readonly var f in d.Fields)
        {
            var at = FieldValue.At(node, d.Type, f.Field);
            object? value;
            try { value = f.Value.Make(ctx, f.Field.FieldType, at); }
            catch (Exception e) when (e is AssetFormatException or TemplateNestingException) { throw; }
            catch (Exception e) { throw at.Fail(e.Message, e); }
            try { f.Field.SetValue(c, value); }
            catch (ArgumentException e) { throw at.Fail($"a {value?.GetType().Name ?? "null"} does not fit this field: {e.Message}", e); }
        }
        if (d.Enabled is bool enabled) c.Enabled = enabled;
    }
}
