using System.Numerics;

namespace Morphrun.Engine.Physics;

/// <summary>One point where two colliders touch, seen from <see cref="ThisCollider"/>.</summary>
public readonly record struct Contact(Vector3 Point, Vector3 Normal, float Depth, Collider ThisCollider, Collider OtherCollider);

/// <summary>
/// What a collision callback is told: the other collider and, while touching, the contact
/// points with normals that point away from the other collider (the way this one is pushed).
/// </summary>
public sealed class Collision
{
    internal Collision(Collider self, Collider other, Contact[] contacts)
    {
        ThisCollider = self;
        Collider = other;
        Contacts = contacts;
    }

    /// <summary>The other collider.</summary>
    public Collider Collider { get; }
    /// <summary>This side's collider (one of the receiving object's colliders or its body's).</summary>
    public Collider ThisCollider { get; }
    public PhysicsBody? PhysicsBody => Collider.AttachedBody;
    public SceneObject SceneObject => Collider.SceneObject;
    public Transform Transform => Collider.Transform;
    /// <summary>Empty in the exit callback.</summary>
    public IReadOnlyList<Contact> Contacts { get; }
    /// <summary>The deepest contact's normal, or zero when there is none.</summary>
    public Vector3 Normal => Contacts.Count > 0 ? Contacts[0].Normal : Vector3.Zero;
    /// <summary>The deepest contact's point, or zero when there is none.</summary>
    public Vector3 Point => Contacts.Count > 0 ? Contacts[0].Point : Vector3.Zero;
}
