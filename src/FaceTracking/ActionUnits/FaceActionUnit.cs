namespace FaceTracking;

/// <summary>
/// The action units the library measures, in the order of the values it writes. Each is 0 at rest and 1 at full strength.
/// Left and right are as seen in the image (the left eye is landmarks 36-41).
/// </summary>
public enum FaceActionUnit
{
    /// <summary>Gap between the inner lips beyond the rest face's, full at 3 cm more.</summary>
    MouthOpen,
    /// <summary>Mouth corners pulled wide and up.</summary>
    Smile,
    /// <summary>Mouth narrowed, full at 20% narrower than at rest.</summary>
    LipPucker,
    /// <summary>Left brow raised above the eye, full at 35% higher than at rest.</summary>
    BrowRaiseLeft,
    /// <summary>Right brow raised.</summary>
    BrowRaiseRight,
    /// <summary>Brows pulled down and together (a frown).</summary>
    BrowLower,
    /// <summary>Left eye closed: its lids' opening against its width, from open (0) to shut (1).</summary>
    EyeClosedLeft,
    /// <summary>Right eye closed.</summary>
    EyeClosedRight,
}
