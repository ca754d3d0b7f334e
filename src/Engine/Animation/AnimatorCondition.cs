/*
 * Tests one parameter value, passed in as a float, against a threshold or zero.
 */
namespace Engine.Animation;

/// <summary>A test of one parameter that a transition needs to hold.</summary>
public sealed record AnimatorCondition(string Parameter, AnimatorConditionMode Mode, float Threshold = 0f)
{
    /// <summary>
    /// Equals and NotEqual compare floats exactly; an unlisted mode never holds, so it blocks its
    /// transition.
    /// </summary>
    public bool Holds(float value) => Mode switch
    {
        AnimatorConditionMode.Greater => value > Threshold,
        AnimatorConditionMode.Less => value < Threshold,
        AnimatorConditionMode.Equals => value == Threshold,
        AnimatorConditionMode.NotEqual => value != Threshold,
        AnimatorConditionMode.If => value != 0,
        AnimatorConditionMode.IfNot => value == 0,
        _ => false,
    };
}
