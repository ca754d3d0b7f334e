using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine.Physics;

/// <summary>
/// A rigid body in a <see cref="PhysicsWorld"/>: its motion, its shapes, its surface material and the contact events
/// it takes part in. Materials combine as the larger value of the two bodies, for bounce and friction alike, so a body
/// that should take each surface's own material (a ball) gets restitution 0 and friction 0.
/// </summary>
public sealed class PhysicsBody
{
    private BodyMotion _motion;
    private bool _solid = true;
    private float _linearDrag;
    private float _angularDrag;
    private float _dampingStep = -1f;
    private bool _hasTarget;
    private bool _behind;
    private Vector3 _behindPosition;
    private Quaternion _behindRotation;
    private Vector3 _targetPosition;
    private Quaternion _targetRotation;

    internal PhysicsBody(PhysicsWorld world, RigidBody body, long id, BodyMotion motion)
    {
        World = world;
        Jitter = body;
        Id = id;
        _motion = motion;
        body.Tag = this;
        body.Damping = (0f, 0f);
        body.Restitution = 0f;
        body.Friction = 0.5f;
    }

    public PhysicsWorld World { get; }
    internal RigidBody Jitter { get; }
    internal long Id { get; }
    public bool IsRemoved { get; internal set; }

    /// <summary>Whoever this body stands for (a scene object); never read by the physics.</summary>
    public object? Owner { get; set; }

    public string Tag { get; set; } = "Untagged";

    public BodyMotion Motion
    {
        get => _motion;
        set
        {
            if (_motion == value) return;
            _motion = value;
            Jitter.MotionType = ToJitter(value);
            if (value != BodyMotion.Dynamic) _dampingStep = -1f;
            Wake();
        }
    }

    public Vector3 Position
    {
        get => _behind ? _behindPosition : ToNumerics(Jitter.Position);
        set
        {
            CatchUp();
            Jitter.Position = ToJitter(value);
            Wake();
        }
    }

    public Quaternion Rotation
    {
        get => _behind ? _behindRotation : ToNumerics(Jitter.Orientation);
        set
        {
            CatchUp();
            Jitter.Orientation = ToJitter(Quaternion.Normalize(value));
            Wake();
        }
    }

    public Vector3 Velocity
    {
        get => _motion == BodyMotion.Static ? Vector3.Zero : ToNumerics(Jitter.Velocity);
        set
        {
            ThrowIfStatic();
            Jitter.Velocity = ToJitter(value);
            Wake();
        }
    }

    public Vector3 AngularVelocity
    {
        get => _motion == BodyMotion.Static ? Vector3.Zero : ToNumerics(Jitter.AngularVelocity);
        set
        {
            ThrowIfStatic();
            Jitter.AngularVelocity = ToJitter(value);
            Wake();
        }
    }

    public float Mass => Jitter.Mass;

    /// <summary>Sets the mass; the inertia follows from the shapes as if the body were solid.</summary>
    public void SetMass(float mass) => Jitter.SetMassInertia(mass);

    /// <summary>Sets the mass and the principal moments of inertia (for a hollow ball, 2/3 m r² on each axis).</summary>
    public void SetMass(float mass, Vector3 inertia) =>
        Jitter.SetMassInertia(new JSymmetricMatrix(inertia.X, 0, 0, inertia.Y, 0, inertia.Z), mass);

    public float Restitution
    {
        get => Jitter.Restitution;
        set => Jitter.Restitution = Math.Clamp(value, 0f, 1f);
    }

    public float Friction
    {
        get => Jitter.Friction;
        set => Jitter.Friction = Math.Max(0f, value);
    }

    /// <summary>Linear drag per second: the speed falls by the factor e^(-drag t), whatever the step size.</summary>
    public float LinearDrag
    {
        get => _linearDrag;
        set { _linearDrag = Math.Max(0f, value); _dampingStep = -1f; }
    }

    public float AngularDrag
    {
        get => _angularDrag;
        set { _angularDrag = Math.Max(0f, value); _dampingStep = -1f; }
    }

    public bool UseGravity
    {
        get => Jitter.AffectedByGravity;
        set => Jitter.AffectedByGravity = value;
    }

    /// <summary>A body that is not solid meets nothing: no contacts, no trigger overlaps, no ray hits.</summary>
    public bool Solid
    {
        get => _solid;
        set
        {
            if (_solid == value) return;
            _solid = value;
            if (!value) World.DropContacts(this);
            Wake();
        }
    }

    /// <summary>A trigger reports overlaps with other bodies but never pushes or is pushed.</summary>
    public bool IsTrigger { get; set; }

    public bool IsSleeping => !Jitter.IsActive;

    public int ShapeCount => Jitter.Shapes.Count;

    public event Action<Collision>? CollisionEntered;
    public event Action<Collision>? CollisionStayed;
    public event Action<Collision>? CollisionExited;
    public event Action<PhysicsBody>? TriggerEntered;
    public event Action<PhysicsBody>? TriggerStayed;
    public event Action<PhysicsBody>? TriggerExited;

    public void AddSphere(float radius, Vector3 center = default) =>
        AddShape(new SphereShape(Positive(radius, nameof(radius))), center, Quaternion.Identity);

    /// <summary>A box of full edge lengths <paramref name="size"/>.</summary>
    public void AddBox(Vector3 size, Vector3 center = default, Quaternion? rotation = null) =>
        AddShape(new BoxShape(Positive(size.X, nameof(size)), Positive(size.Y, nameof(size)), Positive(size.Z, nameof(size))),
            center, rotation ?? Quaternion.Identity);

    /// <summary>A capsule along its local y axis; <paramref name="height"/> is the overall length, caps included.</summary>
    public void AddCapsule(float radius, float height, Vector3 center = default, Quaternion? rotation = null)
    {
        Positive(radius, nameof(radius));
        var straight = Math.Max(height - 2f * radius, 1e-4f);
        AddShape(new CapsuleShape(radius, straight), center, rotation ?? Quaternion.Identity);
    }

    /// <summary>A cylinder along its local y axis.</summary>
    public void AddCylinder(float radius, float height, Vector3 center = default, Quaternion? rotation = null) =>
        AddShape(new CylinderShape(Positive(height, nameof(height)), Positive(radius, nameof(radius))), center,
            rotation ?? Quaternion.Identity);

    public void ClearShapes()
    {
        World.DropContacts(this);
        Jitter.ClearShapes(_motion == BodyMotion.Dynamic ? MassInertiaUpdateMode.Update : MassInertiaUpdateMode.Preserve);
    }

    /// <summary>
    /// Kinematic bodies: reach this pose at the end of the next world step, moving by velocity so that whatever they
    /// push is pushed with the right speed. Without a new target the body stands still after that step.
    /// </summary>
    public void MoveTo(Vector3 position, Quaternion rotation)
    {
        if (_motion != BodyMotion.Kinematic)
            throw new InvalidOperationException("only a kinematic body can be moved to a pose; set the position of others");
        _hasTarget = true;
        _targetPosition = position;
        _targetRotation = Quaternion.Normalize(rotation);
    }

    public void AddForce(Vector3 force)
    {
        ThrowIfStatic();
        Jitter.AddForce(ToJitter(force));
        Wake();
    }

    public void ApplyImpulse(Vector3 impulse)
    {
        ThrowIfStatic();
        Jitter.ApplyImpulse(ToJitter(impulse));
        Wake();
    }

    public void WakeUp() => Wake();

    public override string ToString() => Owner?.ToString() ?? Tag;

    internal void BeginStep(float step, float substep)
    {
        if (_hasTarget)
        {
            var velocity = (_targetPosition - Position) / step;
            var delta = _targetRotation * Quaternion.Conjugate(Rotation);
            if (delta.W < 0) delta = Quaternion.Negate(delta);
            var s = MathF.Sqrt(delta.X * delta.X + delta.Y * delta.Y + delta.Z * delta.Z);
            var angular = s < 1e-7f ? Vector3.Zero : new Vector3(delta.X, delta.Y, delta.Z) * (2f * MathF.Atan2(s, delta.W) / s / step);
            Jitter.Velocity = ToJitter(velocity);
            Jitter.AngularVelocity = ToJitter(angular);
            Wake();
        }
        if (_motion == BodyMotion.Dynamic && _dampingStep != substep)
        {
            _dampingStep = substep;
            Jitter.Damping = (1f - MathF.Exp(-_linearDrag * substep), 1f - MathF.Exp(-_angularDrag * substep));
        }
    }

    /// <summary>Code moved or pushed the body since the last world step, so the next one must run.</summary>
    internal bool WakeRequested { get; set; }

    private void Wake()
    {
        Jitter.SetActivationState(true);
        WakeRequested = true;
    }

    internal bool HasStayListeners => CollisionStayed is not null;

    /// <summary>A kinematic body that will move in the coming step.</summary>
    internal bool IsMoving => _hasTarget ? _targetPosition != Position || _targetRotation != Rotation : Velocity != Vector3.Zero;

    internal bool HasOwnForces => Jitter.Force != JVector.Zero || Jitter.Torque != JVector.Zero;

    /// <summary>One step of free flight, integrated as the world integrates it: gravity, then the pose, then drag.</summary>
    internal void Coast(float seconds, Vector3 gravity)
    {
        var velocity = Velocity;
        if (UseGravity) velocity += gravity * seconds;
        var spin = AngularVelocity;
        Jitter.Position = ToJitter(Position + velocity * seconds);
        var angle = spin.Length() * seconds;
        if (angle > 1e-9f)
        {
            var turn = Quaternion.CreateFromAxisAngle(Vector3.Normalize(spin), angle);
            Jitter.Orientation = ToJitter(Quaternion.Normalize(Quaternion.Concatenate(Rotation, turn)));
        }
        Jitter.Velocity = ToJitter(velocity * MathF.Exp(-_linearDrag * seconds));
        Jitter.AngularVelocity = ToJitter(spin * MathF.Exp(-_angularDrag * seconds));
    }

    internal Vector3 PlannedDisplacement(float seconds) => _hasTarget ? _targetPosition - Position : Velocity * seconds;

    /// <summary>
    /// A step without a world step (nothing could touch this kinematic body): it stays where it is and only notes the
    /// pose it should have, taken the next time the world steps or a ray is cast. Moving it in the world costs a
    /// bounding-box update per body; an animated figure far from the ball need not pay that every step.
    /// </summary>
    internal void LeaveBehind()
    {
        if (!_hasTarget) return;
        _behind = true;
        _behindPosition = _targetPosition;
        _behindRotation = _targetRotation;
    }

    /// <summary>How far the body's pose in the world is behind the pose it should have.</summary>
    internal Vector3 Lag => _behind ? _behindPosition - ToNumerics(Jitter.Position) : Vector3.Zero;

    internal void CatchUp()
    {
        if (!_behind) return;
        _behind = false;
        Jitter.Position = ToJitter(_behindPosition);
        Jitter.Orientation = ToJitter(_behindRotation);
    }

    internal void EndStep()
    {
        if (!_hasTarget) return;
        _hasTarget = false;
        Jitter.Velocity = JVector.Zero;
        Jitter.AngularVelocity = JVector.Zero;
    }

    internal void RaiseCollisionEntered(Collision collision) => CollisionEntered?.Invoke(collision);
    internal void RaiseCollisionStayed(Collision collision) => CollisionStayed?.Invoke(collision);
    internal void RaiseCollisionExited(Collision collision) => CollisionExited?.Invoke(collision);
    internal void RaiseTriggerEntered(PhysicsBody other) => TriggerEntered?.Invoke(other);
    internal void RaiseTriggerStayed(PhysicsBody other) => TriggerStayed?.Invoke(other);
    internal void RaiseTriggerExited(PhysicsBody other) => TriggerExited?.Invoke(other);

    private void AddShape(RigidBodyShape shape, Vector3 center, Quaternion rotation)
    {
        RigidBodyShape placed = shape;
        if (center != Vector3.Zero || rotation != Quaternion.Identity)
            placed = new TransformedShape(shape, ToJitter(center), JMatrix.CreateFromQuaternion(ToJitter(Quaternion.Normalize(rotation))));
        var mode = _motion == BodyMotion.Dynamic ? MassInertiaUpdateMode.Update : MassInertiaUpdateMode.Preserve;
        Jitter.AddShape(placed, mode);
    }

    private void ThrowIfStatic()
    {
        if (_motion == BodyMotion.Static)
            throw new InvalidOperationException($"the static body {this} cannot move; make it kinematic or dynamic");
    }

    private static float Positive(float value, string name) =>
        value > 0 && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(name, value, "must be a positive size");

    internal static JVector ToJitter(Vector3 v) => new(v.X, v.Y, v.Z);
    internal static Vector3 ToNumerics(JVector v) => new(v.X, v.Y, v.Z);
    internal static JQuaternion ToJitter(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    internal static Quaternion ToNumerics(JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    internal static MotionType ToJitter(BodyMotion motion) => motion switch
    {
        BodyMotion.Kinematic => MotionType.Kinematic,
        BodyMotion.Static => MotionType.Static,
        _ => MotionType.Dynamic,
    };
}
