/*
 * Runs the ffprobe tool on a media file and turns its JSON report into a record that tests can
 * compare. Of takes the first video and the first audio stream; a missing stream gives null or
 * zero fields, not an error.
 */
using System.Diagnostics;
using System.Text.Json;

namespace TestSupport;

/// <summary>What ffprobe reads from a media file: its streams and its length.</summary>
public sealed record Ffprobe(string? VideoCodec, int Width, int Height, double FrameRate, int VideoFrames, string? AudioCodec, int AudioChannels, double Duration)
{
    public static Ffprobe Of(string path)
    {
        var info = new ProcessStartInfo("ffprobe") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Without -count_frames the report lacks nb_read_frames, and VideoFrames would come out as
        // 0.
        foreach (var a in new[] { "-v", "error", "-count_frames", "-show_streams", "-show_format", "-of", "json", path }) info.ArgumentList.Add(a);
        using var process = Process.Start(info)!;
        // Output is read to its end before waiting, since a long report could fill the pipe and
        // leave both processes waiting for each other.
        var json = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        using var doc = JsonDocument.Parse(json);
        var streams = doc.RootElement.GetProperty("streams").EnumerateArray().ToList();
        var video = streams.FirstOrDefault(s => s.GetProperty("codec_type").GetString() == "video");
        var audio = streams.FirstOrDefault(s => s.GetProperty("codec_type").GetString() == "audio");
        // When no stream matches, FirstOrDefault returns a default element whose kind is
        // Undefined, so this test must come before any property is read.
        var hasVideo = video.ValueKind == JsonValueKind.Object;
        var hasAudio = audio.ValueKind == JsonValueKind.Object;
        double rate = 0;
        // The rate arrives as a fraction: "30000/1001" gives about 29.97, while "0/0" fails the
        // check on the divisor and leaves 0.
        if (hasVideo && video.GetProperty("avg_frame_rate").GetString()!.Split('/') is [var n, var d] && double.Parse(d) > 0) rate = double.Parse(n) / double.Parse(d);
        return new Ffprobe(
            hasVideo ? video.GetProperty("codec_name").GetString() : null,
            hasVideo ? video.GetProperty("width").GetInt32() : 0,
            hasVideo ? video.GetProperty("height").GetInt32() : 0,
            rate,
            hasVideo && video.TryGetProperty("nb_read_frames", out var frames) ? int.Parse(frames.GetString()!) : 0,
            hasAudio ? audio.GetProperty("codec_name").GetString() : null,
            hasAudio ? audio.GetProperty("channels").GetInt32() : 0,
            double.Parse(doc.RootElement.GetProperty("format").GetProperty("duration").GetString()!, System.Globalization.CultureInfo.InvariantCulture));
    }
}
