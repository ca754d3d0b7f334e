using System.Numerics;
using ClubModule.Host;
using ClubModule.KickGame;
using static ClubModule.Scenes.ScreenKit;
using Style = ClubModule.KickGame.ButtonStyle;

namespace ClubModule.Scenes;

/// <summary>
/// The launcher, in the look of the app's other screens: over the stadium, the club's crest, the waiting panel with
/// its text and three bouncing dots, the desktop host's choice of experience (a card of buttons that ask for a
/// scene_id, as the host app's menu does), and the hidden camera-permission screen.
/// </summary>
public static class LauncherScene
{
    public const string Name = "Launcher";

    /// <summary>The desktop host's experiences, with the scene_id each one asks for.</summary>
    public static readonly (string Label, int SceneId)[] Choices =
    [
        ("TIRO LIBRE", 2),
        ("PINTA TU CARA", 0),
        ("CÁMARA DE PINTURAS", 1),
        ("MEDALLAS", 3),
    ];

    public static void Build(Game game)
    {
        UISystem.For(game);
        TweenSystem.For(game);
        var canvas = Canvas.Create("LauncherCanvas");
        // A portrait screen: in a window of any other shape it stays whole, centred over the stadium.
        canvas.FitsWhole = true;
        var root = canvas.Transform;
        Picture(Stretch(root, "Background"), PictureCache.StadiumBackground(), raycast: true);
        Fill(root, "BackgroundDim", new Color(0.02f, 0.04f, 0.12f, 0.45f), blocksClicks: false);
        Picture(Box(root, "Crest", new Vector2(0.5f, 0.86f), new Vector2(300, 344)), PictureCache.Crest());

        var dispatcherObject = new SceneObject("SceneDispatcher");
        var dispatcher = dispatcherObject.AddBehaviour<SceneDispatcher>();
        dispatcherObject.AddBehaviour<LoadScene>();

        // The waiting panel starts hidden: a valid request only counts down and the panel never shows.
        var panel = Box(root, "WarningPanel", new Vector2(0.5f, 0.7f), new Vector2(900, 220));
        var group = panel.SceneObject.AddBehaviour<CanvasGroup>();
        group.Alpha = 0;
        var text = Label(Rect(panel.Transform, "AlertText", new Vector2(0, 0.45f), Vector2.One), "Loading...", 64, Paper, bold: true);
        var dots = Box(panel.Transform, "Dots", new Vector2(0.5f, 0.2f), new Vector2(240, 60));
        var dotTransforms = new Transform[3];
        for (var i = 0; i < 3; i++)
        {
            var dot = Box(dots.Transform, $"Dot{i}", new Vector2(0.5f, 0.5f), new Vector2(44, 44), new Vector2((i - 1) * 70, 0));
            Picture(dot, PictureCache.Bullet(active: true));
            dotTransforms[i] = dot.Transform;
        }
        dots.SceneObject.AddBehaviour<LoadingAnimation>().dot = dotTransforms;

        BuildHostChoice(root, dispatcher);

        var errorScreen = Stretch(root, "CameraPermissionScreen");
        Fill(errorScreen.Transform, "CameraPermissionDim", Dim);
        var permissionCard = Box(errorScreen.Transform, "CameraPermissionCard", new Vector2(0.5f, 0.5f), new Vector2(920, 900));
        permissionCard.SceneObject.AddBehaviour<Image>().Sprite = PictureCache.Card(920, 900);
        Picture(Box(permissionCard.Transform, "CameraPermissionIcon", new Vector2(0.5f, 0.83f), new Vector2(150, 150)), PictureCache.Glyph(GlyphIcon.Close));
        var cameraText = Label(Rect(permissionCard.Transform, "CameraPermissionText", new Vector2(0.08f, 0.08f), new Vector2(0.92f, 0.7f)),
            SceneDispatcher.PermissionMessage, 44, Paper);
        errorScreen.SceneObject.SetActive(false);

        dispatcher.WarningPanel = group;
        dispatcher.errorText = text;
        dispatcher.errorScreen = errorScreen.SceneObject;
        dispatcher.errorTextCameraScreen = cameraText;
        dispatcherObject.AddBehaviour<CameraPermissionBinding>().Dispatcher = dispatcher;
    }

    /// <summary>The card of experiences: the main one, the free-kick game, in gold, the others in blue.</summary>
    private static void BuildHostChoice(Transform root, SceneDispatcher dispatcher)
    {
        var card = Box(root, "DesktopHostChoice", new Vector2(0.5f, 0.33f), new Vector2(960, 1000));
        card.SceneObject.AddBehaviour<Image>().Sprite = PictureCache.Card(960, 1000);
        Label(Rect(card.Transform, "DesktopHostTitle", new Vector2(0.06f, 0.86f), new Vector2(0.94f, 0.97f)), "Elige una experiencia", 46, Paper);
        for (var i = 0; i < Choices.Length; i++)
        {
            var (label, sceneId) = Choices[i];
            PictureButton(card.Transform, $"Choose {sceneId}", label, new Vector2(0.5f, 0.68f - i * 0.19f), new Vector2(740, 150),
                i == 0 ? Style.Primary : Style.Secondary, () => dispatcher.LoadScene(sceneId), fontSize: 52);
        }
    }
}
