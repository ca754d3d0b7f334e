
namespace ClubModule.Scenes.Figures;

/// <summary>The keeper's tuning curves, shaped to its dive clip (<see cref="KeeperClips.DiveLength"/>).</summary>
public static class KeeperCurves
{
    /// <summary>
    /// Hand reach over the dive's normalised time: nothing while pushing off, full from the flight on and while the
    /// stretched pose is held past the clip's end (a level-2 dive meets the ball at about 1.0).
    /// </summary>
    public static AnimationCurve PlexaFreeHitWeight() => AnimationCurve.Smooth((0, 0), (0.12f, 0), (0.45f, 1), (1.25f, 1), (1.6f, 0));

    /// <summary>Hand reach over the ball's distance to the marker along z: the hands go for the ball only as it comes close.</summary>
    public static AnimationCurve DistanceWeight() => AnimationCurve.Smooth((0, 1), (3, 1), (9, 0));

    /// <summary>Share of the dive's extra sideways flight done by each normalised time: after the push-off, until stretched.</summary>
    public static AnimationCurve FlightCurve() => AnimationCurve.Smooth((0, 0), (0.2f, 0), (KeeperClips.DiveReachTime, 1), (1, 1));
}
