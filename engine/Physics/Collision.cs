using Upright.Engine.Core;

namespace Upright.Engine.Physics;

/// <summary>What a contact callback is told: the other collider, its object and body, and the points of contact.</summary>
public sealed class Collision
{
    public Collision(Collider collider, IReadOnlyList<ContactPoint> contacts, Rigidbody? rigidbody = null)
    {
        Collider = collider;
        Contacts = contacts;
        Rigidbody = rigidbody;
    }

    /// <summary>The other collider.</summary>
    public Collider Collider { get; }

    /// <summary>The body the other collider belongs to; null when it is static.</summary>
    public Rigidbody? Rigidbody { get; }

    public GameObject GameObject => Collider.GameObject;

    public Transform Transform => Collider.Transform;

    /// <summary>Points of contact, normals pointing toward the body that receives the callback; empty when a contact ends.</summary>
    public IReadOnlyList<ContactPoint> Contacts { get; }

    public int ContactCount => Contacts.Count;

    public ContactPoint GetContact(int index) => Contacts[index];
}
