/*
 * Has the ffmpeg program lay the fixture face over a plain background and encode the result into
 * the caller's folder, where a second call overwrites it.
 */
using System.Diagnostics;

namespace Module.Tests.Facepaint;

/// <summary>A 1280 x 720, 30 fps video of a face that drifts across the frame, made from a fixture picture.</summary>
public static class FaceVideos
{
    public static string Make(string folder)
    {
        var video = Path.Combine(folder, "face.mp4");
        var picture = Path.Combine(AppContext.BaseDirectory, "fixtures", "a4.png");
        // The 520-pixel face stays whole in the frame: its left edge swings between 340 and 420
        // and its top between 80 and 120, so it reaches 940 x 640 at most.
        var ffmpeg = Process.Start(new ProcessStartInfo("ffmpeg",
        [
            "-hide_banner", "-loglevel", "error", "-y", "-f", "lavfi", "-i", "color=c=0x303848:s=1280x720:r=30:d=6", "-loop", "1", "-i", picture,
            "-filter_complex", "[1:v]scale=520:520[f];[0:v][f]overlay=x='380+40*sin(t)':y='100+20*sin(t*1.3)':shortest=1,format=yuv420p",
            "-t", "6", "-r", "30", video,
        ])
        { RedirectStandardError = true })!;
        ffmpeg.WaitForExit();
        Assert.True(ffmpeg.ExitCode == 0, ffmpeg.StandardError.ReadToEnd());
        return video;
    }
}
