
/*
 * Checks how the game clock turns the length of a frame into game time, real time and fixed
 * physics steps. Each game test builds a headless game with a given frame time, changes the
 * clock's settings before running frames, then compares counters or clock readings with values
 * worked out by hand. The last test needs no game and sets the clock's properties directly.
 */
namespace Engine.Tests.Core;

public class ClockTests
{
    private sealed class StepCounter : Behaviour
    {
        public int Steps;
        public float SeenStep;
        protected override void OnPhysicsStep()
        {
            Steps++;
            // Reads the frame time from inside the physics step, where it must equal the fixed
            // step and not the length of the rendered frame.
            SeenStep = Time.FrameTime;
        }
    }

    [Theory]
    // frame time, fixed step, time scale, frames, expected physics steps
    [InlineData(1.0 / 60, 0.02, 1.0, 60, 50)]
    [InlineData(0.02, 0.02, 1.0, 10, 10)]
    [InlineData(0.05, 0.02, 1.0, 10, 25)]
    [InlineData(1.0 / 60, 0.008, 1.0, 60, 125)]
    [InlineData(1.0 / 60, 0.008, 0.1, 60, 12)]
    [InlineData(1.0 / 60, 0.02, 0.0, 60, 0)]
    [InlineData(1.0, 0.02, 1.0, 3, 50)] // each frame is capped at the maximum frame time of 1/3 s
    public void Physics_steps_follow_game_time(double frameTime, float fixedStep, float scale, int frames, int expectedSteps)
    {
        using var t = new TestGame(frameTime);
        t.Game.Time.FixedStep = fixedStep;
        t.Game.Time.Scale = scale;
        var counter = new SceneObject("c").AddBehaviour<StepCounter>();
        t.Game.RunFrames(frames);
        Assert.Equal(expectedSteps, counter.Steps);
        if (expectedSteps > 0) Assert.Equal(fixedStep, counter.SeenStep);
    }

    [Fact]
    public void Frame_time_is_capped_and_scaled_while_real_time_is_not()
    {
        using var t = new TestGame(frameTime: 0.5);
        t.Game.Time.MaximumFrameTime = 0.2f;
        t.Game.Time.Scale = 0.5f;
        // The 0.5 s frame is first capped to 0.2 s and then halved by the scale to 0.1 s, while
        // real time still moves on by the full 0.5 s.
        t.Game.RunFrame();
        Assert.Equal(0.2f, t.Game.Time.UnscaledFrameTime, 5);
        Assert.Equal(0.1f, t.Game.Time.FrameTime, 5);
        Assert.Equal(0.5, t.Game.Time.RealTime, 5);
        Assert.Equal(0.1, t.Game.Time.GameTime, 5);
    }

    [Fact]
    public void Bad_clock_settings_are_refused()
    {
        var clock = new Clock();
        Assert.Throws<ArgumentOutOfRangeException>(() => clock.Scale = -1);
        Assert.Throws<ArgumentOutOfRangeException>(() => clock.FixedStep = 0);
        Assert.Throws<ArgumentOutOfRangeException>(() => clock.MaximumFrameTime = -0.1f);
    }
}
