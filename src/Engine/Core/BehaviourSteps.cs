namespace Engine.Core;

/// <summary>The repeating steps a behaviour type overrides.</summary>
[Flags]
internal enum BehaviourSteps
{
    None = 0,
    Frame = 1,
    Physics = 2,
    AfterFrame = 4,
}
