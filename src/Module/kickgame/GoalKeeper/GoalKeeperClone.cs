
namespace ClubModule.KickGame;

/// <summary>
/// A hidden copy of the keeper held in the dive pose and fed the same blend parameters: its reach points tell how
/// far sideways the pose alone reaches, so the dive only has to fly the rest.
/// </summary>
public sealed class GoalKeeperClone : Behaviour
{
    public static GoalKeeperClone? share;

    public Transform _pointLeft = null!;
    public Transform _pointRight = null!;
    public float nearDistanceLeft;
    public float nearDistanceRight;
    public Transform cacheTrans = null!;

    protected override void OnCreated()
    {
        if (share is null || share.IsDestroyed || share.Game != Game) share = this;
        cacheTrans = Transform;
    }

    protected override void OnDestroyed()
    {
        if (share == this) share = null;
    }

    public Animator? GetAnimator() => SceneObject.GetBehaviour<Animator>();

    protected override void OnPhysicsStep()
    {
        var x = cacheTrans.Position.X;
        nearDistanceLeft = MathF.Abs(_pointLeft.Position.X - x);
        nearDistanceRight = MathF.Abs(_pointRight.Position.X - x);
    }
}
