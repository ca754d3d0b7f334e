namespace Engine.Platforms;

/// <summary>A script file that cannot be used; the message says what is wrong and where.</summary>
public sealed class InputScriptException(string message) : Exception(message);
