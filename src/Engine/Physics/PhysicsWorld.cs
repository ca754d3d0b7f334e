using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine.Physics;

/// <summary>
/// A rigid-body world on Jitter2, stepped on the calling thread with the deterministic solver so that a run gives the
/// same result in every process. Collision detection runs once per world step, so a fast body could pass through a
/// thin post or net between two steps; continuous collision detection would stop that but brakes the ball and spoils
/// its bounce. Instead, when a body's path over a <see cref="Step"/> comes near a thin body, that step runs as several
/// sub-steps, each at most <see cref="MaximumSubstep"/> long (2 ms: an 8 ms physics step becomes four) and short enough
/// that no body travels more than <see cref="MaximumTravelPerSubstep"/>. Away from thin bodies one world step suffices.
/// Contact and trigger events are raised after the whole step, in the order the contacts began.
/// </summary>
public sealed class PhysicsWorld : IDisposable
{
    private const int SubstepLimit = 64;

    private readonly World _world;
    private readonly List<PhysicsBody> _bodies = [];
    private readonly HashSet<Arbiter> _activeArbiters = [];
    private readonly Dictionary<(long, long), ContactPair> _pairs = [];
    private readonly List<ContactPair> _pairOrder = [];
    private readonly List<ContactPair> _entered = [];
    private readonly List<ContactPair> _exited = [];
    private readonly List<ContactPair> _raising = [];
    private readonly List<Surveyed> _survey = [];
    private readonly List<int> _movers = [];
    private Dictionary<(long, long), (PhysicsBody A, PhysicsBody B)> _triggerNow = [];
    private List<(long, long)> _triggerNowOrder = [];
    private Dictionary<(long, long), (PhysicsBody A, PhysicsBody B)> _triggerBefore = [];
    private List<(long, long)> _triggerBeforeOrder = [];
    private readonly Action<Arbiter> _onBegin;
    private readonly Action<Arbiter> _onEnd;
    private long _nextId;
    private bool _stepping;

    public PhysicsWorld()
    {
        _world = new World
        {
            Gravity = new JVector(0, -9.81f, 0),
            SolveMode = SolveMode.Deterministic,
            BroadPhaseFilter = new SolidityFilter(),
            NarrowPhaseFilter = new TriggerFilter(this),
        };
        _onBegin = OnBeginCollide;
        _onEnd = OnEndCollide;
    }

    public Vector3 Gravity
    {
        get => PhysicsBody.ToNumerics(_world.Gravity);
        set => _world.Gravity = PhysicsBody.ToJitter(value);
    }

    /// <summary>Longest world sub-step near a thin body, seconds.</summary>
    public float MaximumSubstep { get; set; } = 0.002f;

    /// <summary>Farthest a moving body may travel in one sub-step near a thin body, metres.</summary>
    public float MaximumTravelPerSubstep { get; set; } = 0.05f;

    /// <summary>
    /// Lets moving bodies that cannot touch anything in a step (a ball in the air) move on their own, without a world
    /// step: each costs the same fixed time however little is in it, and most of a flight is free of contacts.
    /// </summary>
    public bool AllowCoasting { get; set; } = true;

    /// <summary>Bodies at least this thick in every direction cannot be passed through in one step and need no sub-steps.</summary>
    public float ThickBodySize { get; set; } = 1f;

    /// <summary>How many world steps the last <see cref="Step"/> ran; 0 when everything rested or coasted.</summary>
    public int LastSubstepCount { get; private set; }

    public IReadOnlyList<PhysicsBody> Bodies => _bodies;

    /// <summary>Raised before each sub-step with its length: the place for forces of one's own (drag, spin, catchers).</summary>
    public event Action<float>? Substepping;

    /// <summary>Raised when a step's simulation is done, before its contact events (the place to read poses back).</summary>
    public event Action? Simulated;

    public PhysicsBody CreateBody(BodyMotion motion, Vector3 position, Quaternion? rotation = null)
    {
        var rigid = _world.CreateRigidBody();
        rigid.Position = PhysicsBody.ToJitter(position);
        rigid.Orientation = PhysicsBody.ToJitter(Quaternion.Normalize(rotation ?? Quaternion.Identity));
        rigid.MotionType = PhysicsBody.ToJitter(motion);
        var body = new PhysicsBody(this, rigid, _nextId++, motion);
        rigid.BeginCollide += _onBegin;
        rigid.EndCollide += _onEnd;
        _bodies.Add(body);
        return body;
    }

    public void Remove(PhysicsBody body)
    {
        if (body.IsRemoved || body.World != this) return;
        DropContacts(body);
        body.Jitter.BeginCollide -= _onBegin;
        body.Jitter.EndCollide -= _onEnd;
        body.IsRemoved = true;
        _world.Remove(body.Jitter);
        _bodies.Remove(body);
        foreach (var pair in _pairOrder.Where(p => p.Involves(body)).ToList()) ForgetPair(pair);
        _entered.RemoveAll(p => p.Involves(body));
        _exited.RemoveAll(p => p.Involves(body));
    }

    /// <summary>Advances the world by <paramref name="seconds"/>, then raises the contact and trigger events of that time.</summary>
    public void Step(float seconds)
    {
        if (!(seconds > 0) || !float.IsFinite(seconds)) throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "must be positive");
        if (_stepping) throw new InvalidOperationException("the physics world cannot be stepped from inside its own step");
        _stepping = true;
        try
        {
            foreach (var pair in _pairOrder) pair.TouchingBefore = pair.Arbiters.Count > 0;
            _triggerNow.Clear();
            _triggerNowOrder.Clear();

            SurveyBodies();
            var count = SubstepCount(seconds);
            var substep = seconds / count;
            var resting = IsAtRest(seconds);
            var coasting = !resting && AllowCoasting && IsCoasting(seconds);
            LastSubstepCount = resting || coasting ? 0 : count;
            if (LastSubstepCount > 0)
                foreach (var body in _bodies)
                {
                    body.CatchUp();
                    body.BeginStep(seconds, substep);
                }
            else
            {
                foreach (var body in _bodies) body.LeaveBehind();
                foreach (var key in _triggerBeforeOrder) NoteTriggerOverlap(_triggerBefore[key].A, _triggerBefore[key].B);
            }
            if (coasting)
            {
                Substepping?.Invoke(seconds);
                var gravity = Gravity;
                foreach (var body in _bodies)
                    if (body.Motion == BodyMotion.Dynamic && body.Solid && (!body.IsSleeping || body.WakeRequested)) body.Coast(seconds, gravity);
            }
            for (var i = 0; i < LastSubstepCount; i++)
            {
                Substepping?.Invoke(substep);
                _world.Step(substep, multiThread: false);
            }
            foreach (var body in _bodies)
            {
                body.EndStep();
                if (LastSubstepCount > 0) body.WakeRequested = false;
            }
        }
        finally
        {
            _stepping = false;
        }
        Simulated?.Invoke();
        RaiseEvents();
    }

    /// <summary>The nearest solid, non-trigger body along a ray; <paramref name="direction"/> need not be unit length.</summary>
    public bool RayCast(Vector3 origin, Vector3 direction, float maxDistance, out RayHit hit, Func<PhysicsBody, bool>? accept = null)
    {
        hit = default;
        if (direction.LengthSquared() < 1e-12f || !(maxDistance > 0)) return false;
        foreach (var body in _bodies) body.CatchUp();
        var unit = Vector3.Normalize(direction);
        DynamicTree.RayCastFilterPre pre = proxy => proxy is RigidBodyShape { RigidBody.Tag: PhysicsBody body }
                                                    && body.Solid && !body.IsTrigger && (accept?.Invoke(body) ?? true);
        if (!_world.DynamicTree.RayCast(PhysicsBody.ToJitter(origin), PhysicsBody.ToJitter(unit), maxDistance, pre, null,
                out var proxy, out var normal, out var lambda)) return false;
        if (proxy is not RigidBodyShape { RigidBody.Tag: PhysicsBody found }) return false;
        hit = new RayHit(found, origin + unit * lambda, PhysicsBody.ToNumerics(normal), lambda);
        return true;
    }

    public void Dispose() => _world.Dispose();

    /// <summary>Cuts a body loose from its contacts at once; they end with an exit event at the next step.</summary>
    internal void DropContacts(PhysicsBody body)
    {
        foreach (var arbiter in body.Jitter.Contacts.ToList())
        {
            _world.Remove(arbiter);
            EndArbiter(arbiter);
        }
    }

    internal void NoteTriggerOverlap(PhysicsBody a, PhysicsBody b)
    {
        var key = Key(a, b);
        if (_triggerNow.TryAdd(key, a.Id < b.Id ? (a, b) : (b, a))) _triggerNowOrder.Add(key);
    }

    /// <summary>Gathers the bounds of the solid bodies and which bodies move, once per step, for the checks below.</summary>
    private void SurveyBodies()
    {
        _survey.Clear();
        _movers.Clear();
        foreach (var body in _bodies)
        {
            if (!body.Solid || !TryBounds(body, out var min, out var max)) continue;
            var size = max - min;
            var thin = MathF.Min(size.X, MathF.Min(size.Y, size.Z)) < ThickBodySize;
            _survey.Add(new Surveyed(body, min, max, thin));
            var moving = body.Motion == BodyMotion.Dynamic ? !body.IsSleeping || body.WakeRequested
                : body.Motion == BodyMotion.Kinematic && body.IsMoving;
            if (moving) _movers.Add(_survey.Count - 1);
        }
    }

    /// <summary>
    /// Nothing to simulate: every dynamic body sleeps and no kinematic body could touch one. Each world step costs the
    /// same fixed time however little moves, so skipping these keeps long waits cheap.
    /// </summary>
    private bool IsAtRest(float seconds)
    {
        foreach (var index in _movers)
        {
            var mover = _survey[index];
            if (mover.Body.Motion == BodyMotion.Dynamic) return false;
            if (NearDynamicBody(mover, mover.Body.PlannedDisplacement(seconds), 1f)) return false;
        }
        return true;
    }

    /// <summary>No moving body can touch another in this step, nor has a contact or a force of its own to apply.</summary>
    private bool IsCoasting(float seconds)
    {
        var fall = 0.5f * Gravity * seconds * seconds;
        foreach (var index in _movers)
        {
            var mover = _survey[index];
            var body = mover.Body;
            if (body.Motion == BodyMotion.Kinematic)
            {
                if (NearDynamicBody(mover, body.PlannedDisplacement(seconds), 1f)) return false;
                continue;
            }
            if (body.IsTrigger || body.Jitter.Contacts.Count > 0 || body.HasOwnForces) return false;
            var displacement = body.Velocity * seconds + (body.UseGravity ? fall : Vector3.Zero);
            if (Meets(mover, displacement, MaximumTravelPerSubstep, thinOnly: false)) return false;
        }
        return true;
    }

    private int SubstepCount(float seconds)
    {
        var count = 1;
        foreach (var index in _movers)
        {
            var mover = _survey[index];
            if (mover.Body.IsTrigger) continue;
            var displacement = mover.Body.Velocity * seconds;
            var travel = displacement.Length();
            if (travel <= MaximumTravelPerSubstep || !Meets(mover, displacement, MaximumTravelPerSubstep, thinOnly: true)) continue;
            var byTravel = (int)MathF.Ceiling(travel / MaximumTravelPerSubstep - 1e-3f);
            var byTime = (int)MathF.Ceiling(seconds / MaximumSubstep - 1e-3f);
            count = Math.Max(count, Math.Max(byTravel, byTime));
        }
        return Math.Min(count, SubstepLimit);
    }

    /// <summary>Whether a body's path over this step comes near another body (only thin ones, when asked).</summary>
    private bool Meets(Surveyed mover, Vector3 displacement, float margin, bool thinOnly)
    {
        var sweptMin = Vector3.Min(mover.Min, mover.Min + displacement) - new Vector3(margin);
        var sweptMax = Vector3.Max(mover.Max, mover.Max + displacement) + new Vector3(margin);
        foreach (var other in _survey)
        {
            if (other.Body == mover.Body || (thinOnly && !other.Thin)) continue;
            if (Overlap(sweptMin, sweptMax, other.Min, other.Max)) return true;
        }
        return false;
    }

    private bool NearDynamicBody(Surveyed mover, Vector3 displacement, float margin)
    {
        var sweptMin = Vector3.Min(mover.Min, mover.Min + displacement) - new Vector3(margin);
        var sweptMax = Vector3.Max(mover.Max, mover.Max + displacement) + new Vector3(margin);
        foreach (var other in _survey)
            if (other.Body.Motion == BodyMotion.Dynamic && Overlap(sweptMin, sweptMax, other.Min, other.Max)) return true;
        return false;
    }

    private static bool Overlap(Vector3 minA, Vector3 maxA, Vector3 minB, Vector3 maxB) =>
        minA.X <= maxB.X && maxA.X >= minB.X && minA.Y <= maxB.Y && maxA.Y >= minB.Y && minA.Z <= maxB.Z && maxA.Z >= minB.Z;

    private static bool TryBounds(PhysicsBody body, out Vector3 min, out Vector3 max)
    {
        min = new Vector3(float.MaxValue);
        max = new Vector3(float.MinValue);
        var shapes = body.Jitter.Shapes;
        if (shapes.Count == 0) return false;
        for (var i = 0; i < shapes.Count; i++)
        {
            var box = shapes[i].WorldBoundingBox;
            min = Vector3.Min(min, PhysicsBody.ToNumerics(box.Min));
            max = Vector3.Max(max, PhysicsBody.ToNumerics(box.Max));
        }
        var lag = body.Lag;
        min += lag;
        max += lag;
        return true;
    }

    private readonly record struct Surveyed(PhysicsBody Body, Vector3 Min, Vector3 Max, bool Thin);

    private void OnBeginCollide(Arbiter arbiter)
    {
        if (!_activeArbiters.Add(arbiter)) return;
        if (arbiter.Body1.Tag is not PhysicsBody a || arbiter.Body2.Tag is not PhysicsBody b) return;
        var key = Key(a, b);
        if (!_pairs.TryGetValue(key, out var pair))
        {
            pair = new ContactPair(a.Id < b.Id ? a : b, a.Id < b.Id ? b : a);
            _pairs.Add(key, pair);
            _pairOrder.Add(pair);
        }
        pair.Arbiters.Add(arbiter);
        if (pair.Arbiters.Count == 1 && !pair.TouchingBefore && !pair.EnteredNow)
        {
            pair.EnteredNow = true;
            pair.EnterSnapshotA = Snapshot(pair.A, arbiter);
            pair.EnterSnapshotB = Snapshot(pair.B, arbiter);
            _entered.Add(pair);
        }
    }

    private void OnEndCollide(Arbiter arbiter) => EndArbiter(arbiter);

    private void EndArbiter(Arbiter arbiter)
    {
        if (!_activeArbiters.Remove(arbiter)) return;
        foreach (var pair in _pairOrder)
        {
            if (!pair.Arbiters.Remove(arbiter)) continue;
            if (pair.Arbiters.Count == 0 && !pair.ExitedNow && (pair.TouchingBefore || pair.EnteredNow))
            {
                pair.ExitedNow = true;
                pair.ExitSnapshotA = pair.EnterSnapshotA ?? new Collision(pair.A, pair.B, [], Vector3.Zero);
                pair.ExitSnapshotB = pair.EnterSnapshotB ?? new Collision(pair.B, pair.A, [], Vector3.Zero);
                _exited.Add(pair);
            }
            return;
        }
    }

    private void RaiseEvents()
    {
        _raising.Clear();
        _raising.AddRange(_entered);
        var enteredCount = _raising.Count;
        foreach (var pair in _pairOrder)
            if (pair.TouchingBefore && pair.Arbiters.Count > 0 && !pair.EnteredNow) _raising.Add(pair);
        var stayedEnd = _raising.Count;
        _raising.AddRange(_exited);
        _entered.Clear();
        _exited.Clear();
        for (var i = _pairOrder.Count - 1; i >= 0; i--)
        {
            var pair = _pairOrder[i];
            pair.EnteredNow = false;
            pair.ExitedNow = false;
            if (pair.Arbiters.Count == 0) ForgetPair(pair);
        }

        for (var i = 0; i < _raising.Count; i++)
        {
            var pair = _raising[i];
            if (pair.A.IsRemoved || pair.B.IsRemoved) continue;
            if (i < enteredCount)
            {
                pair.A.RaiseCollisionEntered(pair.EnterSnapshotA!);
                pair.B.RaiseCollisionEntered(pair.EnterSnapshotB!);
            }
            else if (i < stayedEnd)
            {
                if (pair.Arbiters.Count == 0) continue;
                var arbiter = pair.Arbiters[0];
                if (pair.A.HasStayListeners) pair.A.RaiseCollisionStayed(Snapshot(pair.A, arbiter));
                if (pair.B.HasStayListeners) pair.B.RaiseCollisionStayed(Snapshot(pair.B, arbiter));
            }
            else
            {
                pair.A.RaiseCollisionExited(pair.ExitSnapshotA!);
                pair.B.RaiseCollisionExited(pair.ExitSnapshotB!);
            }
        }
        _raising.Clear();

        (_triggerBefore, _triggerNow) = (_triggerNow, _triggerBefore);
        (_triggerBeforeOrder, _triggerNowOrder) = (_triggerNowOrder, _triggerBeforeOrder);
        foreach (var key in _triggerBeforeOrder)
        {
            var (a, b) = _triggerBefore[key];
            if (a.IsRemoved || b.IsRemoved) continue;
            if (_triggerNow.ContainsKey(key))
            {
                a.RaiseTriggerStayed(b);
                b.RaiseTriggerStayed(a);
            }
            else
            {
                a.RaiseTriggerEntered(b);
                b.RaiseTriggerEntered(a);
            }
        }
        foreach (var key in _triggerNowOrder)
        {
            if (_triggerBefore.ContainsKey(key)) continue;
            var (a, b) = _triggerNow[key];
            if (a.IsRemoved || b.IsRemoved) continue;
            a.RaiseTriggerExited(b);
            b.RaiseTriggerExited(a);
        }
    }

    private void ForgetPair(ContactPair pair)
    {
        _pairs.Remove(Key(pair.A, pair.B));
        _pairOrder.Remove(pair);
        foreach (var arbiter in pair.Arbiters) _activeArbiters.Remove(arbiter);
        pair.Arbiters.Clear();
    }

    private static Collision Snapshot(PhysicsBody self, Arbiter arbiter)
    {
        var selfIsFirst = arbiter.Body1.Tag == self;
        var other = (PhysicsBody)(selfIsFirst ? arbiter.Body2.Tag! : arbiter.Body1.Tag!);
        ref var data = ref arbiter.Handle.Data;
        var points = new List<ContactPoint>(4);
        for (var k = 0; k < 4; k++)
        {
            if ((data.UsageMask & (1u << k)) == 0) continue;
            ref var c = ref Slot(ref data, k);
            var onFirst = PhysicsBody.ToNumerics(arbiter.Body1.Position + c.RelativePosition1);
            var onSecond = PhysicsBody.ToNumerics(arbiter.Body2.Position + c.RelativePosition2);
            var normal = PhysicsBody.ToNumerics(c.Normal);
            var towardsSelf = selfIsFirst ? -normal : normal;
            var onOther = selfIsFirst ? onSecond : onFirst;
            var onSelf = selfIsFirst ? onFirst : onSecond;
            points.Add(new ContactPoint(onOther, towardsSelf, Vector3.Dot(onSelf - onOther, towardsSelf)));
        }
        return new Collision(self, other, [.. points], self.Velocity - other.Velocity);
    }

    private static ref ContactData.Contact Slot(ref ContactData data, int k)
    {
        switch (k)
        {
            case 0: return ref data.Contact0;
            case 1: return ref data.Contact1;
            case 2: return ref data.Contact2;
            default: return ref data.Contact3;
        }
    }

    private static (long, long) Key(PhysicsBody a, PhysicsBody b) => a.Id < b.Id ? (a.Id, b.Id) : (b.Id, a.Id);

    private sealed class ContactPair(PhysicsBody a, PhysicsBody b)
    {
        public PhysicsBody A { get; } = a;
        public PhysicsBody B { get; } = b;
        public List<Arbiter> Arbiters { get; } = [];
        public bool TouchingBefore { get; set; }
        public bool EnteredNow { get; set; }
        public bool ExitedNow { get; set; }
        public Collision? EnterSnapshotA { get; set; }
        public Collision? EnterSnapshotB { get; set; }
        public Collision? ExitSnapshotA { get; set; }
        public Collision? ExitSnapshotB { get; set; }
        public bool Involves(PhysicsBody body) => A == body || B == body;
    }

    /// <summary>
    /// Drops pairs with a body that is not solid, and pairs without a dynamic body: static and kinematic bodies never
    /// touch each other, and neighbouring limbs of an animated figure would otherwise cost a narrow phase every step.
    /// </summary>
    private sealed class SolidityFilter : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not RigidBodyShape { RigidBody.Tag: PhysicsBody a } || proxyB is not RigidBodyShape { RigidBody.Tag: PhysicsBody b })
                return true;
            return a.Solid && b.Solid && !a.IsRemoved && !b.IsRemoved && (a.Motion == BodyMotion.Dynamic || b.Motion == BodyMotion.Dynamic);
        }
    }

    private sealed class TriggerFilter(PhysicsWorld world) : INarrowPhaseFilter
    {
        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal,
            ref float penetration)
        {
            if (shapeA.RigidBody?.Tag is not PhysicsBody a || shapeB.RigidBody?.Tag is not PhysicsBody b) return true;
            if (!a.Solid || !b.Solid) return false;
            if (!a.IsTrigger && !b.IsTrigger) return true;
            world.NoteTriggerOverlap(a, b);
            return false;
        }
    }
}
