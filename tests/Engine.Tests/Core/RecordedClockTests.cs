
namespace Engine.Tests.Core;

/// <summary>A recording keeps the very clock each frame ran on, so a headless replay steps through the same frame times.</summary>
public class RecordedClockTests
{
    /// <summary>A clock that runs while it is read, as a real one does: every reading is a little later than the last.</summary>
    private sealed class RunningClockPlatform : Platform
    {
        private readonly Random _random = new(11);
        private double _now = 1234.5;

        public override double Now => _now += 0.0001 + _random.NextDouble() * 0.002;
        public override int ScreenWidth => 540;
        public override int ScreenHeight => 960;
        public override bool IsHeadless => true;
        public override void BeginFrame() => _now += 1.0 / 60;
        public override void PollInput(InputFrame input, long frame, double scriptTime) { }
        public override string GetClipboardText() => "";
        public override void SetClipboardText(string text) { }
    }

    private static List<float> FrameTimes(Game game, int frames)
    {
        var times = new List<float>();
        for (var i = 0; i < frames; i++)
        {
            game.RunFrame();
            times.Add(game.Time.UnscaledFrameTime);
        }
        return times;
    }

    [Fact]
    public void A_replay_of_a_recording_steps_through_exactly_the_recorded_frame_times()
    {
        var folder = Directory.CreateTempSubdirectory("recorded-clock").FullName;
        try
        {
            var script = Path.Combine(folder, "recorded.json");
            List<float> recorded;
            using (var game = new Game(new RunningClockPlatform(), new GameOptions { DataFolder = folder, LogToConsole = false, LogToFile = false }))
            using (new InputRecorder(game, script))
                recorded = FrameTimes(game, 120);

            var platform = new HeadlessPlatform { Script = InputScript.Load(script) };
            using var replay = new Game(platform, new GameOptions { DataFolder = folder, LogToConsole = false, LogToFile = false });
            Assert.Equal(recorded, FrameTimes(replay, 120));
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }
}
