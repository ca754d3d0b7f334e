using System.Numerics;

namespace Engine.Physics;

/// <summary>A round shape lying along one local axis (capsule, cylinder): its radius, length and axis, scaled with the object.</summary>
public abstract class AxialCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;
    private int _direction = 1;

    public float Radius { get => _radius; set { _radius = value; Changed(); } }

    /// <summary>Overall length along the axis.</summary>
    public float Height { get => _height; set { _height = value; Changed(); } }

    /// <summary>The axis the shape lies along: 0 = x, 1 = y, 2 = z.</summary>
    public int Direction { get => _direction; set { _direction = Math.Clamp(value, 0, 2); Changed(); } }

    internal override void AddTo(PhysicsBody body, Vector3 scale)
    {
        var along = _direction switch { 0 => scale.X, 2 => scale.Z, _ => scale.Y };
        var across = _direction switch
        {
            0 => Math.Max(Math.Abs(scale.Y), Math.Abs(scale.Z)),
            2 => Math.Max(Math.Abs(scale.X), Math.Abs(scale.Y)),
            _ => Math.Max(Math.Abs(scale.X), Math.Abs(scale.Z)),
        };
        AddShape(body, _radius * across, _height * Math.Abs(along), Center * scale, AxisRotation(_direction));
    }

    private protected abstract void AddShape(PhysicsBody body, float radius, float height, Vector3 center, Quaternion rotation);
}
