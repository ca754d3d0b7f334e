namespace Engine.Animation;

/// <summary>A named mark in a clip, at a time in seconds; the animator raises it when its playhead passes.</summary>
public sealed record AnimationEvent(float Time, string Name);
