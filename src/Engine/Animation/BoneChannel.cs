namespace Engine.Animation;

/// <summary>What a clip curve drives on a bone: a local position axis, or a local Euler angle in degrees.</summary>
public enum BoneChannel
{
    PositionX,
    PositionY,
    PositionZ,
    RotationX,
    RotationY,
    RotationZ,
}
