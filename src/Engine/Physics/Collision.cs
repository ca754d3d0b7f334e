using System.Numerics;
using Engine.Core;

namespace Engine.Physics;

/// <summary>
/// A contact between two bodies as seen by one of them: the other body, the contact points (normals towards this body)
/// and the velocity of this body relative to the other when the contact was found.
/// </summary>
public sealed class Collision
{
    internal Collision(PhysicsBody self, PhysicsBody other, ContactPoint[] contacts, Vector3 relativeVelocity)
    {
        Self = self;
        Other = other;
        Contacts = contacts;
        RelativeVelocity = relativeVelocity;
    }

    public PhysicsBody Self { get; }
    public PhysicsBody Other { get; }
    public IReadOnlyList<ContactPoint> Contacts { get; }
    public Vector3 RelativeVelocity { get; }

    /// <summary>The other body's tag (its scene object's tag when it belongs to one).</summary>
    public string Tag => Other.Tag;
    public SceneObject? SceneObject => Other.Owner as SceneObject;
    public Transform? Transform => SceneObject?.Transform;

    public ContactPoint GetContact(int index) => Contacts[index];
}
