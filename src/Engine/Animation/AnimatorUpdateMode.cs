namespace Engine.Animation;

/// <summary>
/// When an animator advances: every frame in game time (slowed by the time scale), every frame in unscaled time, or
/// in every physics step by the fixed step, so that physics-step code sees a pose no older than one step.
/// </summary>
public enum AnimatorUpdateMode
{
    Normal,
    UnscaledTime,
    AnimatePhysics,
}
