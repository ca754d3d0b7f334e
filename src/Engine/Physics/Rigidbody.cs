using System.Numerics;
using Engine.Core;

namespace Engine.Physics;

/// <summary>
/// Makes the body of its object move: dynamic (gravity, contacts, velocity) or kinematic (it follows the object's
/// transform, driven by velocity so that what it pushes leaves at the right speed). Without a rigid body an object's
/// colliders are static.
/// </summary>
public sealed class Rigidbody : Behaviour
{
    private bool _isKinematic;
    private float _mass = 1f;
    private Vector3? _inertia;
    private bool _useGravity = true;
    private float _drag;
    private float _angularDrag;
    private bool _attached;

    public bool IsKinematic { get => _isKinematic; set { _isKinematic = value; Changed(); } }
    public bool UseGravity { get => _useGravity; set { _useGravity = value; Changed(); } }

    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0)) throw new ArgumentOutOfRangeException(nameof(value), value, "a mass must be positive");
            _mass = value;
            Changed();
        }
    }

    /// <summary>Principal moments of inertia; when not given they follow from the shapes as solids.</summary>
    public Vector3? Inertia { get => _inertia; set { _inertia = value; Changed(); } }

    /// <summary>Linear drag per second (see <see cref="PhysicsBody.LinearDrag"/>).</summary>
    public float Drag { get => _drag; set { _drag = value; Changed(); } }
    public float AngularDrag { get => _angularDrag; set { _angularDrag = value; Changed(); } }

    /// <summary>
    /// A kinematic body whose transform jumps farther than this in one physics step is moved there at once instead of
    /// being driven, so that placing it for a new turn does not fling what stands in its way.
    /// </summary>
    public float TeleportDistance { get; set; } = 0.5f;

    public PhysicsBody Body => System.BodyOf(SceneObject);

    public Vector3 Velocity
    {
        get => Body.Velocity;
        set { System.Refresh(SceneObject); Body.Velocity = value; }
    }

    public Vector3 AngularVelocity
    {
        get => Body.AngularVelocity;
        set { System.Refresh(SceneObject); Body.AngularVelocity = value; }
    }

    public Vector3 Position => Body.Position;

    public void AddForce(Vector3 force) => Body.AddForce(force);
    public void ApplyImpulse(Vector3 impulse) => Body.ApplyImpulse(impulse);
    public void WakeUp() => Body.WakeUp();

    private PhysicsSystem System => PhysicsSystem.For(Game);

    private void Changed()
    {
        if (_attached) System.MarkChanged(SceneObject);
    }

    internal void ApplyTo(PhysicsBody body)
    {
        body.UseGravity = _useGravity;
        body.LinearDrag = _drag;
        body.AngularDrag = _angularDrag;
        if (body.Motion != BodyMotion.Dynamic) return;
        if (_inertia is { } inertia) body.SetMass(_mass, inertia);
        else if (body.ShapeCount > 0) body.SetMass(_mass);
    }

    protected override void OnCreated()
    {
        _attached = true;
        System.Attach(this);
    }

    protected override void OnEnabled() => Changed();
    protected override void OnDisabled() => Changed();

    protected override void OnDestroyed()
    {
        System.Detach(this);
        _attached = false;
    }
}
