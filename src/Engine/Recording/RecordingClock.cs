using Engine.Core;

namespace Engine.Recording;

/// <summary>
/// Stamps a recording's frames and samples with seconds of real time since it was created, read from the
/// platform's clock: the window's real clock, or the headless platform's manual one.
/// </summary>
public sealed class RecordingClock
{
    private readonly Func<double> _now;
    private readonly double _start;

    public RecordingClock(Func<double> now)
    {
        _now = now;
        _start = now();
    }

    /// <summary>A clock on the game's platform.</summary>
    public static RecordingClock For(Game game)
    {
        var platform = game.Platform;
        return new RecordingClock(() => platform.Now);
    }

    /// <summary>Seconds since the clock was created.</summary>
    public double Timestamp => Math.Max(0, _now() - _start);
}
