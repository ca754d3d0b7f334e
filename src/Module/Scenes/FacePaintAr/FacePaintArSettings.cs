
namespace ClubModule.Scenes;

/// <summary>Desktop settings of the AR face-paint scene, given on the App's command line.</summary>
public static class FacePaintArSettings
{
    /// <summary>Use the engine's camera stream rather than the tracking library's camera (`--engine-camera`).</summary>
    public static bool UseEngineCamera { get; set; }

    /// <summary>Show the tracking debug canvas: action units, emotions and eye markers (`--tracking-debug`).</summary>
    public static bool ShowTrackingDebug { get; set; }

    /// <summary>
    /// The hair dye's colours, in the order the hair-dye button cycles them (`--hair-dye-colors`): the club's royal
    /// blue, gold, white and navy by default, each at the quarter opacity the dye's tints have.
    /// </summary>
    public static Color[] HairDyeTints { get; set; } = DefaultHairDyeTints;

    public static Color[] DefaultHairDyeTints =>
        [WithTintAlpha("#1E4AA8"), WithTintAlpha("#F2C230"), WithTintAlpha("#F5F7FB"), WithTintAlpha("#0B1A3A")];

    /// <summary>A tint of the hair dye from a colour written as #RRGGBB.</summary>
    public static Color WithTintAlpha(string hex) => Color.FromHex(hex) with { A = 0.25f };
}
