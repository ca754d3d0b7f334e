namespace Engine.Routines;

/// <summary>Yield from a routine to resume after this many seconds of game time.</summary>
public sealed class WaitSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}
