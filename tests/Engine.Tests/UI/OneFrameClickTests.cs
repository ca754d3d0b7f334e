using System.Numerics;

namespace Engine.Tests.UI;

/// <summary>A press and release that fall inside one frame (a quick click, a touchpad tap) still count once.</summary>
public class OneFrameClickTests
{
    [Fact]
    public void A_script_that_presses_and_releases_in_one_frame_clicks_every_button_once_and_the_replay_of_its_recording_too()
    {
        // Three buttons side by side, each clicked by a down and an up of the same frame; then one slow click on the first.
        var script = InputScript.Parse("""
            { "events": [
              { "frame": 3, "type": "down", "x": 90, "y": 480 }, { "frame": 3, "type": "up" },
              { "frame": 6, "type": "down", "x": 270, "y": 480 }, { "frame": 6, "type": "up" },
              { "frame": 6, "type": "down", "x": 450, "y": 480 }, { "frame": 6, "type": "up", "x": 450, "y": 480 },
              { "frame": 10, "type": "down", "x": 90, "y": 480 }, { "frame": 14, "type": "up" }
            ] }
            """);
        var recording = Path.Combine(Path.GetTempPath(), $"one-frame-clicks-{Guid.NewGuid():N}.json");
        try
        {
            Assert.Equal([2, 1, 1, 4, 4], Run(script, recording));
            // The recorded run plays back to the same clicks.
            Assert.Equal([2, 1, 1, 4, 4], Run(InputScript.Load(recording), null));
        }
        finally { File.Delete(recording); }
    }

    /// <summary>Clicks of the three buttons, then the presses and releases the pointer went through.</summary>
    private static int[] Run(InputScript script, string? record)
    {
        using var screen = new ScreenGame();
        screen.Platform.Script = script;
        var clicks = new int[3];
        for (var i = 0; i < 3; i++)
        {
            var index = i;
            var button = screen.Add<Image>("button " + i, new Vector2(300, 300), new Vector2(-360 + 360 * i, 0)).SceneObject.AddBehaviour<Button>();
            button.OnClick.AddListener(() => clicks[index]++);
        }
        int presses = 0, releases = 0;
        screen.Game.FrameEnded += () =>
        {
            if (screen.Game.Input.Pointer.IsPressed) presses++;
            if (screen.Game.Input.Pointer.IsReleased) releases++;
        };
        using (record is null ? null : new InputRecorder(screen.Game, record)) screen.Game.RunFrames(20);
        return [clicks[0], clicks[1], clicks[2], presses, releases];
    }
}
