using System.Numerics;

namespace ClubModule.KickGame;

/// <summary>
/// The computer's goalkeeper: stands on the bisector of the posts before each kick, follows the predicted point
/// with its blend parameters while the ball flies, starts the dive when the ball's remaining travel time fits the
/// level's reaction window, and pulls both hands towards the point during the dive.
/// </summary>
public sealed class GoalKeeper : Behaviour
{
    public const string IdleEvent = "onAnimEnd_Idle";

    public static GoalKeeper? share;

    /// <summary>The ball touched the keeper during a live kick.</summary>
    public static event Action EventBallHitGK = delegate { };

    public Transform _ball = null!;
    public Transform _ballTarget = null!;
    public float _weight = 1.0f;
    public Animator _animator = null!;
    public Animator _animatorSave = null!;
    public AnimationCurve plexaFreeHitWeight = AnimationCurve.Constant(1f);
    public AnimationCurve distanceWeight = AnimationCurve.Constant(1f);
    public ArmSystem armLeft = new();
    public ArmSystem armRight = new();
    public bool isEvaluateTarget = true;
    public bool updateParams = true;
    public float hitWeight;
    public float _height;
    public float _distance;
    public float _direction;
    public float _minDistance = 0.4f;
    public float _maxDistance = 2.4f;
    public float _minHeight = 0.3f;
    public float _maxHeight = 1.8f;
    public Transform _cachedTrans = null!;
    public float _predictFactor = 2.0f;
    public float _startTime;
    public float _delayFactor = 1.0f;
    public float _goalKeeperZ = -0.5f;
    public bool updateFrame;
    public float _speedBall;
    public float _jumpDuration = 1.0f;
    public float _timeLeftForBallToReachEndPoint;
    public bool _isJumped;
    public bool _updateDirection;
    public bool _isShootEnd = true;
    public int _isTouchedTheBall = 1;

    /// <summary>How long the hands take to let go of a full reach.</summary>
    public const float HandReleaseSeconds = 0.25f;
    private float _leftHandWeight;
    private float _rightHandWeight;
    private Vector3 _handGoal;

    private Rigidbody? _ballBody;
    private int _partsTouchingBall;
    private Animator? _ikAnimator;

    protected override void OnCreated()
    {
        if (share is null || share.IsDestroyed || share.Game != Game) share = this;
        _cachedTrans = Transform;
        _animator = SceneObject.GetBehaviour<Animator>()!;
    }

    protected override void OnStarted()
    {
        Shoot.EventShoot += eventShootBegin;
        GoalDetermine.EventFinishShoot += eventShootFinish;
        if (BallTarget.share is { } target) _ballTarget = target.Transform;
        if (GoalKeeperClone.share?.GetAnimator() is { } clone) _animatorSave = clone;
        if (Shoot.share is { } shooter) _ball = shooter.Transform;
        _ballBody = _ball?.SceneObject.GetBehaviour<Rigidbody>();
        _isShootEnd = true;

        if (_animator is not null)
        {
            _ikAnimator = _animator;
            if (armLeft.Chain is { } left) _animator.DefineIKChain(IKGoal.LeftHand, left);
            if (armRight.Chain is { } right) _animator.DefineIKChain(IKGoal.RightHand, right);
            _animator.IKPass += OnAnimatorIK;
            _animator.EventRaised += OnAnimationEvent;
        }
    }

    protected override void OnDestroyed()
    {
        Shoot.EventShoot -= eventShootBegin;
        GoalDetermine.EventFinishShoot -= eventShootFinish;
        if (_ikAnimator is not null)
        {
            _ikAnimator.IKPass -= OnAnimatorIK;
            _ikAnimator.EventRaised -= OnAnimationEvent;
        }
        if (share == this) share = null;
    }

    public void reset()
    {
        _isTouchedTheBall = 1;
        // Contacts cut by hiding the keeper end without an exit; a new turn starts with none.
        _partsTouchingBall = 0;
        _isJumped = true;
        _animator.Play("idle");
        placeGK();
    }

    /// <summary>Stands on the bisector of the angle the ball's spot makes with the posts, on the keeper's line.</summary>
    public void placeGK()
    {
        _ball ??= Shoot.share?.Transform!;
        if (GoalDetermine.share is not { } goal || _ball is null) return;
        _cachedTrans.Position = StandingPoint(_ball.Position, goal._poleLeft.Position, goal._poleRight.Position, _goalKeeperZ);
    }

    public static Vector3 StandingPoint(Vector3 ball, Vector3 poleLeft, Vector3 poleRight, float keeperZ)
    {
        var spot = new Vector3(ball.X, 0, ball.Z);
        var pl = new Vector3(poleLeft.X, 0, poleLeft.Z);
        var pr = new Vector3(poleRight.X, 0, poleRight.Z);
        var a = Vector3.Distance(pr, spot);
        var b = Vector3.Distance(pl, spot);
        // Where the bisector meets the goal line: it divides the line between the posts as a to b.
        var d = (pr + pl * (a / b)) / (a / b + 1);
        var t = Math.Clamp((keeperZ - spot.Z) / (d.Z - spot.Z), 0f, 1f);
        var p = spot + t * (d - spot);
        // A ball on a post has no bisector to stand on; the keeper then stays on its line.
        if (!float.IsFinite(p.X) || !float.IsFinite(p.Z)) return new Vector3(0, 0, keeperZ);
        return new Vector3(p.X, 0, p.Z);
    }

    public void onAnimEnd_Idle() => reset();

    public void eventShootBegin()
    {
        _isJumped = false;
        _isShootEnd = false;
    }

    public void eventShootFinish(bool isGoal, Area area) => _isShootEnd = true;

    protected override void OnPhysicsStep()
    {
        if (_isShootEnd) return;
        updateFrame = true;
        if (isEvaluateTarget) evaluateTarget();
        if (updateParams && _ball.Position.Z < 0) updateParamToAnimator();
        if (!_isJumped) checkJump();
    }

    public void evaluateTarget()
    {
        var marker = _ballTarget.Position;
        var dx = marker.X - _cachedTrans.Position.X;
        _direction = (Math.Clamp(dx, -_minDistance, _minDistance) + _minDistance) / (2 * _minDistance);
        _distance = (Math.Clamp(MathF.Abs(dx), _minDistance, _maxDistance) - _minDistance) / (_maxDistance - _minDistance);
        _height = (Math.Clamp(marker.Y, _minHeight, _maxHeight) - _minHeight) / (_maxHeight - _minHeight);
    }

    public void updateParamToAnimator()
    {
        if (!_animator.Enabled) return;
        if (_updateDirection) SetBoth("direction", _direction);
        // After a touch the marker leaps with the rebound: a dive pose that followed it would jerk the whole body
        // through the ball. The reach is settled from then on, as the height is.
        if (_isTouchedTheBall == 1) SetBoth("distance", _distance);
        if (_isTouchedTheBall == 1) SetBoth("height", _height);
    }

    public void checkJump()
    {
        _jumpDuration = _animatorSave.CurrentState.Length * _delayFactor;
        _speedBall = _ballBody?.Velocity.Z ?? 0f;
        if (!(_speedBall > 0)) return;
        _timeLeftForBallToReachEndPoint = (_ballTarget.Position.Z - _ball.Position.Z) / _speedBall;
        if (_timeLeftForBallToReachEndPoint >= 0 && _timeLeftForBallToReachEndPoint <= _jumpDuration)
        {
            _isJumped = true;
            _startTime = (_jumpDuration - _timeLeftForBallToReachEndPoint) * _predictFactor;
            doJump(_startTime);
        }
    }

    public void doJump(float start) => _animator.Play(_distance < 0.1f ? "save center" : "save", start);

    protected override void OnFrame()
    {
        var state = _animator.CurrentState;
        if (state.IsName("idle") || state.IsName("move left") || state.IsName("move right"))
        {
            updateParams = true;
            _updateDirection = true;
        }
        else if (state.IsName("save") || state.IsName("save center"))
        {
            updateParams = true;
            _updateDirection = false;
        }
        else
        {
            updateParams = false;
            _updateDirection = false;
        }
    }

    protected override void OnAfterFrame()
    {
        if (!updateFrame) return;
        updateFrame = false;
        hitWeight = HitWeight();
    }

    /// <summary>How strongly the hands reach for the marker now: only in a dive, below 2.5 units, until the ball is touched.</summary>
    public float HitWeight()
    {
        var state = _animator.CurrentState;
        if (!state.IsName("save") && !state.IsName("save center")) return 0f;
        if (_ballTarget.Position.Y >= 2.5f) return 0f;
        return plexaFreeHitWeight.Evaluate(state.NormalizedTime) * _isTouchedTheBall
             * distanceWeight.Evaluate(MathF.Abs(_ballTarget.Position.Z - _ball.Position.Z));
    }

    protected override void OnCollisionEnter(Collision collision) => onBodyPartContact(collision);

    protected override void OnCollisionExit(Collision collision) => onBodyPartContactEnd(collision);

    /// <summary>
    /// Contacts of the keeper's body parts, each its own body, arrive here. The keeper is one body to the rest of the
    /// game: a ball touching hand and forearm at once is one touch.
    /// </summary>
    public void onBodyPartContact(Collision collision)
    {
        if (collision.Tag != "Ball") return;
        _isTouchedTheBall = 0;
        var firstPart = _partsTouchingBall == 0;
        _partsTouchingBall++;
        if (firstPart && !_isShootEnd) EventBallHitGK();
    }

    public void onBodyPartContactEnd(Collision collision)
    {
        if (collision.Tag == "Ball" && _partsTouchingBall > 0) _partsTouchingBall--;
    }

    private void OnAnimatorIK(Animator animator)
    {
        hitWeight = HitWeight();
        // Once the ball is touched the marker jumps with every rebound; the hands stay where they met it.
        if (_isTouchedTheBall == 1) _handGoal = _ballTarget.Position;
        animator.SetIKPosition(IKGoal.LeftHand, _handGoal);
        animator.SetIKPosition(IKGoal.RightHand, _handGoal);
        _leftHandWeight = Release(_leftHandWeight, 2 * _direction * hitWeight * _weight);
        _rightHandWeight = Release(_rightHandWeight, 2 * (1 - _direction) * hitWeight * _weight);
        animator.SetIKPositionWeight(IKGoal.LeftHand, _leftHandWeight);
        animator.SetIKPositionWeight(IKGoal.RightHand, _rightHandWeight);
    }

    /// <summary>
    /// Hands let go of the reach over <see cref="HandReleaseSeconds"/> instead of in one frame: the arms are solid,
    /// and an arm snapping back from full reach in a frame would bat the ball away faster than it came.
    /// </summary>
    private float Release(float current, float wanted)
    {
        wanted = Math.Clamp(wanted, 0f, 1f);
        return wanted >= current ? wanted : MathF.Max(wanted, current - Time.FrameTime / HandReleaseSeconds);
    }

    private void OnAnimationEvent(Animator animator, AnimationEvent animationEvent)
    {
        if (animationEvent.Name == IdleEvent) onAnimEnd_Idle();
    }

    private void SetBoth(string parameter, float value)
    {
        _animator.SetFloat(parameter, value);
        _animatorSave?.SetFloat(parameter, value);
    }
}
