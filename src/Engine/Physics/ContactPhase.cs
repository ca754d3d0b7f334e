/*
 * Tells a behaviour whether a contact began, continues or has ended.
 */
namespace Engine;

internal enum ContactPhase
{
    Enter,
    Stay,
    Exit,
}
