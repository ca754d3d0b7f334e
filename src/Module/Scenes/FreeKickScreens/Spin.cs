
namespace ClubModule.Scenes;

/// <summary>Turns its object steadily about the screen's axis (the loading spinner), in real time.</summary>
public sealed class Spin : Behaviour
{
    public float degreesPerSecond = -300f;

    protected override void OnFrame()
    {
        var angles = Transform.LocalEulerAngles;
        Transform.LocalEulerAngles = angles with { Z = (angles.Z + degreesPerSecond * Time.UnscaledFrameTime) % 360f };
    }
}
