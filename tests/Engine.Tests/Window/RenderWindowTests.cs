/*
 * Draws scenes in a real window and judges them by the colour of chosen pixels. Each test makes a
 * temporary folder, opens a WindowPlatform and a Game on it, builds objects, runs a few frames,
 * then reads the window or a render texture back. The using variables live inside the try block,
 * so the game and window close before the finally block deletes the folder. The window is 540 by
 * 960 pixels and a canvas unit is half a pixel, with canvas Y running up from the middle and
 * picture rows running down from the top. The collection keeps window tests from running side by
 * side.
 */
using System.Numerics;

namespace Engine.Tests.Window;

[Collection(WindowCollection.Name)]
public class RenderWindowTests
{
    /// <summary>
    /// Guards the text shadow: white on white can be seen only through what the shadow darkens, so
    /// any dark pixel comes from it.
    /// </summary>
    [Fact]
    public void White_text_with_a_shadow_stands_out_from_a_white_picture_and_without_one_vanishes()
    {
        var folder = Directory.CreateTempSubdirectory("shadow-test-").FullName;
        try
        {
            using var platform = new WindowPlatform("shadow test", settings: new WindowSettings { FrameRate = 0, Audio = false });
            using var game = new Game(platform, new GameOptions { DataFolder = folder, LogToConsole = false });
            var canvas = Canvas.Create();
            var backdrop = new SceneObject("backdrop", canvas.Transform).AddBehaviour<Image>();
            backdrop.RectTransform.Stretch();
            backdrop.Color = Color.White;
            // Makes two labels that differ in nothing but name and height, so the shadow set
            // afterwards is the sole cause of a difference. Y = 300 is 150 pixels above the
            // middle, row 330; -300 is row 630.
            Text Label(string name, float y)
            {
                var text = new SceneObject(name, canvas.Transform).AddBehaviour<Text>();
                text.RectTransform.SizeDelta = new Vector2(1000, 120);
                text.RectTransform.AnchoredPosition = new Vector2(0, y);
                text.Content = "Pulsa para hacer una foto";
                text.FontSize = 60;
                text.Color = Color.White;
                text.Alignment = TextAnchor.MiddleCenter;
                return text;
            }
            Label("plain", 300);
            var shadowed = Label("shadowed", -300);
            // Black at 0.75 over white leaves a grey of 0.25, well under the 0.5 that counts as
            // dark.
            shadowed.ShadowColor = Color.Black.WithAlpha(0.75f);
            shadowed.ShadowSpread = 3;
            game.RunFrames(2);
            var shot = ScreenCapture.CaptureScreen();
            // Dark pixels in each label's band of the window (top-left rows): none around the plain text, many around the shadowed one.
            int Dark(int top, int bottom)
            {
                // Red alone is enough to judge by, since the scene holds nothing but white, black
                // and greys.
                var count = 0;
                for (var y = top; y < bottom; y++)
                    for (var x = 0; x < 540; x++)
                        if (shot.GetPixel(x, y).R < 0.5f) count++;
                return count;
            }
            // The bands are 60 rows high, the 120 units of a label, centred on rows 330 and 630.
            Assert.Equal(0, Dark(300, 360));
            Assert.True(Dark(600, 660) > 500, $"{Dark(600, 660)} dark pixels around the shadowed text");
        }
        finally { Directory.Delete(folder, recursive: true); }
    }

    /// <summary>
    /// Proves that a canvas tied to a camera goes to that camera's texture alone: the card is read
    /// from the texture, the window from a screenshot, and a raycast confirms that input skips the
    /// card as well.
    /// </summary>
    [Fact]
    public void A_canvas_given_a_camera_with_a_target_is_drawn_into_the_texture_at_its_size_and_not_on_screen()
    {
        var folder = Directory.CreateTempSubdirectory("card-test-").FullName;
        try
        {
            using var platform = new WindowPlatform("card test", settings: new WindowSettings { FrameRate = 0, Audio = false });
            using var game = new Game(platform, new GameOptions { DataFolder = folder, LogToConsole = false });
            var screen = Canvas.Create("screen");
            var backdrop = new SceneObject("backdrop", screen.Transform).AddBehaviour<Image>();
            backdrop.RectTransform.Stretch();
            backdrop.Color = Color.Blue;

            var card = new RenderTexture(300, 200, "card");
            var camera = new SceneObject("card camera").AddBehaviour<Camera>();
            camera.TargetTexture = card;
            // No layer passes a mask of zero, so the texture gets just the black clear and the
            // canvas.
            camera.CullingMask = 0;
            camera.ClearFlags = CameraClearFlags.SolidColor;
            camera.BackgroundColor = Color.Black;
            var cardCanvas = Canvas.Create("card canvas");
            cardCanvas.TargetCamera = camera;
            // Matches the texture's size, which makes one canvas unit one pixel of the card.
            cardCanvas.ReferenceResolution = new Vector2(300, 200);
            var left = new SceneObject("left half", cardCanvas.Transform).AddBehaviour<Image>();
            // Anchors from 0 to 0.5 across and 0 to 1 up, with no extra size, cover exactly the
            // left 150 of 300 pixels.
            left.RectTransform.AnchorMin = Vector2.Zero;
            left.RectTransform.AnchorMax = new Vector2(0.5f, 1);
            left.RectTransform.SizeDelta = Vector2.Zero;
            left.Color = Color.Red;

            var path = Path.Combine(folder, "frame.png");
            game.RunFrames(2);
            // The request is served by a later frame, so the file exists only after the next
            // RunFrames.
            platform.RequestScreenshot(path);
            game.RunFrames(1);

            var read = Texture.FromPixels(300, 200, card.ReadPixels());
            Color At(int x, int y) => read.GetPixel(x, y);
            // Columns 10 and 140 lie left of the edge at 150 and are red; column 160 lies right of
            // it and shows the clear colour. Row 190 shows that the image reaches down the full
            // height.
            Assert.Equal(Color.Red, At(10, 10));
            Assert.Equal(Color.Red, At(140, 190));
            Assert.Equal(Color.Black, At(160, 10));
            // The window shows only the screen canvas; a press there never reaches the card.
            Assert.Equal(Color.Blue, Texture.Load(path).GetPixel(20, 20));
            // Raycast measures Y up from the bottom, so 940 is the same spot as row 20 of the
            // screenshot.
            Assert.Same(backdrop, game.GetSystem<UISystem>()!.Raycast(new Vector2(20, 940)));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Compares the two filters on a picture shrunk about five times. Stripes one texel wide are
    /// the hardest case: an even grey needs averaging over many texels, which the smaller mipmap
    /// levels provide.
    /// </summary>
    [Fact]
    public void A_trilinear_picture_drawn_at_a_fifth_of_its_size_stays_even_where_a_bilinear_one_flickers()
    {
        var folder = Directory.CreateTempSubdirectory("mipmap-test-").FullName;
        try
        {
            using var platform = new WindowPlatform("mipmap test", settings: new WindowSettings { FrameRate = 0, Audio = false });
            using var game = new Game(platform, new GameOptions { DataFolder = folder, LogToConsole = false });
            var canvas = Canvas.Create();
            // One-pixel black and white stripes, 512 wide, drawn 100 pixels wide (200 units at the canvas's half scale).
            Image Stripes(FilterMode filter, float x)
            {
                // Even columns are black and odd ones white, so a proper average is 0.5.
                var texture = Texture.Procedural(512, 512, (px, _) => px % 2 == 0 ? Color.Black : Color.White, "stripes");
                texture.Filter = filter;
                var image = new SceneObject(filter.ToString(), canvas.Transform).AddBehaviour<Image>();
                image.Sprite = new Sprite(texture);
                image.RectTransform.SizeDelta = new Vector2(200, 200);
                image.RectTransform.AnchoredPosition = new Vector2(x, 0);
                return image;
            }
            // One screen pixel steps over 5.12 texels. A bilinear sample blends neighbouring
            // texels only, and the place it hits within a black and white pair shifts from pixel
            // to pixel, so its grey swings.
            Stripes(FilterMode.Bilinear, -250);
            Stripes(FilterMode.Trilinear, 250);

            var path = Path.Combine(folder, "frame.png");
            game.RunFrames(2);
            platform.RequestScreenshot(path);
            game.RunFrames(1);
            var shot = Texture.Load(path);
            // Grey levels across the middle row of each picture (centred 125 pixels left and right of the middle).
            float[] Row(int centre) => Enumerable.Range(centre - 45, 90).Select(x => shot.GetPixel(x, 480).R).ToArray();
            static float Spread(float[] values) => values.Max() - values.Min();

            var trilinear = Row(270 + 125);
            Assert.True(Spread(trilinear) < 0.1f, $"trilinear greys spread over {Spread(trilinear):0.00}");
            // A small spread alone would also pass for a picture that is all black or all white;
            // the average rules that out.
            Assert.InRange(trilinear.Average(), 0.4f, 0.6f);
            Assert.True(Spread(Row(270 - 125)) > 0.4f, "without mipmaps the stripes alias into light and dark bands");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Covers the whole 3D path in one scene: depth between meshes, blending, a camera drawing into
    /// a texture, and the canvas on top. It then switches the second camera off and checks that the
    /// window still comes out right.
    /// </summary>
    [Fact]
    public void Cameras_draw_meshes_in_order_into_the_window_and_into_render_textures_under_the_canvas()
    {
        var folder = Directory.CreateTempSubdirectory("render-test-").FullName;
        try
        {
            using var platform = new WindowPlatform("render test", settings: new WindowSettings { FrameRate = 0, Audio = false });
            using var game = new Game(platform, new GameOptions { DataFolder = folder, LogToConsole = false });
            var eye = new SceneObject("Main Camera") { Tag = "MainCamera" };
            // The camera looks along positive Z from -5, so a greater Z is farther away.
            eye.Transform.Position = new Vector3(0, 0, -5);
            var camera = eye.AddBehaviour<Camera>();
            camera.ClearFlags = CameraClearFlags.SolidColor;
            camera.BackgroundColor = Color.Blue;

            var red = MeshRenderer.Create("red box", MeshPrimitives.Box(), new Material(Shader.Unlit) { Color = Color.Red });
            var green = MeshRenderer.Create("green ball", MeshPrimitives.Sphere(), new Material(Shader.Unlit) { Color = Color.Green });
            green.Transform.Position = new Vector3(1.5f, 0, 0);
            var behind = MeshRenderer.Create("hidden behind", MeshPrimitives.Box(), new Material(Shader.Unlit) { Color = Color.White });
            // Straight behind the red box. Without a working depth test this white box, created
            // later, could cover the centre pixel checked below.
            behind.Transform.Position = new Vector3(0, 0, 3);
            var glass = MeshRenderer.Create("glass", MeshPrimitives.Quad(1, 1), new Material(Shader.Transparent) { Color = Color.White.WithAlpha(0.5f) });
            // Low enough to clear the red box, so the glass blends with the blue background.
            glass.Transform.Position = new Vector3(0, -1.2f, 0);

            // A second camera draws the box into a texture that a raw image shows in a corner.
            var target = new RenderTexture(64, 64, "view");
            var side = new SceneObject("side camera");
            side.Transform.Position = new Vector3(0, 0, -3);
            var sideCamera = side.AddBehaviour<Camera>();
            sideCamera.TargetTexture = target;
            sideCamera.ClearFlags = CameraClearFlags.SolidColor;
            sideCamera.BackgroundColor = Color.Black;
            sideCamera.Depth = -1;
            var canvas = Canvas.Create();
            var raw = new SceneObject("preview", canvas.Transform).AddBehaviour<RawImage>();
            raw.Texture = target;
            // With anchors and pivot at the bottom-left corner, 200 units fill columns 0 to 99 and
            // rows 860 to 959 of the window.
            raw.RectTransform.AnchorMin = raw.RectTransform.AnchorMax = raw.RectTransform.Pivot = Vector2.Zero;
            raw.RectTransform.SizeDelta = new Vector2(200, 200);

            // A later frame, not the first: the cameras must hand the 2D batch its matrices back every frame.
            var path = Path.Combine(folder, "frame.png");
            game.RunFrames(3);
            platform.RequestScreenshot(path);
            game.RunFrames(1);
            var shot = Texture.Load(path);

            Assert.Equal(Color.Red, shot.GetPixel(270, 480));
            Assert.Equal(Color.Blue, shot.GetPixel(270, 100));
            var ball = camera.WorldToScreenPoint(green.Transform.Position);
            // Makes sure the ball lies clearly right of the middle column, 270, before its pixel
            // is trusted to tell it from the box.
            Assert.True(ball.X > 300);
            // WorldToScreenPoint counts Y up from the bottom and GetPixel counts rows from the
            // top, hence 960 minus Y.
            Assert.Equal(Color.Green, shot.GetPixel((int)ball.X, 960 - (int)ball.Y));
            var glassPoint = camera.WorldToScreenPoint(glass.Transform.Position);
            var blended = shot.GetPixel((int)glassPoint.X, 960 - (int)glassPoint.Y);
            // Half white over pure blue gives 0.5 red and keeps blue at 1.
            Assert.InRange(blended.R, 0.45f, 0.55f);
            Assert.InRange(blended.B, 0.95f, 1f);

            // The render texture's picture, read back, and its copy on the canvas in the bottom-left corner.
            Assert.Equal(Color.Red, target.GetPixel(32, 32));
            Assert.Equal(Color.Black, target.GetPixel(1, 1));
            Assert.Equal(Color.Red, shot.GetPixel(50, 960 - 50));
            Assert.Equal(Color.Black, shot.GetPixel(3, 957));
            // Four meshes for the main camera and at least the box for the side camera make five.
            Assert.True(game.GetSystem<RenderSystem>()!.DrawCalls >= 5);

            // With only the window's camera left, the canvas still lands on top frame after frame.
            sideCamera.Enabled = false;
            game.RunFrames(3);
            var later = ScreenCapture.CaptureScreen();
            // The texture keeps its last picture once its camera stops, so the preview is still
            // red.
            Assert.Equal(Color.Red, later.GetPixel(50, 960 - 50));
            Assert.Equal(Color.Red, later.GetPixel(270, 480));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
