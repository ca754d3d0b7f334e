/*
 * Selects the comparison a condition makes; If and IfNot ignore the threshold.
 */
namespace Engine.Animation;

public enum AnimatorConditionMode
{
    Greater,
    Less,
    Equals,
    NotEqual,
    If,
    IfNot,
}
