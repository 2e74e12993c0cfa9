using System.Collections;
using System.Collections.Concurrent;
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
    // Per type, the instance fields that can hold a reference (value fields of plain numbers,
    // strings and enums are skipped once, here, rather than read for every object).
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
    /// Types whose insides can lead to an asset: the engine's and the game's own types, and the
    /// collections and tuples that hold them. The world, its systems, delegates and outside
    /// libraries' objects (physics bodies, tasks) lead nowhere a template or a field names.
    /// </summary>
    private static bool Worth(Type t)
    {
        if (t.IsPrimitive || t.IsEnum || t.IsPointer || t == typeof(string) || t == typeof(decimal)) return false;
        if (typeof(Delegate).IsAssignableFrom(t) || typeof(World).IsAssignableFrom(t) || typeof(EngineSystem).IsAssignableFrom(t)) return false;
        if (t.IsArray) return Worth(t.GetElementType()!) || t.GetElementType() == typeof(object);
        if (IsSystemCollection(t)) return true;
        if (t.IsGenericType && t.Namespace == "System" && t.Name.StartsWith("ValueTuple", StringComparison.Ordinal)) return true;
        return t.Assembly.GetName().Name?.StartsWith("Morphrun", StringComparison.Ordinal) == true;
    }

    private static FieldInfo[] FieldsOf(Type type) => FieldsByType.GetOrAdd(type, static t =>
    {
        var found = new List<FieldInfo>();
        for (var k = t; k is not null && k != typeof(object); k = k.BaseType)
            foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                var ft = f.FieldType;
                if (ft.IsPrimitive || ft.IsEnum || ft.IsPointer || ft == typeof(string) || typeof(Delegate).IsAssignableFrom(ft)) continue;
                if (ft.IsValueType && !Worth(ft) && !ft.IsGenericType) continue; // numeric structs: vectors, colours, rectangles
                found.Add(f);
            }
        return [.. found];
    });
}
