/*
 * Checks the window platform itself: its default size, the ways to get a picture out of it, and
 * how it fails and recovers when the display does not answer. The first test draws one scene and
 * compares a screenshot file, a capture made by a routine at the end of a frame, and captures made
 * between frames. The second opens windows without a Game and calls the frame steps by hand.
 * CountBright and EndOfFrameCapture serve the first test.
 */
using System.Collections;
using System.Numerics;

namespace Engine.Tests.Window;

[Collection(WindowCollection.Name)]
public class WindowPlatformTests
{
    [Fact]
    public void The_window_draws_the_canvas_and_captures_it_to_png_and_at_the_end_of_the_frame()
    {
        var folder = Directory.CreateTempSubdirectory("window-test-").FullName;
        try
        {
            using var platform = new WindowPlatform("Club module test", settings: new WindowSettings { FrameRate = 0 });
            using var game = new Game(platform, new GameOptions { DataFolder = folder, LogToConsole = false });
            Assert.Equal((540, 960), (game.ScreenWidth, game.ScreenHeight));

            var canvas = Canvas.Create();
            var background = new SceneObject("background", canvas.Transform).AddBehaviour<Image>();
            background.RectTransform.Stretch();
            background.Color = new Color(0, 0, 0.5f);
            var red = new SceneObject("red", canvas.Transform).AddBehaviour<Image>();
            // 400 units are 200 pixels, so the square covers columns 170 to 369 and rows 380 to
            // 579.
            red.RectTransform.SizeDelta = new Vector2(400, 400);
            red.Color = Color.Red;
            var text = new SceneObject("text", canvas.Transform).AddBehaviour<Text>();
            text.RectTransform.SizeDelta = new Vector2(1000, 200);
            text.RectTransform.AnchoredPosition = new Vector2(0, -600);
            text.FontSize = 120;
            text.Alignment = TextAnchor.MiddleCenter;
            text.Content = "¡Cargando!";
            var faded = new SceneObject("faded", canvas.Transform).AddBehaviour<CanvasGroup>();
            // Alpha of the group applies to the image below it, so the green must not show
            // although its own colour is opaque.
            faded.Alpha = 0;
            var hidden = new SceneObject("hidden", faded.Transform).AddBehaviour<Image>();
            hidden.RectTransform.SizeDelta = new Vector2(200, 200);
            hidden.RectTransform.AnchoredPosition = new Vector2(0, 600);
            hidden.Color = Color.Green;

            // Has to exist before the frames run, since its routine needs a full frame and then
            // the end of one.
            var capturer = new SceneObject("capturer").AddBehaviour<EndOfFrameCapture>();
            var path = Path.Combine(folder, "shot.png");
            game.RunFrames(2);
            platform.RequestScreenshot(path);
            game.RunFrames(2);

            var shot = Texture.Load(path);
            Assert.Equal((540, 960), (shot.Width, shot.Height));
            Assert.Equal(Color.Red, shot.GetPixel(270, 480));
            // The green square sits here under a fully transparent group, so the background shows.
            Assert.Equal(new Color(0, 0, 0.5f).ToHex(), shot.GetPixel(270, 180).ToHex());
            // The text is centred on row 780, 300 pixels below the middle. The wide range asks for
            // visible glyphs without tying the test to a font.
            var textPixels = CountBright(shot, new Rect(20, 760, 500, 100));
            Assert.InRange(textPixels, 500, 30000);

            var captured = capturer.Captured!;
            Assert.Equal(Color.Red, captured.GetPixel(270, 480));
            // Nothing in the scene moves, so two ways of capturing must count the same pixels.
            Assert.Equal(textPixels, CountBright(captured, new Rect(20, 760, 500, 100)));

            // Starts at 1 by 1 to show that the capture resizes the texture it is given.
            var reused = new Texture(1, 1);
            ScreenCapture.CaptureScreen(reused);
            Assert.Equal((540, 960), (reused.Width, reused.Height));
            Assert.True(reused.Pixels.SequenceEqual(captured.Pixels));

            var square = ScreenCapture.ReadPixels(new Rect(170, 380, 200, 200));
            Assert.Equal((200, 200), (square.Width, square.Height));
            // Corners and centre of the region. As it matches the red square exactly, an offset of
            // one pixel or a flipped origin would bring in the background.
            foreach (var (x, y) in new[] { (0, 0), (199, 0), (0, 199), (199, 199), (100, 100) })
                Assert.Equal(Color.Red, square.GetPixel(x, y));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void A_window_on_a_display_that_does_not_answer_is_an_error_and_the_next_window_still_draws()
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY")!;
        var settings = new WindowSettings { FrameRate = 0, Audio = false };
        // A window opened and closed first leaves raylib with GL entry points that went away with it.
        new WindowPlatform("first", 64, 64, settings).Dispose();
        // Picks the first display number from 1000 up that has no socket, so nothing can answer
        // there.
        var missing = Enumerable.Range(1000, 1000).First(n => !File.Exists($"/tmp/.X11-unix/X{n}"));
        DisplayFixture.SetDisplay($":{missing}");
        try
        {
            var error = Assert.Throws<InvalidOperationException>(() => new WindowPlatform("nowhere", 64, 64, settings));
            // The message must name the display that was tried.
            Assert.Contains($":{missing}", error.Message);
        }
        finally
        {
            // The setting holds for the whole process, so it is put back even after a failed
            // check; the next window needs it.
            DisplayFixture.SetDisplay(display);
        }

        using var platform = new WindowPlatform("again", 64, 64, settings);
        // The order matters: begin the frame, begin drawing, draw, present, and only then read the
        // pixels back.
        platform.BeginFrame();
        platform.BeginDraw();
        Raylib_cs.Raylib.ClearBackground(new Raylib_cs.Color(255, 0, 0, 255));
        platform.Present();
        Assert.Equal(Color.Red, ScreenCapture.ReadPixels(new Rect(0, 0, 64, 64)).GetPixel(32, 32));
    }

    /// <summary>
    /// Counts pixels with all three channels above 0.8, which takes in white text but neither pure
    /// red nor dark blue. The right and bottom edges of the area are left out.
    /// </summary>
    private static int CountBright(Texture t, Rect area)
    {
        var count = 0;
        for (var y = (int)area.Y; y < area.YMax; y++)
            for (var x = (int)area.X; x < area.XMax; x++)
                if (t.GetPixel(x, y) is { R: > 0.8f, G: > 0.8f, B: > 0.8f }) count++;
        return count;
    }

    private sealed class EndOfFrameCapture : Behaviour
    {
        /// <summary>
        /// Null until the routine has finished, so enough frames must run before it is read.
        /// </summary>
        public Texture? Captured { get; private set; }

        protected override void OnStarted() => StartRoutine(Capture());

        private IEnumerator Capture()
        {
            // Lets one frame go by first, then waits for the end of a frame, when the scene has
            // been drawn and can be captured.
            yield return null;
            yield return WaitForEndOfFrame.Instance;
            Captured = ScreenCapture.CaptureScreen();
        }
    }
}
