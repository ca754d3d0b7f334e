namespace Engine.Animation;

/// <summary>The ends of limbs that the inverse-kinematics pass can pull towards a point.</summary>
public enum IKGoal
{
    LeftHand,
    RightHand,
    LeftFoot,
    RightFoot,
}
