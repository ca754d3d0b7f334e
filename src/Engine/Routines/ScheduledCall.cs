using Engine.Core;

namespace Engine.Routines;

/// <summary>A delayed call of a behaviour, known by name so that it can be cancelled.</summary>
internal sealed class ScheduledCall(Behaviour owner, string name, Action call, double due, float repeat, long earliestFrame)
{
    public Behaviour Owner { get; } = owner;
    public string Name { get; } = name;
    public Action Call { get; } = call;
    public double Due { get; set; } = due;
    public float Repeat { get; } = repeat;
    public long EarliestFrame { get; set; } = earliestFrame;
    public bool Cancelled { get; set; }
}
