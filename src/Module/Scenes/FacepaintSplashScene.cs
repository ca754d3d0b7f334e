using System.Numerics;
using ClubModule.Facepaint;
using ClubModule.Host;
using ClubModule.KickGame;
using static ClubModule.Scenes.ScreenKit;

namespace ClubModule.Scenes;

/// <summary>
/// The face-paint splash scenes: the club's own splash with "Loading.." and the download bar, the splash and
/// instruction pictures that <see cref="GameManager"/> fills from the bundle, the instruction's start button, and the
/// alert for connection errors with its ways on (try again, back). The medals variant has no instruction and moves on
/// by itself. The back key returns to the desktop host's choice.
/// </summary>
public static class FacepaintSplashScene
{
    public static void Build(Game game) => BuildScene(game, withInstruction: true);

    public static void BuildMedals(Game game) => BuildScene(game, withInstruction: false);

    private static void BuildScene(Game game, bool withInstruction)
    {
        var canvas = Canvas.Create("SplashCanvas");
        // A phone's portrait screen: in a window of another shape it stays whole, centred over the stadium, and the
        // bundle's pictures keep their shape (the nearest one to the window's, letterboxed).
        canvas.FitsWhole = true;
        var root = canvas.Transform;
        var view = new SceneObject("SplashView", root).AddBehaviour<SplashLoadingView>();

        // The scene's own splash, shown until the bundle's picture replaces it.
        Picture(Stretch(root, "SplashBackground"), PictureCache.StadiumBackground());
        Fill(root, "SplashShade", new Color(0.02f, 0.05f, 0.14f, 0.55f), blocksClicks: false);
        Picture(Box(root, "SplashCrest", new Vector2(0.5f, 0.68f), new Vector2(360, 432)), PictureCache.Crest());
        ShadowedLabel(root, "SplashTitle", new Vector2(0.5f, 0.53f), new Vector2(1000, 150), withInstruction ? "PINTA TU CARA" : "MEDALLAS", 100, Gold);

        // Beside a letterboxed picture the stadium stays, darker, so the picture reads as the screen.
        var letterbox = Fill(root, "SplashLetterbox", new Color(0.01f, 0.02f, 0.07f, 0.7f), blocksClicks: false);
        letterbox.Enabled = false;
        view.letterbox = letterbox;
        var splash = Stretch(root, "SplashImage").SceneObject.AddBehaviour<Image>();
        splash.Enabled = false;
        splash.PreserveAspect = true;
        view.splashImage = splash;

        if (withInstruction)
        {
            var instruction = Stretch(root, "InstructionImage").SceneObject.AddBehaviour<Image>();
            instruction.Enabled = false;
            instruction.PreserveAspect = true;
            view.instructionImage = instruction;
            var start = PictureButton(root, "StartButton", "¡EMPEZAR!", new Vector2(0.5f, 0.075f), new Vector2(620, 150), ButtonStyle.Primary,
                () => GameManager.instance?.ButtonLoadNextScene(), fontSize: 66);
            start.SceneObject.SetActive(false);
            view.startButton = start.SceneObject;
        }

        // The alert's card sits under the alert text, which shows "Loading.." without it and the error on it.
        AlertPanel.Build(root, "WarningPanel", null, AlertPictures.NoConnection(), FacepaintScreens.ContentAlertTitle,
            () => GameManager.instance?.TryAgain(), () => HostApp.StepAside(game), height: 0.45f);

        var alert = Label(Box(root, "AlertText", new Vector2(0.5f, 0.44f), new Vector2(800, 200)), "", 52, Paper, bold: true);
        view.alertText = alert;
        view.progress = FacepaintScreens.ProgressBar(root, new Vector2(0.5f, 0.385f));
        new SceneObject("SplashBack").AddBehaviour<BackToLauncher>();

        new SceneObject("GameManager").AddBehaviour<GameManager>();
    }
}
