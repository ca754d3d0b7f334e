namespace FaceTracking.Networks;

/// <summary>
/// A model file or package could not be used: missing, truncated, corrupt, or of the wrong kind. The message says which.
/// </summary>
public sealed class FaceModelException : Exception
{
    /// <summary>Creates the exception with a message that names the file and the fault.</summary>
    public FaceModelException(string message) : base(message)
    {
    }

    /// <summary>Creates the exception around the fault that caused it.</summary>
    public FaceModelException(string message, Exception inner) : base(message, inner)
    {
    }
}
