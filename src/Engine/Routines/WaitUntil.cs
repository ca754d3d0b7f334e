namespace Engine.Routines;

/// <summary>Yield from a routine to resume on the first frame the condition holds (checked after the per-frame step).</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}
