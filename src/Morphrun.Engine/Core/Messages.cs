/*
 * Delivers a call by method name to behaviours through reflection. Find resolves a type and name
 * once and caches the answer, misses included; Send then invokes the method on one object's
 * behaviours. Broadcast and SendUpwards only pick the objects, down the active subtree or up the
 * parent chain, and pass each to Send. A receiver that throws is logged and the others still get
 * the message.
 */
using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Morphrun.Engine;

/// <summary>Named messages: a method found by name on the receivers' behaviours, cached per type.</summary>
internal static class Messages
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> Cache = new();
    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    public static void Send(SceneObject o, string method, object? argument)
    {
        // Iterates over a copy because a receiver may add or remove components; one destroyed
        // meanwhile is still in the copy, hence the IsDestroyed test.
        foreach (var c in o.components.ToArray())
        {
            if (c is not Behaviour b || b.IsDestroyed) continue;
            var m = Find(b.GetType(), method);
            if (m is null) continue;
            try
            {
                var ps = m.GetParameters();
                m.Invoke(b, ps.Length == 0 ? null : [Convert(argument, ps[0].ParameterType)]);
            }
            catch (TargetInvocationException e) when (e.InnerException is not null)
            {
                // Invoke wraps what the receiver throws, so the inner exception is the one worth
                // logging; the general catch below also takes failed argument conversions.
                Log.Exception(e.InnerException, $"Message {method} to {b}");
            }
            catch (Exception e)
            {
                Log.Exception(e, $"Message {method} to {b}");
            }
        }
    }

    public static void Broadcast(SceneObject o, string method, object? argument)
    {
        // An inactive object cuts off its whole subtree; SendUpwards makes no such test.
        if (!o.ActiveInHierarchy) return;
        Send(o, method, argument);
        foreach (var child in o.Transform.children.ToArray()) Broadcast(child.SceneObject, method, argument);
    }

    public static void SendUpwards(SceneObject o, string method, object? argument)
    {
        for (var t = o.Transform; t is not null; t = t.Parent) Send(t.SceneObject, method, argument);
    }

    /// <summary>A lookup on the base behaviour, so that the cache and its code are made ahead (see <see cref="EngineWarmUp"/>).</summary>
    internal static void WarmUp() => Find(typeof(Behaviour), "OnEngineWarmUp");

    [UnconditionalSuppressMessage("Trimming", "IL2080", Justification = Reflected.KeptWhole)]
    private static MethodInfo? Find(Type t, string name) => Cache.GetOrAdd((t, name), static key =>
    {
        var (type, n) = key;
        // Goes from the most derived type up, one level at a time, because GetMethods on a derived
        // type omits private methods of its bases.
        for (var x = type; x is not null && x != typeof(Component); x = x.BaseType)
        {
            foreach (var m in x.GetMethods(Flags | BindingFlags.DeclaredOnly))
                if (m.Name == n && m.GetParameters().Length <= 1 && !m.IsGenericMethodDefinition) return m;
        }
        return null;
    });

    [UnconditionalSuppressMessage("Trimming", "IL2067", Justification = Reflected.KeptWhole)]
    private static object? Convert(object? value, Type target)
    {
        // A null sent to an int parameter arrives as 0.
        if (value is null) return target.IsValueType ? Activator.CreateInstance(target) : null;
        if (target.IsInstanceOfType(value)) return value;
        return System.Convert.ChangeType(value, target, System.Globalization.CultureInfo.InvariantCulture);
    }
}
