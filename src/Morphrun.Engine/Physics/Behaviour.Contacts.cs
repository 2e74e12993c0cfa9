using System.Collections.Concurrent;
using System.Reflection;
using Morphrun.Engine.Physics;

namespace Morphrun.Engine;

// The contact callbacks, delivered right after each physics step to the behaviours on a
// collider's object and on its rigid body's object. Only overridden callbacks are called.
public abstract partial class Behaviour
{
    private ContactCallbacks? contactCallbacks;

    /// <summary>A collider started to overlap one of this object's (or its body's) triggers, or the reverse.</summary>
    protected virtual void OnTriggerEnter(Collider other) { }
    /// <summary>Every physics step while the overlap lasts.</summary>
    protected virtual void OnTriggerStay(Collider other) { }
    /// <summary>The overlap ended (not called when a collider is disabled, deactivated or destroyed).</summary>
    protected virtual void OnTriggerExit(Collider other) { }
    /// <summary>Two solid colliders started to touch.</summary>
    protected virtual void OnCollisionEnter(Collision collision) { }
    /// <summary>Every physics step while they touch.</summary>
    protected virtual void OnCollisionStay(Collision collision) { }
    /// <summary>They stopped touching.</summary>
    protected virtual void OnCollisionExit(Collision collision) { }

    internal ContactCallbacks ContactCallbacks => contactCallbacks ??= ContactCallbacks.For(GetType());

    internal void InvokeContact(ContactEvent kind, Collider other, Collision? collision)
    {
        switch (kind)
        {
            case ContactEvent.TriggerEnter: OnTriggerEnter(other); break;
            case ContactEvent.TriggerStay: OnTriggerStay(other); break;
            case ContactEvent.TriggerExit: OnTriggerExit(other); break;
            case ContactEvent.CollisionEnter: OnCollisionEnter(collision!); break;
            case ContactEvent.CollisionStay: OnCollisionStay(collision!); break;
            case ContactEvent.CollisionExit: OnCollisionExit(collision!); break;
        }
    }
}

internal enum ContactEvent { TriggerEnter, TriggerStay, TriggerExit, CollisionEnter, CollisionStay, CollisionExit }

/// <summary>Which contact callbacks a behaviour type overrides; found once per type.</summary>
internal sealed class ContactCallbacks
{
    private static readonly ConcurrentDictionary<Type, ContactCallbacks> Cache = new();
    private readonly int mask;

    private ContactCallbacks(Type t)
    {
        mask = Bit(t, "OnTriggerEnter", typeof(Collider), ContactEvent.TriggerEnter)
             | Bit(t, "OnTriggerStay", typeof(Collider), ContactEvent.TriggerStay)
             | Bit(t, "OnTriggerExit", typeof(Collider), ContactEvent.TriggerExit)
             | Bit(t, "OnCollisionEnter", typeof(Collision), ContactEvent.CollisionEnter)
             | Bit(t, "OnCollisionStay", typeof(Collision), ContactEvent.CollisionStay)
             | Bit(t, "OnCollisionExit", typeof(Collision), ContactEvent.CollisionExit);
    }

    public static ContactCallbacks For(Type t) => Cache.GetOrAdd(t, static t => new ContactCallbacks(t));

    public bool Any => mask != 0;
    public bool Has(ContactEvent e) => (mask & (1 << (int)e)) != 0;

    private static int Bit(Type t, string name, Type arg, ContactEvent e)
    {
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, [arg]);
        return m is not null && m.DeclaringType != typeof(Behaviour) ? 1 << (int)e : 0;
    }
}
