namespace Engine.Animation;

/// <summary>
/// A way out of a state: taken when every condition holds and, with an exit time, once the state's normalised time
/// has reached it. The poses cross-fade over <see cref="Duration"/> seconds.
/// </summary>
public sealed class AnimatorTransition(AnimatorState destination)
{
    private readonly List<AnimatorCondition> _conditions = new();

    public AnimatorState Destination { get; } = destination;
    public IReadOnlyList<AnimatorCondition> Conditions => _conditions;
    public float? ExitTime { get; set; }
    public float Duration { get; set; }

    public AnimatorTransition When(string parameter, AnimatorConditionMode mode, float threshold = 0f)
    {
        _conditions.Add(new AnimatorCondition(parameter, mode, threshold));
        return this;
    }

    public AnimatorTransition AtExitTime(float normalizedTime)
    {
        ExitTime = normalizedTime;
        return this;
    }

    public AnimatorTransition Over(float seconds)
    {
        Duration = Math.Max(0, seconds);
        return this;
    }
}
