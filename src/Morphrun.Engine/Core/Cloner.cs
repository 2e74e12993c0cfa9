using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Morphrun.Engine;

/// <summary>
/// Deep-copies a hierarchy with its components' editor-set fields (public fields and fields marked
/// <see cref="SerializedAttribute"/>). References into the copied hierarchy are remapped to their
/// counterparts; references to assets and outside objects are shared. Nested records (classes
/// marked [Serializable]), lists and arrays are copied.
/// </summary>
public static class Cloner
{
    private static readonly ConcurrentDictionary<Type, TypeCopier> Copiers = new();

    /// <summary>An inert copy of <paramref name="original"/> and its descendants.</summary>
    public static SceneObject CloneInert(SceneObject original) => CloneInert(original, Shared);

    private static TypeCopier Shared(Type t) => Copiers.GetOrAdd(t, static t => new TypeCopier(t));

    /// <summary>As <see cref="CloneInert(SceneObject)"/>, with copiers that are all compiled, or all reflecting (tests compare the two).</summary>
    internal static SceneObject CloneInert(SceneObject original, bool compiled)
    {
        var own = new Dictionary<Type, TypeCopier>();
        return CloneInert(original, t =>
        {
            if (!own.TryGetValue(t, out var c)) own[t] = c = compiled ? new TypeCopier(t, compile: false).Compiled(t) : new TypeCopier(t, compile: false);
            return c;
        });
    }

    private static SceneObject CloneInert(SceneObject original, Func<Type, TypeCopier> copiers)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component from, Component to)>();
        var copy = CopyTree(original, map, pairs, copiers);
        var ctx = new CloneContext(map);
        foreach (var (from, to) in pairs) copiers(from.GetType()).Copy(from, to, ctx);
        return copy;
    }

    private static SceneObject CopyTree(SceneObject src, Dictionary<object, object> map, List<(Component, Component)> pairs, Func<Type, TypeCopier> copiers)
    {
        var dst = SceneObject.CreateInert(src.Name);
        dst.Tag = src.Tag;
        dst.Layer = src.Layer;
        if (!src.ActiveSelf) dst.SetActive(false);
        dst.Transform.CopyLocal(src.Transform);
        map[src] = dst;
        map[src.Transform] = dst.Transform;
        foreach (var c in src.components)
        {
            if (c is Transform || c.IsDestroyed) continue;
            var made = copiers(c.GetType()).Create();
            made.Enabled = c.Enabled;
            dst.AddComponentRaw(made);
            map[c] = made;
            pairs.Add((c, made));
        }
        foreach (var child in src.Transform.children)
        {
            if (child.SceneObject.IsDestroyed) continue;
            var childCopy = CopyTree(child.SceneObject, map, pairs, copiers);
            dst.Transform.AddChildRaw(childCopy.Transform);
        }
        return dst;
    }

    /// <summary>The fields that templates set and cloning copies, base types first.</summary>
    public static IReadOnlyList<FieldInfo> EditorFields(Type t) => Shared(t).Fields;

    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = Reflected.KeptWhole)]
    internal static List<FieldInfo> CollectFields(Type t, Type stopAt)
    {
        var chain = new List<Type>();
        for (var x = t; x is not null && x != stopAt && x != typeof(object); x = x.BaseType) chain.Add(x);
        chain.Reverse();
        var fields = new List<FieldInfo>();
        foreach (var x in chain)
        {
            // Reflection on a derived type does not return the private fields of its bases, so
            // each level is asked for its own fields only, which also avoids listing an inherited
            // field twice.
            foreach (var f in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly || f.IsDefined(typeof(NonSerializedAttribute)) || f.IsDefined(typeof(CompilerGeneratedAttribute))) continue;
                if (!f.IsPublic && !f.IsDefined(typeof(SerializedAttribute))) continue;
                // Delegate fields are left out even when public, so the clone keeps what its
                // constructor put there and does not call handlers registered on the original.
                if (typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                fields.Add(f);
            }
        }
        return fields;
    }

    internal sealed class CloneContext(Dictionary<object, object> map)
    {
        /// <summary>
        /// The map is asked first, so scene objects, components and records already copied resolve
        /// to their counterpart. Otherwise the runtime type of the value, not the declared type of
        /// the field, picks the copier.
        /// </summary>
        public object? Remap(object? value)
        {
            if (value is null) return null;
            if (map.TryGetValue(value, out var mapped)) return mapped;
            var copy = Remappers.GetOrAdd(value.GetType(), MakeRemapper);
            return copy is null ? value : copy(value, this);
        }

        /// <summary>Records a copied record, so that every reference to the original gets this one copy.</summary>
        public void Register(object original, object copy) => map[original] = copy;
    }

    // How values of each type are copied: null means shared (strings, scene objects and components
    // outside the hierarchy, assets, anything that is not a list, array or [Serializable] record).
    private static readonly ConcurrentDictionary<Type, Func<object, CloneContext, object>?> Remappers = new();

    private static Func<object, CloneContext, object>? MakeRemapper(Type type)
    {
        if (type == typeof(string) || typeof(SceneObject).IsAssignableFrom(type) || typeof(Component).IsAssignableFrom(type) ||
            typeof(Asset).IsAssignableFrom(type) || typeof(Delegate).IsAssignableFrom(type))
            return null;
        if (type.IsArray)
        {
            if (type.GetArrayRank() != 1) return static (v, _) => ((Array)v).Clone();
            var et = type.GetElementType()!;
            if (et.IsValueType || et == typeof(string)) return static (v, _) => ((Array)v).Clone();
            return Generic(nameof(CopyArray), et);
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var et = type.GetGenericArguments()[0];
            if (et.IsValueType && !RuntimeFeature.IsDynamicCodeSupported) return static (v, _) => CopyBoxedList(v);
            return Generic(et.IsValueType || et == typeof(string) ? nameof(CopyPlainList) : nameof(CopyList), et);
        }
        if (type.IsClass && type.IsDefined(typeof(SerializableAttribute), false)) return MakeRecordCopier(type);
        return null;
    }

    [UnconditionalSuppressMessage("Trimming", "IL2060", Justification = Reflected.KeptWhole)]
    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = Reflected.KeptWhole)]
    private static Func<object, CloneContext, object> Generic(string method, Type element) =>
        typeof(Cloner).GetMethod(method, BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(element)
            .CreateDelegate<Func<object, CloneContext, object>>();

#pragma warning disable CA1859 // these are bound to Func<object, CloneContext, object>, so they return object
    private static object CopyArray<T>(object value, CloneContext ctx)
    {
        var a = (T[])value;
        var copy = new T[a.Length];
        // Null elements stay null. The array itself is not registered in the map, so two fields
        // holding the same array get a copy each, while a record inside both is still copied once.
        for (int i = 0; i < a.Length; i++) copy[i] = (T)ctx.Remap(a[i])!;
        return copy;
    }

    // Compiled ahead of time there is no code for a new instantiation over a value type: items go boxed.
    private static object CopyBoxedList(object value)
    {
        var list = (System.Collections.IList)value;
        var copy = ValueLists.Make(value.GetType(), list.Count);
        foreach (var item in list) copy.Add(item);
        return copy;
    }

    private static object CopyPlainList<T>(object value, CloneContext ctx) => new List<T>((List<T>)value);

    private static object CopyList<T>(object value, CloneContext ctx)
    {
        var list = (List<T>)value;
        var copy = new List<T>(list.Count);
        foreach (var item in list) copy.Add((T)ctx.Remap(item)!);
        return copy;
    }
#pragma warning restore CA1859

    /// <summary>A compiled copier for a [Serializable] record: every field but [NonSerialized] ones, references remapped.</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2111", Justification = Reflected.KeptWhole)]
    private static Func<object, CloneContext, object> MakeRecordCopier(Type type)
    {
        var fields = RecordFields(type);
        var src = Expression.Parameter(typeof(object), "src");
        var ctx = Expression.Parameter(typeof(CloneContext), "ctx");
        var s = Expression.Variable(type, "s");
        var d = Expression.Variable(type, "d");
        var remap = typeof(CloneContext).GetMethod(nameof(CloneContext.Remap))!;
        // The record is made without running any constructor, so it needs no parameterless one,
        // and its [NonSerialized] fields start at zero or null rather than at their initializers.
        // It is registered before any field is copied: when A refers to B and B back to A, the
        // inner Remap finds the unfinished copy of A instead of recursing forever.
        var body = new List<Expression>
        {
            Expression.Assign(s, Expression.Convert(src, type)),
            Expression.Assign(d, Expression.Convert(Expression.Call(typeof(RuntimeHelpers).GetMethod(nameof(RuntimeHelpers.GetUninitializedObject))!,
                Expression.Constant(type)), type)),
            Expression.Call(ctx, typeof(CloneContext).GetMethod(nameof(CloneContext.Register))!, src, Expression.Convert(d, typeof(object))),
        };
        var readOnly = new List<FieldInfo>();
        foreach (var f in fields)
        {
            if (f.IsInitOnly) { readOnly.Add(f); continue; }
            Expression value = Expression.Field(s, f);
            // Value types and strings are assigned directly, which saves boxing and a lookup; a
            // reference held inside a struct is therefore shared, not remapped.
            if (!f.FieldType.IsValueType && f.FieldType != typeof(string))
                value = Expression.Convert(Expression.Call(ctx, remap, Expression.Convert(value, typeof(object))), f.FieldType);
            body.Add(Expression.Assign(Expression.Field(d, f), value));
        }
        // The last expression of the block is its result, so this has to stay after the
        // assignments.
        body.Add(Expression.Convert(d, typeof(object)));
        var compiled = Expression.Lambda<Func<object, CloneContext, object>>(Expression.Block([s, d], body), src, ctx).Compile();
        if (readOnly.Count == 0) return compiled;
        // Read-only fields cannot be assigned by compiled code; reflection can.
        return (v, c) =>
        {
            var copy = compiled(v, c);
            // Runs after the compiled part, with the copy already registered, so a read-only field
            // that leads back to this record also resolves to the copy.
            foreach (var f in readOnly) f.SetValue(copy, f.FieldType.IsValueType ? f.GetValue(v) : c.Remap(f.GetValue(v)));
            return copy;
        };
    }

    private static readonly ConcurrentDictionary<Type, FieldInfo[]> RecordFieldCache = new();

    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = Reflected.KeptWhole)]
    private static FieldInfo[] RecordFields(Type t) => RecordFieldCache.GetOrAdd(t, static t =>
    {
        var list = new List<FieldInfo>();
        for (var x = t; x is not null && x != typeof(object); x = x.BaseType)
            list.AddRange(x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                .Where(f => !f.IsDefined(typeof(NonSerializedAttribute))));
        return [.. list];
    });

    /// <summary>
    /// The constructor and field copier for one component type. Compiling them takes about a
    /// millisecond a type, and some tens for the first, which sets up the compiler: tens of types
    /// are met while the first scene is read, before the first frame. So they are compiled on a
    /// worker, and until they are ready a copy is made through reflection, field by field the same.
    /// </summary>
    private sealed class TypeCopier
    {
        private readonly ConstructorInfo constructor;
        private Func<Component>? create;
        private Action<Component, Component, CloneContext>? copy;
        public readonly List<FieldInfo> Fields;

        /// <param name="compile">False for a copier that always copies through reflection (tests compare the two ways).</param>
        [UnconditionalSuppressMessage("Trimming", "IL2067", Justification = Reflected.KeptWhole)]
        [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = Reflected.KeptWhole)]
        public TypeCopier(Type t, bool compile = true)
        {
            constructor = t.GetConstructor(Type.EmptyTypes)
                ?? throw new InvalidOperationException($"Component type {t.Name} needs a parameterless constructor");
            Fields = CollectFields(t, typeof(Component));
            if (!compile) return;
            Task.Run(() =>
            {
                try { Compile(t); }
                catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException)
                {
                    // Copied through reflection for good: the same copies, only slower.
                    Log.Warning($"Cloning: the copier of {t.Name} could not be compiled ({e.Message}); its copies go through reflection");
                }
            });
        }

        /// <summary>Compiles on the calling thread (tests), if that has not happened yet.</summary>
        internal TypeCopier Compiled(Type t)
        {
            if (Volatile.Read(ref copy) is null) Compile(t);
            return this;
        }

        [UnconditionalSuppressMessage("Trimming", "IL2067", Justification = Reflected.KeptWhole)]
        [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = Reflected.KeptWhole)]
        private void Compile(Type t)
        {
            var made = Expression.Lambda<Func<Component>>(Expression.New(t)).Compile();
            var src = Expression.Parameter(typeof(Component), "src");
            var dst = Expression.Parameter(typeof(Component), "dst");
            var ctx = Expression.Parameter(typeof(CloneContext), "ctx");
            var s = Expression.Variable(t, "s");
            var d = Expression.Variable(t, "d");
            var body = new List<Expression>
            {
                Expression.Assign(s, Expression.Convert(src, t)),
                Expression.Assign(d, Expression.Convert(dst, t)),
            };
            var remap = typeof(CloneContext).GetMethod(nameof(CloneContext.Remap))!;
            foreach (var f in Fields)
            {
                Expression value = Expression.Field(s, f);
                if (Remapped(f)) value = Expression.Convert(Expression.Call(ctx, remap, Expression.Convert(value, typeof(object))), f.FieldType);
                body.Add(Expression.Assign(Expression.Field(d, f), value));
            }
            var copier = Expression.Lambda<Action<Component, Component, CloneContext>>(
                Expression.Block([s, d], body), src, dst, ctx).Compile();
            Volatile.Write(ref create, made);
            Volatile.Write(ref copy, copier);
        }

        /// <summary>Value types and strings are copied as they are; every other field's value goes through the remapping.</summary>
        private static bool Remapped(FieldInfo f) => !f.FieldType.IsValueType && f.FieldType != typeof(string);

        public Component Create()
        {
            if (Volatile.Read(ref create) is { } made) return made();
            try { return (Component)constructor.Invoke(null); }
            catch (TargetInvocationException e) when (e.InnerException is { } inner)
            {
                System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(inner).Throw();
                throw;
            }
        }

        public void Copy(Component from, Component to, CloneContext ctx)
        {
            if (Volatile.Read(ref copy) is { } copier)
            {
                copier(from, to, ctx);
                return;
            }
            foreach (var f in Fields)
            {
                var value = f.GetValue(from);
                f.SetValue(to, Remapped(f) ? ctx.Remap(value) : value);
            }
        }
    }
}

/// <summary>
/// A loaded asset (material, mesh, sprite, clip ...): shared by reference between clones.
/// </summary>
public abstract class Asset
{
    /// <summary>The resource path it was loaded from, or a made-up name for assets made at run time.</summary>
    public string Name { get; set; } = "";
}
