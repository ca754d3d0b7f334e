namespace Engine.Animation;

/// <summary>Where blend trees read their parameters from.</summary>
internal interface IParameterSource
{
    float ReadFloat(string name);
}
