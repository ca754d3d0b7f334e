
/*
 * Copies one set of fog values to the scene's cameras once, at start; later changes to the fields
 * have no effect.
 */
namespace ClubModule.KickGame;

/// <summary>Applies its fog settings to the scene's fog (every camera of the scene) when it starts.</summary>
public sealed class FogController : Behaviour
{
    public bool isFogActive = true;
    public Color fogColor = new(0.7f, 0.78f, 0.88f);
    public FogMode fogMode = FogMode.Linear;
    public float fogStartDistance = 45f;
    public float fogEndDistance = 170f;

    protected override void OnStarted()
    {
        // The mode only decides this warning; the distances below are applied whatever it is.
        if (fogMode != FogMode.Linear) Log.Warning($"fog mode {fogMode} is drawn as linear fog from {fogStartDistance} to {fogEndDistance}");
        if (Game.GetSystem<RenderSystem>() is not { } render) return;
        // Cameras added after this loop do not get these settings.
        foreach (var camera in render.Cameras)
        {
            camera.FogEnabled = isFogActive;
            camera.FogColor = fogColor;
            camera.FogStart = fogStartDistance;
            camera.FogEnd = fogEndDistance;
        }
    }
}
