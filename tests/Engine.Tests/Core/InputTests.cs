/*
 * Drives pointer, touch, keys and wheel from input scripts and checks what the game reports in
 * each frame. A script is parsed and given to the headless platform before frames run, and a
 * FrameEnded handler samples the input state once per frame, so a list index is also the frame
 * number. Scripts measure y from the top of the screen, while the game measures it from the
 * bottom. The remaining tests cover recording a script from a running game and the messages for
 * malformed scripts.
 */
using System.Numerics;

namespace Engine.Tests.Core;

public class InputTests
{
    [Fact]
    public void Pointer_phases_deltas_and_touch_emulation_follow_the_script()
    {
        using var t = new TestGame();
        t.Platform.Script = InputScript.Parse("""
            { "events": [
              { "frame": 1, "type": "down", "x": 100, "y": 900 },
              { "frame": 2, "type": "move", "x": 110, "y": 800 },
              { "frame": 3, "type": "up" },
              { "frame": 3, "type": "key", "key": "Escape" },
              { "frame": 4, "type": "key", "key": "Ctrl+Shift+V" } ] }
            """);
        var seen = new List<string>();
        var chord = false;
        t.Game.FrameEnded += () =>
        {
            var p = t.Game.Input.Pointer;
            var touch = t.Game.Input.TouchCount > 0 ? t.Game.Input.Touches[0].Phase.ToString() : "-";
            seen.Add($"{p.IsPressed}/{p.IsHeld}/{p.IsReleased} {p.Position} {p.Delta} {touch} {t.Game.Input.BackPressed}");
            // Collected over all frames with an OR, since the chord's keys are held together in a
            // single frame.
            chord |= t.Game.Input.IsKeyHeld(Key.Control) && t.Game.Input.IsKeyHeld(Key.Shift) && t.Game.Input.IsKeyPressed(Key.V);
        };
        t.Game.RunFrames(5);
        Assert.True(chord, "a chord holds its keys together for one frame");
        // On a screen 960 high, the script's y of 900 becomes 960 - 900 = 60. The first delta
        // equals the position because the pointer starts at the origin.
        Assert.Equal("True/True/False <100, 60> <100, 60> Began False", seen[1]);
        Assert.Equal("False/True/False <110, 160> <10, 100> Moved False", seen[2]);
        // Frame 3 carries both the release and the Escape key, so the touch ends and the back flag
        // is set in the same frame. Both are gone in frame 4.
        Assert.Equal("False/False/True <110, 160> <0, 0> Ended True", seen[3]);
        Assert.Equal("False/False/False <110, 160> <0, 0> - False", seen[4]);
    }

    [Fact]
    public void A_wheel_turn_lasts_one_frame_where_it_is_given_and_a_recording_plays_it_back()
    {
        using var t = new TestGame();
        t.Platform.Script = InputScript.Parse("""[{ "frame": 1, "type": "wheel", "x": 200, "y": 900, "dy": -2, "dx": 0.5 }]""");
        var seen = new List<(Vector2 Wheel, Vector2 At)>();
        t.Game.FrameEnded += () => seen.Add((t.Game.Input.ScrollDelta, t.Game.Input.Pointer.Position));
        var recording = Path.Combine(t.Folder, "wheel.json");
        // The recorder is disposed at the end of this statement, before the recording is loaded
        // below.
        using (new InputRecorder(t.Game, recording)) t.Game.RunFrames(3);
        Assert.Equal([Vector2.Zero, new Vector2(0.5f, -2), Vector2.Zero], seen.Select(s => s.Wheel));
        Assert.Equal(new Vector2(200, 60), seen[1].At);

        var replayed = Assert.Single(InputScript.Load(recording).Events, e => e.Type == "wheel");
        // The recording keeps the script's own top-down position, so y is 900 again here although
        // the game saw 60.
        Assert.Equal((1L, new Vector2(0.5f, -2), new Vector2(200, 900)), (replayed.Frame!.Value, replayed.Wheel, replayed.Position(540, 960)));
    }

    [Fact]
    public void A_swipe_moves_the_pointer_over_its_duration_and_quick_taps_count_up()
    {
        using var t = new TestGame(frameTime: 0.05);
        t.Platform.Script = InputScript.Parse("""
            [ { "time": 0.1, "type": "swipe", "from": [0, 960], "to": [0, 560], "seconds": 0.2 },
              { "time": 0.5, "type": "tap", "x": 10, "y": 10 },
              { "time": 0.6, "type": "tap", "x": 12, "y": 10 } ]
            """);
        var ys = new List<float>();
        var taps = new List<int>();
        t.Game.FrameEnded += () =>
        {
            // The time limit keeps the two later taps out of the swipe's positions.
            if (t.Game.Input.Pointer.IsHeld && t.Game.Time.UnscaledTime < 0.45) ys.Add(t.Game.Input.Pointer.Position.Y);
            if (t.Game.Input.Pointer.IsPressed) taps.Add(t.Game.Input.Pointer.TapCount);
        };
        t.Game.RunFor(1.0);
        // The swipe lasts 0.2 s at 0.05 s a frame, so it shows five positions 100 apart. Moving
        // from 960 to 560 measured from the top means rising from 0 to 400 in the game.
        Assert.Equal(new[] { 0f, 100f, 200f, 300f, 400f }, ys);
        // The swipe's own press gives the first 1. The tap at 0.5 s starts a new count, and the
        // one 0.1 s later and 2 units away raises it to 2.
        Assert.Equal(new[] { 1, 1, 2 }, taps);
    }

    [Theory]
    [InlineData("{", "not valid JSON")]
    [InlineData("{\"events\": 3}", "\"events\" array")]
    [InlineData("[{\"type\": \"jump\", \"frame\": 1}]", "unknown type \"jump\"")]
    [InlineData("[{\"type\": \"down\", \"frame\": 1}]", "needs a position")]
    [InlineData("[{\"type\": \"up\"}]", "give \"frame\" or \"time\"")]
    [InlineData("[{\"type\": \"key\", \"key\": \"Hyper\", \"frame\": 1}]", "unknown key \"Hyper\"")]
    [InlineData("[{\"type\": \"key\", \"key\": \"Ctrl+7\", \"frame\": 1}]", "unknown key \"7\" in \"Ctrl+7\"")]
    [InlineData("[{\"type\": \"swipe\", \"from\": [1], \"to\": [1, 2], \"time\": 0}]", "\"from\" must be [x, y]")]
    [InlineData("[{\"type\": \"wheel\", \"x\": 1, \"y\": 2, \"frame\": 1}]", "\"wheel\" needs \"dy\" or \"dx\"")]
    public void Bad_scripts_say_what_is_wrong(string json, string message)
    {
        // Each mistake is reported by Parse itself, before any frame runs. For a chord such as
        // "Ctrl+7" the message names both the bad part and the whole chord.
        var e = Assert.Throws<InputScriptException>(() => InputScript.Parse(json));
        Assert.Contains(message, e.Message);
    }
}
