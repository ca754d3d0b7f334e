namespace Module.Tests.Online;

/// <summary>A wall clock the test moves, shared by the club's services and the game so their stamps agree.</summary>
public sealed class ManualClock(DateTimeOffset now) : TimeProvider
{
    public DateTimeOffset Now { get; set; } = now;

    public override DateTimeOffset GetUtcNow() => Now;
}
