/*
 * Offers two values, with Clamp the default because it is zero.
 */
namespace Engine;

public enum WrapMode
{
    Clamp,
    Repeat,
}
