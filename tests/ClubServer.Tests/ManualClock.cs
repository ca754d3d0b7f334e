namespace ClubServer.Tests;

/// <summary>A clock the test sets, so month boundaries and stale timestamps can be reached.</summary>
public sealed class ManualClock(DateTimeOffset now) : TimeProvider
{
    public DateTimeOffset Now { get; set; } = now;

    public override DateTimeOffset GetUtcNow() => Now;
}
