
namespace ClubModule.KickGame;

/// <summary>On each collider-carrying bone of the keeper: hands the bone's contacts to the keeper.</summary>
public sealed class GoalKeeperBodyPart : Behaviour
{
    public GoalKeeper? _goalKeeper;

    protected override void OnCollisionEnter(Collision collision) => (_goalKeeper ?? GoalKeeper.share)?.onBodyPartContact(collision);

    protected override void OnCollisionExit(Collision collision) => (_goalKeeper ?? GoalKeeper.share)?.onBodyPartContactEnd(collision);
}
