
namespace ClubModule.KickGame;

/// <summary>The three bones of an arm: upper arm, forearm and hand.</summary>
public sealed class ArmSystem
{
    public Transform? bone1;
    public Transform? bone2;
    public Transform? bone3;

    public ArmSystem() { }

    public ArmSystem(Transform bone1, Transform bone2, Transform bone3)
    {
        this.bone1 = bone1;
        this.bone2 = bone2;
        this.bone3 = bone3;
    }

    /// <summary>The arm as a chain for the hand goals, when all three bones are wired.</summary>
    public IKChain? Chain => bone1 is not null && bone2 is not null && bone3 is not null ? new IKChain(bone1, bone2, bone3) : null;
}
