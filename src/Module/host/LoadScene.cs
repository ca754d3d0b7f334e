
namespace ClubModule.Host;

/// <summary>Loads a scene by name, for buttons.</summary>
public sealed class LoadScene : Behaviour
{
    public void LoadSceneName(string sceneName) => Game.Scenes.Load(sceneName);
}
