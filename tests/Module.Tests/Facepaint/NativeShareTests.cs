/*
 * Takes snapshots of a hand-built camera screen and follows them through capture, preview, sharing
 * and closing. Build makes the few panels and buttons NativeShare works on, and Snapshot starts a
 * capture and lets Settle run frames until it has ended. The picture file is written off the frame
 * loop, so a test must settle before it reads the file, the texture or the preview. Closing or
 * sharing releases the texture and brings the bars back, and so does a failed write, which also
 * leaves a notice. The last test covers the separate exit to the host.
 */
using System.Numerics;
using ClubModule.Facepaint;
using ClubModule.Host;
using ClubModule.Scenes;

namespace Module.Tests.Facepaint;

public class NativeShareTests
{
    /// <summary>The live screen's pieces that the snapshot works on: bars, camera and back buttons, the framed area and the preview.</summary>
    private sealed record Screen(ModuleTestGame T, NativeShare Share, Button Click, Button Back, SceneObject Top, SceneObject Bottom, CanvasGroup Capture, CanvasGroup Preview) : IDisposable
    {
        public void Dispose() => T.Dispose();
    }

    /// <summary>
    /// The anchors frame the area to capture, as fractions of the window; host fills the
    /// preferences before the game starts.
    /// </summary>
    private static Screen Build(Vector2 anchorMin, Vector2 anchorMax, int width = 1080, int height = 1920, Action<Preferences>? host = null)
    {
        var t = new ModuleTestGame(host, width: width, height: height);
        var root = Canvas.Create("ARCanvas").Transform;
        var top = SceneKit.Rect(root, "TopPanel", new Vector2(0, 0.9f), Vector2.One).SceneObject;
        var bottom = SceneKit.Rect(root, "BottomPanel", Vector2.Zero, new Vector2(1, 0.1f)).SceneObject;
        var click = SceneKit.Rect(bottom.Transform, "ClickButton", new Vector2(0.4f, 0), new Vector2(0.6f, 1)).SceneObject.AddBehaviour<Button>();
        var back = SceneKit.Rect(bottom.Transform, "BackButton", Vector2.Zero, new Vector2(0.2f, 1)).SceneObject.AddBehaviour<Button>();
        // NativeShare is not handed this panel or the ScreenshotImage below, so their names in the
        // scene matter.
        SceneKit.Rect(root, "SharePanel", anchorMin, anchorMax);
        var capture = SceneKit.Rect(root, "CaptureScreen", Vector2.Zero, Vector2.One).SceneObject.AddBehaviour<CanvasGroup>();
        // Both groups start invisible, as on the live screen, so a later alpha of 1 can only come
        // from the snapshot.
        capture.Alpha = 0;
        var preview = SceneKit.Rect(root, "ShareOrClose", Vector2.Zero, Vector2.One);
        var group = preview.SceneObject.AddBehaviour<CanvasGroup>();
        group.Alpha = 0;
        SceneKit.Rect(preview.Transform, "ScreenshotImage", Vector2.Zero, Vector2.One).SceneObject.AddBehaviour<RawImage>();
        var share = new SceneObject("NativeShare").AddBehaviour(new NativeShare
        {
            shareScreenCG = capture, clickButton = click, backButton = back, shareScreenOrClose = group, TopPanel = top, BottomPanel = bottom,
        });
        // Lets the new behaviours run before a test calls them.
        t.Game.RunFrames(2);
        return new Screen(t, share, click, back, top, bottom, capture, group);
    }

    /// <summary>
    /// The usual screen: 1080 x 1920 with a tenth kept free at the top and bottom, which gives
    /// pictures of 1080 x 1536.
    /// </summary>
    private static Screen Build() => Build(new Vector2(0, 0.1f), new Vector2(1, 0.9f));

    private static void Snapshot(Screen s)
    {
        s.Share.ShareScreenshotWithText("");
        Settle(s);
    }

    /// <summary>Runs the capture's frames, then frames in real time until the picture, written off the frame loop, is previewed or refused.</summary>
    private static void Settle(Screen s)
    {
        // Ends in one of three ways: the preview is opaque, a notice is shown, or 20 seconds have
        // passed. A timeout does not fail here; the caller's own checks do. Without a notice view
        // only the preview or the timeout can end the wait.
        s.T.Game.RunFor(0.3);
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (s.Preview.Alpha < 1 && s.Share.notice?.Shown is null && DateTime.UtcNow < deadline)
        {
            s.T.Game.RunFrame();
            // Gives the background write real time to finish, which game frames alone do not.
            Thread.Sleep(2);
        }
    }

    private static RawImage Preview(Screen s) => s.Share.ScreenshotImage!.GetBehaviour<RawImage>()!;

    /// <summary>
    /// The area is the anchors times the window size, with y counted from the bottom: 0.25 of 960
    /// starts at 240 and is 720 high. Fractions end on whole pixels: in the last row y is 0.333 x
    /// 1080 = 359.64, taken as 359, and the height 360.72 becomes 361.
    /// </summary>
    [Theory]
    [InlineData(0, 0.1f, 1, 0.9f, 1080, 1920, 0, 192, 1080, 1536)]
    [InlineData(0, 0.25f, 0.5f, 1, 540, 960, 0, 240, 270, 720)]
    // A frame narrower than the window: the picture starts at the frame's left edge.
    [InlineData(0.2f, 0.333f, 0.8f, 0.667f, 1920, 1080, 384, 359, 1152, 361)]
    public void The_captured_area_is_what_the_share_panels_anchors_span(float minX, float minY, float maxX, float maxY, int width, int height,
        int x, int y, int w, int h)
    {
        using var s = Build(new Vector2(minX, minY), new Vector2(maxX, maxY), width, height);
        Assert.Equal(new Rect(x, y, w, h), s.Share.CaptureArea());
        Snapshot(s);
        // The texture in memory and the file on disk are both measured, as either could differ
        // from the computed area.
        Assert.Equal((w, h), (s.Share.texture!.Width, s.Share.texture.Height));
        var file = Texture.Load(s.Share.screenShotPath);
        Assert.Equal((w, h), (file.Width, file.Height));
    }

    [Fact]
    public void A_snapshot_hides_the_bars_captures_at_the_end_of_the_frame_and_previews_and_the_next_replaces_it()
    {
        using var s = Build();
        Assert.Equal(Path.Combine(s.T.Folder, "screenshot.png"), s.Share.screenShotPath);
        s.Share.ShareScreenshotWithText("");
        // These checks come before any frame has run, so the call itself must hide the bars and
        // block the buttons.
        Assert.False(s.Top.ActiveSelf);
        Assert.False(s.Bottom.ActiveSelf);
        Assert.False(s.Click.Interactable);
        Assert.False(s.Back.Enabled);
        Assert.Equal(1, s.Capture.Alpha);
        // The preview group already takes input while its alpha is still 0.
        Assert.True(s.Preview.Interactable && s.Preview.BlocksRaycasts);
        Assert.Equal(0, s.Preview.Alpha);

        Settle(s);
        Assert.True(File.Exists(s.Share.screenShotPath));
        var first = s.Share.texture!;
        Assert.Same(first, Preview(s).Texture);
        Assert.Equal(1, s.Preview.Alpha);

        s.Share.Close();
        // Close disposes the texture, so from here on the first picture serves only for comparing
        // references.
        Assert.True(first.IsDisposed);
        Assert.True(s.Top.ActiveSelf && s.Bottom.ActiveSelf && s.Click.Interactable && s.Back.Enabled);
        Assert.Equal((0f, 0f), (s.Capture.Alpha, s.Preview.Alpha));
        Assert.False(s.Preview.Interactable || s.Preview.BlocksRaycasts);

        // The second snapshot deletes the first file at its start and writes its own in its place.
        File.WriteAllText(s.Share.screenShotPath, "the first picture");
        s.Share.ShareScreenshotWithText("");
        Assert.False(File.Exists(s.Share.screenShotPath));
        Settle(s);
        Assert.Equal((1080, 1536), (Texture.Load(s.Share.screenShotPath).Width, Texture.Load(s.Share.screenShotPath).Height));
        Assert.NotSame(first, Preview(s).Texture);
        Assert.Same(s.Share.texture, Preview(s).Texture);
    }

    [Fact]
    public void Share_offers_the_picture_with_the_hashtags_and_without_a_file_only_logs_and_keeps_the_preview()
    {
        using var s = Build();
        // The hashtags come from the GameManager in the scene, so it must exist before Share is
        // called.
        new SceneObject("GameManager").AddBehaviour<GameManager>().HashTagText = "#VamosClub #DíaDePartido";
        s.T.Platform.Clipboard = "before";
        Snapshot(s);
        // Removing the file after the preview appears leaves Share with a texture but nothing to
        // offer.
        File.Delete(s.Share.screenShotPath);
        s.Share.Share();
        s.T.Game.RunFrame();
        Assert.Equal(1, s.T.Game.Log.Count(NativeShare.ShareError));
        Assert.Equal(1, s.Preview.Alpha);
        // The marker text set earlier shows that the failed share never touched the clipboard.
        Assert.Equal("before", s.T.Platform.Clipboard);
        Assert.False(ShareSheet.Of(s.T.Game)!.IsOpen);
        // The failed share left the preview open, so it is closed before a new snapshot is taken.
        s.Share.Close();

        Snapshot(s);
        var picture = s.Share.texture!;
        s.Share.Share();
        var dialog = (ShareDialog)ShareSheet.Of(s.T.Game)!;
        Assert.True(dialog.IsOpen);
        Assert.Equal("#VamosClub #DíaDePartido", s.T.Platform.Clipboard);
        Assert.True(s.Top.ActiveSelf && s.Click.Interactable && s.Back.Enabled);
        Assert.False(s.Preview.Interactable);
        // The texture must outlive the call to Share, as it is released only once frames run.
        Assert.False(picture.IsDisposed);
        s.T.Game.RunFor(0.2);
        // Released at the end of the frame; the sheet had encoded it already.
        Assert.True(picture.IsDisposed);
        Assert.Equal(0, s.Preview.Alpha, 3);
        // The sheet holds its own encoded bytes, so they still decode after the texture is gone.
        Assert.Equal((1080, 1536), (Texture.FromPng(dialog.Png).Width, Texture.FromPng(dialog.Png).Height));
    }

    [Fact]
    public void The_back_key_closes_the_preview_only_while_it_is_shown()
    {
        using var s = Build();
        // The key is down for a single frame; the frames run afterwards see it released.
        void Back()
        {
            s.T.Platform.Input.KeysDown.Add(Key.Escape);
            s.T.Game.RunFrame();
            s.T.Platform.Input.KeysDown.Clear();
        }
        // While capturing, the preview is not shown yet: the back key leaves the snapshot alone.
        s.Share.ShareScreenshotWithText("");
        Back();
        // Bars that are still hidden show that the capture was not cancelled.
        Assert.False(s.Top.ActiveSelf);
        Settle(s);
        Assert.Equal(1, s.Preview.Alpha);

        Back();
        Assert.Equal(0, s.Preview.Alpha);
        Assert.True(s.Top.ActiveSelf && s.Click.Interactable);
        // Closing by key drops the texture just as the Close call does.
        Assert.Null(s.Share.texture);
    }

    [Theory]
    [InlineData(true, "No se ha podido hacer la captura.\nNo se puede escribir en {folder}.")]
    [InlineData(false, "No se ha podido hacer la captura.\nUna carpeta de {folder} tiene el nombre del archivo.")]
    public void A_snapshot_that_cannot_be_written_says_so_and_returns_to_the_live_camera(bool readOnlyFolder, string expected)
    {
        using var s = Build();
        // Settle watches this notice to see a refusal; without it the failing snapshot would run
        // into the 20-second limit.
        s.Share.notice = ScreenNoticeView.Build();
        // A read-only data folder, or a folder standing where the file goes.
        using var disk = readOnlyFolder ? SmallDisk.ReadOnly(s.T.Folder) : null;
        // Creates a folder under the picture's own file name and puts another inside it, so the
        // path can neither be written nor deleted as a file.
        if (!readOnlyFolder) Directory.CreateDirectory(Path.Combine(s.Share.screenShotPath, "taken"));
        Snapshot(s);

        // The folder is known only at run time, so it is filled into the expected text here; the
        // notice may go on after this beginning.
        Assert.StartsWith(expected.Replace("{folder}", s.T.Folder), s.Share.notice.Shown);
        Assert.True(s.Top.ActiveSelf && s.Bottom.ActiveSelf && s.Click.Interactable && s.Back.Enabled, "the live camera's bars and buttons are back");
        Assert.Equal((0f, 0f), (s.Capture.Alpha, s.Preview.Alpha));
        Assert.False(s.Preview.Interactable || s.Preview.BlocksRaycasts, "the hidden Share and Close take no taps");
        Assert.Null(s.Share.texture);
        // GetFiles lists files only, so the folder standing in the picture's place does not count;
        // what must not remain is a half-written temporary file.
        Assert.Empty(Directory.GetFiles(s.T.Folder, "*.tmp"));
    }

    [Fact]
    public void The_exit_to_the_host_uses_the_dispatcher_class_the_host_set()
    {
        // The class name is set as a host preference before the game starts and must come back in
        // the logged close call.
        using var s = Build(new Vector2(0, 0.1f), new Vector2(1, 0.9f), host: p => p.SetString("plexa_dispatcher_package", "org.club.Dispatcher"));
        s.Share.exitPlexa();
        // The quit is checked after one frame has run.
        s.T.Game.RunFrame();
        Assert.Equal(1, s.T.Game.Log.Count("Calling Exit Plexa"));
        Assert.Contains(s.T.Game.Log.Lines, l => l.Text.StartsWith("host: close through org.club.Dispatcher.quitPlexaActivity()", StringComparison.Ordinal));
        Assert.True(s.T.Game.HasQuit);
    }
}
