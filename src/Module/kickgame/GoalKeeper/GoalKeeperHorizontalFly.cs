/*
 * Moves the keeper along X during a kick, driven each frame by the animator's state. While a kick
 * is live, OnFrame replans the flight with calculateFlyingDistance as long as the keeper stands or
 * steps, then follows the plan from beginX to endX in the "save" state. When the dive ends,
 * moveAfterSave carries the movement on for a limited time. The plan needs the marker and
 * _direction from GoalKeeper and the pose's reach from GoalKeeperClone, while GoalKeeperLevel sets
 * the flight length through setFlyDistance.
 */
using System.Collections;

namespace ClubModule.KickGame;

/// <summary>
/// The keeper's sideways movement: decides when to step towards the predicted point, adds the level's extra flight
/// to the dive (the part the dive pose alone does not reach), and lets the keeper slide on for a second after it.
/// Owns the flag that the computer keeps goal.
/// </summary>
public sealed class GoalKeeperHorizontalFly : Behaviour
{
    public static GoalKeeperHorizontalFly? share;

    public static event Action<float> EventChangeFlyDistance = delegate { };
    public static event Action<bool> EventChangeIsAIControl = delegate { };

    public GoalKeeper? _goalKeeper;
    public Animator? _animator;
    public float _deltaDistance = 1.0f;
    public bool _superGoalKeeper;
    public bool _isShoot;
    public AnimationCurve _curve = AnimationCurve.Linear(0, 0, 1, 1);
    public Transform _cachedTrans = null!;
    public bool _isAIControl;
    public float deltaX;
    public float beginX;
    public float endX;
    public float _postSaveMoveSpeed = 1.0f;
    public float _postSaveMoveDuration = 1.0f;
    public float _postSaveMoveDurationDeltaTime;
    public float _sign;
    public bool previousIsSaving;
    public bool isSaving;
    public bool justFinishSaving;
    public float normalizedTime;
    public float valX;

    public bool IsAIControl
    {
        get => _isAIControl;
        set
        {
            // Assigning the same value again still sets a level and raises the event. Going from
            // level 5 to human control stores 5 as the previous level, so switching back restores
            // 5.
            _isAIControl = value;
            if (GoalKeeperLevel.share is { } levels)
            {
                if (value) levels.setLevel(levels._previousLevel);
                else levels.setLevel(GoalKeeperLevel.HumanLevel);
            }
            EventChangeIsAIControl(value);
        }
    }

    protected override void OnCreated()
    {
        if (share is null || share.IsDestroyed || share.Game != Game) share = this;
        _isShoot = false;
        _cachedTrans = Transform;
    }

    protected override void OnStarted() => StartRoutine(StartUp());

    private IEnumerator StartUp()
    {
        _goalKeeper = SceneObject.GetBehaviour<GoalKeeper>();
        _animator = SceneObject.GetBehaviour<Animator>();
        setFlyDistance(0.5f);
        Shoot.EventShoot += eventShoot;
        GoalDetermine.EventFinishShoot += finishShoot;
        // Waiting for the end of the frame puts the first level change after the subscriptions
        // above; the level's row then replaces the 0.5 flight distance.
        yield return WaitForEndOfFrame.Instance;
        IsAIControl = true;
    }

    protected override void OnDestroyed()
    {
        Shoot.EventShoot -= eventShoot;
        GoalDetermine.EventFinishShoot -= finishShoot;
        if (share == this) share = null;
    }

    public void setFlyDistance(float distance)
    {
        _deltaDistance = distance;
        EventChangeFlyDistance(distance * 0.25f);
    }

    public void eventShoot() => _isShoot = true;

    public void finishShoot(bool isGoal, Area area) => _isShoot = false;

    public void reset()
    {
        _postSaveMoveDurationDeltaTime = 0;
        justFinishSaving = false;
        _isShoot = false;
    }

    /// <summary>
    /// A "move" of -1 raises X and 1 lowers it, because GoalKeeperRootMotion negates the value.
    /// </summary>
    public void MoveGKToLeft() => _animator?.SetInteger("move", -1);

    public void MoveGKToRight() => _animator?.SetInteger("move", 1);

    protected override void OnFrame()
    {
        if (_animator is null) return;
        if (_isShoot)
        {
            var state = _animator.CurrentState;
            if (state.IsName("idle") || state.IsName("move left") || state.IsName("move right"))
            {
                calculateFlyingDistance();
            }
            else if (state.IsName("save"))
            {
                // Replanning in mid-dive restarts beginX at the current X; from the halfway point
                // on, the path is fixed.
                if (state.NormalizedTime < 0.5f && _superGoalKeeper) calculateFlyingDistance();
                normalizedTime = state.NormalizedTime;
                // The clamp keeps X between beginX and endX even if the curve overshoots. With the
                // default line, 0 to 0.5 at time 0.4 gives 0.2.
                valX = beginX + (endX - beginX) * Math.Clamp(_curve.Evaluate(normalizedTime), 0f, 1f);
                var position = _cachedTrans.Position;
                position.X = valX;
                _cachedTrans.Position = position;
                isSaving = true;
                justFinishSaving = false;
            }
            else
            {
                isSaving = false;
            }
            if (previousIsSaving && !isSaving) justFinishSaving = true;
            previousIsSaving = isSaving;
        }
        else if (_isAIControl && _animator.Enabled)
        {
            _animator.SetInteger("move", 0);
        }

        // Kept outside the _isShoot branch so that the slide goes on after the kick has been
        // decided.
        if (justFinishSaving) moveAfterSave();
    }

    public void calculateFlyingDistance()
    {
        if (_goalKeeper is null || _animator is null || GoalKeeperClone.share is not { } clone) return;
        var dx = _goalKeeper._ballTarget.Position.X - _cachedTrans.Position.X;
        _sign = dx >= 0 ? 1f : -1f;
        // _direction is exactly 0 once the marker lies at least _minDistance towards negative X;
        // any other value uses the left reach point.
        var near = _goalKeeper._direction == 0 ? clone.nearDistanceRight : clone.nearDistanceLeft;
        if (_isAIControl)
        {
            _animator.SetInteger("move", 0);
            // Steps only when the dive would fall short: with near 0.6 and _deltaDistance 0.5, the
            // marker must be more than 0.75 away.
            if (MathF.Abs(dx) > near + 0.3f * _deltaDistance) _animator.SetInteger("move", (int)-_sign);
        }
        // With near 0.6 and _deltaDistance 0.5, a marker 2 away gives 0.5 of flight. One 0.4 away
        // gives -0.2, which moves the body away from the marker so that the hand meets it.
        deltaX = Math.Clamp(MathF.Abs(dx), 0f, near + _deltaDistance) - near;
        beginX = _cachedTrans.Position.X;
        endX = beginX + deltaX * _sign;
        _postSaveMoveSpeed = 2 * deltaX;
    }

    public void moveAfterSave()
    {
        var dt = Time.FrameTime;
        _postSaveMoveDurationDeltaTime += dt;
        if (_postSaveMoveDurationDeltaTime >= _postSaveMoveDuration)
        {
            _postSaveMoveDurationDeltaTime = 0;
            justFinishSaving = false;
            // Ending the slide also ends the live phase, so nothing is planned again until the
            // next eventShoot.
            _isShoot = false;
        }
        var position = _cachedTrans.Position;
        position.X += dt * _postSaveMoveSpeed * _sign;
        _cachedTrans.Position = position;
    }
}
