/*
 * Two flags carry the state: eventShootStart decides per kick whether _slowMotion is armed, and
 * OnPhysicsStep sets _slowMotionActive once the ball is in range. The active flag stays set after
 * the slow time runs out, so a kick is not slowed twice, and reset must clear it before another
 * kick can be slowed. Time.Scale is global and is written by the physics step, reset, pause and
 * unPause.
 */
using System.Numerics;

namespace ClubModule.KickGame;

/// <summary>
/// Slows time down once per armed kick, when the ball comes within range of the goal centre, for a number of real
/// seconds. Armed never, every few kicks or always, by mode; with the creation-time mode no kick is slowed unless the
/// scene sets the count to 0.
/// </summary>
public sealed class SlowMotion : Behaviour
{
    public static SlowMotion? share;

    public bool _slowMotion;
    public float _slowMotionRange = 3.0f;
    public float _slowMotionTimeScale = 0.1f;
    public Transform _cachedTrans = null!;
    public float _slowMotionTime = 6.0f;
    public float _slowMotionTimeCount;
    public bool _slowMotionActive;
    public int _count;
    public string _mode = "Never";
    public int _slowMotionAfterCount = 4;
    public float _currentTimeScale;

    protected override void OnCreated()
    {
        if (share is null || share.IsDestroyed || share.Game != Game) share = this;
        _mode = "Never";
        _cachedTrans = Transform;
        // The range is measured from this object, so it is moved to the world origin whatever its
        // place in the scene.
        _cachedTrans.Position = Vector3.Zero;
    }

    protected override void OnStarted() => Shoot.EventShoot += eventShootStart;

    protected override void OnDestroyed()
    {
        Shoot.EventShoot -= eventShootStart;
        if (share == this) share = null;
    }

    public void eventShootStart()
    {
        _count += 1;
        // A count of 0 arms every kick in any mode, and returning here keeps the divisions below
        // from dividing by zero.
        if (_slowMotionAfterCount == 0)
        {
            _count = 0;
            _slowMotion = true;
            return;
        }
        // With the default 4, "Sometimes" gives 0 for counts 1 to 3 and 1 for count 4, so every
        // fourth kick is armed; the remainder below then restarts the count at 0.
        _slowMotion = _mode switch
        {
            "Sometimes" => _count / _slowMotionAfterCount == 1,
            "Always" => true,
            _ => false,
        };
        _count %= _slowMotionAfterCount;
    }

    protected override void OnPhysicsStep()
    {
        // Normal speed is restored first, so time slows only in steps that ask for it again below.
        Time.Scale = 1f;
        if (!_slowMotion) return;
        if (!_slowMotionActive)
        {
            var ball = GoalKeeper.share?._ball ?? Shoot.share?._cachedTrans;
            if (ball is null || Vector3.Distance(ball.Position, _cachedTrans.Position) >= _slowMotionRange) return;
            _slowMotionActive = true;
            _slowMotionTimeCount = 0;
        }
        if (_slowMotionTimeCount < _slowMotionTime)
        {
            // Dividing by the scale turns slowed time back into real time: 0.002 s at scale 0.1
            // counts as 0.02 s.
            _slowMotionTimeCount += Time.FrameTime / _slowMotionTimeScale;
            Time.Scale = _slowMotionTimeScale;
        }
    }

    public void reset()
    {
        _slowMotionActive = false;
        Enabled = true;
        Time.Scale = 1f;
    }

    public void pause()
    {
        // unPause restores the scale saved here, so it must follow a pause.
        _currentTimeScale = Time.Scale;
        Enabled = false;
        Time.Scale = 0f;
    }

    public void unPause()
    {
        Enabled = true;
        Time.Scale = _currentTimeScale;
    }

    public void onChanged_SlowMotion() { }
}
