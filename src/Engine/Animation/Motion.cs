namespace Engine.Animation;

/// <summary>What a state plays: a clip, or a blend tree of motions weighted by parameters.</summary>
public abstract class Motion
{
    protected Motion(string name) => Name = name;

    public string Name { get; }

    /// <summary>Adds every clip this motion plays, with its share of <paramref name="weight"/>, to <paramref name="leaves"/>.</summary>
    internal abstract void CollectLeaves(IParameterSource parameters, float weight, List<WeightedClip> leaves);

    public override string ToString() => Name;
}
