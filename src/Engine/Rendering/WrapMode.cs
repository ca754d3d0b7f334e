/*
 * Offers two wrapping choices; Clamp is the value an unset field holds.
 */
namespace Engine.Rendering;

public enum WrapMode
{
    Clamp,
    Repeat,
}
