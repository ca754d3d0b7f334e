using System.Numerics;
using Engine.Core;

namespace Engine.Physics;

/// <summary>The nearest solid surface a ray met.</summary>
public readonly record struct RayHit(PhysicsBody Body, Vector3 Point, Vector3 Normal, float Distance)
{
    public SceneObject? SceneObject => Body.Owner as SceneObject;
    public Transform? Transform => SceneObject?.Transform;
}
