using System.Numerics;
using ClubModule.Facepaint;
using ClubModule.FaceTracking;
using ClubModule.Host;
using static ClubModule.Scenes.ScreenKit;

namespace ClubModule.Scenes;

/// <summary>
/// The pieces every face-paint screen shares: the download bar, the loading screen with its connection alert (for a
/// screen opened without the splash), the controller that loads the bundle for such a screen, and the camera alert
/// with the desktop's camera choice.
/// </summary>
public static class FacepaintScreens
{
    public const string ContentAlertTitle = "CONTENIDO NO DISPONIBLE";

    /// <summary>The download bar, hidden until a download runs.</summary>
    public static DownloadProgressBar ProgressBar(Transform root, Vector2 anchor)
    {
        var bar = Box(root, "LoadingBar", anchor, new Vector2(640, 70));
        Rect(bar.Transform, "LoadingTrack", new Vector2(0, 0.6f), Vector2.One).SceneObject.AddBehaviour<Image>().Color = new Color(1, 1, 1, 0.22f);
        var fill = Rect(bar.Transform, "LoadingFill", new Vector2(0, 0.6f), new Vector2(0, 1));
        fill.SceneObject.AddBehaviour<Image>().Color = Gold;
        var label = Label(Rect(bar.Transform, "LoadingBytes", Vector2.Zero, new Vector2(1, 0.5f)), "", 30, Muted);
        bar.SceneObject.SetActive(false);
        // The bar's own object is hidden between downloads, so what shows and hides it lives beside it.
        return new SceneObject("DownloadProgress", root).AddBehaviour(new DownloadProgressBar { bar = bar.SceneObject, fill = fill, label = label });
    }

    /// <summary>
    /// The loading screen over everything ("BackGroundImage"): "LOADING...", the download bar, and the connection
    /// alert ("WarningPanel" with its message "AlertText", where the face-paint controller writes).
    /// </summary>
    public static SceneObject LoadingScreen(Game game)
    {
        var canvas = Canvas.Create("LoadingCanvas", sortingOrder: 20);
        canvas.MatchWidthOrHeight = 1;
        var screen = SceneKit.Fill(canvas.Transform, "BackGroundImage", Palette.Night).SceneObject;
        screen.AddBehaviour<CanvasGroup>();
        SceneKit.Label(SceneKit.Rect(screen.Transform, "LoadingText", new Vector2(0.1f, 0.45f), new Vector2(0.9f, 0.55f)), "", 64, Palette.Gold);
        ProgressBar(screen.Transform, new Vector2(0.5f, 0.4f));
        AlertPanel.Build(screen.Transform, "WarningPanel", "AlertText", AlertPictures.NoConnection(), ContentAlertTitle,
            () => GameManager.instance?.TryAgain(), () => HostApp.StepAside(game));
        return screen;
    }

    /// <summary>The controller that loads the bundle for a screen opened without the splash; built last, once the alert exists.</summary>
    public static void ContentLoader() => new SceneObject("GameManager").AddBehaviour(new GameManager { reloadedAssets = true });

    /// <summary>
    /// The camera alert on a canvas of its own, under the loading screen, and the camera button at
    /// <paramref name="chooserAnchor"/> (shown when the desktop has several cameras), above the alert so it works there too.
    /// </summary>
    public static CameraErrorView CameraAlert(ftFace3D session, Vector2 chooserAnchor, Vector2 chooserPosition)
    {
        var canvas = Canvas.Create("CameraAlertCanvas", sortingOrder: 15);
        canvas.MatchWidthOrHeight = 1;
        var view = new SceneObject("CameraAlert").AddBehaviour(new CameraErrorView { session = session });
        var alert = AlertPanel.Build(canvas.Transform, "CameraAlertPanel", "CameraAlertText", AlertPictures.CameraOff(), "", view.Retry, () => HostApp.StepAside(session.Game));
        view.alert = alert.Group;
        view.title = alert.Title;
        view.message = alert.Message;

        var chooser = Box(canvas.Transform, "CameraChoiceButton", chooserAnchor, new Vector2(120, 120), chooserPosition);
        var icon = chooser.SceneObject.AddBehaviour<Image>();
        icon.Sprite = AlertPictures.NextCamera();
        var button = chooser.SceneObject.AddBehaviour<Button>();
        button.TargetGraphic = icon;
        button.OnClick.AddListener(view.NextCamera);
        view.chooseButton = chooser.SceneObject;
        var label = Box(canvas.Transform, "CameraChoiceLabel", chooserAnchor, new Vector2(300, 72), chooserPosition + new Vector2(-100, -120));
        label.SceneObject.AddBehaviour<Image>().Sprite = MedalsPictures.Pill(0x0B1A3A, 0.85f);
        view.choiceLabel = Label(SceneKit.Rect(label.Transform, "CameraChoiceText", Vector2.Zero, Vector2.One), "", 34, Paper, bold: true);
        view.choiceBadge = label.SceneObject;
        label.SceneObject.SetActive(false);
        return view;
    }
}
