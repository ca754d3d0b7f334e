using System.Diagnostics;
using System.Text.Json.Nodes;

namespace EndToEnd;

/// <summary>The face-paint road in the real program: splash, instruction picture, the user's button, then the camera with a paint on the face.</summary>
public class FacePaintWindowTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_face_video_as_the_camera_gets_the_first_paint_on_the_face(bool engineCamera)
    {
        var folder = AppProcess.TempFolder("facepaint");
        var video = FaceVideo(folder);
        var png = Path.Combine(folder, "ar.png");
        var events = Path.Combine(folder, "events.jsonl");
        var script = Path.Combine(folder, "script.json");
        // The instruction screen's button sits at the bottom centre.
        File.WriteAllText(script, """{ "events": [ { "time": 4.5, "type": "tap", "nx": 0.5, "ny": 0.92 } ] }""");
        string[] args = ["facepaint", "--camera", video, "--seconds", "8", "--script", script, "--events", events, "--screenshot", png, "--data-dir", folder, "--quiet"];
        var run = AppProcess.Run(engineCamera ? [.. args, "--engine-camera"] : args, TimeSpan.FromSeconds(120), window: true);
        Assert.True(run.ExitCode == 0, run.Errors + run.Output);

        var lines = File.ReadLines(events).Select(l => JsonNode.Parse(l)!.AsObject()).ToList();
        Assert.Contains(lines, e => (string?)e["type"] == "scene" && (string?)e["name"] == "02TalonisPressConference");
        var log = lines.Where(e => (string?)e["type"] == "log").Select(e => (string?)e["text"] ?? "").ToList();
        Assert.Contains("useNativeCapture: " + (engineCamera ? "False" : "True"), log);
        Assert.Contains(log, l => l.StartsWith("maskName :", StringComparison.Ordinal));

        // The camera image fills the frame: many colours between the headline and the strip, not a flat panel.
        var shot = Screenshot.Load(png);
        Assert.True(shot.DistinctColours(0.1f, 0.3f, 0.9f, 0.7f) > 60, "the camera image is not shown");
        // The first paint (the club's stripes: navy and gold) is on the face in the middle of the frame.
        Assert.True(shot.Share(c => c.R > 200 && c.G > 150 && c.B < 90, 0.05f, 0.3f, 0.95f, 0.6f) > 0.003, "no gold paint on the face");
        Directory.Delete(folder, true);
    }

    /// <summary>A 1280 x 720, 30 fps video of a face drifting a little, made from a fixture picture.</summary>
    internal static string FaceVideo(string folder)
    {
        var video = Path.Combine(folder, "face.mp4");
        var picture = Path.Combine(AppContext.BaseDirectory, "fixtures", "a4.png");
        using var ffmpeg = Process.Start(new ProcessStartInfo("ffmpeg",
        [
            "-hide_banner", "-loglevel", "error", "-y", "-f", "lavfi", "-i", "color=c=0x303848:s=1280x720:r=30:d=10", "-loop", "1", "-i", picture,
            "-filter_complex", "[1:v]scale=560:560[f];[0:v][f]overlay=x='360+30*sin(t)':y='80+15*sin(t*1.3)':shortest=1,format=yuv420p",
            "-t", "10", "-r", "30", video,
        ])
        { RedirectStandardError = true })!;
        ffmpeg.WaitForExit();
        Assert.True(ffmpeg.ExitCode == 0, ffmpeg.StandardError.ReadToEnd());
        return video;
    }
}
