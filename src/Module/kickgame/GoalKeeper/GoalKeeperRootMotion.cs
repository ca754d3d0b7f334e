
/*
 * Turns the animator's "move" integer into a sideways step each time the animator raises
 * RootMotion. The speed comes from the level row last announced by GoalKeeperLevel, so the keeper
 * stands still until a first level is set.
 */
namespace ClubModule.KickGame;

/// <summary>Moves the keeper sideways while it steps; the clips themselves never move it.</summary>
public sealed class GoalKeeperRootMotion : Behaviour
{
    public static GoalKeeperRootMotion? share;

    public Animator? _animator;
    public LevelGK? _levelGK;
    public float baseSpeed = 0.4f;
    public bool _shouldMove = true;

    protected override void OnCreated()
    {
        if (share is null || share.IsDestroyed || share.Game != Game) share = this;
        // Subscribed at creation because the event is not repeated for late listeners, and the
        // first level is set soon after start.
        GoalKeeperLevel.EventChangeLevel += OnChangeLevel;
    }

    protected override void OnStarted()
    {
        _animator = SceneObject.GetBehaviour<Animator>();
        if (_animator is not null) _animator.RootMotion += OnAnimatorMove;
    }

    protected override void OnDestroyed()
    {
        GoalKeeperLevel.EventChangeLevel -= OnChangeLevel;
        if (_animator is not null) _animator.RootMotion -= OnAnimatorMove;
        if (share == this) share = null;
    }

    public void OnChangeLevel(LevelGK newLevel, int level) => _levelGK = newLevel;

    private void OnAnimatorMove(Animator animator)
    {
        if (_levelGK is null || !_shouldMove) return;
        var move = animator.GetInteger("move");
        var position = Transform.Position;
        // Row 0 gives 0.2 * 0.4 = 0.08 units a second; "move" -1 goes towards positive X.
        position.X += _levelGK._moveSpeed * baseSpeed * Time.FrameTime * -move;
        Transform.Position = position;
    }
}
