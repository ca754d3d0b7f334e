using System.Numerics;
using Engine.Core;

namespace Engine.Physics;

/// <summary>
/// A shape on a scene object. The colliders of one object make up one body: dynamic or kinematic when the object has
/// a <see cref="Rigidbody"/>, static otherwise. A disabled collider, or one on an inactive object, is not solid.
/// The object's scale at the time the shape is built scales it.
/// </summary>
public abstract class Collider : Behaviour
{
    private Vector3 _center;
    private bool _isTrigger;
    private float _bounciness;
    private float _friction = 0.5f;

    /// <summary>Offset of the shape from the object's origin, in the object's own frame.</summary>
    public Vector3 Center { get => _center; set { _center = value; Changed(); } }

    /// <summary>
    /// A trigger reports overlaps (OnTriggerEnter ...) but never pushes or is pushed. Like every contact, an overlap
    /// needs a dynamic body on one side: static and kinematic bodies never meet each other.
    /// </summary>
    public bool IsTrigger { get => _isTrigger; set { _isTrigger = value; Changed(); } }

    /// <summary>Restitution of this surface; a contact takes the larger of the two bodies' values.</summary>
    public float Bounciness { get => _bounciness; set { _bounciness = Math.Clamp(value, 0f, 1f); Changed(); } }

    /// <summary>Friction of this surface; a contact takes the larger of the two bodies' values.</summary>
    public float Friction { get => _friction; set { _friction = Math.Max(0f, value); Changed(); } }

    /// <summary>The body this collider belongs to (created with the first collider of the object).</summary>
    public PhysicsBody Body => PhysicsSystem.For(Game).BodyOf(SceneObject);

    internal abstract void AddTo(PhysicsBody body, Vector3 scale);

    private bool _attached;

    protected void Changed()
    {
        if (_attached) PhysicsSystem.For(Game).MarkChanged(SceneObject);
    }

    protected override void OnCreated()
    {
        _attached = true;
        PhysicsSystem.For(Game).Attach(this);
    }

    protected override void OnEnabled() => Changed();
    protected override void OnDisabled() => Changed();

    protected override void OnDestroyed()
    {
        PhysicsSystem.For(Game).Detach(this);
        _attached = false;
    }

    protected static float MaxAbs(Vector3 v) => Math.Max(Math.Abs(v.X), Math.Max(Math.Abs(v.Y), Math.Abs(v.Z)));

    /// <summary>Rotation that turns the local y axis onto axis 0 (x), 1 (y) or 2 (z).</summary>
    protected static Quaternion AxisRotation(int axis) => axis switch
    {
        0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2),
        2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2),
        _ => Quaternion.Identity,
    };
}
