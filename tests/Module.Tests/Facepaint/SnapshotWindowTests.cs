/*
 * Plays a face video through the face-paint AR scene in a real window, presses the snapshot button
 * and proves that the file written matches a screen that was shown. One long test carries the
 * state along: track the face, capture, preview, share, save a copy, each step using what the step
 * before left behind. Red is the evidence throughout, because the only paint in the test bundle is
 * pure red. The video source and the content bundle are statics, so they are set before the scene
 * loads and reset in Dispose.
 */
using System.Diagnostics;
using ClubModule;
using ClubModule.Facepaint;
using ClubModule.FaceTracking;
using ClubModule.Host;
using ClubModule.Scenes;
using com.facetracker.videocapture;

namespace Module.Tests.Facepaint;

/// <summary>The snapshot on the AR screen in a real window under Xvfb, fed by a face video with a red paint on the face.</summary>
[Collection(WindowCollection.Name)]
public class SnapshotWindowTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("snapshot-window-").FullName;
    /// <summary>
    /// Read when xUnit creates the instance, before the test body overwrites the static, so that
    /// Dispose can put the old source back.
    /// </summary>
    private readonly string _previousSource = VideoCaptureAPI.Source;

    public void Dispose()
    {
        VideoCaptureAPI.Source = _previousSource;
        FaceContent.Bundle = null;
        // A folder that cannot be deleted, for example because a file in it is still open, must
        // not turn a passed test into a failure.
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    /// <summary>
    /// Leaves room for shading and blending: (0.8, 0.2, 0.2) still counts as paint, while a skin
    /// tone such as (0.8, 0.6, 0.5) fails on green.
    /// </summary>
    private static bool IsPaint(Color c) => c.R > 0.7f && c.G < 0.3f && c.B < 0.3f;

    /// <summary>
    /// The right and bottom edges are exclusive, so passing width and height covers the whole
    /// picture. An empty rectangle gives 0, where the division would give NaN.
    /// </summary>
    private static double PaintShare(Texture picture, int x0, int y0, int x1, int y1)
    {
        long hits = 0, all = 0;
        for (var y = y0; y < y1; y++)
            for (var x = x0; x < x1; x++, all++)
                if (IsPaint(picture.GetPixel(x, y))) hits++;
        return all == 0 ? 0 : (double)hits / all;
    }

    [Fact]
    public void A_snapshot_holds_the_painted_face_as_the_screen_showed_it_and_share_saves_it_with_the_hashtags()
    {
        VideoCaptureAPI.Source = FaceVideos.Make(_folder);
        FaceContent.Bundle = TestBundle.With([("red_1.png", "red", new Color(1, 0, 0))], helmet: true,
            _ => Texture.Procedural(64, 64, (_, _) => new Color(1, 0, 0)).EncodeToPng());
        // Declared before the game so that it is disposed after it: using declarations unwind in
        // reverse order.
        using var platform = new WindowPlatform("snapshot test", 540, 960, new WindowSettings { FrameRate = 0, Audio = false });
        using var game = new Game(platform, new GameOptions { DataFolder = _folder, LogToConsole = false });
        ModuleSetup.Install(game);
        game.Scenes.LoadNow(FacePaintArScene.Name);
        var session = game.FindBehaviour<ftFace3D>()!;
        var clock = Stopwatch.StartNew();
        // Runs frames until there is face data, the first face counts as detected and at least 60
        // frames have passed. The 20 seconds are wall-clock time; when they run out the assertion
        // below reports it.
        while (clock.Elapsed < TimeSpan.FromSeconds(20) && (session.m_nonRigidData is not { Length: > 0 } faces || faces[0].m_faceData.m_faceDetected < 1 || game.Time.FrameCount < 60))
            game.RunFrame();
        Assert.True(session.m_nonRigidData![0].m_faceData.m_faceDetected > 0, "the face is tracked");

        var share = game.FindBehaviour<NativeShare>()!;
        game.FindObject("ClickButton")!.GetBehaviour<Button>()!.Press();
        // Every frame is kept until the snapshot is written (off the frame loop, a few frames after its capture): one of them is the screen it captured.
        var screens = new List<string>();
        for (var frame = 0; frame < 120 && !File.Exists(share.screenShotPath); frame++)
        {
            screens.Add(Path.Combine(_folder, $"screen-{frame}.png"));
            // Requested before the frame runs, so the picture belongs to the frame that RunFrame
            // is about to draw.
            platform.RequestScreenshot(screens[^1]);
            game.RunFrame();
        }
        Assert.True(File.Exists(share.screenShotPath), "the snapshot is written");
        var snapshot = Texture.Load(share.screenShotPath);
        var area = share.CaptureArea();
        Assert.Equal(((int)area.Width, (int)area.Height), (snapshot.Width, snapshot.Height));
        Assert.True(area.Height < 960, "the bars' rows are left out");

        // Pixel for pixel the framed part of a screen shown, bars hidden; the painted face is in it.
        var top = 960 - (int)(area.Y + area.Height);
        // Gives the largest colour difference, not the mean, so one wrong pixel among those
        // sampled (every third in each direction) is enough to fail. The area counts Y from the
        // bottom and pictures count rows from the top: with Y 100 and height 700 the first row is
        // 960 - 800 = 160.
        double Difference(Texture shown)
        {
            double difference = 0;
            for (var y = 0; y < snapshot.Height; y += 3)
                for (var x = 0; x < snapshot.Width; x += 3)
                {
                    Color a = snapshot.GetPixel(x, y), b = shown.GetPixel((int)area.X + x, top + y);
                    difference = Math.Max(difference, Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B));
                }
            return difference;
        }
        // Screens whose file was not written are skipped, and the best match of the rest is kept.
        var (shown, closest) = screens.Where(File.Exists).Select(Texture.Load).Select(t => (t, Difference(t))).MinBy(p => p.Item2);
        // The limit is for the three channels added together, about 12 steps of 255.
        Assert.True(closest < 0.05, $"the snapshot differs from every screen shown by {closest} or more");
        Assert.True(PaintShare(snapshot, 0, 0, snapshot.Width, snapshot.Height) > 0.01, "the paint on the face is in the snapshot");
        Assert.False(share.TopPanel!.ActiveSelf);

        // The preview shows it, in the screen's middle.
        game.RunFrames(3);
        var previewPath = Path.Combine(_folder, "preview.png");
        platform.RequestScreenshot(previewPath);
        game.RunFrame();
        Assert.Same(share.texture, game.FindObject("ScreenshotImage")!.GetBehaviour<RawImage>()!.Texture);
        var preview = RectTransform.Of(game.FindObject("ScreenshotImage")!).ScreenRect;
        // The rectangle is flipped from bottom-up to top-down again, so YMax gives the first row
        // and Y the last.
        Assert.True(PaintShare(Texture.Load(previewPath), (int)preview.X, 960 - (int)preview.YMax, (int)preview.XMax, 960 - (int)preview.Y) > 0.01, "the preview shows the painted face");

        // Share: the bars come back, the hashtags are on the clipboard, and the sheet saves the same picture.
        game.FindObject("ShareButton")!.GetBehaviour<Button>()!.Press();
        game.RunFrames(3);
        Assert.True(share.TopPanel!.ActiveSelf);
        Assert.Equal("#VamosClub #PintaTuCara", platform.GetClipboardText());
        var dialog = (ShareDialog)ShareSheet.Of(game)!;
        Assert.True(dialog.IsOpen);
        var pictures = Path.Combine(_folder, "Imágenes");
        // Must be set before SaveCopy, so that the copy lands in the test's own folder, which
        // Dispose deletes. The accented letter also tries a path outside ASCII.
        dialog.Pictures = () => pictures;
        dialog.SaveCopy();
        // Saving goes on across frames, so the loop keeps the game running until the dialog is
        // idle.
        for (var deadline = Stopwatch.StartNew(); dialog.IsBusy && deadline.Elapsed < TimeSpan.FromSeconds(20);) game.RunFrame();
        var saved = Texture.Load(Directory.GetFiles(pictures).Single());
        Assert.Equal((snapshot.Width, snapshot.Height), (saved.Width, saved.Height));
        // Skips indexes 3, 7, 11 and so on, which compares the colours exactly and leaves alpha
        // out.
        Assert.Equal(snapshot.ReadPixels().ToArray().Where((_, i) => i % 4 != 3), saved.ReadPixels().ToArray().Where((_, i) => i % 4 != 3));
        KeepForLooking(shown, "snapshot-screen");
        KeepForLooking(Texture.Load(previewPath), "snapshot-preview");
    }

    private static void KeepForLooking(Texture picture, string name)
    {
        // Writes nothing when the variable is unset or empty, so ordinary runs leave no pictures
        // behind.
        if (Environment.GetEnvironmentVariable("CLUB_TEST_SHOTS") is { Length: > 0 } folder) picture.SavePng(Path.Combine(folder, name + ".png"));
    }
}
