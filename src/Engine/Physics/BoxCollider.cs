using System.Numerics;

namespace Engine.Physics;

public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    /// <summary>Full edge lengths in the object's own frame.</summary>
    public Vector3 Size { get => _size; set { _size = value; Changed(); } }

    internal override void AddTo(PhysicsBody body, Vector3 scale) => body.AddBox(Vector3.Abs(_size * scale), Center * scale);
}
