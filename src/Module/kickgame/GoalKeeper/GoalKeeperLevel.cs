
namespace ClubModule.KickGame;

/// <summary>
/// The keeper's level table. Setting a level gives the keeper its reaction window, the dive its extra flight, and
/// the keeper and its clone the animation controllers of that level, and tells listeners the new row.
/// </summary>
public sealed class GoalKeeperLevel : Behaviour
{
    /// <summary>The level of a player-controlled keeper; it is never remembered as the previous level.</summary>
    public const int HumanLevel = 13;

    public static GoalKeeperLevel? share;

    public static event Action<LevelGK, int> EventChangeLevel = delegate { };

    public LevelGK[] _levels = DefaultLevels();
    public AnimatorController[] _animatorControllers = [];
    public AnimatorController[] _animatorControllerClones = [];
    public Animator? _animator;
    public Animator? _animatorClone;
    public int _level;
    public int _previousLevel;

    protected override void OnCreated()
    {
        if (share is null || share.IsDestroyed || share.Game != Game) share = this;
        _level = 0;
        _previousLevel = 0;
    }

    protected override void OnStarted() => _animatorClone = GoalKeeperClone.share?.GetAnimator() ?? _animatorClone;

    protected override void OnDestroyed()
    {
        if (share == this) share = null;
    }

    /// <summary>The 14 rows (responsive, flyDistance, moveSpeed); the last one is the player-controlled keeper's.</summary>
    public static LevelGK[] DefaultLevels() =>
    [
        new(1.2f, 0.5f, 0.2f),
        new(1.5f, 0.9f, 0.5f),
        new(1.8f, 1.1f, 0.8f),
        new(2.1f, 1.2f, 1.1f),
        new(2.4f, 1.3f, 1.4f),
        new(2.7f, 1.4f, 1.7f),
        new(3.0f, 1.5f, 2.0f),
        new(3.0f, 1.6f, 2.3f),
        new(3.2f, 1.7f, 2.6f),
        new(3.4f, 1.8f, 2.9f),
        new(3.6f, 1.9f, 3.0f),
        new(3.8f, 2.0f, 3.0f),
        new(4.0f, 2.1f, 3.0f),
        new(3.0f, 1.1f, 2.6f),
    ];

    public void setLevel(int level)
    {
        var row = getLevelGK(level);
        if (row is null) return;
        if (_level != HumanLevel) _previousLevel = _level;
        _level = level;

        if (GoalKeeper.share is { } keeper) keeper._delayFactor = level switch { 0 => 0.3f, 1 => 0.7f, _ => 1.0f };
        GoalKeeperHorizontalFly.share?.setFlyDistance(row._flyDistance);

        // The clone may be asked for before this behaviour's first frame.
        _animatorClone ??= GoalKeeperClone.share?.GetAnimator();
        if (_animator is not null && level < _animatorControllers.Length) _animator.Controller = _animatorControllers[level];
        if (_animatorClone is not null && level < _animatorControllerClones.Length) _animatorClone.Controller = _animatorControllerClones[level];

        EventChangeLevel(row, level);
    }

    public LevelGK? getLevelGK(int level)
    {
        if (level >= 0 && level < _levels.Length) return _levels[level];
        Log.Warning("Level " + level + " excceed tha max level : " + _levels.Length);
        return null;
    }

    public int getMaxLevel() => _levels.Length - 1;

    public void setGKControlByHuman() => setLevel(HumanLevel);

    public void setGKPreviousLevel() => setLevel(_previousLevel);
}
