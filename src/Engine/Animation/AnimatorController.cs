/*
 * Holds only the definition of the state machine; playheads and current values live in each
 * animator, which is why one instance can serve many. Parameters are added by chained calls, and
 * states are returned so that transitions can be added to them. An animator copies the defaults
 * when it is assigned the controller, so declare parameters before that.
 */
namespace Engine.Animation;

/// <summary>
/// A state machine shared by any number of animators: parameters with defaults, named states, transitions from
/// states and from any state, and the state an animator enters when it gets the controller.
/// </summary>
public sealed class AnimatorController(string name)
{
    private readonly List<AnimatorParameter> _parameters = new();
    private readonly List<AnimatorState> _states = new();
    /// <summary>
    /// List order is priority: an animator takes the first allowed transition and looks here before
    /// the state's own.
    /// </summary>
    private readonly List<AnimatorTransition> _anyStateTransitions = new();

    public string Name { get; } = name;
    public IReadOnlyList<AnimatorParameter> Parameters => _parameters;
    public IReadOnlyList<AnimatorState> States => _states;
    public IReadOnlyList<AnimatorTransition> AnyStateTransitions => _anyStateTransitions;
    /// <summary>
    /// When null, an animator given this controller plays nothing until a state is requested by
    /// name.
    /// </summary>
    public AnimatorState? DefaultState { get; set; }

    public AnimatorController AddFloat(string name, float defaultValue = 0f) => AddParameter(name, AnimatorParameterType.Float, defaultValue);
    public AnimatorController AddInt(string name, int defaultValue = 0) => AddParameter(name, AnimatorParameterType.Int, defaultValue);
    public AnimatorController AddBool(string name, bool defaultValue = false) => AddParameter(name, AnimatorParameterType.Bool, defaultValue ? 1 : 0);

    /// <summary>Adds a state; the first one added becomes the default state.</summary>
    public AnimatorState AddState(string name, Motion motion, float speed = 1f)
    {
        // Lookup returns the first match, so a second state of the same name could never be
        // reached by name.
        if (FindState(name) is not null) throw new ArgumentException($"'{Name}' already has a state '{name}'", nameof(name));
        var state = new AnimatorState(name, motion, speed);
        _states.Add(state);
        DefaultState ??= state;
        return state;
    }

    public AnimatorTransition AddAnyStateTransition(AnimatorState destination)
    {
        var transition = new AnimatorTransition(destination);
        _anyStateTransitions.Add(transition);
        return transition;
    }

    public AnimatorState? FindState(string name) => _states.FirstOrDefault(s => s.Name == name);

    public AnimatorParameter? FindParameter(string name) => _parameters.FirstOrDefault(p => p.Name == name);

    public override string ToString() => Name;

    private AnimatorController AddParameter(string name, AnimatorParameterType type, float defaultValue)
    {
        // Names must be unique across types, because animators keep all values in one table keyed
        // by name.
        if (FindParameter(name) is not null) throw new ArgumentException($"'{Name}' already has a parameter '{name}'", nameof(name));
        _parameters.Add(new AnimatorParameter(name, type, defaultValue));
        return this;
    }
}
