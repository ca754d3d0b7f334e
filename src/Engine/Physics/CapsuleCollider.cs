using System.Numerics;

namespace Engine.Physics;

/// <summary>A capsule; its height is the overall length, caps included, and never less than its diameter.</summary>
public sealed class CapsuleCollider : AxialCollider
{
    private protected override void AddShape(PhysicsBody body, float radius, float height, Vector3 center, Quaternion rotation) =>
        body.AddCapsule(radius, Math.Max(height, 2 * radius), center, rotation);
}
