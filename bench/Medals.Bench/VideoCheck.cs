/*
 * Measures a finished video by running ffprobe and ffmpeg as child processes and reading what they
 * write to standard output. Report prints stream lengths, repeated pictures and where the sound
 * first gets loud; NearIdentical returns only the picture count as text. Both take that count from
 * Similar, and all process output comes through RunBytes, which holds it whole in memory.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

/// <summary>What the finished file holds, read back with ffprobe and ffmpeg: picture and sound lengths, near-identical pictures, the sound's first tone.</summary>
internal static class VideoCheck
{
    public static void Report(string video)
    {
        var streams = JsonDocument.Parse(Run("ffprobe", "-v", "error", "-show_streams", "-of", "json", video)).RootElement.GetProperty("streams");
        // Takes the first stream of the kind. With none it gives NaN, which is how the missing
        // sound track is recognised below.
        double Duration(string kind) => streams.EnumerateArray().Where(s => s.GetProperty("codec_type").GetString() == kind)
            .Select(s => double.Parse(s.GetProperty("duration").GetString()!, CultureInfo.InvariantCulture)).DefaultIfEmpty(double.NaN).First();
        var picture = Duration("video");
        var sound = Duration("audio");
        var (frames, same) = Similar(video);
        Console.Write($"file: picture {picture:F3} s ({frames} frames, {same} near-identical to the one before)");
        if (double.IsNaN(sound))
        {
            Console.WriteLine(", no sound");
            return;
        }
        var samples = RunBytes("ffmpeg", "-v", "error", "-i", video, "-map", "0:a", "-ac", "1", "-ar", "44100", "-f", "s16le", "pipe:1");
        var first = -1;
        // Mono 16-bit samples take two bytes each, so i / 2 is the sample index. At 44.1 samples
        // per millisecond, index 4410 is reported as 100 ms.
        for (var i = 0; i + 1 < samples.Length; i += 2)
            if (Math.Abs(BitConverter.ToInt16(samples, i)) > 1000) { first = i / 2; break; }
        Console.WriteLine($", sound {sound:F3} s ({Math.Round(sound - picture, 3):+0.000;-0.000;0.000} s against the picture), first tone at {(first < 0 ? double.NaN : first / 44.1):F0} ms");
    }

    /// <summary>"N of M": how many of a video's frames are near-identical to the one before.</summary>
    public static string NearIdentical(string video)
    {
        var (frames, same) = Similar(video);
        return $"{same} of {frames}";
    }

    /// <summary>Consecutive pictures, shrunk to grey 90 x 160, that differ by less than half a level on average.</summary>
    private static (int Frames, int Same) Similar(string video)
    {
        // One grey byte per pixel and no headers, so each picture is exactly 14,400 bytes and can
        // be found by its index.
        var pixels = RunBytes("ffmpeg", "-v", "error", "-i", video, "-vf", "scale=90:160,format=gray", "-f", "rawvideo", "pipe:1");
        const int size = 90 * 160;
        var frames = pixels.Length / size;
        var same = 0;
        for (var f = 1; f < frames; f++)
        {
            long sum = 0;
            for (var i = 0; i < size; i++) sum += Math.Abs(pixels[f * size + i] - pixels[(f - 1) * size + i]);
            // Half a level on average over 14,400 pixels is a sum of 7,200. The first picture has
            // no predecessor and is never counted.
            if (sum < size / 2) same++;
        }
        return (frames, same);
    }

    private static string Run(string program, params string[] args) => System.Text.Encoding.UTF8.GetString(RunBytes(program, args));

    private static byte[] RunBytes(string program, params string[] args)
    {
        var info = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true };
        foreach (var a in args) info.ArgumentList.Add(a);
        using var process = Process.Start(info)!;
        using var buffer = new MemoryStream();
        // Drain the output before waiting: a child blocked on a full pipe would never exit.
        process.StandardOutput.BaseStream.CopyTo(buffer);
        process.WaitForExit();
        return buffer.ToArray();
    }
}
