/*
 * Runs the program in a window as a separate process and judges its screenshot options by exit
 * code and by the PNG on disk. One test ends runs by time or by frame count, with or without a
 * chosen frame, and loads the picture; the other chooses a frame that the run cannot reach.
 * Pictures and program data share one temporary folder per run.
 */
namespace EndToEnd;

public class ScreenshotOptionTests
{
    [Theory]
    [InlineData("--seconds", "0.5")]
    [InlineData("--frames", "30")]
    [InlineData("--frames", "30", "--screenshot-frame", "1")]
    [InlineData("--frames", "30", "--screenshot-frame", "12")]
    public void Every_way_of_ending_a_run_writes_the_picture(params string[] limits)
    {
        var folder = AppProcess.TempFolder("shot");
        var png = Path.Combine(folder, "shot.png");
        var run = AppProcess.Run(["launcher", .. limits, "--screenshot", png, "--data-dir", folder, "--quiet"], window: true);
        Assert.True(run.ExitCode == 0, run.Errors + run.Output);
        var shot = Screenshot.Load(png);
        Assert.Equal((540, 960), (shot.Width, shot.Height));
        Assert.True(shot.DistinctColours() > 20, "the frame is nearly one colour");
        Directory.Delete(folder, true);
    }

    [Fact]
    public void A_chosen_frame_the_run_never_reaches_is_an_error_not_a_silent_success()
    {
        var folder = AppProcess.TempFolder("shot-late");
        var png = Path.Combine(folder, "shot.png");
        // 0.2 seconds at 0.02 a frame is about 10 frames, so frame 500 never comes.
        var run = AppProcess.Run(["launcher", "--seconds", "0.2", "--frame-time", "0.02", "--screenshot", png, "--screenshot-frame", "500", "--data-dir", folder], window: true);
        Assert.Equal(1, run.ExitCode);
        Assert.Contains("before frame 500", run.Output + run.Errors);
        Assert.False(File.Exists(png));
        Directory.Delete(folder, true);
    }
}
