/*
 * Adds a sphere, sized by scale, to a physics body.
 */
using System.Numerics;

namespace Engine.Physics;

public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    public float Radius { get => _radius; set { _radius = value; Changed(); } }

    /// <summary>
    /// A single factor keeps the sphere round; its centre scales per axis.
    /// </summary>
    internal override void AddTo(PhysicsBody body, Vector3 scale) => body.AddSphere(_radius * MaxAbs(scale), Center * scale);
}
