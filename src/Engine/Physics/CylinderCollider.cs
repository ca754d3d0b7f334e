/*
 * Hands the scaled sizes on unchanged; unlike a capsule, its height may be less than its diameter.
 */
using System.Numerics;

namespace Engine.Physics;

/// <summary>A cylinder with flat ends.</summary>
public sealed class CylinderCollider : AxialCollider
{
    private protected override void AddShape(PhysicsBody body, float radius, float height, Vector3 center, Quaternion rotation) =>
        body.AddCylinder(radius, height, center, rotation);
}
