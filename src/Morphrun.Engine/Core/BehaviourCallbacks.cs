/*
 * Looks up a behaviour type's callback methods by reflection and keeps the answers as flags in a
 * cache shared across threads.
 */
using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Morphrun.Engine;

/// <summary>Which per-frame callbacks a behaviour type overrides; found once per type.</summary>
internal sealed class BehaviourCallbacks
{
    private static readonly ConcurrentDictionary<Type, BehaviourCallbacks> Cache = new();

    public readonly bool Start, PhysicsStep, Update, LateUpdate;

    private BehaviourCallbacks(Type t)
    {
        // The names must match the methods of Behaviour exactly: a misspelt one is not found and
        // reads as not overridden.
        Start = Overrides(t, "OnStart");
        PhysicsStep = Overrides(t, "OnPhysicsStep");
        Update = Overrides(t, "OnUpdate");
        LateUpdate = Overrides(t, "OnLateUpdate");
    }

    public static BehaviourCallbacks For(Type t) => Cache.GetOrAdd(t, static t => new BehaviourCallbacks(t));

    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = Reflected.KeptWhole)]
    internal static bool Overrides(Type t, string name)
    {
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        // An override inherited from an intermediate base class counts too, since its declaring
        // type is that class and not Behaviour.
        return m is not null && m.DeclaringType != typeof(Behaviour);
    }
}
