using System.Collections;
using Engine.Core;

namespace Engine.Routines;

/// <summary>A running resumable routine. Yield it from another routine to wait until it ends.</summary>
public sealed class Routine
{
    internal Routine(Behaviour owner, IEnumerator body)
    {
        Owner = owner;
        Body = body;
    }

    public Behaviour Owner { get; }
    public bool IsFinished { get; internal set; }
    internal IEnumerator Body { get; }
    internal object? Waiting { get; set; }
    internal long ResumeFrame { get; set; }
    internal double WaitUntilDeadline { get; set; }
    internal List<Routine> Waiters { get; } = new();
    internal Routine? Child { get; set; }
    internal Routine? ParentRoutine { get; set; }
}
