namespace Engine.Animation;

/// <summary>
/// What an animator is playing: the state's name, its length in seconds at its current speed and weights, and its
/// normalised time (0 at the start, 1 at the end of the first pass; looping states keep counting).
/// </summary>
public readonly record struct AnimatorStateInfo(string Name, float Length, float NormalizedTime, float Speed)
{
    public static readonly AnimatorStateInfo None = new("", 0, 0, 0);

    public bool IsName(string name) => Name == name;
}
