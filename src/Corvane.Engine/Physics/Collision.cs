using System.Numerics;

namespace Corvane.Engine.Physics;

/// <summary>One point of a contact, seen from the collider receiving the callback.</summary>
public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal, float Separation, Collider ThisCollider, Collider OtherCollider);

/// <summary>
/// A contact between two colliders as delivered to one side: the other collider, the contact
/// points (normals pointing towards the receiving side) and the relative velocity.
/// </summary>
public sealed class Collision
{
    readonly ContactPoint[] _contacts;

    internal Collision(Collider self, Collider other, ContactPoint[] contacts, Vector3 relativeVelocity)
    {
        ThisCollider = self;
        Collider = other;
        _contacts = contacts;
        RelativeVelocity = relativeVelocity;
    }

    /// <summary>The collider of the other object.</summary>
    public Collider Collider { get; }
    public Collider ThisCollider { get; }
    public RigidBody? RigidBody => Collider.AttachedRigidBody;
    public Core.SceneObject SceneObject => Collider.SceneObject;
    public Core.Transform Transform => Collider.Transform;

    /// <summary>Velocity of the other body minus that of the receiving body, measured as the contact was found.</summary>
    public Vector3 RelativeVelocity { get; }

    public IReadOnlyList<ContactPoint> Contacts => _contacts;
    public int ContactCount => _contacts.Length;
    public ContactPoint GetContact(int index) => _contacts[index];
}
