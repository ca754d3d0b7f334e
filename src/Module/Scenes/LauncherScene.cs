using System.Numerics;
using ClubModule.Host;

namespace ClubModule.Scenes;

/// <summary>
/// The launcher: the waiting panel with its text and three bouncing dots, the hidden camera-permission screen,
/// and the desktop host's choice of experience (buttons that ask for a scene_id, as the host app's menu does).
/// </summary>
public static class LauncherScene
{
    public const string Name = "Launcher";

    public static void Build(Game game)
    {
        var canvas = Canvas.Create("LauncherCanvas");
        var root = canvas.Transform;
        SceneKit.Fill(root, "Background", Palette.Night);

        var dispatcherObject = new SceneObject("SceneDispatcher");
        var dispatcher = dispatcherObject.AddBehaviour<SceneDispatcher>();
        dispatcherObject.AddBehaviour<LoadScene>();

        // The waiting panel starts hidden: a valid request only counts down and the panel never shows.
        var panel = SceneKit.Box(root, "WarningPanel", new Vector2(0.5f, 0.62f), new Vector2(900, 420));
        var group = panel.SceneObject.AddBehaviour<CanvasGroup>();
        group.Alpha = 0;
        var text = SceneKit.Label(SceneKit.Rect(panel.Transform, "AlertText", new Vector2(0, 0.45f), Vector2.One), "Loading...", 72, Palette.Paper);
        var dots = SceneKit.Box(panel.Transform, "Dots", new Vector2(0.5f, 0.25f), new Vector2(240, 60));
        var dotTransforms = new Transform[3];
        for (var i = 0; i < 3; i++)
        {
            var dot = SceneKit.Box(dots.Transform, $"Dot{i}", new Vector2(0.5f, 0.5f), new Vector2(36, 36), new Vector2((i - 1) * 70, 0));
            dot.SceneObject.AddBehaviour<Image>().Color = Palette.Gold;
            dotTransforms[i] = dot.Transform;
        }
        dots.SceneObject.AddBehaviour<LoadingAnimation>().dot = dotTransforms;

        var errorScreen = SceneKit.Rect(root, "CameraPermissionScreen", Vector2.Zero, Vector2.One);
        errorScreen.SceneObject.AddBehaviour<Image>().Color = Palette.Deep;
        var cameraText = SceneKit.Label(SceneKit.Rect(errorScreen.Transform, "CameraPermissionText", new Vector2(0.08f, 0.3f), new Vector2(0.92f, 0.7f)),
            SceneDispatcher.PermissionMessage, 48, Palette.Paper);
        errorScreen.SceneObject.SetActive(false);

        dispatcher.WarningPanel = group;
        dispatcher.errorText = text;
        dispatcher.errorScreen = errorScreen.SceneObject;
        dispatcher.errorTextCameraScreen = cameraText;
        dispatcherObject.AddBehaviour<CameraPermissionBinding>().Dispatcher = dispatcher;

        BuildHostChoice(root, dispatcher);
    }

    private static void BuildHostChoice(Transform root, SceneDispatcher dispatcher)
    {
        var host = SceneKit.Rect(root, "DesktopHostChoice", new Vector2(0.06f, 0.04f), new Vector2(0.94f, 0.42f));
        SceneKit.Label(SceneKit.Rect(host.Transform, "DesktopHostTitle", new Vector2(0, 0.84f), Vector2.One), "Desktop host: choose an experience", 44, Palette.Muted);
        (string Label, int SceneId)[] choices =
        [
            ("Free-kick game", 2),
            ("Face paint", 0),
            ("Face paint camera", 1),
            ("Medals face paint", 3),
        ];
        for (var i = 0; i < choices.Length; i++)
        {
            var (label, sceneId) = choices[i];
            SceneKit.Button(host.Transform, $"Choose {sceneId}", label, new Vector2(0.5f, 0.72f - i * 0.19f), new Vector2(820, 120), Vector2.Zero, Palette.Gold,
                () => dispatcher.LoadScene(sceneId));
        }
    }
}
