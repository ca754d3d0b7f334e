namespace Engine.Animation;

/// <summary>A named state of a controller: the motion it plays, at what speed, and its transitions.</summary>
public sealed class AnimatorState
{
    private readonly List<AnimatorTransition> _transitions = new();

    internal AnimatorState(string name, Motion motion, float speed)
    {
        Name = name;
        Motion = motion;
        Speed = speed;
    }

    public string Name { get; }
    public Motion Motion { get; }
    public float Speed { get; }

    /// <summary>A float parameter that multiplies <see cref="Speed"/>, or null.</summary>
    public string? SpeedParameter { get; set; }

    public IReadOnlyList<AnimatorTransition> Transitions => _transitions;

    public AnimatorTransition AddTransition(AnimatorState destination)
    {
        var transition = new AnimatorTransition(destination);
        _transitions.Add(transition);
        return transition;
    }

    public override string ToString() => Name;
}
