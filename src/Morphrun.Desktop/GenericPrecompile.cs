using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Morphrun.Desktop;

/// <summary>
/// Compiles, on up to four worker threads, the methods of the library collections the game keeps over
/// its own value types (a list of contact events, a map from names to poses ...). The
/// ahead-of-time images cannot hold that code, since the collection lives in another assembly,
/// so each such method is otherwise compiled on the main thread at its first call: a hundred and
/// more of them in the few frames a level wakes up, starts and is first drawn in. The types are
/// found from the fields of the game's assemblies, together with what their methods return (a
/// list's enumerator, a map's key-value pair). It runs nothing and changes nothing a game sees.
/// </summary>
[UnconditionalSuppressMessage("Trimming", "IL2026", Justification = Morphrun.Engine.Reflected.JitOnly)]
[UnconditionalSuppressMessage("Trimming", "IL2055", Justification = Morphrun.Engine.Reflected.JitOnly)]
[UnconditionalSuppressMessage("Trimming", "IL2060", Justification = Morphrun.Engine.Reflected.JitOnly)]
[UnconditionalSuppressMessage("Trimming", "IL2070", Justification = Morphrun.Engine.Reflected.JitOnly)]
[UnconditionalSuppressMessage("Trimming", "IL2075", Justification = Morphrun.Engine.Reflected.JitOnly)]
[UnconditionalSuppressMessage("AOT", "IL3050", Justification = Morphrun.Engine.Reflected.JitOnly)]
internal static class GenericPrecompile
{
    private const BindingFlags Declared = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public
        | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    private const int Workers = 4;

    /// <summary>Compiles what the types of <paramref name="assemblies"/> need; returns how many methods were prepared.</summary>
    public static int Run(IEnumerable<Assembly> assemblies) => Run(assemblies.SelectMany(TypesOf));

    /// <summary>Compiles what the fields of the <paramref name="declaring"/> types need; returns how many methods were prepared.</summary>
    public static int Run(IEnumerable<Type> declaring)
    {
        var seen = new HashSet<Type>();
        var elements = new HashSet<Type>();
        var pending = new Queue<Type>();
        foreach (var type in declaring)
            foreach (var field in type.GetFields(Declared))
            {
                Offer(field.FieldType, seen, pending);
                if (field.FieldType is { IsArray: true } array && array.GetElementType() is { IsValueType: true } element
                    && element.Assembly == type.Assembly && elements.Add(element))
                    foreach (var view in ViewsOf(element)) Offer(view, seen, pending);
            }
        // The found types are compiled side by side: the work is over before the level needs it.
        var types = new List<Type>();
        while (pending.TryDequeue(out var type))
        {
            types.Add(type);
            foreach (var method in type.GetMethods(Declared)) Offer(method.ReturnType, seen, pending);
        }
        int prepared = 0;
        Parallel.ForEach(types, new ParallelOptions { MaxDegreeOfParallelism = Workers }, type =>
        {
            var instantiation = type.GenericTypeArguments.Select(a => a.TypeHandle).ToArray();
            int count = 0;
            foreach (var method in type.GetMethods(Declared).Cast<MethodBase>().Concat(type.GetConstructors(Declared)))
            {
                // An interface's members reached only through the interface are seldom called by the game.
                if (method.IsAbstract || method.ContainsGenericParameters || method.Name.Contains('.', StringComparison.Ordinal) && !method.IsConstructor) continue;
                try
                {
                    RuntimeHelpers.PrepareMethod(method.MethodHandle, instantiation);
                    count++;
                }
                catch (Exception e) when (e is ArgumentException or NotSupportedException or InvalidOperationException or TypeLoadException or BadImageFormatException)
                {
                    // Some members cannot be compiled on their own (intrinsics, methods of ref
                    // structs the runtime declines); the first call compiles those as before.
                }
            }
            Interlocked.Add(ref prepared, count);
        });
        foreach (var element in elements) prepared += PrepareSpanMethods(element);
        return prepared;
    }

    /// <summary>A closed generic type with a value type among its arguments, whose code the images leave to the first call.</summary>
    private static void Offer(Type type, HashSet<Type> seen, Queue<Type> pending)
    {
        if (type.IsArray || type.IsByRef || type.IsPointer) type = type.GetElementType() ?? type;
        if (!type.IsConstructedGenericType || type.ContainsGenericParameters) return;
        if (!type.GenericTypeArguments.Any(a => a.IsValueType)) return;
        if (seen.Add(type)) pending.Enqueue(type);
    }

    // An array of our own structs is mostly used through spans of it, and sorted in place.
    private static readonly Type? SortHelper = typeof(object).Assembly.GetType("System.Collections.Generic.ArraySortHelper`1");
    private static readonly MethodInfo[] SpanMethods = [.. typeof(MemoryExtensions).GetMethods(BindingFlags.Public | BindingFlags.Static)
        .Where(m => m.Name is "AsSpan" or "Sort" && m.IsGenericMethodDefinition && m.GetGenericArguments().Length == 1)];

    private static IEnumerable<Type> ViewsOf(Type element)
    {
        yield return typeof(Span<>).MakeGenericType(element);
        yield return typeof(ReadOnlySpan<>).MakeGenericType(element);
        if (SortHelper is not null) yield return SortHelper.MakeGenericType(element);
    }

    private static int PrepareSpanMethods(Type element)
    {
        int count = 0;
        foreach (var method in SpanMethods)
        {
            try
            {
                var closed = method.MakeGenericMethod(element);
                RuntimeHelpers.PrepareMethod(closed.MethodHandle, [element.TypeHandle]);
                count++;
            }
            catch (Exception e) when (e is ArgumentException or NotSupportedException or InvalidOperationException or TypeLoadException)
            {
                // A constraint the element does not meet (the sorts of comparable values).
            }
        }
        return count;
    }

    private static Type[] TypesOf(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            return [.. e.Types.OfType<Type>()];
        }
    }
}
