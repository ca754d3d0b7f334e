using System.Collections;
using ClubModule.Host;

namespace ClubModule.Facepaint;

/// <summary>
/// The AR screen's snapshot and share: the camera button hides the bars, captures the framed part of the screen at
/// the end of the frame into "screenshot.png" in the data folder and shows it with Share and Close. Share hands the
/// picture and the bundle's hashtags to the share sheet. It also holds the screen's exits back to the host. The
/// picture is encoded and written off the frame loop; a snapshot that cannot be written says why in
/// <see cref="notice"/> and returns to the live camera.
/// </summary>
public sealed class NativeShare : Behaviour
{
    public string ScreenshotName = "screenshot.png";
    public string screenShotPath = "";
    public CanvasGroup? shareScreenCG;
    public Button? clickButton;
    public Button? backButton;
    public CanvasGroup? shareScreenOrClose;
    public SceneObject? TopPanel;
    public SceneObject? BottomPanel;
    public SceneObject? SharePanel;
    public SceneObject? ScreenshotImage;
    public SceneObject? ShareOrClose;
    public Texture? texture;

    /// <summary>Other controls over the camera image that leave the picture with the bars (the effect buttons).</summary>
    public SceneObject[] liveControls = [];

    /// <summary>Where a failed snapshot says why.</summary>
    public ScreenNotice? notice;

    /// <summary>The snapshot as written to the file, handed to the share sheet so it is not encoded twice.</summary>
    private byte[]? _png;

    public const string ShareError = "Error sharing .Try again later";
    public const float FadeSeconds = 0.1f;

    protected override void OnCreated()
    {
        screenShotPath = Game.DataFolder + "/" + ScreenshotName;
        SharePanel = SceneObject.Find("SharePanel");
        ScreenshotImage = SceneObject.Find("ScreenshotImage");
        ShareOrClose = SceneObject.Find("ShareOrClose");
    }

    protected override void OnStarted()
    {
        if (shareScreenCG is null) return;
        shareScreenCG.Interactable = false;
        shareScreenCG.BlocksRaycasts = false;
    }

    // The phone checks its back key in the physics step; a frame can pass without one, so it is checked every frame.
    // The key goes to the topmost thing: the share sheet closes itself, then the preview closes, and on the live
    // screen (its camera button usable) it is the back arrow. While a snapshot is being taken it does nothing.
    protected override void OnFrame()
    {
        if (!Input.BackPressed || ShareSheet.Of(Game) is { IsOpen: true }) return;
        if (shareScreenOrClose is { Alpha: >= 0.1f }) Close();
        else if (clickButton is not { Interactable: false }) HostApp.StepAside(Game);
    }

    protected override void OnDestroyed() => texture?.Dispose();

    public void ShareScreenshotWithText(string text)
    {
        // What stands at the path is replaced when the new snapshot is written; a failure to remove it shows there.
        try { if (File.Exists(screenShotPath)) File.Delete(screenShotPath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning($"the last snapshot could not be removed: {e.Message}"); }
        if (clickButton is not null) clickButton.Interactable = false;
        if (backButton is not null) backButton.Enabled = false;
        if (shareScreenCG is not null)
        {
            shareScreenCG.Alpha = 1;
            ShowBars(false);
            shareScreenCG.Fade(1, FadeSeconds).SetRealTime().OnComplete(ShowPreview);
        }
        else
        {
            ShowBars(false);
            ShowPreview();
        }
        if (shareScreenOrClose is not null)
        {
            shareScreenOrClose.Interactable = true;
            shareScreenOrClose.BlocksRaycasts = true;
        }
    }

    public void ShowPreview() => StartRoutine(TakeSnapshot());

    /// <summary>
    /// The part of the screen the snapshot keeps, in pixels from the bottom-left corner: what SharePanel's anchors
    /// span. The left edge is the left anchor's too, so a frame narrower than the window (a landscape window) is
    /// captured without the camera image beside it.
    /// </summary>
    public Rect CaptureArea()
    {
        var rect = SharePanel?.GetBehaviour<RectTransform>();
        var (min, max) = rect is null ? (System.Numerics.Vector2.Zero, System.Numerics.Vector2.One) : (rect.AnchorMin, rect.AnchorMax);
        var width = Game.ScreenWidth;
        var height = Game.ScreenHeight;
        var x0 = (int)(min.X * width);
        var y0 = (int)(min.Y * height);
        return new Rect(x0, y0, (int)(max.X * width) - x0, (int)(max.Y * height) - y0);
    }

    private IEnumerator TakeSnapshot()
    {
        yield return WaitForEndOfFrame.Instance;
        var area = CaptureArea();
        texture?.Dispose();
        var picture = texture = ScreenCapture.ReadPixels(area);
        picture.Name = "snapshot";
        picture.Apply();
        var path = screenShotPath;
        var write = Task.Run(() => WriteSnapshot(picture, path));
        yield return new WaitUntil(() => write.IsCompleted);
        if (write.Exception?.InnerException is { } error)
        {
            var failure = SaveException.From(error, Path.GetDirectoryName(path) ?? "");
            Log.Error($"the snapshot could not be written to {path}: {error.Message}");
            Close();
            notice?.Show(SaveMessages.Describe(SaveMessages.SnapshotFailed, failure));
            yield break;
        }
        if (texture != picture) yield break;
        _png = write.Result;
        if (ScreenshotImage?.GetBehaviour<RawImage>() is { } preview) preview.Texture = picture;
        if (ShareOrClose?.GetBehaviour<CanvasGroup>() is { } group) group.Alpha = 1;
    }

    /// <summary>The picture as 24-bit RGB PNG, replacing the file whole (never left half written); returns the bytes.</summary>
    private static byte[] WriteSnapshot(Texture picture, string path)
    {
        var png = picture.EncodeToPng(alpha: false);
        var temporary = path + ".tmp";
        try
        {
            using (var file = new FileStream(temporary, FileMode.Create, FileAccess.Write))
            {
                file.Write(png);
                file.Flush(flushToDisk: true);
            }
            File.Move(temporary, path, overwrite: true);
        }
        catch
        {
            try { File.Delete(temporary); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            throw;
        }
        return png;
    }

    public void Share()
    {
        if (File.Exists(screenShotPath))
        {
            DestroyAtEndOfFrame(texture);
            Share(ShareText(), screenShotPath, "", "");
            CollectGarbage();
            return;
        }
        DestroyAtEndOfFrame(texture);
        CollectGarbage();
        Log.Info(ShareError);
    }

    /// <summary>The bundle's hashtags, as the catalogue stored them, or read from the bundle when no splash stored them.</summary>
    public static string ShareText() =>
        GameManager.instance is { HashTagText.Length: > 0 } manager ? manager.HashTagText
        : FaceTracking.FaceContent.Bundle?.LoadText(HashtagsAsset) ?? "";

    public const string HashtagsAsset = "assets/resources/file/hashtags.txt";

    public void Share(string shareText, string imagePath, string url, string subject)
    {
        shareScreenCG?.Fade(0, FadeSeconds).SetRealTime();
        if (shareScreenOrClose is not null)
        {
            shareScreenOrClose.Fade(0, FadeSeconds).SetRealTime();
            shareScreenOrClose.Interactable = false;
            shareScreenOrClose.BlocksRaycasts = false;
        }
        ShowLiveScreen();
        Game.Platform.SetClipboardText(shareText);
        if (texture is not null && ShareSheet.Of(Game) is { } sheet) sheet.SharePicture(texture, shareText, png: _png);
    }

    public void Close()
    {
        texture?.Dispose();
        texture = null;
        _png = null;
        if (shareScreenCG is not null) shareScreenCG.Alpha = 0;
        if (shareScreenOrClose is not null)
        {
            shareScreenOrClose.Alpha = 0;
            shareScreenOrClose.Interactable = false;
            shareScreenOrClose.BlocksRaycasts = false;
        }
        ShowLiveScreen();
        CollectGarbage();
    }

    public void Back() => HostApp.Quit(Game);

    public void Quit() => HostApp.Quit(Game);

    public void exitPlexa()
    {
        Log.Info("Calling Exit Plexa");
        HostApp.Close(Game, NativeAnalytics.Instance?.PlexaDispatcherClass ?? HostPreferences.DispatcherPackage.DefaultString);
    }

    private void ShowBars(bool shown)
    {
        TopPanel?.SetActive(shown);
        BottomPanel?.SetActive(shown);
        foreach (var control in liveControls) control.SetActive(shown);
    }

    private void ShowLiveScreen()
    {
        ShowBars(true);
        if (clickButton is not null) clickButton.Interactable = true;
        if (backButton is not null) backButton.Enabled = true;
    }

    /// <summary>The released picture's memory goes back in a background collection, so the live camera does not stall for it.</summary>
    private static void CollectGarbage() => GC.Collect(2, GCCollectionMode.Optimized, blocking: false);

    private void DestroyAtEndOfFrame(Texture? picture)
    {
        if (picture is not null) StartRoutine(DisposeLater(picture));
    }

    private IEnumerator DisposeLater(Texture picture)
    {
        yield return WaitForEndOfFrame.Instance;
        picture.Dispose();
        if (texture == picture) texture = null;
    }
}
