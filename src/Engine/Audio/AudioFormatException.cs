namespace Engine.Audio;

/// <summary>A sound file that is not a PCM WAV file this engine can play.</summary>
public sealed class AudioFormatException(string message) : Exception(message);
