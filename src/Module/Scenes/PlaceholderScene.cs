using System.Numerics;
using ClubModule.Host;

namespace ClubModule.Scenes;

/// <summary>A scene of the build list whose experience is not built yet: it says so and offers the way back.</summary>
public static class PlaceholderScene
{
    public static Action<Game> For(string sceneName) => game => Build(game, sceneName);

    private static void Build(Game game, string sceneName)
    {
        var root = Canvas.Create("PlaceholderCanvas").Transform;
        SceneKit.Fill(root, "Background", Palette.Deep);
        SceneKit.Label(SceneKit.Rect(root, "SceneName", new Vector2(0.05f, 0.6f), new Vector2(0.95f, 0.75f)), sceneName, 64, Palette.Gold);
        SceneKit.Label(SceneKit.Rect(root, "PlaceholderNotice", new Vector2(0.08f, 0.42f), new Vector2(0.92f, 0.58f)),
            "Placeholder: this experience is not built yet.", 48, Palette.Paper);
        var back = new SceneObject("PlaceholderBack").AddBehaviour<BackToLauncher>();
        SceneKit.Button(root, "Back", "Back", new Vector2(0.5f, 0.25f), new Vector2(600, 140), Vector2.Zero, Palette.Gold, back.Go);
    }
}
