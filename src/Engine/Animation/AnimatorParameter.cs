namespace Engine.Animation;

/// <summary>A named value a controller declares; every animator using the controller starts with the default.</summary>
public sealed record AnimatorParameter(string Name, AnimatorParameterType Type, float DefaultValue);
