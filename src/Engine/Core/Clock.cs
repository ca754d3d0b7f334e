namespace Engine.Core;

/// <summary>
/// The game's clocks. Game time is real time capped per frame and multiplied by <see cref="Scale"/>;
/// real time ignores the scale. Inside a physics step <see cref="FrameTime"/> is the fixed step.
/// </summary>
public sealed class Clock
{
    private float _scale = 1f;
    private float _fixedStep = 0.02f;
    private float _maximumFrameTime = 1f / 3f;
    private double _lastRealTime = double.NaN;

    /// <summary>Multiplier from real to game time; 0 pauses game time.</summary>
    public float Scale
    {
        get => _scale;
        set => _scale = value < 0 ? throw new ArgumentOutOfRangeException(nameof(value), "time scale cannot be negative") : value;
    }

    /// <summary>Length of one physics step in game seconds.</summary>
    public float FixedStep
    {
        get => _fixedStep;
        set => _fixedStep = value <= 0 ? throw new ArgumentOutOfRangeException(nameof(value), "the physics step must be positive") : value;
    }

    /// <summary>The longest real time one frame may account for, so a stall does not become a jump.</summary>
    public float MaximumFrameTime
    {
        get => _maximumFrameTime;
        set => _maximumFrameTime = value <= 0 ? throw new ArgumentOutOfRangeException(nameof(value), "the maximum frame time must be positive") : value;
    }

    /// <summary>Game seconds this frame covers (the fixed step while physics steps run).</summary>
    public float FrameTime => InPhysicsStep ? _fixedStep : ScaledFrameTime;

    /// <summary>Game seconds of the current frame, outside physics steps too.</summary>
    public float ScaledFrameTime { get; private set; }

    /// <summary>Real seconds this frame covers, capped by <see cref="MaximumFrameTime"/>.</summary>
    public float UnscaledFrameTime { get; private set; }

    /// <summary>Game seconds since the game started (at the start of this frame).</summary>
    public double GameTime { get; private set; }

    /// <summary>Game seconds of physics simulated so far.</summary>
    public double PhysicsTime { get; internal set; }

    /// <summary>Real seconds since the game started, uncapped.</summary>
    public double RealTime { get; private set; }

    /// <summary>Real seconds since the game started, summed from capped frame times.</summary>
    public double UnscaledTime { get; private set; }

    /// <summary>Frames completed before this one.</summary>
    public long FrameCount { get; internal set; }

    /// <summary>True while behaviours and systems run their physics step.</summary>
    public bool InPhysicsStep { get; internal set; }

    /// <summary>Physics steps this frame still runs, the current one included (1 outside a frame's steps).</summary>
    public int PhysicsStepsLeft { get; internal set; } = 1;

    internal void BeginFrame(double platformNow)
    {
        if (double.IsNaN(_lastRealTime)) _lastRealTime = platformNow;
        var real = Math.Max(0, platformNow - _lastRealTime);
        _lastRealTime = platformNow;
        RealTime += real;
        UnscaledFrameTime = (float)Math.Min(real, _maximumFrameTime);
        ScaledFrameTime = UnscaledFrameTime * _scale;
        UnscaledTime += UnscaledFrameTime;
        GameTime += ScaledFrameTime;
    }
}
