using Engine;

namespace ClubModule.Scenes;

/// <summary>The AR face-paint scene "02TalonisPressConference": the live camera with the paint on the tracked face.</summary>
public static class FacePaintArScene
{
    public const string Name = "02TalonisPressConference";

    public static void Build(Game game)
    {
        var rig = FaceTrackingRig.Build();
        TrackingDebugCanvas.Build();
        EffectButtonsCanvas.Build(rig.Session);
    }
}
