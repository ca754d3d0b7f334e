namespace FaceTracking.Networks;

/// <summary>The expressions in the order of the expression network's outputs.</summary>
public enum FaceExpression
{
    /// <summary>No expression.</summary>
    Neutral,
    /// <summary>Smiling.</summary>
    Happy,
    /// <summary>Sad.</summary>
    Sad,
    /// <summary>Angry.</summary>
    Angry,
    /// <summary>Fearful.</summary>
    Fearful,
    /// <summary>Disgusted.</summary>
    Disgusted,
    /// <summary>Surprised.</summary>
    Surprised,
}
