/*
 * Selects the comparison AnimatorCondition.Holds makes; If and IfNot ignore the threshold.
 */
namespace Engine;

public enum AnimatorConditionMode
{
    Greater,
    Less,
    Equals,
    NotEqual,
    If,
    IfNot,
}
