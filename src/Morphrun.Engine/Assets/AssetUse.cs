using System.Collections;
using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Morphrun.Engine.Assets;

/// <summary>
/// Finds what the live scene still uses: every asset and template reachable from the fields of
/// the components of a world's objects, through the assets and templates they name in turn
/// (a material's textures, a sprite's texture, a template's own components). Run by
/// <see cref="ResourceStore.UnloadUnused"/> on the main thread, between frames.
/// </summary>
internal sealed class AssetUse
{
    // Per type, the instance fields that can lead to an asset (numbers, vectors, strings and the
    // like are left out once, here, rather than read for every object).
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldsByType = new();

    private readonly HashSet<object> seen = new(ReferenceEqualityComparer.Instance);
    private readonly Stack<object> pending = new();

    /// <summary>Assets found in use.</summary>
    public HashSet<Asset> Assets { get; } = new(ReferenceEqualityComparer.Instance);

    /// <summary>Template roots (inert objects) found in use.</summary>
    public HashSet<SceneObject> Templates { get; } = new(ReferenceEqualityComparer.Instance);

    /// <summary>Marks everything the objects of <paramref name="world"/> use, active or not.</summary>
    public void MarkWorld(World world)
    {
        foreach (var root in world.Roots)
            if (seen.Add(root)) ScanHierarchy(root);
        while (pending.Count > 0)
        {
            switch (pending.Pop())
            {
                case SceneObject template:
                    Templates.Add(template);
                    ScanHierarchy(template);
                    break;
                case Asset a:
                    Assets.Add(a);
                    ScanFields(a);
                    break;
                case var other:
                    ScanFields(other);
                    break;
            }
        }
    }

    private void ScanHierarchy(SceneObject obj)
    {
        foreach (var c in obj.Components)
            if (c is not Transform) ScanFields(c);
        var t = obj.Transform;
        for (int i = 0; i < t.ChildCount; i++) ScanHierarchy(t.GetChild(i).SceneObject);
    }

    private void Push(object value)
    {
        switch (value)
        {
            case Component c:
                Push(c.SceneObject);
                return;
            case SceneObject obj:
                // Live objects are all walked from the roots. A field that names a template holds
                // its root, or a component or part of it: the whole template is in use.
                if (obj.IsInScene || obj.IsDestroyed) return;
                var top = obj.Transform.Root.SceneObject;
                if (seen.Add(top)) pending.Push(top);
                return;
        }
        if (Worth(value.GetType()) && seen.Add(value)) pending.Push(value);
    }

    private void ScanFields(object o)
    {
        switch (o)
        {
            case string:
                return;
            case IDictionary map:
                foreach (DictionaryEntry e in map) { PushValue(e.Key); PushValue(e.Value); }
                return;
            case IEnumerable items when o is Array || IsSystemCollection(o.GetType()):
                foreach (var item in items) PushValue(item);
                return;
        }
        foreach (var f in FieldsOf(o.GetType())) PushValue(f.GetValue(o));
    }

    // Boxed structs (a material's texture slots) are walked in place: they cannot loop back.
    private void PushValue(object? value)
    {
        if (value is null) return;
        if (value.GetType().IsValueType)
        {
            if (Worth(value.GetType())) ScanFields(value);
            return;
        }
        Push(value);
    }

    private static bool IsSystemCollection(Type t) => t.Namespace?.StartsWith("System.Collections", StringComparison.Ordinal) == true;

    /// <summary>
    /// Types whose insides can lead to an asset: assets, objects, components, the engine's and the
    /// game's own types with such a field, and the collections and tuples that hold them. Numeric
    /// values (vectors, colours), the world, its systems, delegates and outside libraries' objects
    /// (physics bodies, tasks) lead nowhere a template or a field names, and are never read.
    /// </summary>
    private static bool Worth(Type t)
    {
        if (Leads.TryGetValue(t, out bool known)) return known;
        bool worth = Decide(t);
        Leads[t] = worth;
        return worth;
    }

    private static readonly ConcurrentDictionary<Type, bool> Leads = new();

    private static bool Decide(Type t)
    {
        if (t.IsPrimitive || t.IsEnum || t.IsPointer || t == typeof(string) || t == typeof(decimal)) return false;
        if (typeof(Delegate).IsAssignableFrom(t) || typeof(World).IsAssignableFrom(t) || typeof(EngineSystem).IsAssignableFrom(t)
            || typeof(MemberInfo).IsAssignableFrom(t)) return false;
        if (typeof(Asset).IsAssignableFrom(t) || typeof(SceneObject).IsAssignableFrom(t) || typeof(Component).IsAssignableFrom(t)) return true;
        if (t == typeof(object) || t.IsInterface) return true; // could hold anything
        if (t.IsArray) return Worth(t.GetElementType()!);
        bool holder = IsSystemCollection(t) || t.Namespace == "System" && t.IsGenericType
            && (t.Name.StartsWith("ValueTuple", StringComparison.Ordinal) || t.Name.StartsWith("KeyValuePair", StringComparison.Ordinal) || t.Name.StartsWith("Nullable", StringComparison.Ordinal));
        if (holder) return !t.IsGenericType || t.GetGenericArguments().Any(Worth);
        if (t.Assembly.GetName().Name?.StartsWith("Morphrun", StringComparison.Ordinal) != true) return false;
        // Our own type: worth reading when one of its fields is. It counts as worth it while that is
        // being decided, so that a type naming itself (a linked node) is read.
        Leads[t] = true;
        return FieldsOf(t).Length > 0;
    }

    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = Reflected.KeptWhole)]
    private static FieldInfo[] FieldsOf(Type type) => FieldsByType.GetOrAdd(type, static t =>
    {
        var found = new List<FieldInfo>();
        for (var k = t; k is not null && k != typeof(object); k = k.BaseType)
            foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (Worth(f.FieldType)) found.Add(f);
            }
        return [.. found];
    });
}
