/*
 * _goalCheck marks a kick still undecided: eventShoot sets it, and a goal, a miss or reset clears
 * it. While it is set, OnFrame compares the ball's last two positions and takes one of two paths,
 * before the goal line or past it, each with its own timers for giving up. A post hit reported
 * through hitPole is only remembered, and counts if the ball then goes in. Both verdicts leave
 * through EventFinishShoot; a goal first starts the effects in setGoalSuccesIcon, which run on as
 * tweens.
 */
using System.Numerics;

namespace ClubModule.KickGame;

/// <summary>
/// Decides once per kick whether it ended as a goal (and through which area of the mouth) or a miss: the ball is
/// tested every frame against the box of the five reference points, balls still on their way are waited for, and
/// balls that stopped, turned back or run wide for more than a second are given up. A goal also plays the goal
/// effects: the success marker, the net shake, the centre texture and the flash of the marked areas.
/// </summary>
public sealed class GoalDetermine : Behaviour
{
    private const float FlashAlpha = 0.19607843f;

    public static GoalDetermine? share;

    /// <summary>The verdict of a kick, raised at most once per kick.</summary>
    public static event GoalEvent? EventFinishShoot;

    public SceneObject _prefabGoalSuccess = null!;
    public bool _goalCheck;
    public Transform _ball = null!;
    public Transform _pointLeft = null!;
    public Transform _pointRight = null!;
    public Transform _pointUp = null!;
    public Transform _pointDown = null!;
    public Transform _pointBack = null!;
    public MeshRenderer _areaTop = null!;
    public MeshRenderer _areaCornerLeft = null!;
    public MeshRenderer _areaCornerRight = null!;
    public MeshRenderer _areaLeft = null!;
    public MeshRenderer _areaRight = null!;
    public MeshRenderer _effectTop = null!;
    public MeshRenderer _effectLeft = null!;
    public MeshRenderer _effectCornerLeft = null!;
    public MeshRenderer _effectCornerRight = null!;
    public MeshRenderer _effectRight = null!;
    public Transform _poleLeft = null!;
    public Transform _poleRight = null!;
    public Material _matCenter = null!;
    public Texture _centerNormal = null!;
    public Texture _centerCritical = null!;
    public SceneObject _goalNet = null!;
    public Area _poleArea = Area.None;
    public Vector3 _contactPointWithPole;
    public Vector3 _posPrev;
    public Vector3 _posCur;
    /// <summary>
    /// Seconds towards a miss, each given up above 1: _count1 past the goal line but outside the
    /// box, _count2 before the line without moving forward, _count3 before the line but too wide.
    /// </summary>
    public float _count1;
    public float _count2;
    public float _count3;
    public float _distance;

    private MeshRenderer? _successRenderer;

    protected override void OnCreated()
    {
        if (share is null || share.IsDestroyed || share.Game != Game) share = this;
        _prefabGoalSuccess?.SetActive(false);
    }

    protected override void OnStarted()
    {
        // The shooter's ball replaces one wired in the scene, so position and velocity come from
        // the same object.
        if (Shoot.share?._ball is { } ball) _ball = ball.Transform;
        Shoot.EventShoot += eventShoot;
    }

    protected override void OnDestroyed()
    {
        Shoot.EventShoot -= eventShoot;
        if (share == this) share = null;
    }

    public void eventShoot()
    {
        _count1 = _count2 = _count3 = 0;
        _goalCheck = true;
        // Both positions start at the ball, so the first frame does not compare with the previous
        // kick's last position.
        _posPrev = _posCur = _ball.Position;
        _poleArea = Area.None;
    }

    public void hitPole(Area poleArea, Vector3 contactPoint)
    {
        // Touches after the verdict are ignored; during a kick the latest touch replaces earlier
        // ones.
        if (!_goalCheck) return;
        _poleArea = poleArea;
        _contactPointWithPole = contactPoint;
    }

    public void reset() => _goalCheck = false;

    protected override void OnFrame()
    {
        if (!_goalCheck) return;
        var dt = Time.FrameTime;
        _posPrev = _posCur;
        _posCur = _ball.Position;
        // Without a shooter the speed reads as 0, so the ball is treated as stopped.
        var speedSquared = Shoot.share?._ball is { } body ? body.Velocity.LengthSquared() : 0f;

        if (_posCur.Z < _pointDown.Position.Z)
        {
            if (_posCur.Z > _posPrev.Z)
            {
                _count2 = 0;
                // The half-width in which a forward-moving ball is still waited for grows with its
                // speed. At squared speed 1 it is 4, so a ball at X 3 is waited for, while one at
                // X 5 moving outwards is timed by _count3.
                _distance = speedSquared < 0.3f ? 0f : speedSquared < 2f ? 4f : 10f;
                if (MathF.Abs(_posCur.X) <= _distance)
                {
                    _count3 = 0;
                    return;
                }
                // A wide ball that is fast enough and curving back towards the middle gets its
                // timer cleared, since it may still go in.
                if (MathF.Abs(_posCur.X) > MathF.Abs(_posPrev.X) || speedSquared < 0.3f)
                {
                    _count3 += dt;
                    if (_count3 > 1f) Miss();
                }
                else _count3 = 0;
            }
            else
            {
                // A single still or backward frame is harmless, because the next forward frame
                // clears this timer.
                _count2 += dt;
                if (_count2 > 1f) Miss();
            }
            return;
        }

        // The front of the box needs no test here: balls before _pointDown's Z have already
        // returned.
        var inside = _posCur.Z <= _pointBack.Position.Z && _posCur.X < _pointRight.Position.X && _posCur.X > _pointLeft.Position.X
                     && _posCur.Y < _pointUp.Position.Y && _posCur.Y > 0;
        if (!inside)
        {
            // The ball may still drop or bounce into the box, so it has a second before this is a
            // miss.
            _count1 += dt;
            if (_count1 > 1f) Miss();
            return;
        }

        _count1 = 0;
        // Cleared before the event is raised, so a handler that starts the next kick does not have
        // its new check switched off.
        _goalCheck = false;
        if (_poleArea != Area.None)
        {
            // A goal off a post is reported as CornerLeft whichever post was touched, with the
            // marker at the contact point instead of the ball.
            setGoalSuccesIcon(Area.CornerLeft, _contactPointWithPole);
            EventFinishShoot?.Invoke(true, Area.CornerLeft);
            return;
        }
        var area = Classify(_posCur);
        setGoalSuccesIcon(area, _ball.Position);
        EventFinishShoot?.Invoke(true, area);
    }

    private Area Classify(Vector3 point)
    {
        // The first match wins, so where bounds overlap this order decides; a point in none of
        // them is Normal.
        if (_areaTop.WorldBounds.Contains(point)) return Area.Top;
        if (_areaLeft.WorldBounds.Contains(point)) return Area.Left;
        if (_areaRight.WorldBounds.Contains(point)) return Area.Right;
        if (_areaCornerLeft.WorldBounds.Contains(point)) return Area.CornerLeft;
        if (_areaCornerRight.WorldBounds.Contains(point)) return Area.CornerRight;
        return Area.Normal;
    }

    private void Miss()
    {
        _goalCheck = false;
        EventFinishShoot?.Invoke(false, Area.None);
    }

    public void setGoalSuccesIcon(Area area, Vector3 position)
    {
        _prefabGoalSuccess.SetActive(true);
        var marker = _prefabGoalSuccess.Transform;
        marker.Position = position;
        _goalNet.Transform.ShakeScale(0.4f, new Vector3(0, 0, 0.25f));
        // Top, Left and Right change nothing here, so the texture from before stays.
        if (area is Area.CornerLeft or Area.CornerRight) _matCenter.MainTexture = _centerCritical;
        else if (area is Area.Normal or Area.None) _matCenter.MainTexture = _centerNormal;

        marker.LocalScale = new Vector3(0.006f, 0.006f, 1);
        // The marker grows for 1 s and is then hidden. The fade below fits that time: 0.5 s up to
        // full alpha, then complete1 takes 0.5 s down to 0.
        marker.Scale(new Vector3(0.008f, 0.008f, 1), 1f).SetEase(Ease.Linear).OnComplete(animationFinished);

        _successRenderer ??= _prefabGoalSuccess.GetBehaviourInChildren<MeshRenderer>(includeInactive: true);
        onUpdateColor(0.5f);
        Tweens.Value(0.5f, 1f, 0.5f, onUpdateColor).SetEase(Ease.InCubic).OnComplete(complete1);
        flashingHighScoreAreas();
    }

    public void flashingHighScoreAreas()
    {
        foreach (var effect in Effects()) effect.Enabled = true;
        SetTintAlpha(_effectTop.Material!, FlashAlpha);
        SetTintAlpha(_effectCornerLeft.Material!, FlashAlpha);
        // The delay and the fade add up to 2 s, after which completeFlashing disables all five
        // effects.
        Tweens.Value(FlashAlpha, 0f, 1.5f, onUpdateFlashing).SetEase(Ease.Linear).SetDelay(0.5f).OnComplete(completeFlashing);
    }

    private void animationFinished() => _prefabGoalSuccess.SetActive(false);

    private void onUpdateColor(float alpha)
    {
        if (_successRenderer is { } renderer) SetTintAlpha(renderer.Material!, alpha);
    }

    private void complete1() => Tweens.Value(1f, 0f, 0.5f, onUpdateColor).SetEase(Ease.OutCubic);

    private void onUpdateFlashing(float alpha)
    {
        SetTintAlpha(_effectTop.Material!, alpha);
        SetTintAlpha(_effectCornerLeft.Material!, FlashAlpha);
    }

    private void completeFlashing()
    {
        foreach (var effect in Effects()) effect.Enabled = false;
    }

    private IEnumerable<MeshRenderer> Effects() => [_effectTop, _effectLeft, _effectRight, _effectCornerLeft, _effectCornerRight];

    /// <summary>
    /// Only alpha changes; the tint's colour is read back from the material and kept.
    /// </summary>
    private static void SetTintAlpha(Material material, float alpha) =>
        material.SetColor("_TintColor", material.GetColor("_TintColor").WithAlpha(alpha));
}
