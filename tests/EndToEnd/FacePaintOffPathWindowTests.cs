using System.Text.Json.Nodes;

namespace EndToEnd;

/// <summary>
/// The face-paint camera off the happy path in the real program and its window: opened without the splash on a fresh
/// and on a cached data folder, a camera that stops, and content that cannot be reached. Each error screen is a card
/// with the problem and its two ways on.
/// </summary>
public class FacePaintOffPathWindowTests
{
    private static readonly Dictionary<string, string> Key = new() { ["CLUB_SIGNING_KEY"] = new string('k', 40) };

    [Fact]
    public void The_camera_screen_opened_directly_paints_the_face_on_a_fresh_and_then_on_a_cached_folder()
    {
        var folder = AppProcess.TempFolder("ar-direct");
        var video = FaceVideo(folder);
        var cache = Path.Combine(folder, "cache");

        var fresh = Run(folder, "fresh", ["ar", "--camera", video, "--cache-dir", cache]);
        Assert.Contains(fresh.Log, l => l.StartsWith("facepaintbundle ", StringComparison.Ordinal) && l.Contains(" downloaded, ", StringComparison.Ordinal));
        AssertPainted(fresh.Shot);

        // Offline: the services are at an address where nothing listens, and the cached copy is enough.
        var cached = Run(folder, "cached", ["ar", "--camera", video, "--cache-dir", cache, "--club-server", "http://127.0.0.1:9/"]);
        Assert.Contains(cached.Log, l => l.EndsWith(" from the cache", StringComparison.Ordinal));
        Assert.DoesNotContain("Manifest Error", cached.Log);
        AssertPainted(cached.Shot);
        Directory.Delete(folder, true);
    }

    [Fact]
    public void A_camera_that_stops_shows_the_camera_alert_and_back_returns_to_the_hosts_choice()
    {
        var folder = AppProcess.TempFolder("ar-stops");
        var video = FaceVideo(folder);
        // The camera's ffmpeg ends after a second, as a camera that stops does.
        var ffmpeg = Path.Combine(folder, "ffmpeg-that-stops");
        File.WriteAllText(ffmpeg, "#!/bin/sh\nexec timeout 1 ffmpeg \"$@\"\n");
        if (OperatingSystem.IsLinux()) File.SetUnixFileMode(ffmpeg, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var environment = new Dictionary<string, string>(Key) { ["CLUB_FFMPEG"] = ffmpeg };

        var stopped = Run(folder, "stopped", ["ar", "--camera", video], environment);
        Assert.Contains(stopped.Log, l => l.StartsWith("==> (E) camera: the camera stopped after ", StringComparison.Ordinal));
        Assert.Contains("Error - No camera detected!", stopped.Log);
        AssertAlert(stopped.Shot);

        // The card's VOLVER button, at the bottom of the card.
        var script = Path.Combine(folder, "back.json");
        File.WriteAllText(script, """{ "events": [ { "time": 4.0, "type": "tap", "nx": 0.5, "ny": 0.672 } ] }""");
        var back = Run(folder, "back", ["ar", "--camera", video, "--script", script], environment);
        Assert.Contains("host: step aside (moveTaskToBack) - back to the desktop host's choice", back.Log);
        Assert.Equal("Launcher", back.Scenes[^1]);
        Directory.Delete(folder, true);
    }

    [Fact]
    public void Content_that_cannot_be_reached_shows_the_connection_alert_on_the_camera_screen()
    {
        var folder = AppProcess.TempFolder("ar-offline");
        var offline = Run(folder, "offline", ["ar", "--camera", FaceVideo(folder), "--cache-dir", Path.Combine(folder, "empty-cache"), "--club-server", "http://127.0.0.1:9/"]);
        Assert.Contains("Manifest Error", offline.Log);
        AssertAlert(offline.Shot);
        Directory.Delete(folder, true);
    }

    private sealed record Outcome(List<string> Log, List<string> Scenes, Screenshot Shot);

    private static Outcome Run(string folder, string name, string[] args, IReadOnlyDictionary<string, string>? environment = null)
    {
        var png = Path.Combine(folder, name + ".png");
        var events = Path.Combine(folder, name + ".jsonl");
        string[] all = [.. args, "--seconds", "6", "--events", events, "--screenshot", png, "--data-dir", Path.Combine(folder, name), "--quiet"];
        var run = AppProcess.Run(all, TimeSpan.FromSeconds(120), window: true, environment ?? Key);
        Assert.True(File.Exists(png), run.Errors + run.Output);
        var lines = File.ReadLines(events).Select(l => JsonNode.Parse(l)!.AsObject()).ToList();
        var log = lines.Where(e => (string?)e["type"] == "log").Select(e => (string?)e["text"] ?? "").ToList();
        var scenes = lines.Where(e => (string?)e["type"] == "scene").Select(e => (string?)e["name"] ?? "").ToList();
        if (Environment.GetEnvironmentVariable("CLUB_TEST_SHOTS") is { Length: > 0 } shots) File.Copy(png, Path.Combine(shots, "offpath-" + name + ".png"), true);
        return new Outcome(log, scenes, Screenshot.Load(png));
    }

    /// <summary>The camera image fills the frame and the first paint (the club's gold stripes) is on the face.</summary>
    private static void AssertPainted(Screenshot shot)
    {
        Assert.True(shot.DistinctColours(0.1f, 0.3f, 0.9f, 0.7f) > 60, "the camera image is not shown");
        Assert.True(shot.Share(c => c.R > 200 && c.G > 150 && c.B < 90, 0.05f, 0.3f, 0.95f, 0.6f) > 0.003, "no gold paint on the face");
    }

    /// <summary>The alert's card: its gold try-again button and its blue back button under the message.</summary>
    private static void AssertAlert(Screenshot shot)
    {
        Assert.True(shot.Share(c => c.R > 230 && c.G > 140 && c.B < 110, 0.3f, 0.58f, 0.7f, 0.62f) > 0.3, "the gold REINTENTAR button");
        Assert.True(shot.Share(c => c.B > 120 && c.R < 90, 0.3f, 0.655f, 0.7f, 0.69f) > 0.3, "the blue VOLVER button");
    }

    private static string FaceVideo(string folder) => FacePaintWindowTests.FaceVideo(folder);
}
