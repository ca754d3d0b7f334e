using Engine;

namespace EndToEnd;

public class FacepaintSplashWindowTests
{
    private static readonly string[] Folders = ["assets/images/splash/", "assets/images/instruction/", "assets/images/splash/medalfilter/"];
    private static readonly string[] Files = ["iphonex.jpg", "iphone6p7p.jpg", "iphone67.jpg", "android.jpg", "iphone5.jpg", "iphone4.jpg", "ipad.jpg"];

    [Theory]
    [InlineData(540, 960, "iphone67.jpg")]
    [InlineData(1080, 2160, "iphonex.jpg")]
    public void The_window_shows_the_splash_then_the_instruction_picture_for_its_shape(int width, int height, string picture)
    {
        var folder = AppProcess.TempFolder("facepaint-splash");
        var cache = Path.Combine(folder, "cache");
        string[] common = ["facepaint", "--width", width.ToString(), "--height", height.ToString(), "--frame-time", "0.0166667",
            "--data-dir", folder, "--cache-dir", cache, "--quiet"];
        // The launcher's countdown takes 18 frames and the download well under a second; the splash then stays 90 frames.
        var splash = Path.Combine(folder, "splash.png");
        var first = AppProcess.Run([.. common, "--frames", "240", "--screenshot", splash, "--screenshot-frame", "80"], window: true);
        Assert.True(first.ExitCode == 0, first.Errors + first.Output);
        var instruction = Path.Combine(folder, "instruction.png");
        var second = AppProcess.Run([.. common, "--frames", "240", "--screenshot", instruction], window: true);
        Assert.True(second.ExitCode == 0, second.Errors + second.Output);

        var bundle = ContentBundle.Load(Path.Combine(AppContext.BaseDirectory, "content", "Android", "facepaintbundle"));
        AssertShows(Screenshot.Load(splash), bundle, "assets/images/splash/" + picture, bottom: 1f);
        // The start button covers the bottom of the instruction picture.
        AssertShows(Screenshot.Load(instruction), bundle, "assets/images/instruction/" + picture, bottom: 0.85f);
        Directory.Delete(folder, true);
    }

    /// <summary>The screenshot is closest to the expected picture of all device pictures, and close to it in absolute terms.</summary>
    private static void AssertShows(Screenshot shot, ContentBundle bundle, string expected, float bottom)
    {
        var distances = Folders.SelectMany(f => Files.Select(file => f + file))
            .ToDictionary(name => name, name => Distance(shot, bundle.LoadTexture(name)!, bottom));
        var best = distances.MinBy(d => d.Value);
        Assert.True(best.Key == expected, $"the window looks most like {best.Key} ({best.Value:0.0}), not {expected} ({distances[expected]:0.0})");
        Assert.True(distances[expected] < 14, $"the window differs from {expected} by {distances[expected]:0.0} a channel");
    }

    /// <summary>Mean absolute difference a channel over a grid of points, the picture stretched over the window.</summary>
    private static double Distance(Screenshot shot, Texture picture, float bottom)
    {
        double sum = 0;
        var count = 0;
        for (var gy = 0; gy < 48; gy++)
            for (var gx = 0; gx < 27; gx++)
            {
                float fx = (gx + 0.5f) / 27, fy = (gy + 0.5f) / 48 * bottom;
                var a = shot.At((int)(fx * shot.Width), (int)(fy * shot.Height));
                var b = picture.GetPixel((int)(fx * picture.Width), (int)(fy * picture.Height));
                sum += Math.Abs(a.R - b.R8) + Math.Abs(a.G - b.G8) + Math.Abs(a.B - b.B8);
                count += 3;
            }
        return sum / count;
    }
}
