
/*
 * Records short synthetic clips through MP4Recorder and inspects the finished files with Ffprobe.
 * Record drives most tests: it feeds frames and sound on a simulated clock, ends the recording,
 * waits for it to finish and returns what the callbacks delivered. The tests then compare frame
 * counts, length, codecs and size with the input, or check how a failed recording is reported.
 * Output goes to a temporary folder that Dispose removes.
 */
namespace Engine.Tests.Recording;

public class MP4RecorderTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each case records into its own folder.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "recorder-tests-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // DirectoryNotFoundException is an IOException, so a test that never created the folder
        // also ends quietly.
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    /// <summary>Commits frames at the given times (seconds) and sound for the whole span, then finishes the file (stopped at <paramref name="stopAt"/> when given).</summary>
    private (string? Path, string? Failure, MP4Recorder Recorder) Record(IEnumerable<double> frameTimes, int sampleRate, int channels, int inputWidth = 64, int inputHeight = 96,
        int width = 120, int height = 160, double? stopAt = null)
    {
        string? path = null, failure = null;
        var recorder = new MP4Recorder(width, height, 30, sampleRate, channels, p => path = p, folder: _folder, recordingFailed: f => failure = f.Message);
        var last = 0.0;
        foreach (var t in frameTimes)
        {
            // Two gates come before a commit: the time must be due for a frame, and a buffer must
            // be available. A null buffer skips the picture, but the sound below is still
            // committed.
            if (recorder.IsFrameDue(t) && recorder.RentFrameBuffer(inputWidth * inputHeight * 4) is { } buffer)
            {
                Array.Fill(buffer, (byte)(t * 200 % 255));
                recorder.CommitFrame(buffer, inputWidth, inputHeight, t);
            }
            if (sampleRate > 0)
            {
                // The cast truncates to whole sample frames before multiplying by the channels, so
                // the interleaved array never ends partway through a frame. A stereo step of 0.05
                // s at 44100 Hz gives about 2205 frames, or 4410 values.
                var samples = new short[(int)((t - last) * sampleRate) * channels];
                for (var i = 0; i < samples.Length; i++) samples[i] = (short)(Math.Sin(i * 0.05) * 8000);
                recorder.CommitSamples(samples, t);
            }
            last = t;
        }
        if (stopAt is { } stop) recorder.StopAt(stop);
        else recorder.Dispose();
        // The callbacks fill path and failure while the recording finishes, so both locals are
        // read only after this wait.
        Assert.True(recorder.WaitUntilFinished(TimeSpan.FromSeconds(60)));
        return (path, failure, recorder);
    }

    [Theory]
    [InlineData(60.0, 0, 0)]       // a frame loop faster than the video: every second frame is due
    [InlineData(20.0, 44100, 2)]   // a slow loop: slots between frames repeat the frame before
    [InlineData(60.0, 44100, 1)]
    public void A_recording_becomes_an_H264_file_of_its_real_length_at_30_frames_per_second(double loopRate, int sampleRate, int channels)
    {
        // Covers two seconds of loop time, for example 120 times at 60 per second, each shifted by
        // a millisecond. Two seconds at 30 frames per second make 60 video frames, and the range
        // below allows one either way.
        var times = Enumerable.Range(0, (int)(2 * loopRate)).Select(i => i / loopRate + 0.001);
        var (path, failure, recorder) = Record(times, sampleRate, channels);

        Assert.Null(failure);
        Assert.NotNull(path);
        var probe = Ffprobe.Of(path!);
        Assert.Equal(("h264", 120, 160), (probe.VideoCodec, probe.Width, probe.Height));
        Assert.Equal(30, probe.FrameRate, 1);
        Assert.InRange(probe.VideoFrames, 59, 61);
        Assert.InRange(probe.Duration, 1.9, 2.15);
        Assert.Equal(sampleRate > 0 ? "aac" : null, probe.AudioCodec);
        Assert.Equal(channels, probe.AudioChannels);
        Assert.Equal(0, recorder.FramesDropped);
        Assert.Equal(probe.VideoFrames, recorder.FramesEncoded);
        Assert.False(File.Exists(Path.ChangeExtension(path, ".video.mp4")), "the working files are cleaned up");
    }

    [Fact]
    public void The_last_frame_of_a_slow_loop_is_held_until_the_stop()
    {
        // Three frames in the first 0.2 s, then none until the stop at 1.5 s: the video still lasts 1.5 s, and so does its sound track.
        var (path, failure, recorder) = Record([0.0, 0.1, 0.2], 44100, 1, stopAt: 1.5);

        Assert.Null(failure);
        var probe = Ffprobe.Of(path!);
        Assert.Equal(45, probe.VideoFrames);
        Assert.InRange(probe.Duration, 1.45, 1.6);
        Assert.Equal("aac", probe.AudioCodec);
        Assert.Equal(42, recorder.FramesRepeated);
    }

    [Fact]
    public void Odd_sizes_lose_a_pixel_and_frames_of_another_size_are_scaled_to_the_first()
    {
        string? path = null;
        var recorder = new MP4Recorder(121, 161, 30, 0, 0, p => path = p, folder: _folder);
        Assert.Equal((120, 160), (recorder.Width, recorder.Height));
        // At 30 frames per second the three times fall in slots 0, 1 and 2 (0.04 × 30 = 1.2, 0.08
        // × 30 = 2.4). The middle picture has another size and shape, yet the file must keep 120
        // by 160.
        foreach (var (t, w, h) in new[] { (0.0, 64, 96), (0.04, 80, 80), (0.08, 64, 96) })
        {
            var buffer = recorder.RentFrameBuffer(w * h * 4)!;
            recorder.CommitFrame(buffer, w, h, t);
        }
        recorder.Dispose();
        Assert.True(recorder.WaitUntilFinished(TimeSpan.FromSeconds(60)));
        Assert.Equal((120, 160), (Ffprobe.Of(path!).Width, Ffprobe.Of(path!).Height));
    }

    [Fact]
    public void A_recording_without_frames_reports_the_failure_and_leaves_no_file()
    {
        // With no times the loop in Record is skipped and the recorder is disposed straight away.
        var (path, failure, _) = Record([], 0, 0);
        Assert.Null(path);
        Assert.Equal("no frame was recorded", failure);
        Assert.Empty(Directory.GetFiles(_folder));
    }

    [Fact]
    public void A_missing_encoder_is_refused_before_the_recording_starts()
    {
        // The encoder path is static and shared with other tests, so the finally block must
        // restore it even when an assertion fails.
        var saved = ProgramFiles.Ffmpeg;
        ProgramFiles.Ffmpeg = "/nonexistent/ffmpeg";
        try
        {
            // The refusal has to be thrown out of Record itself; a message through the
            // recordingFailed callback would not satisfy this.
            var refused = Assert.Throws<SaveException>(() => Record([0.0, 0.04], 0, 0));
            Assert.Equal(SaveProblem.ProgramMissing, refused.Problem);
        }
        finally { ProgramFiles.Ffmpeg = saved; }
    }
}
