namespace Engine.Core;

/// <summary>The steps of one frame, in the order they run.</summary>
public enum FramePhase
{
    Idle,
    Input,
    Physics,
    PerFrame,
    Animation,
    AfterFrame,
    Render,
    EndOfFrame,
}
