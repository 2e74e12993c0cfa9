using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using Morphrun.Engine.Physics;

namespace Morphrun.Engine;

// The contact callbacks, delivered right after each physics step to the behaviours on a
// collider's object and on its rigid body's object. Only overridden callbacks are called.
public abstract partial class Behaviour
{
    private ContactCallbacks? contactCallbacks;

    /// <summary>A collider started to overlap one of this object's (or its body's) triggers, or the reverse.</summary>
    protected virtual void OnTriggerEntered(Collider other) { }
    /// <summary>Every physics step while the overlap lasts.</summary>
    protected virtual void OnTriggerStaying(Collider other) { }
    /// <summary>The overlap ended (not called when a collider is disabled, deactivated or destroyed).</summary>
    protected virtual void OnTriggerExited(Collider other) { }
    /// <summary>Two solid colliders started to touch.</summary>
    protected virtual void OnContactBegan(Collision collision) { }
    /// <summary>Every physics step while they touch.</summary>
    protected virtual void OnContactStaying(Collision collision) { }
    /// <summary>They stopped touching.</summary>
    protected virtual void OnContactEnded(Collision collision) { }

    internal ContactCallbacks ContactCallbacks => contactCallbacks ??= ContactCallbacks.For(GetType());

    internal void InvokeContact(ContactEvent kind, Collider other, Collision? collision)
    {
        switch (kind)
        {
            case ContactEvent.TriggerEnter: OnTriggerEntered(other); break;
            case ContactEvent.TriggerStay: OnTriggerStaying(other); break;
            case ContactEvent.TriggerExit: OnTriggerExited(other); break;
            case ContactEvent.CollisionEnter: OnContactBegan(collision!); break;
            case ContactEvent.CollisionStay: OnContactStaying(collision!); break;
            case ContactEvent.CollisionExit: OnContactEnded(collision!); break;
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
        mask = Bit(t, "OnTriggerEntered", typeof(Collider), ContactEvent.TriggerEnter)
             | Bit(t, "OnTriggerStaying", typeof(Collider), ContactEvent.TriggerStay)
             | Bit(t, "OnTriggerExited", typeof(Collider), ContactEvent.TriggerExit)
             | Bit(t, "OnContactBegan", typeof(Collision), ContactEvent.CollisionEnter)
             | Bit(t, "OnContactStaying", typeof(Collision), ContactEvent.CollisionStay)
             | Bit(t, "OnContactEnded", typeof(Collision), ContactEvent.CollisionExit);
    }

    public static ContactCallbacks For(Type t) => Cache.GetOrAdd(t, static t => new ContactCallbacks(t));

    public bool Any => mask != 0;
    public bool Has(ContactEvent e) => (mask & (1 << (int)e)) != 0;

    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = Reflected.KeptWhole)]
    private static int Bit(Type t, string name, Type arg, ContactEvent e)
    {
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, [arg]);
        return m is not null && m.DeclaringType != typeof(Behaviour) ? 1 << (int)e : 0;
    }
}
