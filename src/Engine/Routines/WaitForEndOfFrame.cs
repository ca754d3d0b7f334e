namespace Engine.Routines;

/// <summary>Yield from a routine to resume at the end of this frame, after rendering (screen captures).</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
    private WaitForEndOfFrame() { }
}
