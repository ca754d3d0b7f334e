
namespace ClubModule.Host;

/// <summary>
/// The desktop host's request for a scene that has no scene_id (the sign-in form): after the launcher's 0.3 s
/// countdown it loads the scene by name, as the launcher's by-name loader does.
/// </summary>
public sealed class DesktopHostRequest : Behaviour
{
    public const float Delay = 0.3f;

    public string SceneName { get; set; } = "";

    public static void OpenByName(Game game, string sceneName)
    {
        var host = new SceneObject(game, "DesktopHostRequest");
        host.KeepAcrossLoads();
        host.AddBehaviour(new DesktopHostRequest { SceneName = sceneName });
    }

    protected override void OnStarted() => StartRoutine(OpenAfterCountdown());

    private System.Collections.IEnumerator OpenAfterCountdown()
    {
        yield return new WaitRealSeconds(Delay);
        Log.Info($"host: opening \"{SceneName}\"");
        Game.Scenes.Load(SceneName);
        SceneObject.Destroy();
    }
}
