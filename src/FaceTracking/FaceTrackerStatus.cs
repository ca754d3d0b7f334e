namespace FaceTracking;

/// <summary>
/// Results of the library's entry points. Positive values mean success; 0 means "nothing" (no face, no frame);
/// negative values are errors, and an entry point that returns one has written nothing.
/// </summary>
public static class FaceTrackerStatus
{
    /// <summary>The call did its work.</summary>
    public const int Ok = 1;

    /// <summary>Nothing to report: no face at that index, no frame yet, or a feature that is not available.</summary>
    public const int None = 0;

    /// <summary>The tracker (or the network the call needs) is not initialised, or was released.</summary>
    public const int NotInitialized = -1;

    /// <summary>A required pointer is null.</summary>
    public const int NullPointer = -2;

    /// <summary>A pointer is not aligned for the values it leads to.</summary>
    public const int Misaligned = -3;

    /// <summary>A size or count does not match what the record or the call allows.</summary>
    public const int BadSize = -4;

    /// <summary>A face index or orientation code is out of range.</summary>
    public const int BadIndex = -5;

    /// <summary>Model bytes could not be used.</summary>
    public const int BadModel = -6;

    /// <summary>A pixel format the call does not read.</summary>
    public const int BadFormat = -7;
}
