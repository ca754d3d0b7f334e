namespace Engine;

/// <summary>Which clock an animator follows: game time (slowed by the time scale) or unscaled time.</summary>
public enum AnimatorUpdateMode
{
    Normal,
    UnscaledTime,
}
