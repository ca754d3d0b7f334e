/*
 * Runs each kick as a turn steered by three shared flags: _isShooting while the turn is live,
 * _isShoot once the ball has been launched, and _canControlBall while the finger may still curl
 * it. reset opens a turn by setting them and placing the ball; OnFrame then feeds the pointer to
 * the mouse methods, which launch and bend the ball, while OnPhysicsStep holds its forward speed.
 * A collision with certain tags, or goalEvent, closes the turn, and input is ignored until the
 * next reset. OnCreated must run before a reset, since it caches the transforms used there.
 */
using System.Collections;
using System.Numerics;

namespace ClubModule.KickGame;

/// <summary>
/// Turns the player's swipe into a kick and shapes the ball's flight. A swipe that travels far enough up the screen
/// launches the ball towards the point of the pitch under the finger; further finger movement curls it while the ball
/// is in the first three quarters of its way. It also places the ball for each turn, derives the kick speed from the
/// distance to the goal and holds the forward speed during the flight. Velocities are composed in the frame of the
/// ball's pivot, whose +z points from the ball's spot towards the goal centre.
/// </summary>
public class Shoot : Behaviour
{
    private const float Rad2Deg = 57.29578f;
    private const float Deg2Rad = 0.01745329f;

    public static Shoot? share;

    /// <summary>
    /// The empty delegates let the events be raised without a null check. Being static, the events
    /// outlive this object, so subscribers have to detach themselves.
    /// </summary>
    public static event Action EventShoot = delegate { };
    public static event Action<float> EventChangeSpeedZ = delegate { };
    public static event Action<float> EventChangeBallZ = delegate { };
    public static event Action<float> EventChangeBallX = delegate { };
    public static event Action<float> EventChangeBallLimit = delegate { };
    public static event Action<Collision> EventOnCollisionEnter = delegate { };
    public static event Action EventDidPrepareNewTurn = delegate { };

    public float _ballControlLimit;
    public Transform _ballTarget = null!;
    public SceneObject? StadiumCrowd;
    public Vector3 beginPos;
    public bool _isShoot;
    public float minDistance = 100f;
    public Rigidbody _ball = null!;
    public float factorUp = 0.012f;
    public float factorDown = 0.003f;
    public float factorLeftRight = 0.025f;
    public float factorLeftRightMultiply = 0.8f;
    public float _zVelocity = 24f;
    public Camera? _mainCam;
    public float factorUpConstant = 16.32f;
    public float factorDownConstant = 5.76f;
    public float factorLeftRightConstant = 15.04f;
    public Transform? _ballShadow;
    public float _speedMin = 18f;
    public float _speedMax = 30f;
    /// <summary>
    /// The z limits are positive distances that reset negates, so the ball starts at a negative z.
    /// OnCreated replaces three of these four limits when a ball is assigned.
    /// </summary>
    public float _distanceMinZ = 16.5f;
    public float _distanceMaxZ = 35f;
    public float _distanceMinX = -25f;
    public float _distanceMaxX = 25f;
    public bool _isShooting;
    public bool _canControlBall;
    public Transform _cachedTrans = null!;
    public bool _enableTouch;
    public float screenWidth;
    public float screenHeight;
    public Vector3 _prePos;
    public Vector3 _curPos;
    public Transform _ballParent = null!;
    public RayHit _hit;
    public bool _isInTutorial;
    public Vector3 ballVelocity;
    public float _ballPostitionZ = -22f;
    public float _ballPostitionX;
    public TrailRenderer? _effect;

    /// <summary>Where new ball spots are drawn from; the scene may seed it for repeatable games.</summary>
    public Random random = new();

    public float BallPositionX { get => _ballPostitionX; set => _ballPostitionX = value; }
    public float BallPositionZ { get => _ballPostitionZ; set => _ballPostitionZ = value; }

    protected override void OnCreated()
    {
        // A live instance of the same game keeps the slot; only an empty, destroyed or other
        // game's entry is replaced.
        if (share is null || share.IsDestroyed || share.Game != Game) share = this;
        _cachedTrans = Transform;
        _isShooting = true;
        if (_ball is not null)
        {
            _ballParent = _ball.Transform.Parent ?? _ball.Transform;
            _distanceMaxX = 15f;
            _distanceMaxZ = 30f;
            _distanceMinX = -15f;
        }
    }

    protected override void OnStarted()
    {
        _mainCam = CameraManager.share?._cameraMainComponent ?? _mainCam;
        Time.MaximumFrameTime = 0.2f;
        Time.FixedStep = 0.008f;
        calculateFactors();
        EventChangeBallLimit(_ballControlLimit);
        GameLogic.share?.Reset(true, true);
        CameraManager.share?.reset();
        GoalKeeper.share?.reset();
        // This ties an instance method to a static event, so OnDestroyed has to remove it or the
        // destroyed object would still be called.
        GoalDetermine.EventFinishShoot += goalEvent;
    }

    protected override void OnDestroyed()
    {
        GoalDetermine.EventFinishShoot -= goalEvent;
        if (share == this) share = null;
    }

    public virtual void goalEvent(bool isGoal, Area area)
    {
        _isShooting = false;
        _canControlBall = false;
    }

    protected override void OnFrame()
    {
        if (!_isShooting) return;
        if (_enableTouch)
        {
            var pointer = Input.Pointer;
            var position = new Vector3(pointer.Position, 0);
            if (pointer.IsPressed) mouseBegin(position);
            else if (pointer.IsHeld) mouseMove(position);
            else if (pointer.IsReleased) mouseEnd();
        }
    }

    protected override void OnPhysicsStep()
    {
        // The forward-speed hold runs with the physics, before each world step: held once per frame, the flight
        // (and so a scored result) would depend on the player's frame rate.
        if (_isShooting && _isShoot)
        {
            var local = ToPivot(_ball.Velocity);
            // Only z is overwritten, so the height and sideways speed, with whatever curl and
            // physics added, carry over.
            local.Z = _zVelocity;
            _ball.Velocity = FromPivot(local);
        }
        ballVelocity = _ball.Velocity;
        if (_ballShadow is not null)
        {
            var p = _cachedTrans.Position;
            _ballShadow.Position = new Vector3(p.X, 0.015f, p.Z);
        }
    }

    protected override void OnAfterFrame()
    {
        // screenHeight holds the value from the last calculateFactors, so this work runs once per
        // height change.
        if (Game.ScreenHeight == (int)screenHeight) return;
        calculateFactors();
        CameraManager.share?.reset();
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        var tag = collision.Tag;
        if (tag is "Player" or "Obstacle" or "Net" or "Wall")
        {
            // Closing the turn stops OnPhysicsStep from forcing the forward speed back, which lets
            // the ball rebound or drop. Other tags leave the turn running but still reach the
            // event below.
            _isShooting = false;
            if (tag == "Net") _ball.Velocity /= 3f;
        }
        EventOnCollisionEnter(collision);
    }

    /// <summary>
    /// Dividing by the screen size gives a swipe across the same share of the screen the same
    /// effect at any resolution. At height 960 factorUp is 0.017, factorDown 0.006 and minDistance
    /// 100; at 1920 the factors halve and minDistance doubles.
    /// </summary>
    public void calculateFactors()
    {
        screenHeight = Game.ScreenHeight;
        screenWidth = Game.ScreenWidth;
        factorUp = factorUpConstant / screenHeight;
        factorDown = factorDownConstant / screenHeight;
        minDistance = screenHeight * 100f / 960f;
        factorLeftRight = factorLeftRightConstant / screenWidth;
    }

    private void mouseBegin(Vector3 position)
    {
        if (UIManager.share?.TutorialImage is { } hint) hint.SceneObject.SetActive(false);
        // All three start equal, so a finger that rests without moving counts as no movement in
        // mouseMove.
        beginPos = _prePos = _curPos = position;
    }

    private void mouseEnd()
    {
        // Lifting the finger after the launch ends the curl for this turn; lifting it before
        // leaves the player free to swipe again.
        if (_isShoot) _canControlBall = false;
    }

    private void mouseMove(Vector3 position)
    {
        if (position == _curPos) return;
        _prePos = _curPos;
        _curPos = position;
        var swipe = _curPos - beginPos;

        if (_isShoot)
        {
            if (!_canControlBall) return;
            // z rises from negative towards 0 at the goal. From z = -20 the limit is 5, so curling
            // stops once z reaches -5, and the else branch then locks it until the next reset.
            if (_cachedTrans.Position.Z < -_ballControlLimit)
            {
                var move = _curPos - _prePos;
                var local = ToPivot(_ball.Velocity);
                local.Y += move.Y > 0 ? move.Y * factorUp : move.Y * factorDown;
                local.X += move.X * factorLeftRight * factorLeftRightMultiply;
                _ball.Velocity = FromPivot(local);
                var spin = _ball.AngularVelocity;
                spin.Y += move.X * factorLeftRight;
                _ball.AngularVelocity = spin;
            }
            else _canControlBall = false;
            return;
        }

        // A swipe that fails a check here or below leaves _isShoot false, so the next finger
        // movement tries again.
        if (swipe.Y <= 0 || swipe.Length() < minDistance || _mainCam is null) return;
        var ray = _mainCam.ScreenPointToRay(new Vector2(_curPos.X, _curPos.Y));
        if (!PhysicsSystem.For(Game).RayCast(ray.Origin, ray.Direction, 100f, out _hit)) return;
        if (_hit.Transform == _cachedTrans) return;

        _isShoot = true;
        var target = new Vector3(_hit.Point.X, 0, _hit.Point.Z);
        var n = Vector3.Normalize(_cachedTrans.InverseTransformPoint(target));
        // The angle is measured from the forward axis, so vx equals _zVelocity times sideways over
        // forward distance. A target 5 aside and 20 ahead at speed 24 gives about 14 degrees and
        // vx = 6, so both distances are covered in the same time.
        var aim = 90f - MathF.Atan2(n.Z, n.X) * Rad2Deg;
        var vx = _zVelocity * MathF.Tan(aim * Deg2Rad);
        _ball.Velocity = FromPivot(new Vector3(vx, swipe.Y * factorUp, _zVelocity));
        _ball.AngularVelocity = new Vector3(0, vx, 0);
        EventShoot();
    }

    public virtual void reset() => reset(_distanceMinX, _distanceMaxX, _distanceMinZ, _distanceMaxZ);

    public virtual void reset(float minX, float maxX, float minZ, float maxZ)
    {
        var x = -Range(minX, maxX);
        var z = -Range(minZ, maxZ);
        reset(x, z);
    }

    public virtual void reset(float x, float z)
    {
        // A zero lifetime keeps the trail from being drawn across the jump to the new spot;
        // enableEffect restores it shortly after.
        if (_effect is not null) _effect.Lifetime = 0f;
        Schedule(enableEffect, 0.1f);

        _ballPostitionX = x;
        EventChangeBallX(x);
        _ballPostitionZ = z;
        EventChangeBallZ(z);

        _isShoot = false;
        _canControlBall = true;
        _isShooting = true;

        _ball.Velocity = Vector3.Zero;
        _ball.AngularVelocity = Vector3.Zero;
        _cachedTrans.LocalRotation = Quaternion.Identity;

        var n = Vector3.Normalize(new Vector3(-x, 0, -z));
        // Turns the pivot to face the origin: from x = 10, z = -10 the yaw is -45 degrees. This
        // comes before the ball's world position is set, because turning the parent afterwards
        // would swing the ball off its spot.
        _ballParent.LocalRotation = Rotations.Euler(0, 90f - MathF.Atan2(n.Z, n.X) * Rad2Deg, 0);
        _cachedTrans.Position = new Vector3(x, 0.16f, z);

        if (_ballTarget is not null)
        {
            var target = _ballTarget.Position;
            _ballTarget.Position = new Vector3(0, target.Y, target.Z);
        }

        // Maps distance linearly to speed, clamped at both ends. With limits 16.5 and 30, a local
        // z of -23.25 gives t = 0.5 and, with speeds 18 to 30, a kick speed of 24.
        var t = Math.Clamp((MathF.Abs(_cachedTrans.LocalPosition.Z) - _distanceMinZ) / (_distanceMaxZ - _distanceMinZ), 0f, 1f);
        _zVelocity = _speedMin + (_speedMax - _speedMin) * t;
        EventChangeSpeedZ(_zVelocity);

        _ballControlLimit = _cachedTrans.Position.Z * -0.25f;
        EventDidPrepareNewTurn();
    }

    public void enableEffect()
    {
        if (_effect is not null) _effect.Lifetime = 0.2f;
    }

    public void enableTouch() => _enableTouch = true;

    /// <summary>
    /// The flag drops only at the end of the frame, so input in the current frame is still handled,
    /// and an enableTouch call made meanwhile is overridden.
    /// </summary>
    public void disableTouch() => StartRoutine(DisableTouchAtEndOfFrame());

    public void enableCrowd() => StadiumCrowd?.SetActive(true);

    public void disableCrowd() => StadiumCrowd?.SetActive(false);

    private IEnumerator DisableTouchAtEndOfFrame()
    {
        yield return WaitForEndOfFrame.Instance;
        _enableTouch = false;
    }

    /// <summary>
    /// Applies rotation only, so speeds keep their length, and FromPivot undoes it exactly apart
    /// from rounding.
    /// </summary>
    private Vector3 ToPivot(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(_ballParent.Rotation));

    private Vector3 FromPivot(Vector3 local) => Vector3.Transform(local, _ballParent.Rotation);

    private float Range(float min, float max) => min + (float)random.NextDouble() * (max - min);
}
