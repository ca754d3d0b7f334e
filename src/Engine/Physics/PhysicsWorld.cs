using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine;

/// <summary>
/// A rigid-body world on Jitter2, stepped on the calling thread with the deterministic solver so that a run gives the
/// same result in every process. One <see cref="Step"/> runs the world in several short sub-steps (at most
/// <see cref="MaximumSubstep"/> long, and short enough that no body travels more than <see cref="MaximumTravelPerSubstep"/>)
/// because collision detection runs once per sub-step: this keeps a fast ball from passing through a thin post or net
/// without the predicted contacts of continuous collision detection, which brake the ball and spoil its bounce.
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
    private readonly Dictionary<(long, long), (PhysicsBody A, PhysicsBody B)> _triggerNow = [];
    private readonly List<(long, long)> _triggerNowOrder = [];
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

    /// <summary>Longest world sub-step, seconds.</summary>
    public float MaximumSubstep { get; set; } = 0.002f;

    /// <summary>Farthest a moving body may travel in one sub-step, metres.</summary>
    public float MaximumTravelPerSubstep { get; set; } = 0.05f;

    /// <summary>How many sub-steps the last <see cref="Step"/> ran.</summary>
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

            var count = SubstepCount(seconds);
            var substep = seconds / count;
            LastSubstepCount = count;
            foreach (var body in _bodies) body.BeginStep(seconds, substep);
            for (var i = 0; i < count; i++)
            {
                Substepping?.Invoke(substep);
                _world.Step(substep, multiThread: false);
            }
            foreach (var body in _bodies) body.EndStep();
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

    private int SubstepCount(float seconds)
    {
        var fastest = 0f;
        foreach (var body in _bodies)
            if (body.Motion != BodyMotion.Static && body.Solid && !body.IsSleeping)
                fastest = Math.Max(fastest, body.Velocity.Length());
        var byTime = (int)MathF.Ceiling(seconds / MaximumSubstep - 1e-3f);
        var byTravel = (int)MathF.Ceiling(fastest * seconds / MaximumTravelPerSubstep - 1e-3f);
        return Math.Clamp(Math.Max(byTime, byTravel), 1, SubstepLimit);
    }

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
        var entered = _entered.ToArray();
        var exited = _exited.ToArray();
        _entered.Clear();
        _exited.Clear();
        var stayed = _pairOrder.Where(p => p.TouchingBefore && p.Arbiters.Count > 0 && !p.EnteredNow).ToArray();
        foreach (var pair in _pairOrder)
        {
            pair.EnteredNow = false;
            pair.ExitedNow = false;
        }
        foreach (var pair in _pairOrder.Where(p => p.Arbiters.Count == 0).ToList()) ForgetPair(pair);

        foreach (var pair in entered)
        {
            if (pair.A.IsRemoved || pair.B.IsRemoved) continue;
            pair.A.RaiseCollisionEntered(pair.EnterSnapshotA!);
            pair.B.RaiseCollisionEntered(pair.EnterSnapshotB!);
        }
        foreach (var pair in stayed)
        {
            if (pair.A.IsRemoved || pair.B.IsRemoved || pair.Arbiters.Count == 0) continue;
            var arbiter = pair.Arbiters[0];
            pair.A.RaiseCollisionStayed(Snapshot(pair.A, arbiter));
            pair.B.RaiseCollisionStayed(Snapshot(pair.B, arbiter));
        }
        foreach (var pair in exited)
        {
            if (pair.A.IsRemoved || pair.B.IsRemoved) continue;
            pair.A.RaiseCollisionExited(pair.ExitSnapshotA!);
            pair.B.RaiseCollisionExited(pair.ExitSnapshotB!);
        }

        var before = _triggerBefore;
        var beforeOrder = _triggerBeforeOrder;
        _triggerBefore = new Dictionary<(long, long), (PhysicsBody, PhysicsBody)>(_triggerNow);
        _triggerBeforeOrder = [.. _triggerNowOrder];
        foreach (var key in _triggerBeforeOrder)
        {
            var (a, b) = _triggerBefore[key];
            if (a.IsRemoved || b.IsRemoved) continue;
            if (before.ContainsKey(key))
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
        foreach (var key in beforeOrder)
        {
            if (_triggerBefore.ContainsKey(key)) continue;
            var (a, b) = before[key];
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

    private sealed class SolidityFilter : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB) =>
            IsSolid(proxyA) && IsSolid(proxyB);

        private static bool IsSolid(IDynamicTreeProxy proxy) =>
            proxy is not RigidBodyShape { RigidBody.Tag: PhysicsBody body } || (body.Solid && !body.IsRemoved);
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
