namespace Engine.Routines;

/// <summary>Yield from a routine to resume after this many real seconds, whatever the time scale.</summary>
public sealed class WaitRealSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}
