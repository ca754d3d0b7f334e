using System.Text.Json.Nodes;
using Bundles;
using Engine.Content;
using Engine.Rendering;

namespace EndToEnd;

public class FacepaintSplashWindowTests
{
    private static readonly string[] Folders = ["assets/images/splash/", "assets/images/instruction/", "assets/images/splash/medalfilter/"];
    private static readonly string[] Files = ["iphonex.jpg", "iphone6p7p.jpg", "iphone67.jpg", "android.jpg", "iphone5.jpg", "iphone4.jpg", "ipad.jpg"];

    [Theory]
    [InlineData(540, 960, "iphone67.jpg")]
    [InlineData(1080, 2160, "iphonex.jpg")]
    [InlineData(1280, 720, "ipad.jpg")]
    public void The_window_shows_the_splash_then_the_instruction_picture_for_its_shape(int width, int height, string picture)
    {
        var folder = AppProcess.TempFolder("facepaint-splash");
        string[] Options(string cache) => ["facepaint", "--width", width.ToString(), "--height", height.ToString(),
            "--frame-time", "0.0166667", "--data-dir", folder, "--cache-dir", cache, "--quiet"];
        // The splash comes up when the bundle has arrived (after the launcher's 18-frame countdown) and stays 90
        // frames. The download takes longer on a busy machine, so a shot that came before the splash is taken again,
        // later by as much, with a fresh cache so the bundle is downloaded again.
        var splash = Path.Combine(folder, "splash.png");
        string cache = "";
        int shotFrame = 80, arrived = 0;
        bool shot = false;
        for (int attempt = 0; attempt < 3 && !shot; attempt++)
        {
            if (attempt > 0)
                shotFrame = arrived + 40;
            cache = Path.Combine(folder, $"cache{attempt}");
            var events = Path.Combine(folder, $"events{attempt}.jsonl");
            var first = AppProcess.Run([.. Options(cache), "--frames", (shotFrame + 40).ToString(), "--screenshot", splash,
                "--screenshot-frame", shotFrame.ToString(), "--events", events], window: true);
            Assert.True(first.ExitCode == 0, first.Errors + first.Output);
            arrived = BundleArrival(events) ?? throw new Xunit.Sdk.XunitException("the run logged no downloaded bundle");
            shot = arrived + 5 <= shotFrame && shotFrame < arrived + 85;
        }
        Assert.True(shot, $"the bundle arrived at frame {arrived}, after the shot at frame {shotFrame}, three times");
        var instruction = Path.Combine(folder, "instruction.png");
        var second = AppProcess.Run([.. Options(cache), "--frames", "240", "--screenshot", instruction], window: true);
        Assert.True(second.ExitCode == 0, second.Errors + second.Output);

        ClubModule.ProgramSettings.ApplyContent();
        var bundle = ContentBundle.Load(Path.Combine(AppContext.BaseDirectory, "content", BundleSettings.PlatformFolder, "facepaintbundle"));
        AssertShows(Screenshot.Load(splash), bundle, "assets/images/splash/" + picture, bottom: 1f);
        // The start button covers the bottom of the instruction picture.
        AssertShows(Screenshot.Load(instruction), bundle, "assets/images/instruction/" + picture, bottom: 0.85f);
        if (width > height)
        {
            // Beside the letterboxed picture, the darkened stadium: no part of the picture is stretched out there.
            var shotOfSplash = Screenshot.Load(splash);
            static bool Dark(Raylib_cs.Color c) => c.R < 70 && c.G < 80 && c.B < 90;
            Assert.True(shotOfSplash.Share(Dark, 0, 0, 0.25f, 1) > 0.95, "the left of the window is not the darkened stadium");
            Assert.True(shotOfSplash.Share(Dark, 0.75f, 0, 1, 1) > 0.95, "the right of the window is not the darkened stadium");
        }
        Directory.Delete(folder, true);
    }

    /// <summary>The frame at which the run logged the bundle's arrival.</summary>
    private static int? BundleArrival(string events) =>
        File.ReadLines(events).Select(line => JsonNode.Parse(line)!.AsObject())
            .Where(e => (string?)e["type"] == "log" && (string?)e["text"] is { } text && text.StartsWith("facepaintbundle ") && text.Contains(" downloaded"))
            .Select(e => (int?)(int)e["frame"]!).FirstOrDefault();

    /// <summary>The screenshot is closest to the expected picture of all device pictures, and close to it in absolute terms.</summary>
    private static void AssertShows(Screenshot shot, ContentBundle bundle, string expected, float bottom)
    {
        var distances = Folders.SelectMany(f => Files.Select(file => f + file))
            .ToDictionary(name => name, name => Distance(shot, bundle.LoadTexture(name)!, bottom));
        var best = distances.MinBy(d => d.Value);
        Assert.True(best.Key == expected, $"the window looks most like {best.Key} ({best.Value:0.0}), not {expected} ({distances[expected]:0.0})");
        Assert.True(distances[expected] < 14, $"the window differs from {expected} by {distances[expected]:0.0} a channel");
    }

    /// <summary>
    /// Mean absolute difference a channel over a grid of points of the picture, drawn whole and unstretched in the
    /// middle of the window.
    /// </summary>
    private static double Distance(Screenshot shot, Texture picture, float bottom)
    {
        double sum = 0;
        var count = 0;
        var scale = Math.Min((float)shot.Width / picture.Width, (float)shot.Height / picture.Height);
        float drawnWidth = picture.Width * scale, drawnHeight = picture.Height * scale;
        float left = (shot.Width - drawnWidth) / 2, top = (shot.Height - drawnHeight) / 2;
        for (var gy = 0; gy < 48; gy++)
            for (var gx = 0; gx < 27; gx++)
            {
                float fx = (gx + 0.5f) / 27, fy = (gy + 0.5f) / 48 * bottom;
                var a = shot.At((int)(left + fx * drawnWidth), (int)(top + fy * drawnHeight));
                var b = picture.GetPixel((int)(fx * picture.Width), (int)(fy * picture.Height));
                sum += Math.Abs(a.R - b.R8) + Math.Abs(a.G - b.G8) + Math.Abs(a.B - b.B8);
                count += 3;
            }
        return sum / count;
    }
}
